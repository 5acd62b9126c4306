using PipTumble.Effects;
using PipTumble.Pieces;
using PipTumble.Platform;
using PipTumble.Rules;

namespace PipTumble.UI;

/// <summary>
/// A button of the in-game display that spends coins on the game (the undo, the swap), with its keys:
/// out of use while a drop settles, and looking it whenever the action would be refused.
/// </summary>
public sealed class CoinActionControl : Behaviour
{
    public GameModel model;
    public GUIManager screens;
    public DiceCompound compound;
    public Feedback feedback;

    public UiButton button;
    public UiText priceText;
    public InputKeys keys;
    /// <summary>Does the action, or says no as the trash does.</summary>
    public Func<bool> act;
    public Func<int> price;
    /// <summary>Why the action would be refused now, or none.</summary>
    public Func<string?> whyNot;

    protected override void Update()
    {
        // Keys reach the action only where the piece would take them: in play, no card or pause on top.
        if ((Input.keysDown & keys) != 0 && Input.keysToPlay && model.phase is GamePhase.Playing or GamePhase.Settling
            && !screens.tutorialGUI.gameObject.activeSelf)
            act();
        priceText.SetNumber(price());
        button.looksUnavailable = whyNot() != null;
    }

    // After the frame's steps, as the trash does: the next press meets the button as it is.
    protected override void LateUpdate() => button.interactable = !compound.dropInProgress;

    public void OnButtonClick() => act();

    /// <summary>A press while the button is out of use (the board settling): refused as the trash is.</summary>
    public void OnButtonRefused() => feedback.Refused(RefusalWords.Settling);
}
