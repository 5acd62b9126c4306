namespace PipTumble.Platform;

/// <summary>The steps of one frame, in the order <see cref="Engine.RunFrame"/> runs them.</summary>
public enum FramePhase
{
    Idle,
    Input,
    Callbacks,
    UiEvents,
    Start,
    Update,
    Sequences,
    LateUpdate,
    Draw,
    EndOfFrame,
    Destroy,
}
