using System.Security.Cryptography;
using System.Text;
using Ridgeline.PromoServer.Store;

namespace Ridgeline.PromoServer;

/// <summary>
/// Project signatures are long random keys made by machines, not passwords people choose, so one salted
/// SHA-256 guards them as well as a slow hash would, at a cost a per-request check can pay.
/// </summary>
public static class Signatures
{
    public const int SaltLength = 16;
    /// <summary>Longer signatures are refused before hashing; the client's are 35 to 55 characters.</summary>
    public const int MaxLength = 256;

    public static StoredSignature Protect(string signature)
    {
        var salt = RandomNumberGenerator.GetBytes(SaltLength);
        return new StoredSignature(salt, Hash(salt, signature));
    }

    /// <summary>True when <paramref name="signature"/> is one of <paramref name="stored"/>; every stored hash is compared, in constant time.</summary>
    public static bool Matches(string? signature, IReadOnlyList<StoredSignature> stored)
    {
        if (string.IsNullOrEmpty(signature) || signature.Length > MaxLength) return false;
        bool found = false;
        for (int i = 0; i < stored.Count; i++)
            found |= CryptographicOperations.FixedTimeEquals(Hash(stored[i].Salt, signature), stored[i].Hash);
        return found;
    }

    /// <summary>A new random signature for a project made on the command line (shown once, never stored).</summary>
    public static string Generate() => "sig-" + Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(20));

    private static byte[] Hash(byte[] salt, string signature)
    {
        int n = Encoding.UTF8.GetMaxByteCount(signature.Length);
        Span<byte> buffer = n + salt.Length <= 1024 ? stackalloc byte[salt.Length + n] : new byte[salt.Length + n];
        salt.CopyTo(buffer);
        int written = Encoding.UTF8.GetBytes(signature, buffer[salt.Length..]);
        return SHA256.HashData(buffer[..(salt.Length + written)]);
    }
}
