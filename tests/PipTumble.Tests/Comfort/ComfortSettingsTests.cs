/*
 * Drives the settings card with clicks and drags, then checks the result where it takes effect:
 * the engine's motion, the theme, the listener's volume, the pictures and the store. Restart
 * relaunches the game on the same store, which is how a kept choice is told from one held in
 * memory. A Step follows each restart before anything is read, and the card must be opened again
 * before its controls are. The volume test runs as one sequence in which each step starts from the
 * state the last one left.
 */
using PipTumble.Board;
using PipTumble.UI;

using static PipTumble.Tests.Comfort.ComfortFixtures;

namespace PipTumble.Tests.Comfort;

/// <summary>The settings card: every choice applies at once, is written to the store and is there again at the next launch.</summary>
public class ComfortSettingsTests
{
    [Fact]
    public void EverySettingIsShownAtOnceAndKeptAcrossALaunch()
    {
        // The helper would pass false for quick play by default; null is passed because the next
        // check expects the first-launch value, which is on.
        using var host = OnSettings(quickPlay: null);
        var settings = SceneLookup.Get<SettingsGUI>();
        // Quick play is on at a first launch.
        Assert.Equal((true, 1), (SceneLookup.Get<ComfortSettings>().quickPlay, settings.quickPlayChoice.chosen));
        host.Click("QuickPlayOffButton", "SettingsGUI");
        Assert.Equal((false, 0), (SceneLookup.Get<ComfortSettings>().quickPlay, settings.quickPlayChoice.chosen));
        host.Click("SlowButton", "SettingsGUI");
        Assert.Equal(0.6f, host.engine.motion.speed);
        Assert.Equal(0, settings.speedChoice.chosen);
        host.Click("MotionOnButton", "SettingsGUI");
        Assert.True(host.engine.motion.reduced);
        Assert.Equal(1, settings.motionChoice.chosen);
        host.Click("HighContrastLookButton", "SettingsGUI");
        Assert.Same(Theme.HighContrast, Theme.current);
        Assert.Equal(Theme.HighContrast.BackgroundBottom, Camera.main!.backgroundColor);
        host.DragSlider(host.VolumeSlider(), 0.3f);
        Assert.Equal(0.3f, AudioListener.volume, 2);

        host.Restart();
        host.Step();
        var comfort = SceneLookup.Get<ComfortSettings>();
        Assert.Equal((ComfortSettings.AnimationSpeed.Slow, true, Theme.HighContrast, false), (comfort.animationSpeed, comfort.reducedMotion, comfort.theme, comfort.quickPlay));
        Assert.Equal((0.6f, true), (host.engine.motion.speed, host.engine.motion.reduced));
        Assert.Same(Theme.HighContrast, Theme.current);
        Assert.Equal(Theme.HighContrast.BackgroundBottom, Camera.main!.backgroundColor);
        // TileArt reads the sprite from tile (0,0), so this shows that the board itself is drawn
        // in the stored look, beyond the setting having been read.
        Assert.Same(GameArt.Shared.InLook(Theme.HighContrast).tile, TileArt);
        Assert.Equal(0.3f, AudioListener.volume, 2);
        // Stored numbers are not positions on the card: slow is stored as 1 but is choice 0. The
        // volume is kept in percent, so 0.3 becomes 30. QUICKPLAY is read with fallback 1, so the
        // 0 proves it was written.
        Assert.Equal((1, 1, 2, 30, 0), (host.store.GetInt("ANIMATIONSPEED"), host.store.GetInt("REDUCEDMOTION"), host.store.GetInt("THEME"), host.store.GetInt("SOUNDVOLUME"), host.store.GetInt("QUICKPLAY", 1)));
        host.OpenSettings();
        Assert.Equal((0, 1, 2, 0), (SceneLookup.Get<SettingsGUI>().speedChoice.chosen, SceneLookup.Get<SettingsGUI>().motionChoice.chosen, SceneLookup.Get<SettingsGUI>().themeChoice.chosen, SceneLookup.Get<SettingsGUI>().quickPlayChoice.chosen));
        Assert.Equal(0.3f, host.VolumeSlider().value, 2);

        // And back: the defaults are stored like any other choice.
        host.Click("NormalButton", "SettingsGUI");
        host.Click("MotionOffButton", "SettingsGUI");
        host.Click("DarkLookButton", "SettingsGUI");
        host.Click("QuickPlayOnButton", "SettingsGUI");
        host.Restart();
        host.Step();
        // Before these clicks the store held slow, reduced motion, high contrast and no quick
        // play, so the defaults can come up here only if the clicks overwrote them.
        Assert.Equal((1f, false, true), (host.engine.motion.speed, host.engine.motion.reduced, SceneLookup.Get<ComfortSettings>().quickPlay));
        Assert.Same(Theme.Dark, Theme.current);
        Assert.Same(GameArt.Shared.InLook(Theme.Dark).tile, TileArt);
    }

    /// <summary>
    /// Speed and theme fall back to normal and dark, while the volume goes to the nearer end: 250
    /// is heard as 1 and -40 as 0. The third row shows that usable values are kept, with speed 2
    /// giving 3 and theme 1 the light look.
    /// </summary>
    [Theory]
    [InlineData(-3, 7, 250, 1f)]
    [InlineData(9, -1, -40, 0f)]
    [InlineData(2, 1, 55, 0.55f)] // good values, for contrast
    public void StoredValuesOutOfRangeGiveTheDefaults(int speed, int theme, int volume, float heard)
    {
        using var host = new GameHost(play: false);
        host.store.SetInt("ANIMATIONSPEED", speed);
        host.store.SetInt("THEME", theme);
        host.store.SetInt("SOUNDVOLUME", volume);
        host.Restart();
        host.Step();
        bool good = speed == 2;
        Assert.Equal(good ? 3f : 1f, host.engine.motion.speed);
        Assert.Same(good ? Theme.Light : Theme.Dark, Theme.current);
        Assert.Equal(heard, AudioListener.volume, 3);
        Assert.DoesNotContain(host.log.lines, l => l.level == LogLevel.Error);
    }

    [Fact]
    public void TheSliderSetsTheVolumeAndTheSwitchPictureFollowsIt()
    {
        using var host = OnSettings();
        var icons = Icons.Shared;
        var slider = host.VolumeSlider();
        Assert.Equal(1f, slider.value);

        host.DragSlider(slider, 0.5f);
        Assert.Equal(0.5f, AudioListener.volume, 2);
        Assert.Same(icons.soundOn, host.SoundPicture("SettingsGUI"));

        host.DragSlider(slider, 0f);
        Assert.Equal(0f, AudioListener.volume);
        Assert.Same(icons.soundOff, host.SoundPicture("SettingsGUI"));

        // The switch turns the sound back on at full volume when the slider was down at nothing.
        host.Click("SoundButton", "SettingsGUI");
        Assert.Equal(1f, AudioListener.volume);
        Assert.Equal(1f, slider.value);
        Assert.Same(icons.soundOn, host.SoundPicture("SettingsGUI"));

        // The switch silences the game but keeps the slider's volume for when it comes back.
        host.DragSlider(slider, 0.4f);
        host.Click("SoundButton", "SettingsGUI");
        Assert.Equal(0f, AudioListener.volume);
        // Slider and listener part here: the slider holds 0.4 while 0 is played, and
        // looksUnavailable marks that state until the switch is clicked again.
        Assert.Equal(0.4f, slider.value, 2);
        Assert.True(slider.looksUnavailable);
        Assert.Same(icons.soundOff, host.SoundPicture("SettingsGUI"));
        host.Click("SoundButton", "SettingsGUI");
        Assert.Equal(0.4f, AudioListener.volume, 2);
        Assert.False(slider.looksUnavailable);

        // Silenced by the switch, then moved: the slider's volume plays.
        host.Click("SoundButton", "SettingsGUI");
        host.DragSlider(slider, 0.7f);
        Assert.Equal(0.7f, AudioListener.volume, 2);
        Assert.Same(icons.soundOn, host.SoundPicture("SettingsGUI"));

        // The pause screen's switch shows the same.
        host.Click("CloseButton", "SettingsGUI");
        host.StartPlaying();
        host.Click("PauseButton", "InGameGUI");
        Assert.Same(icons.soundOn, host.SoundPicture("PauseGUI"));
        // Two clicks, off and on again: 0.7 coming back shows that this switch keeps the slider's
        // volume too.
        host.Click("SoundButton", "PauseGUI");
        host.Click("SoundButton", "PauseGUI");
        Assert.Equal(0.7f, AudioListener.volume, 2);
    }
}
