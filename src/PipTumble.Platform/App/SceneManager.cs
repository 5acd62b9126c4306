using System.Numerics;

namespace PipTumble.Platform;

/// <summary>Scenes by their index in the scene list.</summary>
public static class SceneManager
{
    /// <summary>Starts loading a scene in the background; it replaces the current one once allowed and loaded.</summary>
    public static SceneLoad LoadSceneAsync(int index) => Running.engine.scenes.LoadAsync(index);
}
