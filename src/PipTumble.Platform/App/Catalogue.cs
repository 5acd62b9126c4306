/*
 * Keeps templates under their case-sensitive names; Load returns the registered object itself, not
 * a copy, or null for an unknown name.
 */
namespace PipTumble.Platform;

/// <summary>Templates registered by name, copied into the scene on demand.</summary>
public sealed class Catalogue
{
    private readonly Dictionary<string, SceneObject> _templates = new(StringComparer.Ordinal);

    /// <summary>
    /// Registering a name again replaces the earlier template; a scene object throws before
    /// anything is stored.
    /// </summary>
    public void Register(SceneObject template)
    {
        if (!template.isTemplate) throw new ArgumentException($"'{template.name}' is a scene object, not a template.");
        _templates[template.name] = template;
    }

    public SceneObject? Load(string name) => _templates.TryGetValue(name, out var t) ? t : null;

    public IEnumerable<string> names => _templates.Keys;
}
