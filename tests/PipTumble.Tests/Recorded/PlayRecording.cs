using System.Text;

namespace PipTumble.Tests.Recorded;

/// <summary>
/// Watches a headless game frame by frame and keeps a digest of what a player would see and hear:
/// every frame's draw list (sprites and interface, in drawing order) and every sound with the frame
/// it was played in. Two runs that draw and sound the same give the same digests.
/// </summary>
internal sealed class PlayRecording
{
    private readonly GameHost _host;
    private int _soundsSeen;
    public readonly List<ulong> frameHashes = new();
    public readonly StringBuilder sounds = new();
    public int frame { get; private set; }

    private readonly Action? _eachFrame;

    public PlayRecording(GameHost host, Action? eachFrame = null)
    {
        _host = host;
        _eachFrame = eachFrame;
        _soundsSeen = host.audio.played.Count;
        host.afterFrame = OnFrame;
    }

    public void Stop() => _host.afterFrame = null;

    private void OnFrame()
    {
        frame++;
        var played = _host.audio.played;
        // The bot clears the sound log now and then; what it cleared was seen already.
        if (played.Count < _soundsSeen) _soundsSeen = 0;
        for (int i = _soundsSeen; i < played.Count; i++)
        {
            var (clip, volume, pitch) = played[i];
            sounds.Append(frame).Append(' ').Append(clip).Append(' ')
                  .Append(volume.ToString("R")).Append(' ').Append(pitch.ToString("R")).Append('\n');
        }
        _soundsSeen = played.Count;
        frameHashes.Add(HashOf(_host.engine.lastDrawList));
        _eachFrame?.Invoke();
    }

    /// <summary>Every frame's picture folded into one value.</summary>
    public ulong AllFrames()
    {
        var h = new Fnv();
        foreach (var f in frameHashes) h.Add(f);
        return h.value;
    }

    public static ulong HashOf(DrawList list)
    {
        var h = new Fnv();
        h.Add(list.screenWidth); h.Add(list.screenHeight); h.Add(list.background);
        // Where the raised sprites come among the interface's draws: the order is the picture too.
        h.Add(list.raisedFrom); h.Add(list.ui.underRaised);
        for (int i = 0; i < list.count; i++)
        {
            ref var s = ref list[i];
            h.Add(s.sprite?.name); h.Add(s.x); h.Add(s.y); h.Add(s.width); h.Add(s.height);
            h.Add(s.rotation); h.Add(s.color); h.Add(s.z); h.Add(s.layer);
        }
        var ui = list.ui;
        for (int i = 0; i < ui.count; i++)
        {
            ref var d = ref ui[i];
            h.Add((int)d.kind); h.Add(d.x); h.Add(d.y); h.Add(d.width); h.Add(d.height); h.Add(d.color);
            h.Add(d.sprite?.name); h.Add(d.image == null ? 0 : d.image.width * 65536 + d.image.height);
            h.Add(d.text); h.Add(d.fontSize); h.Add(d.bold ? 1 : 0); h.Add((int)d.align); h.Add(d.fill); h.Add(d.corner);
        }
        return h.value;
    }

    /// <summary>The world's sprites of a frame alone (the board, the dice, the effects), without the screens over them.</summary>
    public static ulong WorldHashOf(DrawList list)
    {
        var h = new Fnv();
        for (int i = 0; i < list.count; i++)
        {
            ref var s = ref list[i];
            h.Add(s.sprite?.name); h.Add(s.x); h.Add(s.y); h.Add(s.width); h.Add(s.height);
            h.Add(s.rotation); h.Add(s.color); h.Add(s.z); h.Add(s.layer);
        }
        return h.value;
    }

    public static ulong HashOf(string text)
    {
        var h = new Fnv();
        h.Add(text);
        return h.value;
    }

    /// <summary>FNV-1a over 64 bits: stable across runs and machines, unlike the runtime's string hashes.</summary>
    private struct Fnv
    {
        public ulong value = 14695981039346656037UL;

        public Fnv() { }

        public void Add(ulong v)
        {
            for (int i = 0; i < 8; i++)
            {
                value ^= (byte)(v >> (8 * i));
                value *= 1099511628211UL;
            }
        }

        public void Add(int v) => Add((ulong)(uint)v);
        public void Add(float v) => Add(BitConverter.SingleToUInt32Bits(v));
        public void Add(uint v) => Add((ulong)v);
        public void Add(Color4 c) { Add(c.r); Add(c.g); Add(c.b); Add(c.a); }

        public void Add(string? s)
        {
            if (s == null) { Add(0xFFFFFFFFu); return; }
            Add(s.Length);
            foreach (char ch in s) Add((int)ch);
        }
    }
}
