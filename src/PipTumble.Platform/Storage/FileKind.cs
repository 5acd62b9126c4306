namespace PipTumble.Platform;

/// <summary>What a path names, looked at without following a link.</summary>
public enum FileKind
{
    Missing,
    Regular,
    Folder,
    Link,
    /// <summary>A named pipe, a device node or a socket: reading or writing one can block or never end.</summary>
    Special,
}
