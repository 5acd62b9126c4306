/*
 * Turns the scene into one frame's draw list and hands it to the renderer. Sprites that pass the
 * visibility checks are converted from world units to screen pixels around the camera and sorted,
 * then the interface is laid out into the same list. That list is a single reused instance, so
 * what lastDrawList returns is overwritten by the next frame.
 */
using System.Numerics;

namespace PipTumble.Platform;

public sealed partial class Engine
{
    private readonly DrawList _drawList = new();

    /// <summary>What the last frame drew.</summary>
    public DrawList lastDrawList => _drawList;

    /// <summary>Extra drawing after the sprites (the screen-space interface hooks in here).</summary>
    public Action<DrawList>? afterSprites;

    // The nearest set draw layer up the parent chain, the sum of the draw offsets and the product of
    // the draw opacities on the way.
    private static int LayerOf(Transform t, out Vector2 offset, out float alpha)
    {
        offset = Vector2.Zero;
        alpha = 1f;
        int layer = 0;
        for (var cur = t; cur != null; cur = cur.parent)
        {
            var o = cur.gameObject;
            offset += o.drawOffset;
            alpha *= o.drawAlpha;
            // Zero counts as unset: with 0 here, 3 on the parent and 5 above it, the result is 3,
            // while offsets and opacities still accumulate up to the root.
            if (layer == 0) layer = o.drawLayer;
        }
        return layer;
    }

    private void Draw()
    {
        _drawList.Clear();
        _drawList.screenWidth = screen.width;
        _drawList.screenHeight = screen.height;
        var cam = mainCamera;
        _drawList.background = cam?.backgroundColor ?? Color4.Black;
        // Without an active camera no sprites are added, but the interface is still laid out and
        // rendered.
        if (cam != null && cam.isActiveAndEnabled)
        {
            float ppu = cam.pixelsPerUnit;
            // The camera's shake moves the picture only; the camera itself stays where it is.
            Vector3 c = cam.transform.position + new Vector3(cam.shake + cam.lensShift, 0f);
            float halfW = screen.width * 0.5f, halfH = screen.height * 0.5f;
            for (int i = 0; i < renderers.Count; i++)
            {
                var sr = renderers[i];
                var sprite = sr.sprite;
                if (sprite == null || !sr.isActiveAndEnabled) continue;
                var t = sr.transform;
                Vector3 p = t.position;
                if (p.Z <= c.Z) continue; // behind the camera
                int layer = LayerOf(t, out var shift, out float fade);
                p.X += shift.X;
                p.Y += shift.Y;
                Vector3 sc = t.lossyScale;
                float w = sprite.worldWidth * MathF.Abs(sc.X) * ppu;
                float h = sprite.worldHeight * MathF.Abs(sc.Y) * ppu;
                if (w <= 0f || h <= 0f) continue;
                // At 100 pixels per unit on an 800 pixel wide screen, a sprite 2 units right of
                // the camera lands at 2 * 100 + 400 = 600.
                float sx = (p.X - c.X) * ppu + halfW;
                float sy = (p.Y - c.Y) * ppu + halfH;
                // Width plus height exceeds the half extent at any rotation, so a turned sprite
                // still partly on screen is kept.
                float reach = w + h;
                if (sx + reach < 0 || sx - reach > screen.width || sy + reach < 0 || sy - reach > screen.height) continue;
                Color4 col = sr.finalColor;
                if (fade != 1f) col = col.WithAlpha(col.a * fade);
                if (col.a <= 0f) continue;
                Quaternion q = t.rotation;
                ref var d = ref _drawList.Add();
                d.sprite = sprite;
                d.x = sx; d.y = sy; d.width = w; d.height = h;
                // For a turn about z alone, Z and W are the sine and cosine of half the angle,
                // hence the doubling: 90 degrees gives atan2(0.707, 0.707) = pi/4, doubled to
                // pi/2.
                d.rotation = q.Z == 0f ? 0f : 2f * MathF.Atan2(q.Z, q.W);
                d.color = col;
                d.z = p.Z;
                d.layer = layer;
                d.order = sr.drawOrder;
            }
            _drawList.Sort();
        }
        _drawList.ui.Clear();
        ui.Layout(_drawList.ui);
        // Walks back from the end of the sorted sprites using the interface's raisedLayer, so it
        // must follow both Sort and Layout.
        _drawList.FindRaised();
        afterSprites?.Invoke(_drawList);
        services.renderer.Render(_drawList);
    }
}
