using System.Numerics;
using PipTumble.Platform;

namespace PipTumble.Pieces;

/// <summary>Keeps the rotating-switch indicator turning, hidden or not.</summary>
public sealed class SwitchRotationEffect : Behaviour
{
    public float SecondsTimeToCompleteA360Rotation = 10f;
    public float currentRotation;

    protected override void Update()
    {
        // The hint only says "this turns": with reduced motion it stands still.
        if (Motion.reduced) return;
        currentRotation += Motion.deltaTime / SecondsTimeToCompleteA360Rotation * 360f;
        var e = transform.eulerAngles;
        transform.eulerAngles = new Vector3(e.X, e.Y, currentRotation);
    }
}
