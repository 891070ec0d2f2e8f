/*
 * Issues and checks signed user tokens without storing them: what is needed to judge a token is in
 * the token and the key. Issue joins header, payload and signature with dots, and Validate
 * recomputes the signature over the first two parts before it reads the payload. The static
 * helpers make random secrets and hashes and use neither the key nor the clock.
 */
using System.Buffers.Text;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;

namespace Zindlepop.Server.Security;

/// <summary>Bearer tokens: compact JWTs signed with HMAC-SHA256 under the server's own key.</summary>
public sealed class TokenService
{
    static readonly string HeaderPart = Base64Url.EncodeToString("{\"alg\":\"HS256\",\"typ\":\"JWT\"}"u8);

    readonly byte[] _key;
    readonly TimeSpan _lifetime;
    readonly TimeProvider _clock;

    public TokenService(byte[] key, TimeSpan lifetime, TimeProvider clock = null)
    {
        _key = key;
        _lifetime = lifetime;
        _clock = clock ?? TimeProvider.System;
    }

    public string Issue(string userId)
    {
        // Whole Unix seconds, as JWT expects: issued at 1000 with a one-hour lifetime, the token
        // carries exp 4600.
        var now = _clock.GetUtcNow().ToUnixTimeSeconds();
        var payload = JsonSerializer.SerializeToUtf8Bytes(new Dictionary<string, object>
        {
            ["sub"] = userId,
            ["iat"] = now,
            ["exp"] = now + (long)_lifetime.TotalSeconds,
        });
        var body = HeaderPart + "." + Base64Url.EncodeToString(payload);
        return body + "." + Base64Url.EncodeToString(Sign(body));
    }

    /// <summary>The user id of a valid, unexpired token; null for anything else.</summary>
    public string Validate(string token)
    {
        if (string.IsNullOrEmpty(token) || token.Length > 2048) return null;
        var firstDot = token.IndexOf('.');
        var lastDot = token.LastIndexOf('.');
        // At least two dots are needed. A third one ends up in the payload slice, where Base64Url
        // decoding fails and the answer is null.
        if (firstDot <= 0 || lastDot == firstDot) return null;
        var body = token[..lastDot];
        // Only this exact header text is accepted, so a token cannot choose another algorithm.
        if (!string.Equals(token[..firstDot], HeaderPart, StringComparison.Ordinal)) return null;
        byte[] sig;
        byte[] payload;
        try
        {
            sig = Base64Url.DecodeFromChars(token.AsSpan(lastDot + 1));
            payload = Base64Url.DecodeFromChars(token.AsSpan(firstDot + 1, lastDot - firstDot - 1));
        }
        catch (FormatException)
        {
            return null;
        }
        // Checked before the payload is parsed, in time that does not depend on where the bytes
        // differ; a signature of another length gives false.
        if (!CryptographicOperations.FixedTimeEquals(sig, Sign(body))) return null;
        try
        {
            using var doc = JsonDocument.Parse(payload);
            var root = doc.RootElement;
            if (!root.TryGetProperty("sub", out var sub) || sub.ValueKind != JsonValueKind.String) return null;
            if (!root.TryGetProperty("exp", out var exp) || !exp.TryGetInt64(out var expSeconds)) return null;
            // The exp second itself is already too late: with exp 4600, 4599 passes and 4600 does
            // not.
            if (_clock.GetUtcNow().ToUnixTimeSeconds() >= expSeconds) return null;
            return sub.GetString();
        }
        catch (JsonException)
        {
            return null;
        }
    }

    byte[] Sign(string body) => HMACSHA256.HashData(_key, Encoding.ASCII.GetBytes(body));

    /// <summary>Social tokens are kept only as this hash, so a copy of the database cannot log anyone in.</summary>
    public static string Hash(string token) =>
        Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(token)));

    public static string NewSecret() => Base64Url.EncodeToString(RandomNumberGenerator.GetBytes(32));
}
