using System;
using System.Buffers.Text;
using System.Security.Cryptography;
using System.Text;

namespace StreetHoldout.Service.Accounts;

/// <summary>User IDs, device credentials and their hashes.</summary>
internal static class Secrets
{
    private const string IdAlphabet = "ABCDEFGHIJKLMNOPQRSTUVWXYZabcdefghijklmnopqrstuvwxyz0123456789";
    private const int IdLength = 20;
    private const int CredentialBytes = 32;

    /// <summary>An opaque user ID of letters and digits (about 119 random bits).</summary>
    public static string NewUserId() => new(RandomNumberGenerator.GetItems<char>(IdAlphabet, IdLength));

    /// <summary>A device credential: 32 random bytes, base64url.</summary>
    public static string NewCredential() => Base64Url.EncodeToString(RandomNumberGenerator.GetBytes(CredentialBytes));

    /// <summary>
    /// What the store keeps of a credential. The credential is 256 random bits, so a plain SHA-256 is as hard to
    /// reverse as a slow password hash would be, and it lets the store look the hash up directly.
    /// </summary>
    public static byte[] Hash(string credential) => SHA256.HashData(Encoding.UTF8.GetBytes(credential));

    /// <summary>True for a plausible user ID: 1 to 64 ASCII letters and digits.</summary>
    public static bool IsUserIdShape(string? userId)
    {
        if (string.IsNullOrEmpty(userId) || userId.Length > 64)
        {
            return false;
        }

        foreach (var c in userId)
        {
            if (!char.IsAsciiLetterOrDigit(c))
            {
                return false;
            }
        }

        return true;
    }

    /// <summary>Compares two texts in time that does not depend on where they differ.</summary>
    public static bool FixedTimeEquals(string a, string b) =>
        CryptographicOperations.FixedTimeEquals(SHA256.HashData(Encoding.UTF8.GetBytes(a)), SHA256.HashData(Encoding.UTF8.GetBytes(b)));

    public static bool IsCredentialShape(string? credential) =>
        credential is { Length: > 0 and <= 128 } && Base64Url.IsValid(credential.AsSpan());

    public static string Describe(ReadOnlySpan<byte> key) => $"{key.Length} bytes";
}
