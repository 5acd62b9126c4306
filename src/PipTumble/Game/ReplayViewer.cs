using System.Numerics;
using PipTumble.Board;
using PipTumble.Pieces;
using PipTumble.Platform;
using PipTumble.Rules;

namespace PipTumble.Game;

/// <summary>
/// Plays a game's record back on the board, through the same drop, merges, sounds and effects as
/// play: each drop laid where the record says, each trash and undo as the player made them. It can be
/// paused, stepped a move at a time and sped up (1x, 2x, 4x). Nothing of it is kept: no score, coin,
/// statistic, record or saved game changes, and leaving puts back what was on screen before.
/// </summary>
/// <remarks>
/// At 2x and 4x each frame shown runs two or four frames of the game, so the watched game is the
/// 1x game with every second or fourth picture shown. A faster animation speed would not do: a move
/// also waits whole frames (the drop taken in one, each merge's step ending in one, the new piece's
/// first), about four a move and two more a merge, which no speed shortens, and at 4x they made a
/// third of every move.
/// </remarks>
public sealed class ReplayViewer : Behaviour
{
    /// <summary>The board's game, which the viewer borrows.</summary>
    public GameModel model;
    /// <summary>The viewer's screen, shown while a game is watched.</summary>
    public SceneObject screen;
    public GameInProgress gameInProgress;
    public DiceCompound compound;
    public CameraManager cameraManager;
    public GridSpawner gridSpawner;
    public GridRowsContainer board;
    public PlayerActions actions;
    /// <summary>Seconds between two moves at 1x.</summary>
    public float pause = 0.45f;

    public bool watching => _record != null;
    public GameRecord? record => _record;
    public bool paused { get; private set; }
    public int speed { get; private set; } = 1;
    /// <summary>Actions played so far.</summary>
    public int played { get; private set; }
    /// <summary>The whole record has been played.</summary>
    public bool ended { get; private set; }

    private GameRecord? _record;
    private Action? _back;
    private bool _stepOnce;
    private Sequence? _run;
    // What the board's game was before: put back on leaving.
    private GameModel.Aside? _before;
    private Vector3 _cameraBefore;

    protected override void Awake() => SceneLookup.Register(this);

    /// <summary>Reads a record kept on disk; none, with the reason, when it is not one or cannot be played back.</summary>
    public static GameRecord? Load(string path, out string? problem)
    {
        problem = null;
        switch (Files.TryRead(path, GameRecord.MaxBytes, out var bytes, out var error))
        {
            case ReadOutcome.Missing: problem = "there is no such file"; return null;
            case ReadOutcome.Failed or ReadOutcome.TooLarge: problem = error; return null;
        }
        var record = GameRecord.Parse(bytes, out problem);
        if (record == null) return null;
        problem = GameReplay.Run(record).problem;
        return problem == null ? record : null;
    }

    /// <summary>Starts watching the record; <paramref name="back"/> shows the screen to go back to on leaving.</summary>
    public void Watch(GameRecord record, Action back)
    {
        if (watching) Leave();
        _record = record;
        _back = back;
        _before = model.PutAside();
        _cameraBefore = Camera.main!.transform.position;

        gameInProgress.BoardTaken();
        compound.CancelDrop();
        Camera.main!.transform.position = cameraManager.originalPosition;
        screen.SetActive(true);
        FromTheStart();
    }

    private void FromTheStart()
    {
        var r = _record!;
        StopAllSequences();
        compound.CancelDrop();
        gridSpawner.ClearGrid();
        // The record's game on the board, with its own coins: nothing of it reaches the player's standing.
        model.Watch(r);
        BoardPreset.Show(board, r.board);
        model.Begin();
        played = 0;
        ended = false;
        _stepOnce = false;
        compound.RespawnDiceCompound();
        _run = StartSequence(Run());
    }

    private IEnumerator<Wait> Run()
    {
        var actions = _record!.actions;
        while (played < actions.Count)
        {
            while (!Ready()) yield return Wait.NextFrame;
            if (model.phase == GamePhase.Ending) break;
            for (float left = pause; left > 0f || (paused && !_stepOnce);)
            {
                if (paused && _stepOnce) break;
                if (!paused) left -= Time.deltaTime;
                yield return Wait.NextFrame;
            }
            _stepOnce = false;
            PlayAction(actions[played++]);
            yield return Wait.NextFrame;
        }
        while (!Ready() && model.phase != GamePhase.Ending) yield return Wait.NextFrame;
        ended = true;
    }

    /// <summary>The board has settled and the piece is offered, grown to its size.</summary>
    private bool Ready()
    {
        var c = compound;
        if (c.dropInProgress || c.dices.Count == 0) return false;
        foreach (var d in c.dices)
            if (d.diceValue < 1 || d.isEnlarging || d.transform.localScale != Vector3.One) return false;
        return true;
    }

    private void PlayAction(GameAction a)
    {
        switch (a.kind)
        {
            case ActionKind.Drop:
                compound.DropOn(a.first, a.second, a.turns);
                break;
            default:
                // A trash, an undo or a swap, as the player made it: through the same door, paid from the record's coins.
                actions.Perform(a, pressed: a.kind != ActionKind.Swap);
                break;
        }
    }

    /// <summary>Pauses between moves, or plays on; at the end, plays the game again from its start.</summary>
    public void TogglePause()
    {
        if (!watching) return;
        if (ended)
        {
            paused = false;
            FromTheStart();
            return;
        }
        paused = !paused;
    }

    /// <summary>While paused: the next move, played through, then paused again.</summary>
    public void Step()
    {
        if (!watching || ended) return;
        if (!paused) paused = true;
        _stepOnce = true;
    }

    /// <summary>1x, 2x, 4x, and round again.</summary>
    public void NextSpeed() => speed = speed >= 4 ? 1 : speed * 2;

    protected override void Update()
    {
        // Paused on a settled board, or at the end, nothing moves: one frame is enough.
        if (watching && !ended && (!paused || _stepOnce || !Ready())) gameObject.ownerEngine!.FastForward(speed);
    }

    /// <summary>Stops watching and puts back everything as it was on screen before.</summary>
    public void Leave()
    {
        if (!watching) return;
        StopAllSequences();
        _run = null;
        compound.CancelDrop();
        gridSpawner.ClearGrid();
        model.watching = false;
        model.TakeUp(_before!);
        Camera.main!.transform.position = _cameraBefore;
        screen.SetActive(false);
        _record = null;
        paused = false;
        ended = false;
        var back = _back;
        _back = null;
        back?.Invoke();
    }
}
