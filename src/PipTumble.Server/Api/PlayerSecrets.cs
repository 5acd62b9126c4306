using System.Security.Cryptography;

namespace PipTumble.Server.Api;

/// <summary>
/// A player's secret is 32 random bytes the game made, sent as base64url. Only its SHA-256 is kept:
/// the secret is random and long, so a fast hash cannot be worked back to it.
/// </summary>
public static class PlayerSecrets
{
    public const int Bytes = 32;

    /// <summary>The hash of a well-formed secret, or none.</summary>
    public static byte[]? HashOf(string? secret)
    {
        if (secret is not { Length: 43 }) return null;
        Span<byte> raw = stackalloc byte[Bytes];
        if (!System.Buffers.Text.Base64Url.IsValid(secret) || System.Buffers.Text.Base64Url.DecodeFromChars(secret, raw) != Bytes) return null;
        return SHA256.HashData(raw);
    }

    public static bool Same(byte[] a, byte[] b) => CryptographicOperations.FixedTimeEquals(a, b);
}
