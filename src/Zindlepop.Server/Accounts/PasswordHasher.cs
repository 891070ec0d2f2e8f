using System.Globalization;
using System.Security.Cryptography;
using System.Text;

namespace Zindlepop.Server.Accounts;

/// <summary>
/// PBKDF2-HMAC-SHA256 with a random salt per password, stored as "pbkdf2-sha256$iterations$salt$hash"
/// so the iteration count can be raised later and older hashes still check (and are rehashed on login).
/// </summary>
public sealed class PasswordHasher
{
    public const int MinLength = 8;
    public const int MaxLength = 256;
    const string Scheme = "pbkdf2-sha256";
    const int SaltBytes = 16;
    const int HashBytes = 32;

    readonly int _iterations;
    // Hashing is slow by design; a bound on how many run at once keeps the other requests answered.
    readonly SemaphoreSlim _running = new(Math.Max(1, Environment.ProcessorCount / 2));
    readonly string _dummy;

    public PasswordHasher(int iterations)
    {
        _iterations = iterations;
        _dummy = Compute("not a password of anyone", RandomNumberGenerator.GetBytes(SaltBytes), iterations);
    }

    public static string Problem(string password)
    {
        if (string.IsNullOrEmpty(password)) return "password is missing";
        if (password.Length < MinLength) return $"password must be at least {MinLength} characters";
        if (password.Length > MaxLength) return $"password must be at most {MaxLength} characters";
        return null;
    }

    public async Task<string> HashAsync(string password)
    {
        await _running.WaitAsync();
        try
        {
            return await Task.Run(() => Compute(password, RandomNumberGenerator.GetBytes(SaltBytes), _iterations));
        }
        finally
        {
            _running.Release();
        }
    }

    /// <summary>Whether the password matches; a missing hash costs the same time as a wrong password.</summary>
    public async Task<(bool Ok, bool Outdated)> VerifyAsync(string password, string stored)
    {
        await _running.WaitAsync();
        try
        {
            return await Task.Run(() => Verify(password, stored ?? _dummy, stored != null));
        }
        finally
        {
            _running.Release();
        }
    }

    (bool, bool) Verify(string password, string stored, bool real)
    {
        var parts = stored.Split('$');
        if (parts.Length != 4 || parts[0] != Scheme ||
            !int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out var iterations) || iterations < 1)
        {
            Compute(password, new byte[SaltBytes], _iterations);
            return (false, false);
        }
        byte[] salt, expected;
        try
        {
            salt = Convert.FromBase64String(parts[2]);
            expected = Convert.FromBase64String(parts[3]);
        }
        catch (FormatException)
        {
            return (false, false);
        }
        var actual = Rfc2898DeriveBytes.Pbkdf2(Encoding.UTF8.GetBytes(password), salt, iterations, HashAlgorithmName.SHA256, expected.Length);
        var ok = real && CryptographicOperations.FixedTimeEquals(actual, expected);
        return (ok, ok && iterations < _iterations);
    }

    static string Compute(string password, byte[] salt, int iterations)
    {
        var hash = Rfc2898DeriveBytes.Pbkdf2(Encoding.UTF8.GetBytes(password), salt, iterations, HashAlgorithmName.SHA256, HashBytes);
        return string.Join('$', Scheme, iterations.ToString(CultureInfo.InvariantCulture), Convert.ToBase64String(salt), Convert.ToBase64String(hash));
    }
}
