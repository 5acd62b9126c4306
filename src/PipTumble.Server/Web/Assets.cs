using System.Reflection;
using System.Security.Cryptography;

namespace PipTumble.Server.Web;

/// <summary>One file the pages load: its bytes, its type, and a short hash of its bytes for its address.</summary>
public sealed record Asset(string name, byte[] bytes, string type, string version)
{
    public Packed packed { get; } = new(bytes);

    /// <summary>The address the pages link: a new version is a new address, so a browser may keep each one for good.</summary>
    public string url => $"/web/{name}?v={version}";
}

/// <summary>
/// The pages' script, style sheet and icon, built into the service. The style sheet is the game's look
/// (its colours and the dice's proportions, made from the game's palette) followed by the pages' own rules,
/// served as one file.
/// </summary>
public sealed class Assets
{
    private readonly Dictionary<string, Asset> _byName = new(StringComparer.Ordinal);

    public Assets()
    {
        Add("player.js", "text/javascript; charset=utf-8", Read("player.js"));
        Add("site.css", "text/css; charset=utf-8", [.. Read("look.css"), (byte)'\n', .. Read("site.css")]);
        Add("icon.svg", "image/svg+xml", Read("icon.svg"));
    }

    public Asset this[string name] => _byName.TryGetValue(name, out var a) ? a : throw new KeyNotFoundException($"{nameof(Assets)}: no file \"{name}\" is built in.");

    public Asset? Find(string name) => _byName.GetValueOrDefault(name);

    private void Add(string name, string type, byte[] bytes) =>
        _byName[name] = new Asset(name, bytes, type, Convert.ToHexStringLower(SHA256.HashData(bytes))[..12]);

    /// <summary>A file of Web/assets, as built into the assembly.</summary>
    public static byte[] Read(string name)
    {
        using var s = Assembly.GetExecutingAssembly().GetManifestResourceStream("Web/" + name)
            ?? throw new InvalidOperationException($"{nameof(Assets)}: Web/assets/{name} is not built into the service.");
        using var m = new MemoryStream();
        s.CopyTo(m);
        return m.ToArray();
    }
}
