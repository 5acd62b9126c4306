namespace PipTumble.Rules;

/// <summary>
/// The one seedable source of uniform random numbers (xoshiro128** seeded by splitmix64).
/// Our own algorithm, so a seed gives the same game on every .NET version.
/// </summary>
public sealed class Rng
{
    private uint _s0, _s1, _s2, _s3;

    public Rng(ulong seed) => Reseed(seed);

    /// <summary>
    /// Where the sequence stands: a source given this state goes on with exactly the numbers this one
    /// would have drawn next (a game continued after a quit draws the same dice). An all-zero state
    /// is not one the source can be in and is refused.
    /// </summary>
    public RngState state
    {
        get => new(_s0, _s1, _s2, _s3);
        set
        {
            if (!value.isValid) throw new ArgumentException("An all-zero state is not a state of the random source.", nameof(value));
            (_s0, _s1, _s2, _s3) = (value.s0, value.s1, value.s2, value.s3);
        }
    }

    public void Reseed(ulong seed)
    {
        ulong z = seed;
        ulong a = SplitMix(ref z), b = SplitMix(ref z);
        _s0 = (uint)a; _s1 = (uint)(a >> 32); _s2 = (uint)b; _s3 = (uint)(b >> 32);
        if ((_s0 | _s1 | _s2 | _s3) == 0) _s0 = 1;
    }

    private static ulong SplitMix(ref ulong x)
    {
        ulong z = x += 0x9E3779B97F4A7C15UL;
        z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
        z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
        return z ^ (z >> 31);
    }

    public uint NextUInt()
    {
        uint result = BitOperations.RotateLeft(_s1 * 5, 7) * 9;
        uint t = _s1 << 9;
        _s2 ^= _s0; _s3 ^= _s1; _s1 ^= _s2; _s0 ^= _s3;
        _s2 ^= t;
        _s3 = BitOperations.RotateLeft(_s3, 11);
        return result;
    }

    /// <summary>An integer from <paramref name="min"/> up to but not including <paramref name="maxExclusive"/>; <paramref name="min"/> when the range is empty.</summary>
    public int Range(int min, int maxExclusive)
    {
        if (maxExclusive <= min) return min;
        ulong span = (ulong)((long)maxExclusive - min);
        return (int)(min + (long)((NextUInt() * span) >> 32));
    }

    /// <summary>A float from <paramref name="min"/> to <paramref name="max"/>, both included.</summary>
    public float Range(float min, float max)
    {
        return min + (max - min) * UnitFromBits(NextUInt());
    }

    /// <summary>The top 24 bits over 2^24 − 1 steps: 0 and 1 are both reachable.</summary>
    internal static float UnitFromBits(uint bits) => (bits >> 8) / 16777215f;
}

/// <summary>The four words of the random source's state.</summary>
public readonly record struct RngState(uint s0, uint s1, uint s2, uint s3)
{
    /// <summary>The source never reaches all zeros (it would then draw only zeros).</summary>
    public bool isValid => (s0 | s1 | s2 | s3) != 0;
}

internal static class BitOperations
{
    public static uint RotateLeft(uint v, int n) => (v << n) | (v >> (32 - n));
}
