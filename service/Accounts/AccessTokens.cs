/*
 * Issues and checks signed access tokens, and supplies the key that signs them. LoadOrCreateKey is
 * static and runs before there is an instance, because the constructor takes the key it returns.
 * Issue builds header, payload and signature as three base64url parts joined by dots, and Validate
 * takes such a text apart again, checking the signature before it reads any claim. An instance
 * holds only the key, the clock and the lifetime, none of which it changes, so the two methods
 * share no record of issued tokens. Tokens therefore stay valid across instances only while the
 * key stays the same.
 */
using System;
using System.Buffers.Text;
using System.IO;
using System.Security.Cryptography;
using System.Text;
using System.Collections.Generic;
using System.Text.Json;
using StreetHoldout.Service.Files;

namespace StreetHoldout.Service.Accounts;

/// <summary>
/// Short-lived access tokens: compact JWTs signed with HMAC-SHA256, carrying the user (sub), a token ID for
/// revocation (jti), and the issue and expiry times (iat, exp) in Unix seconds. Only our own header is accepted,
/// so a token cannot pick its own algorithm.
/// </summary>
internal sealed class AccessTokens
{
    /// <summary>A kept key is 64 bytes; anything much larger is no key of ours.</summary>
    private const int MaxKeptKeyBytes = 4096;

    /// <summary>
    /// Validate compares this encoded text character by character, so a header with the same fields
    /// in another order or spacing is refused too.
    /// </summary>
    private static readonly string Header = Base64Url.EncodeToString("{\"alg\":\"HS256\",\"typ\":\"JWT\"}"u8);
    private readonly byte[] _key;
    private readonly TimeProvider _time;

    public AccessTokens(byte[] key, TimeProvider time, int lifetimeSeconds)
    {
        if (key.Length < 32)
        {
            throw new ArgumentException("The signing key needs at least 32 bytes.", nameof(key));
        }

        // The array is kept, not copied, so whoever passed it in must not change it afterwards.
        _key = key;
        _time = time;
        LifetimeSeconds = lifetimeSeconds;
    }

    public int LifetimeSeconds { get; }

    public readonly record struct Issued(string Token, string TokenId, DateTimeOffset ExpiresAt);

    public readonly record struct Claims(string UserId, string TokenId, DateTimeOffset ExpiresAt);

    public Issued Issue(string userId)
    {
        var now = _time.GetUtcNow().ToUnixTimeSeconds();
        // The 16 random bytes become 22 base64url characters. The ID is also handed back in
        // Issued, so a caller need not parse the token to learn it.
        var tokenId = Base64Url.EncodeToString(RandomNumberGenerator.GetBytes(16));
        using var buffer = new MemoryStream();
        // The inner block has to end before the buffer is read: disposing the writer flushes the
        // JSON into the stream, and without that ToArray could miss some or all of it.
        using (var json = new Utf8JsonWriter(buffer))
        {
            json.WriteStartObject();
            json.WriteString("sub", userId);
            json.WriteString("jti", tokenId);
            json.WriteNumber("iat", now);
            json.WriteNumber("exp", now + LifetimeSeconds);
            json.WriteEndObject();
        }

        // The signature covers the encoded header, the dot and the encoded payload, which is the
        // same stretch of text that Validate hashes up to the last dot.
        var signed = Header + "." + Base64Url.EncodeToString(buffer.ToArray());
        var signature = Base64Url.EncodeToString(HMACSHA256.HashData(_key, Encoding.ASCII.GetBytes(signed)));
        return new Issued(signed + "." + signature, tokenId, DateTimeOffset.FromUnixTimeSeconds(now + LifetimeSeconds));
    }

    /// <summary>The token's claims when its signature holds and it has not expired; revocation is the caller's.</summary>
    public Claims? Validate(string token)
    {
        // The cap bounds the work and the buffers below, whatever the caller sends.
        if (token.Length > 2048)
        {
            return null;
        }

        var firstDot = token.IndexOf('.');
        var lastDot = token.LastIndexOf('.');
        // Text without a dot gives -1 and a single dot makes both positions equal, so each fails
        // here before a slice is taken.
        if (firstDot <= 0 || lastDot <= firstDot || !token.AsSpan(0, firstDot).SequenceEqual(Header))
        {
            return null;
        }

        var signed = token.AsSpan(0, lastDot);
        var signatureText = token.AsSpan(lastDot + 1);
        // An HMAC-SHA256 digest is 32 bytes; checking the decoded length first means the decode
        // below fits its 32-byte buffer.
        if (!Base64Url.IsValid(signatureText, out var signatureLength) || signatureLength != 32)
        {
            return null;
        }

        Span<byte> expected = stackalloc byte[32];
        Span<byte> given = stackalloc byte[32];
        // Up to 1024 characters go on the stack; longer ones, bounded by the 2048 cap above, go on
        // the heap.
        Span<byte> signedBytes = signed.Length <= 1024 ? stackalloc byte[signed.Length] : new byte[signed.Length];
        if (Encoding.ASCII.GetBytes(signed, signedBytes) != signed.Length || Base64Url.DecodeFromChars(signatureText, given) != 32)
        {
            return null;
        }

        HMACSHA256.HashData(_key, signedBytes, expected);
        // The comparison takes the same time wherever the digests differ, so timing does not tell
        // how much of a guess was right.
        if (!CryptographicOperations.FixedTimeEquals(expected, given))
        {
            return null;
        }

        // A payload can carry a good signature and still lack a claim or hold one of the wrong
        // kind; the exceptions caught below turn that into a refusal.
        try
        {
            var payload = Base64Url.DecodeFromChars(token.AsSpan(firstDot + 1, lastDot - firstDot - 1));
            using var doc = JsonDocument.Parse(payload);
            var root = doc.RootElement;
            var userId = root.GetProperty("sub").GetString();
            var tokenId = root.GetProperty("jti").GetString();
            var expires = root.GetProperty("exp").GetInt64();
            // Expiry has no leeway: a token issued at second 1000 for 3600 seconds passes at 4599
            // and is refused at 4600.
            if (string.IsNullOrEmpty(userId) || string.IsNullOrEmpty(tokenId) || _time.GetUtcNow().ToUnixTimeSeconds() >= expires)
            {
                return null;
            }

            return new Claims(userId, tokenId, DateTimeOffset.FromUnixTimeSeconds(expires));
        }
        catch (Exception e) when (e is JsonException or FormatException or KeyNotFoundException or InvalidOperationException)
        {
            return null;
        }
    }

    /// <summary>
    /// The signing key: the configured one (base64), or one made once and kept in the data folder, readable by
    /// the owner only, so tokens outlive a restart.
    /// </summary>
    public static byte[] LoadOrCreateKey(string? configured, string dataFolder)
    {
        // A configured key wins over the kept file, and a bad one throws instead of falling back
        // to that file.
        if (!string.IsNullOrWhiteSpace(configured))
        {
            byte[] key;
            try
            {
                key = Convert.FromBase64String(configured.Trim());
            }
            catch (FormatException e)
            {
                throw new InvalidOperationException("Service:SigningKey must be base64.", e);
            }

            return key.Length >= 32 ? key : throw new InvalidOperationException("Service:SigningKey must hold at least 32 bytes.");
        }

        var path = Path.Join(dataFolder, "signing.key");
        // A missing file, or one shorter than 32 bytes, leads to a new key, after which tokens
        // signed with an earlier key no longer validate. A file over the limit makes the read
        // throw instead.
        if (RegularFile.ReadIfExists(path, MaxKeptKeyBytes) is { Length: >= 32 } kept)
        {
            return kept;
        }

        Directory.CreateDirectory(dataFolder);
        var fresh = RandomNumberGenerator.GetBytes(64);
        var temporary = path + ".tmp";
        var options = new FileStreamOptions { Mode = FileMode.Create, Access = FileAccess.Write };
        if (!OperatingSystem.IsWindows())
        {
            // The mode is set as the file is created, so the key is not briefly readable by
            // others; setting this property on Windows throws, hence the check.
            options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        }

        using (var file = new FileStream(temporary, options))
        {
            file.Write(fresh);
            // The bytes are forced to disk before the rename, so the final name does not come to
            // point at a half-written key.
            file.Flush(true);
        }

        File.Move(temporary, path, overwrite: true);
        return fresh;
    }
}
