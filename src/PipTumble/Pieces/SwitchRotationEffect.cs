using System.Numerics;
using PipTumble.Platform;

namespace PipTumble.Pieces;

/// <summary>
/// Turns the hint that a double piece turns: while a double is newly offered or the player is at the
/// controls, then easing to rest, so a game left alone goes still (and its screen draws nothing).
/// </summary>
public sealed class SwitchRotationEffect : Behaviour
{
    public float SecondsTimeToCompleteA360Rotation = 10f;
    public float currentRotation;
    /// <summary>The hint's picture: shown while a double is offered.</summary>
    public SpriteRenderer hint;

    // Seconds it turns at full speed after the last input or a new double, then seconds it eases to rest.
    private const float TurningTime = 4f, EaseTime = 1.2f;
    private float _quiet;
    private bool _wasShown;

    /// <summary>The hint has come to rest and moves no more until the next input or the next double.</summary>
    public bool resting => _quiet >= TurningTime + EaseTime;

    protected override void Update()
    {
        bool shown = hint.enabled;
        if ((shown && !_wasShown) || Input.GetPointer() || Input.GetPointerDown() || Input.keysDown != 0 || Input.GetTurnDown()) _quiet = 0f;
        _wasShown = shown;
        // The hint only says "this turns": with reduced motion it stands still.
        if (Motion.reduced || resting) return;
        _quiet += Motion.deltaTime;
        // Full speed, then a smooth slowing to nothing: the turn it makes while easing is half the full speed's.
        float ease = _quiet <= TurningTime ? 1f : MathF.Max(0f, 1f - (_quiet - TurningTime) / EaseTime);
        currentRotation += Motion.deltaTime / SecondsTimeToCompleteA360Rotation * 360f * ease;
        var e = transform.eulerAngles;
        transform.eulerAngles = new Vector3(e.X, e.Y, currentRotation);
    }
}
