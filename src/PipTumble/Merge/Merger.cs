using PipTumble.Platform;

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
    public static Merger instance => SceneLookup.Of<Merger>();

    private readonly string mergedParticleString = "MergedParticle";
    private readonly string bombTemplateString = "ExplosionEffect";
    /// <summary>The particles of the merge on screen; the step goes on when the last has landed.</summary>
    public MergedParticleList mergedParticleList = new();
    private int lastIncreaseValue;

    protected override void Awake() => SceneLookup.Register(this);

    /// <summary>The raise, before the bounds, of the step on screen (0 when it did not merge).</summary>
    internal int lastRaise => lastIncreaseValue;

    /// <summary>Plays the steps of the drop in <paramref name="outcome"/> on the board's tiles.</summary>
    public IEnumerator<Wait> Play(MergeOutcome outcome, GridRowsContainer board)
    {
        for (int s = 0; s < outcome.stepCount; s++)
        {
            var step = outcome.steps[s];
            var tile = board.AtCell(step.cell);
            mergedParticleList = new MergedParticleList();
            yield return Wait.For(StartSequence(ShowStep(outcome, step, board)));

            if (mergedParticleList.mergedParticlesList.Count > 0) StartParticleEffectColor();
            while (mergedParticleList.mergedParticlesList.Count > 0) yield return Wait.EndOfFrame;
            if (step.merged)
                while (tile.placedDice!.isEnlarging) yield return Wait.EndOfFrame;

            if (step.bomb)
            {
                Instantiate(Resources.Load(bombTemplateString)!, tile.transform.position - tile.transform.forward, System.Numerics.Quaternion.Identity);
                SoundsManager.instance.PlayAudioSource(SoundsManager.instance.explosion);
                Feedback.instance.Bomb();
                for (int i = 0; i < step.blastCount; i++)
                {
                    var blasted = board.AtCell(outcome.blastCells[step.blastStart + i]);
                    if (i == 0 || blasted.placedDice != null) blasted.Reset();
                }
                yield return Wait.NextFrame;
            }
        }
    }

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
        var sounds = SoundsManager.instance;
        sounds.merge.pitch = step.pitch;
        sounds.PlayAudioSource(sounds.merge);
        var score = ScoreHandler.instance;
        for (int i = 0; i < step.groupSize; i++) score.increaseScore(step.value);
        score.increaseSecondaryScore(1);
        Feedback.instance.Merged(target.transform.position, step.points, step.chain);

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
            particle.StartMergeEffect(tile);
        }
        for (int i = 1; i < step.groupSize; i++) board.AtCell(outcome.stepCells[step.groupStart + i]).Reset();

        target.tileValue = step.raisedTo;
        lastIncreaseValue = step.raised;
        // The particles' first picture is already in this merge's colour, not in the last merge's.
        mergedParticleList.SetParticlesColor(lastIncreaseValue);
        target.placedDice!.SetDiceValue(step.raisedTo);
        yield return Wait.NextFrame;
    }
}
