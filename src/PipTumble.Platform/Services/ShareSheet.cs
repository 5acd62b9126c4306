namespace PipTumble.Platform;

/// <summary>The platform's share sheet: it takes a request and reports nothing back.</summary>
public interface IShareSheet
{
    void Share(ShareRequest request);
}

/// <summary>A share request as the share-sheet package builds it: files, a subject and a text.</summary>
public sealed class ShareRequest
{
    private readonly List<(string path, string? mimeType)> _files = new();

    public IReadOnlyList<(string path, string? mimeType)> files => _files;
    public string subject { get; private set; } = "";
    public string text { get; private set; } = "";
    /// <summary>A web address that goes with the share (a shared game's page), or none.</summary>
    public string? link { get; private set; }

    /// <summary>Adds a file by path; with no MIME type the share sheet decides it.</summary>
    public ShareRequest AddFile(string path, string? mimeType = null)
    {
        _files.Add((path, mimeType));
        return this;
    }

    public ShareRequest SetSubject(string value)
    {
        subject = value ?? "";
        return this;
    }

    public ShareRequest SetText(string value)
    {
        text = value ?? "";
        return this;
    }

    public ShareRequest SetLink(string? value)
    {
        link = string.IsNullOrEmpty(value) ? null : value;
        return this;
    }

    /// <summary>Hands the request to the running engine's share sheet.</summary>
    public void Share() => (Engine.Current ?? throw new InvalidOperationException("No engine is running.")).shareSheet.Share(this);
}
