using PipTumble.Effects;
using PipTumble.Merge;
using PipTumble.Pieces;
using PipTumble.Platform;
using PipTumble.Rules;
using PipTumble.Services;

namespace PipTumble.Game;

/// <summary>
/// Where the player's actions (and a watched record's) meet the rules: each is applied by the game's
/// model or refused; what was applied is recorded and kept (unless the game is only watched), and the
/// board shows it. Input turns presses into actions here; nothing here decides what an action does.
/// </summary>
public sealed class PlayerActions : Behaviour
{
    public GameModel model;
    /// <summary>Keeps every applied action in the game's record (none where no record is kept).</summary>
    public GameRecorder? recorder;
    public GameInProgress gameInProgress;
    public SoundsManager sounds;
    public DiceCompound compound;
    /// <summary>Says no the way the coins do.</summary>
    public Feedback feedback;
    public Merger merger;
    public GameUndo undo;

    protected override void Awake() => SceneLookup.Register(this);

    /// <summary>Applies the action through the rules; an applied one is recorded and kept. The caller shows it.</summary>
    public ActionResult Apply(GameAction action)
    {
        var result = model.Apply(action);
        if (!result.applied || model.watching) return result;
        if (action.kind != ActionKind.Turn) recorder?.Add(action);
        gameInProgress.Changed();
        if (result.ended)
        {
            // The game's end is kept (its coins, its count) before its record says it ended: a kill
            // between the two leaves a record that is not finished, never a finished one without its pay.
            gameInProgress.Save();
            recorder?.Ended();
        }
        return result;
    }

    /// <summary>
    /// A trash, an undo or a swap, from a button, a key or a record: the press sounds (a record's swap
    /// has no press to sound), the board first shows the last drop whole (quick play), and the action is
    /// applied and shown, or refused the way the coins say no, with the reason in words. A drop that is
    /// still being carried out refuses them all.
    /// </summary>
    public bool Perform(GameAction action, bool pressed = true)
    {
        if (pressed) sounds.PlayAudioSource(sounds.button);
        if (compound.dropInProgress || model.WhyNot(action) != null)
        {
            feedback.Refused(compound.dropInProgress ? RefusalWords.Settling : RefusalWords.For(action.kind, model));
            return false;
        }
        // The action takes the piece: what the board still shows of the last drop (quick play) ends first.
        merger.Finish();
        var result = Apply(action);
        if (!result.applied)
        {
            feedback.Refused(RefusalWords.For(action.kind, model));
            return false;
        }
        switch (action.kind)
        {
            case ActionKind.Trash: compound.OfferModelPiece(); break;
            case ActionKind.Swap: compound.ShowPieceSwapped(); break;
            case ActionKind.Undo: undo.ShowUndone(); break;
        }
        return true;
    }

    /// <summary>Why the action would be refused now (the drop being carried out, or the rules), or none.</summary>
    public string? WhyNot(GameAction action) =>
        compound.dropInProgress ? "a drop is settling" : model.WhyNot(action);
}
