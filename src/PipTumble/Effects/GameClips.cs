/*
 * Builds the clips on the first read of Shared: Lazy runs the private constructor once, and the
 * field initialisers each call one SoundSynth method, so that read pays for all the synthesis and
 * later reads get the same object.
 */
using PipTumble.Platform;

namespace PipTumble.Effects;

/// <summary>The nine clips, synthesised once per run.</summary>
public sealed class GameClips
{
    private static readonly Lazy<GameClips> s_shared = new(() => new GameClips());
    public static GameClips Shared => s_shared.Value;

    public readonly AudioClip button = SoundSynth.Button();
    public readonly AudioClip diceSwap = SoundSynth.DiceSwap();
    public readonly AudioClip drop = SoundSynth.Drop();
    public readonly AudioClip explosion = SoundSynth.Explosion();
    public readonly AudioClip gameover = SoundSynth.GameOver();
    public readonly AudioClip gamestart = SoundSynth.GameStart();
    public readonly AudioClip merge = SoundSynth.Merge();
    public readonly AudioClip mSpawn = SoundSynth.MaxSpawn();
    public readonly AudioClip wrongDrop = SoundSynth.WrongDrop();

    private GameClips() { }
}
