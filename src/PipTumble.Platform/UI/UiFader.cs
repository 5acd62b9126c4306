using System.Globalization;

namespace PipTumble.Platform;

/// <summary>Fades its subtree in over <see cref="duration"/> seconds (at the animations' speed) each time it is shown.</summary>
public sealed class UiFader : UiElement
{
    public float duration = 0.18f;
    private float _shown = 1f;

    /// <summary>0 when just shown, 1 once fully in.</summary>
    public float alpha => _shown;

    protected override void OnEnable() => _shown = duration > 0f ? 0f : 1f;

    protected override void Update()
    {
        if (_shown < 1f) _shown = MathUtil.Clamp01(_shown + Motion.deltaTime / duration);
    }

    internal override void Emit(UiDrawList list, in UiRect r, Color4 tint, float scale) { }
}
