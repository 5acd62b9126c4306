using PipTumble.Platform;

namespace PipTumble.Game;

/// <summary>
/// Where the player's actions (and a watched record's) meet the rules: each is applied by the game's
/// model or refused; what was applied is recorded and kept (unless the game is only watched), and the
/// board shows it. Input turns presses into actions here; nothing here decides what an action does.
/// </summary>
public sealed class PlayerActions : Behaviour
{
    public static PlayerActions instance => SceneLookup.Of<PlayerActions>();

    public GameModel model;

    protected override void Awake() => SceneLookup.Register(this);

    /// <summary>Applies the action through the rules; an applied one is recorded and kept. The caller shows it.</summary>
    public ActionResult Apply(GameAction action)
    {
        var result = model.Apply(action);
        if (!result.applied || model.watching) return result;
        if (action.kind != ActionKind.Turn) GameRecorder.instance?.Add(action);
        GameInProgress.instance.Changed();
        if (result.ended)
        {
            // The game's end is kept (its coins, its count) before its record says it ended: a kill
            // between the two leaves a record that is not finished, never a finished one without its pay.
            GameInProgress.instance.Save();
            GameRecorder.instance?.Ended();
        }
        return result;
    }

    /// <summary>
    /// A trash, an undo or a swap, from a button, a key or a record: the press sounds (a record's swap
    /// has no press to sound), the board first
    /// shows the last drop whole (quick play), and the action is applied and shown, or refused the way
    /// the coins say no. A drop that is still being carried out refuses them all.
    /// </summary>
    public bool Perform(GameAction action, bool pressed = true)
    {
        if (pressed) SoundsManager.instance.PlayAudioSource(SoundsManager.instance.button);
        var compound = DiceCompound.instance;
        if (compound.dropInProgress || model.WhyNot(action) != null)
        {
            Feedback.instance.RefusedTrash();
            return false;
        }
        // The action takes the piece: what the board still shows of the last drop (quick play) ends first.
        Merger.instance.Finish();
        var result = Apply(action);
        if (!result.applied)
        {
            Feedback.instance.RefusedTrash();
            return false;
        }
        switch (action.kind)
        {
            case ActionKind.Trash: compound.OfferModelPiece(); break;
            case ActionKind.Swap: compound.ShowPieceSwapped(); break;
            case ActionKind.Undo: GameUndo.instance.ShowUndone(); break;
        }
        return true;
    }

    /// <summary>Why the action would be refused now (the drop being carried out, or the rules), or none.</summary>
    public string? WhyNot(GameAction action) =>
        DiceCompound.instance.dropInProgress ? "a drop is settling" : model.WhyNot(action);
}
