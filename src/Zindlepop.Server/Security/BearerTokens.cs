using System.Buffers.Text;
using System.Security.Cryptography;
using System.Text;
using Microsoft.IdentityModel.JsonWebTokens;
using Microsoft.IdentityModel.Tokens;

namespace Zindlepop.Server.Security;

/// <summary>
/// The game server's bearer tokens: HS256 JWTs with "sub" (the player's id), "iat" and "exp", signed with
/// the server's own key. Checked by ASP.NET Core's JWT bearer handler with <see cref="Parameters"/>.
/// </summary>
public sealed class BearerTokens
{
    public const string UserClaim = "sub";

    readonly SymmetricSecurityKey _key;
    readonly TimeSpan _lifetime;
    readonly TimeProvider _clock;
    readonly JsonWebTokenHandler _handler = new() { SetDefaultTimesOnTokenCreation = false };

    public BearerTokens(byte[] key, TimeSpan lifetime, TimeProvider clock = null)
    {
        _key = new SymmetricSecurityKey(key);
        _lifetime = lifetime;
        _clock = clock ?? TimeProvider.System;
    }

    public string Issue(string userId)
    {
        // Whole seconds, as JWT times are.
        var now = DateTimeOffset.FromUnixTimeSeconds(_clock.GetUtcNow().ToUnixTimeSeconds()).UtcDateTime;
        return _handler.CreateToken(new SecurityTokenDescriptor
        {
            Claims = new Dictionary<string, object> { [UserClaim] = userId },
            IssuedAt = now,
            Expires = now + _lifetime,
            SigningCredentials = new SigningCredentials(_key, SecurityAlgorithms.HmacSha256),
        });
    }

    public TokenValidationParameters Parameters => new()
    {
        IssuerSigningKey = _key,
        ValidAlgorithms = new[] { SecurityAlgorithms.HmacSha256 },
        RequireSignedTokens = true,
        RequireExpirationTime = true,
        ValidateLifetime = true,
        ValidateIssuer = false,
        ValidateAudience = false,
        ClockSkew = TimeSpan.Zero,
        NameClaimType = UserClaim,
    };

    /// <summary>Social tokens are kept only as this hash, so a copy of the database cannot log anyone in.</summary>
    public static string Hash(string token) =>
        Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(token)));

    public static string NewSecret() => Base64Url.EncodeToString(RandomNumberGenerator.GetBytes(32));
}
