/*
 * Groups the sound sources in one behaviour, registered with SceneLookup on Awake, so a caller can
 * pass one of its fields to PlayAudioSource.
 */
using PipTumble.Platform;

namespace PipTumble.Services;

/// <summary>The game's nine sounds; other behaviours decide when each one plays.</summary>
public sealed class SoundsManager : Behaviour
{
    public AudioSource button;
    public AudioSource diceSwap;
    public AudioSource drop;
    public AudioSource explosion;
    public AudioSource gameover;
    public AudioSource gamestart;
    public AudioSource merge;
    public AudioSource mSpawn;
    public AudioSource wrongDrop;

    protected override void Awake() => SceneLookup.Register(this);

    /// <summary>
    /// The source must not be null, but need not be one of the fields above.
    /// </summary>
    public void PlayAudioSource(AudioSource audioSource) => audioSource.Play();
}
