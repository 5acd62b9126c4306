using PipTumble.Board;
using PipTumble.Effects;
using PipTumble.Pieces;
using PipTumble.Platform;
using PipTumble.Rules;
using PipTumble.Services;

namespace PipTumble.Merge;

/// <summary>
/// Shows a drop's settling on the board, step by step as the rules worked it out (see
/// <see cref="MergeOutcome"/>): for each merge the sound at its pitch, the points and the chain, the
/// particles flying to the die they merge into, the other dice going, the die's new value, and for a
/// bomb the explosion and the dice it clears. It changes only what is on screen: the game's model
/// holds the result from the frame of the drop.
/// </summary>
public sealed class Merger : Behaviour
{
    private readonly string mergedParticleString = "MergedParticle";
    private readonly string bombTemplateString = "ExplosionEffect";
    /// <summary>The particles of the merge on screen; the step goes on when the last has landed.</summary>
    public SoundsManager sounds;
    /// <summary>Labels each merge and bomb as it is shown.</summary>
    public Feedback feedback;
    /// <summary>The material every merge's particles are drawn with.</summary>
    public Material particleMaterial;
    public MergedParticleList mergedParticleList;
    private int lastIncreaseValue;
    // The drop shown by the merger's own playback (quick play), and how many of its steps have begun.
    private Sequence? _playback;
    private MergeOutcome? _shown;
    private GridRowsContainer? _shownBoard;
    private int _stepsBegun;

    /// <summary>Points of the drop on screen whose merges have not been shown yet: the score on screen trails the model's by these.</summary>
    public int pointsNotShown { get; private set; }
    /// <summary>Merges of the drop on screen not shown yet.</summary>
    public int mergesNotShown { get; private set; }

    protected override void Awake()
    {
        SceneLookup.Register(this);
        mergedParticleList = new MergedParticleList(particleMaterial);
    }

    /// <summary>The raise, before the bounds, of the step on screen (0 when it did not merge).</summary>
    internal int lastRaise => lastIncreaseValue;

    /// <summary>A drop is being shown by <see cref="Show"/> and has not been finished.</summary>
    public bool playing => _playback != null && !_playback.isDone;

    /// <summary>A drop the rules have just settled is about to be shown: until its merges are, the score on screen holds back their points.</summary>
    public void Coming(MergeOutcome outcome)
    {
        pointsNotShown = outcome.points;
        mergesNotShown = outcome.mergeCount;
    }

    /// <summary>
    /// Shows the drop's steps while play goes on (quick play): the merger runs the playback itself,
    /// and <see cref="Finish"/> ends it whenever the next piece is taken.
    /// </summary>
    public void Show(MergeOutcome outcome, GridRowsContainer board)
    {
        Finish();
        _shown = outcome;
        _stepsBegun = 0;
        _shownBoard = board;
        _playback = StartSequence(Play(outcome, board));
    }

    /// <summary>
    /// Ends the playback at once: the board shows the settled drop, the score on screen has every
    /// step's points, and the steps not yet begun make no sound. What has already begun (an
    /// explosion, a rising label) plays on by itself.
    /// </summary>
    public void Finish()
    {
        if (!playing || _shown == null || _shownBoard == null)
        {
            _playback = null;
            return;
        }
        var outcome = _shown;
        var board = _shownBoard;
        int lastUnseen = LastMergeNotBegun(outcome);
        Abandon();
        // Merges the board skips over are not skipped by the eye: one callout sums the whole drop
        // on the die it ended in, in place of the callouts its first links had, so what the labels
        // say adds up to what the score jumped by.
        if (lastUnseen >= 0)
            feedback.Summed(board.AtCell(outcome.steps[lastUnseen].cell).transform.position, outcome.points, outcome.mergeCount);
        for (int cell = 0; cell < outcome.values.Length; cell++)
        {
            var tile = board.AtCell(cell);
            int value = outcome.values[cell];
            if (value == 0)
            {
                if (tile.placedDice != null || tile.tileValue != 0) tile.Reset();
                continue;
            }
            tile.tileValue = value;
            var die = tile.placedDice;
            if (die != null && (die.diceValue != value || outcome.merges[cell])) die.ShowSettled(value);
        }
    }

    // The last merge of the drop whose step has not begun, or -1 when every merge has been shown.
    private int LastMergeNotBegun(MergeOutcome outcome)
    {
        for (int s = outcome.stepCount - 1; s >= _stepsBegun; s--)
            if (outcome.steps[s].merged) return s;
        return -1;
    }

    /// <summary>Stops the playback where it is, its particles gone (a new game replaces the board); the score on screen is the model's.</summary>
    public void Abandon()
    {
        StopAllSequences();
        _playback = null;
        pointsNotShown = mergesNotShown = 0;
        var particles = mergedParticleList.mergedParticlesList;
        for (int i = particles.Count - 1; i >= 0; i--) Destroy(particles[i].gameObject);
        mergedParticleList = new MergedParticleList(particleMaterial);
    }

    /// <summary>Plays the steps of the drop in <paramref name="outcome"/> on the board's tiles.</summary>
    public IEnumerator<Wait> Play(MergeOutcome outcome, GridRowsContainer board)
    {
        Coming(outcome);
        feedback.NewDrop();
        for (int s = 0; s < outcome.stepCount; s++)
        {
            var step = outcome.steps[s];
            _stepsBegun = s + 1;
            var tile = board.AtCell(step.cell);
            mergedParticleList = new MergedParticleList(particleMaterial);
            yield return Wait.For(StartSequence(ShowStep(outcome, step, board)));

            if (mergedParticleList.mergedParticlesList.Count > 0) StartParticleEffectColor();
            while (mergedParticleList.mergedParticlesList.Count > 0) yield return Wait.EndOfFrame;
            if (step.merged)
                while (tile.placedDice!.isEnlarging) yield return Wait.EndOfFrame;

            if (step.bomb)
            {
                Instantiate(Resources.Load(bombTemplateString)!, tile.transform.position - tile.transform.forward, System.Numerics.Quaternion.Identity);
                sounds.PlayAudioSource(sounds.explosion);
                feedback.Bomb(tile.transform.position, step.chain);
                for (int i = 0; i < step.blastCount; i++)
                {
                    var blasted = board.AtCell(outcome.blastCells[step.blastStart + i]);
                    if (i == 0 || blasted.placedDice != null) blasted.Reset();
                }
                yield return Wait.NextFrame;
            }
        }
    }

    /// <summary>
    /// How many times shorter than designed the particles of a merge rest on the die they merged
    /// into: 1.25 for a single merge, a quarter more for each further link of a chain, up to twice,
    /// so a chain quickens as it goes and does not hold the next piece long. Their flight keeps its speed, so
    /// the die's new colour has come in as they arrive.
    /// </summary>
    public static float LinkTempo(int chain) => MathF.Min(1f + 0.25f * Math.Max(1, chain), MaxTempo);
    private const float MaxTempo = 2f;

    private void StartParticleEffectColor()
    {
        mergedParticleList.SetParticlesColor(lastIncreaseValue);
        StartSequence(mergedParticleList.LerpParticlesColor());
    }

    private IEnumerator<Wait> ShowStep(MergeOutcome outcome, MergeStep step, GridRowsContainer board)
    {
        if (!step.merged)
        {
            lastIncreaseValue = 0;
            yield return Wait.NextFrame;
            yield break;
        }

        var target = board.AtCell(step.cell);
        sounds.merge.pitch = step.pitch;
        sounds.PlayAudioSource(sounds.merge);
        pointsNotShown = Math.Max(0, pointsNotShown - step.points);
        mergesNotShown = Math.Max(0, mergesNotShown - 1);
        feedback.Merged(target.transform.position, step.points, step.chain);

        // The way back from each die to the one it merges into, as the group search found it.
        target.SetFindDirection(GridTile.FindDirection.root);
        for (int i = 1; i < step.groupSize; i++)
            board.AtCell(outcome.stepCells[step.groupStart + i]).SetFindDirection((GridTile.FindDirection)outcome.stepSides[step.groupStart + i]);

        var template = Resources.Load(mergedParticleString)!;
        for (int i = 0; i < step.groupSize; i++)
        {
            var tile = board.AtCell(outcome.stepCells[step.groupStart + i]);
            var copy = Instantiate(template, tile.transform.position - tile.transform.forward, System.Numerics.Quaternion.Identity);
            var particle = copy.GetBehaviour<MergedParticle>()!;
            mergedParticleList.Add(particle);
            particle.parentCompound = mergedParticleList;
            particle.tempo = LinkTempo(step.chain);
            // Every die but the target leaves its tile at once and travels with its particle into the target.
            Dice? travelling = null;
            if (i > 0)
            {
                travelling = tile.placedDice;
                tile.tileValue = 0;
                tile.placedDice = null;
            }
            particle.StartMergeEffect(tile, travelling);
        }

        target.tileValue = step.raisedTo;
        lastIncreaseValue = step.raised;
        // The particles' first picture is already in this merge's colour, not in the last merge's.
        mergedParticleList.SetParticlesColor(lastIncreaseValue);
        target.placedDice!.SetDiceValue(step.raisedTo);
        yield return Wait.NextFrame;
    }
}
