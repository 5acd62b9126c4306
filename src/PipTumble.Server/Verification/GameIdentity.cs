using System.Buffers.Binary;
using System.Security.Cryptography;

using PipTumble.Rules;

namespace PipTumble.Server.Verification;

/// <summary>
/// Which game a record is, whatever its bytes (line ends, a missing last line end, leading zeros, a
/// trash taken back by an undo, a piece swapped back): the start it was played from and the state
/// of play after each action that stands (the board, the score, the merges, the bounds of new dice
/// and the random source after each drop and trash that no undo took back). Two records that come to
/// the same states one after another are the same game. Fed from the replay, action by action.
/// </summary>
public sealed class GameIdentity
{
    private byte[] _bytes = new byte[1024];
    private int _length;
    // Where each standing drop or trash began in _bytes: an undo takes the last one back.
    private readonly Stack<int> _standing = new();

    public GameIdentity(GameRecord record)
    {
        Int(record.rows);
        Int(record.columns);
        foreach (int v in record.board) Byte(v);
        Int(record.lowest);
        Int(record.top);
        Int(record.lastDrawn);
        foreach (uint r in record.random) Int((int)r);
        Int(record.daily is DateOnly day ? day.DayNumber : -1);
    }

    /// <summary>The model after <paramref name="action"/> was played.</summary>
    public void After(GameModel model, GameAction action)
    {
        switch (action.kind)
        {
            case ActionKind.Undo:
                // The replay allows an undo only right after the drop or trash it takes back.
                if (_standing.TryPop(out int from)) _length = from;
                return;
            case ActionKind.Swap:
                return; // what it changes shows in the state after the next drop
        }
        _standing.Push(_length);
        Byte(action.kind == ActionKind.Drop ? 'd' : 't');
        foreach (int v in model.board) Byte(v);
        Int(model.score);
        Int(model.merges);
        Int(model.bounds.top);
        Int(model.bounds.lastDrawn);
        var s = model.random.state;
        Int((int)s.s0);
        Int((int)s.s1);
        Int((int)s.s2);
        Int((int)s.s3);
    }

    /// <summary>The game's identity: the SHA-256 of its start and its standing states.</summary>
    public byte[] Hash() => SHA256.HashData(_bytes.AsSpan(0, _length));

    private void Room(int n)
    {
        if (_length + n > _bytes.Length) Array.Resize(ref _bytes, Math.Max(_bytes.Length * 2, _length + n));
    }

    private void Byte(int v)
    {
        Room(1);
        _bytes[_length++] = (byte)v;
    }

    private void Int(int v)
    {
        Room(4);
        BinaryPrimitives.WriteInt32LittleEndian(_bytes.AsSpan(_length), v);
        _length += 4;
    }
}
