/*
 * Turns a missing, unreadable or oversized file into a not-a-record verdict with its reason, and
 * leaves judging the bytes to RecordVerifier.
 */
using PipTumble.Platform;
using PipTumble.Rules;

namespace PipTumble.Game;

/// <summary>A record file on disk checked through the rules (`--verify`).</summary>
public static class RecordFile
{
    public static Verdict Verify(string path)
    {
        // A successful read matches no case here, so it goes on to the verifier below.
        switch (Files.TryRead(path, GameRecord.MaxBytes, out var bytes, out var error))
        {
            case ReadOutcome.Missing: return new Verdict(RecordVerifier.NotARecord, $"{path}: there is no such file", null);
            case ReadOutcome.Failed or ReadOutcome.TooLarge: return new Verdict(RecordVerifier.NotARecord, $"{path}: not a record: {error}", null);
        }
        return RecordVerifier.Verify(bytes, path);
    }
}
