namespace PipTumble.Platform;

/// <summary>Templates loaded by name from the running engine's catalogue.</summary>
public static class Resources
{
    public static SceneObject? Load(string name) => Running.engine.catalogue.Load(name);
}
