using System.Numerics;
using PipTumble.Platform;

namespace PipTumble.Game;

/// <summary>Remembers where the main camera stands when the board is in view.</summary>
public sealed class CameraManager : Behaviour
{
    public Vector3 originalPosition;

    protected override void Awake()
    {
        originalPosition = transform.position;
        SceneLookup.Register(this);
    }
}
