using PipTumble.Platform;

namespace PipTumble.UI;

/// <summary>
/// The SWAP button of the in-game display and its key (X): out of use while a drop settles, and
/// looking it for a single die or too few coins.
/// </summary>
public sealed class SwapControl : Behaviour
{
    public UiButton button;
    public UiText priceText;

    protected override void Update()
    {
        var swap = PieceSwap.instance;
        var model = GameManager.instance.model;
        // The key reaches the swap only where the piece would take it: in play, no card or pause on top.
        if ((Input.keysDown & InputKeys.Swap) != 0 && Input.keysToPlay && model.phase is GamePhase.Playing or GamePhase.Settling
            && !GUIManager.instance.tutorialGUI.gameObject.activeSelf)
            swap.TrySwap();
        priceText.SetNumber(swap.price());
        button.looksUnavailable = swap.WhyNot() != null;
    }

    // After the frame's steps, as the trash does: the next press meets the button as it is.
    protected override void LateUpdate() => button.interactable = !DiceCompound.instance.dropInProgress;

    public void OnSwapButtonClick() => PieceSwap.instance.TrySwap();

    /// <summary>A press while the button is out of use (the board settling): refused as the trash is.</summary>
    public void OnSwapButtonRefused() => Feedback.instance.RefusedTrash();
}
