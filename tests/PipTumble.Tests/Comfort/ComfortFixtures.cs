using PipTumble.UI;

namespace PipTumble.Tests.Comfort;

internal static class ComfortFixtures
{
    /// <summary>A game on its menu with the settings card open.</summary>
    /// <summary>A first launch on the settings card; <paramref name="quickPlay"/> as for <see cref="GameHost"/>.</summary>
    public static GameHost OnSettings(string? dataDir = null, bool? quickPlay = false)
    {
        var host = new GameHost(play: false, dataDir: dataDir, quickPlay: quickPlay);
        host.Step();
        host.OpenSettings();
        return host;
    }

    public static void OpenSettings(this GameHost host)
    {
        host.Click("SettingsButton", "MainMenuGUI");
        host.Step(20);
    }

    public static UiSlider VolumeSlider(this GameHost host) => SceneLookup.Get<SettingsGUI>().volumeSlider;

    /// <summary>The view pixel at a fraction of the way along a slider, through its middle.</summary>
    public static Vector2 Along(this GameHost host, UiSlider slider, float fraction)
    {
        var centre = host.engine.ui.ScreenPointOf(slider);
        float scale = MathF.Min(host.engine.screen.width / UiSystem.ReferenceWidth, host.engine.screen.height / UiSystem.ReferenceHeight);
        return centre + new Vector2((fraction - 0.5f) * slider.worldRect.width * scale, 0f);
    }

    /// <summary>Drags a slider's knob from where it stands to a fraction of the way along, as a player's mouse does.</summary>
    public static void DragSlider(this GameHost host, UiSlider slider, float fraction)
    {
        var from = host.Along(slider, slider.value);
        var to = host.Along(slider, fraction);
        for (int i = 0; i <= 6; i++) host.PointerAt(Vector2.Lerp(from, to, i / 6f), true);
        host.PointerAt(to, false);
        host.Step(8);
    }

    public static Sprite SoundPicture(this GameHost host, string screen) =>
        host.Button("SoundButton", screen).transform.Find("Icon")!.gameObject.GetBehaviour<UiImage>()!.sprite!;
}
