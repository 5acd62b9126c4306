using System.Numerics;

namespace PipTumble.Platform;

/// <summary>The primary pointer and the device back key.</summary>
public static class Input
{
    public static bool GetPointerDown() => Running.engine.input.pointerWentDown;
    public static bool GetPointer() => Running.engine.input.pointerHeld;
    public static bool GetPointerUp() => Running.engine.input.pointerWentUp;
    /// <summary>The latest press went down on a button of the interface, which took it.</summary>
    public static bool pressOnButton => Running.engine.ui.pressOnButton;
    /// <summary>Screen pixels, z = 0.</summary>
    public static Vector3 pointerPosition
    {
        get
        {
            var p = Running.engine.input.pointerPosition;
            return new Vector3(p.X, p.Y, 0f);
        }
    }
    /// <summary>The pointer rests on the interface, which would take a press there.</summary>
    public static bool pointerOnInterface => Running.engine.ui.pointerOnInterface;
    /// <summary>Tells the host, for this frame, that what lies under the pointer can be picked up (a hand pointer).</summary>
    public static void ShowGrabbable() => Running.engine.pointerOverGrabbable = true;
    /// <summary>The confirm key (Enter, the pad's A) went down in this frame and no button or platform screen took it.</summary>
    public static bool GetConfirmDown() => Running.engine.input.confirmKeyWentDown && !Running.engine.confirmKeyTaken;
    /// <summary>One of these keys went down in this frame and the interface did not use it to move the focus.</summary>
    public static bool GetKeyDown(InputKeys keys) => (Running.engine.input.keysWentDown & ~Running.engine.ui.keysTaken & keys) != 0;
    /// <summary>The keys that went down in this frame, less those the interface used.</summary>
    public static InputKeys keysDown => Running.engine.input.keysWentDown & ~Running.engine.ui.keysTaken;
    /// <summary>Whether the direction keys and the second action move play (true) or the focus between buttons.</summary>
    public static bool keysToPlay
    {
        get => Running.engine.ui.keysToPlay;
        set => Running.engine.ui.keysToPlay = value;
    }
    /// <summary>Puts the keys on a button of a screen just shown, if the player is playing from the keys.</summary>
    public static void FocusIfKeysInUse(UiButton button)
    {
        if (Running.engine.ui.keysInUse) Running.engine.ui.Focus(button);
    }
    /// <summary>The latest press came from a touch screen, not a mouse.</summary>
    public static bool pointerIsTouch => Running.engine.input.pointerIsTouch;
    /// <summary>The pointer asked for a turn in this frame (its second button, its wheel).</summary>
    public static bool GetTurnDown() => Running.engine.input.turnWentDown;
    /// <summary>The back key went down in this frame and no platform screen took it.</summary>
    public static bool GetBackKeyDown() => Running.engine.input.backKeyWentDown && !Running.engine.backKeyTaken;
}
