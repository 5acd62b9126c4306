/*
 * Checks that muting and the chosen volume are separate settings that both survive Restart.
 * AudioListener.volume gives what is heard, while ComfortSettings.muted gives the switch, so the
 * tests read both after a restart has loaded them anew.
 */
using PipTumble.UI;

namespace PipTumble.Tests.Comfort;

/// <summary>The sound switch is kept across launches, as the volume is.</summary>
public class MuteTests
{
    [Fact]
    public void TheSoundSwitchIsKeptAtTheNextLaunchAndTheVolumeComesBackWithIt()
    {
        using var host = new GameHost(play: false);
        host.Step();
        // A volume other than 0 is set before muting, so that its return can be told from silence.
        SceneLookup.Get<ComfortSettings>().SetSoundVolume(0.6f);
        host.Click("SettingsButton", "MainMenuGUI");
        host.Click("SoundButton", "SettingsGUI");
        Assert.Equal(0f, AudioListener.volume);

        host.Restart();
        host.Step();
        Assert.True(SceneLookup.Get<ComfortSettings>().muted);
        Assert.Equal(0f, AudioListener.volume);
        // The pause screen's switch shows it silenced too, and brings back the slider's volume.
        host.StartPlaying();
        host.Click("PauseButton", "InGameGUI");
        var picture = host.Button("SoundButton", "PauseGUI").transform.Find("Icon")!.gameObject.GetBehaviour<UiImage>()!;
        Assert.Same(Icons.Shared.soundOff, picture.sprite);
        host.Click("SoundButton", "PauseGUI");
        Assert.Equal(0.6f, AudioListener.volume, 3);

        // A second restart shows that switching the sound back on was stored as well.
        host.Restart();
        host.Step();
        Assert.False(SceneLookup.Get<ComfortSettings>().muted);
        Assert.Equal(0.6f, AudioListener.volume, 3);
    }

    [Fact]
    public void MovingTheVolumeWhileSilencedTurnsTheSoundOnAgainForGood()
    {
        using var host = new GameHost(play: false);
        host.Step();
        // The order matters: the volume must change while the sound is muted for that change to
        // clear the switch.
        SceneLookup.Get<ComfortSettings>().SetMuted(true);
        SceneLookup.Get<ComfortSettings>().SetSoundVolume(0.3f);
        host.Restart();
        host.Step();
        Assert.False(SceneLookup.Get<ComfortSettings>().muted);
        Assert.Equal(0.3f, AudioListener.volume, 3);
    }
}
