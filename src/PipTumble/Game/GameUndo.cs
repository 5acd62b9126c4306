using PipTumble.Platform;

namespace PipTumble.Game;

/// <summary>
/// Takes back the last drop or trash, whole: the board, the offered piece and its turn, score, merges,
/// the bounds of new dice, the random source, the coins a trash took, the counts the drop added and the
/// game kept on disk. It costs the trash's price; one step only, and only once a drop has settled.
/// Game over is final.
/// </summary>
public sealed class GameUndo : Behaviour
{
    public static GameUndo instance => SceneLookup.Of<GameUndo>();

    /// <summary>The game that is taken back.</summary>
    public GameModel model;
    /// <summary>What an undo costs (the trash's price).</summary>
    public Func<int> price = () => 2;

    /// <summary>The action an undo would take back now, or none.</summary>
    public UndoStep? step { get; private set; }

    protected override void Awake() => SceneLookup.Register(this);

    /// <summary>A drop or a trash is about to change the game: what it changes is kept, for an undo.</summary>
    public void Before(bool drop, int coinsBack = 0)
    {
        var s = ScoreHandler.instance;
        var stats = GameStatistics.instance;
        var standing = new StandingBefore(s.highScore, s.lifetimeScore, stats.totalMerges, stats.bombsMade, stats.highestDie, stats.longestChain);
        step = new UndoStep(model.Take(), drop, coinsBack, standing, GameInProgress.instance.dropsKept);
    }

    /// <summary>A new game, a game over or a continued game: the step of before is no longer this game's.</summary>
    public void Forget() => step = null;

    /// <summary>A continued game brings its step back with it.</summary>
    public void Continued(UndoStep? kept) => step = kept;

    /// <summary>Why an undo is refused now (nothing to take back, a drop settling, no game in play), or none.</summary>
    public string? WhyNot()
    {
        if (model.phase != GamePhase.Playing) return model.phase == GamePhase.Settling ? "a drop is settling" : "no game is in play";
        if (DiceCompound.instance.dropInProgress) return "a drop is settling";
        if (step == null) return "there is nothing to take back";
        if (ScoreHandler.instance.specialPoints + step.coinsBack < price()) return "there are too few coins";
        return null;
    }

    /// <summary>
    /// Puts the board, the piece and the score on screen back as they stood before the step, and
    /// forgets it: all of an undo that a watched game shows (it costs nothing and changes nothing kept).
    /// </summary>
    public void PutBack()
    {
        if (step is not UndoStep s) return;
        step = null;
        // The board is laid again as it stood; the bounds the clearing resets come back with the state.
        GridSpawner.instance.ClearGrid();
        model.Restore(s.state);
        var values = new int[model.shape.rows, model.shape.columns];
        for (int r = 0; r < model.shape.rows; r++)
            for (int c = 0; c < model.shape.columns; c++) values[r, c] = model.At(r, c);
        BoardPreset.Lay(values);
        int turns = model.turns;
        DiceCompound.instance.OfferPiece(model.piece.ToArray(), turns);
        model.turns = turns;
        var score = ScoreHandler.instance;
        score.score = model.score;
        score.secondaryScore = model.merges;
    }

    /// <summary>The UNDO button, Ctrl+Z, U or the pad's Y: takes the step back, or says no as the trash does.</summary>
    public bool TryUndo()
    {
        SoundsManager.instance.PlayAudioSource(SoundsManager.instance.button);
        if (WhyNot() != null)
        {
            Feedback.instance.RefusedTrash();
            return false;
        }
        // What the board still shows of the drop (quick play) ends first: the scores it adds are then taken back whole.
        Merger.instance.Finish();
        var s = step!;
        int cost = price();
        var score = ScoreHandler.instance;
        if (s.coinsBack > 0) score.increaseSpecialPoints(s.coinsBack);
        score.removeSpecialPoints(cost);
        PutBack();
        model.Spent(cost);
        score.TakeBack(s.standing.highScore, s.standing.lifetimeScore);
        GameStatistics.instance.TakeBack(s.standing.totalMerges, s.standing.bombsMade, s.standing.highestDie, s.standing.longestChain);

        GameRecorder.instance?.Undone(s.wasDrop);
        GameInProgress.instance.Undone(s.dropsBefore);
        return true;
    }
}
