/*
 * Checks the audio wrapper built around a factory for the real device: what it drops or remembers
 * before Open, and that it keeps working when the factory returns null.
 */
using PipTumble.Desktop;

namespace PipTumble.Tests.Host;

public class DeferredAudioTests
{
    private static AudioClip Clip(string name) => new(name, new float[8], 22050);

    [Fact]
    public void SoundsBeforeTheDeviceOpensAreSkippedAndTheVolumeSetMeanwhileReachesIt()
    {
        var device = new SilentAudio();
        int opens = 0;
        var audio = new DeferredAudio(() => { opens++; return device; });

        audio.masterVolume = 0.25f;
        audio.Play(Clip("splash"), 1f, 1f);
        audio.Open();
        Assert.Equal(0.25f, device.masterVolume);
        // A second Open must not run the factory again, or opens would reach 2.
        audio.Open();
        audio.Play(Clip("pickup"), 0.5f, 2f);
        audio.masterVolume = 0.75f;

        Assert.Equal(1, opens);
        // The splash came before Open, so it is dropped rather than queued for later.
        Assert.Equal(new[] { ("pickup", 0.5f, 2f) }, device.played);
        Assert.Equal(0.75f, device.masterVolume);
        Assert.Equal(0.75f, audio.masterVolume);
    }

    [Fact]
    public void WithoutADeviceTheGamePlaysOnSilently()
    {
        var audio = new DeferredAudio(() => null);
        audio.Open();
        audio.masterVolume = 0.5f;
        audio.Play(Clip("merge"), 1f, 1f);
        // The flag tells that Open has run, not that a device was found.
        Assert.True(audio.opened);
        Assert.Equal(0.5f, audio.masterVolume);
        audio.Dispose();
    }
}
