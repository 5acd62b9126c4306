namespace PipTumble.Platform;

/// <summary>The desktop's clipboard, for text.</summary>
public interface IClipboard
{
    /// <summary>Puts the text on the clipboard; false when the clipboard could not be reached.</summary>
    bool SetText(string text);
}

/// <summary>A clipboard that only remembers, for machines without a desktop and for tests.</summary>
public sealed class MemoryClipboard : IClipboard
{
    public string? text { get; private set; }

    public bool SetText(string value)
    {
        text = value;
        return true;
    }
}
