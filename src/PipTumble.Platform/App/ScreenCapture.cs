using System.Numerics;

namespace PipTumble.Platform;

/// <summary>Capture of the finished frame.</summary>
public static class ScreenCapture
{
    /// <summary>The pixels of the frame drawn last (call it after the end of the frame), or none.</summary>
    public static Image? CaptureFrame() => Running.engine.services.renderer.CaptureFrame();
}
