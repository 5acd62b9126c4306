using PipTumble.Platform;

namespace PipTumble.UI;

/// <summary>
/// The UNDO button of the in-game display and its keys (Ctrl+Z, U, the pad's Y): out of use while a
/// drop settles, and looking it when there is nothing to take back or too few coins.
/// </summary>
public sealed class UndoControl : Behaviour
{
    public UiButton button;
    public UiText priceText;

    protected override void Update()
    {
        var undo = GameUndo.instance;
        var model = GameManager.instance.model;
        // Keys reach the undo only where the piece would take them: in play, no card or pause on top.
        if ((Input.keysDown & InputKeys.Undo) != 0 && Input.keysToPlay && model.phase is GamePhase.Playing or GamePhase.Settling
            && !GUIManager.instance.tutorialGUI.gameObject.activeSelf)
            undo.TryUndo();
        priceText.SetNumber(undo.price());
        button.looksUnavailable = undo.WhyNot() != null;
    }

    // After the frame's steps, as the trash does: the next press meets the button as it is.
    protected override void LateUpdate() => button.interactable = !DiceCompound.instance.dropInProgress;

    public void OnUndoButtonClick() => GameUndo.instance.TryUndo();

    /// <summary>A press while the button is out of use (the board settling): refused as the trash is.</summary>
    public void OnUndoButtonRefused() => Feedback.instance.RefusedTrash();
}
