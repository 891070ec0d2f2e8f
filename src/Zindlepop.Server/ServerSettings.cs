/*
 * Loads the server's settings and gives them out as typed, checked properties. Load first
 * completes the JSON file with missing keys and a new signing key, then reads each value through
 * one local function that asks the overrides, the environment and the file in that order. A value
 * that breaks its rule stops the load with an InvalidDataException, so a returned object has
 * passed the checks. The same function is kept for Lookup, which also answers for keys without a
 * property.
 */
using System.Security.Cryptography;
using System.Text.Json;
using System.Text.Json.Nodes;
using Zindlepop.Server.Pictures;

namespace Zindlepop.Server;

/// <summary>
/// The server's own settings, kept in "server-settings.json" in the data folder. The file is written with
/// defaults (and a fresh signing key) at first start; each value can be overridden by an environment variable
/// named ZINDLEPOP_SERVER_ + the key in upper case.
/// </summary>
public sealed class ServerSettings
{
    public const string FileName = "server-settings.json";
    public const string EnvPrefix = "ZINDLEPOP_SERVER_";

    /// <summary>
    /// Null until Load has decoded it; after that at least 32 bytes long.
    /// </summary>
    public byte[] SigningKey { get; private set; }
    /// <summary>
    /// The initial values here and below are the defaults that Defaults() writes into the file;
    /// Load then replaces them with the configured ones. This one is 720 hours, or 30 days.
    /// </summary>
    public int TokenLifetimeHours { get; private set; } = 24 * 30;
    public int RequestsPerSecond { get; private set; } = 50;
    public int RequestBurst { get; private set; } = 200;
    public int UploadsPerMinute { get; private set; } = 10;
    public int UploadBurst { get; private set; } = 10;
    public int MaxConcurrentUploads { get; private set; } = 8;
    public long MaxBodyBytes { get; private set; } = 64 * 1024;
    /// <summary>
    /// 96 MiB, used by the host for the upload path in place of MaxBodyBytes.
    /// </summary>
    public long MaxUploadBodyBytes { get; private set; } = 96L * 1024 * 1024;
    public string OffersFile { get; private set; } = "offers.json";

    /// <summary>Base of the picture addresses in answers (as clients reach the server); empty: the listening address.</summary>
    public string PublicBaseUrl { get; private set; } = "";
    /// <summary>PostgreSQL connection string; empty keeps SQLite. Best given here or by environment, not on the command line.</summary>
    public string Postgres { get; private set; } = "";
    /// <summary>Addresses of load balancers whose X-Forwarded-For is believed; comma-separated.</summary>
    public string TrustedProxies { get; private set; } = "";
    public int PasswordIterations { get; private set; } = 600_000;
    public int LoginFailuresPerName { get; private set; } = 5;
    public int LoginAttemptsPerAddress { get; private set; } = 30;
    public int AccountsPerAddressPerHour { get; private set; } = 10;
    public int UploadsPerMinutePerAddress { get; private set; } = 30;
    public long MaxPictureBytes { get; private set; } = 4L * 1024 * 1024;
    public long MaxUploadPictureBytes { get; private set; } = 32L * 1024 * 1024;
    public int UploadMinBytesPerSecond { get; private set; } = 8 * 1024;
    public int UploadBodySeconds { get; private set; } = 120;
    public int UploadSlotWaitSeconds { get; private set; } = 30;

    /// <summary>Things worth a log line found while loading (the host logs them).</summary>
    public List<string> Notices { get; } = new();

    /// <summary>
    /// Set as the last step of Load and holds on to its file and overrides. Environment variables
    /// are read again at each Lookup, while the properties stay as they were at load time.
    /// </summary>
    Func<string, string> _get;

    /// <summary>
    /// Kept by hand: a new setting needs its name here, a property, an entry in Defaults and a line
    /// in Load. The signing key is listed here but not in Defaults, because it is generated rather
    /// than fixed.
    /// </summary>
    static readonly string[] Keys =
    {
        "signing_key", "token_lifetime_hours", "requests_per_second", "request_burst", "uploads_per_minute",
        "upload_burst", "max_concurrent_uploads", "max_body_bytes", "max_upload_body_bytes", "offers_file",
        "public_base_url", "postgres", "trusted_proxies", "password_iterations", "login_failures_per_name",
        "login_attempts_per_address", "accounts_per_address_per_hour", "uploads_per_minute_per_address",
        "max_picture_bytes", "max_upload_picture_bytes", "upload_min_bytes_per_second", "upload_body_seconds",
        "upload_slot_wait_seconds",
    };

    /// <summary>Any value by its key, with the same order of sources (override, environment, file); null when unset.</summary>
    public string Lookup(string key) => _get(key);

    /// <summary>
    /// The data folder must already exist, since the file is written there. A null overrides
    /// argument means there are none.
    /// </summary>
    public static ServerSettings Load(string dataDir, IReadOnlyDictionary<string, string> overrides)
    {
        var path = Path.Combine(dataDir, FileName);
        JsonObject file;
        var s = new ServerSettings();
        if (File.Exists(path))
        {
            // It holds the signing key and perhaps the database password.
            if (FileModes.Tighten(path, FileModes.OwnerOnly))
                s.Notices.Add($"settings file {path} was readable by other users; it is now owner-only");
            try
            {
                // An array, a plain value or a bare null is valid JSON but not an object; the
                // exception thrown for it is caught just below and given the file's path.
                file = JsonNode.Parse(File.ReadAllText(path)) as JsonObject
                       ?? throw new InvalidDataException("not a JSON object");
            }
            catch (Exception e) when (e is JsonException or InvalidDataException)
            {
                throw new InvalidDataException($"settings file {path} is unreadable: {e.Message}");
            }
        }
        else
        {
            file = new JsonObject();
        }

        bool changed = false;
        // Generated once and then kept in the file: a new key at each start would make the tokens
        // signed with the old one invalid.
        if (!file.ContainsKey("signing_key"))
        {
            file["signing_key"] = Convert.ToBase64String(RandomNumberGenerator.GetBytes(32));
            changed = true;
        }
        // Must run before the assignments below, while the properties still hold their defaults.
        // Keys already in the file keep their values, and ones missing from an older file are
        // added.
        foreach (var (key, value) in s.Defaults())
        {
            if (!file.ContainsKey(key)) { file[key] = JsonValue.Create(value); changed = true; }
        }
        // A file that already has all the keys is not rewritten. What is saved comes from the file
        // and the defaults, so values from overrides or the environment do not end up on disk.
        if (changed) WritePrivate(path, file.ToJsonString(new JsonSerializerOptions { WriteIndented = true, TypeInfoResolver = new System.Text.Json.Serialization.Metadata.DefaultJsonTypeInfoResolver() }));

        string Get(string key)
        {
            // An override counts even when it is empty, so it can switch a setting off; an empty
            // environment variable below counts as unset.
            if (overrides != null && overrides.TryGetValue(key, out var o)) return o;
            var env = Environment.GetEnvironmentVariable(EnvPrefix + key.ToUpperInvariant());
            if (!string.IsNullOrEmpty(env)) return env;
            var node = file[key];
            // A string gives its text and anything else its JSON text, so 50 and "50" read alike.
            // A missing key and a JSON null both give null.
            return node?.GetValueKind() == JsonValueKind.String ? node.GetValue<string>() : node?.ToJsonString();
        }

        try
        {
            s.SigningKey = Convert.FromBase64String(Get("signing_key"));
        }
        catch (FormatException)
        {
            throw new InvalidDataException("setting signing_key is not Base64");
        }
        // 32 bytes is the output size of SHA-256 and the least that HS256 allows for a key.
        if (s.SigningKey.Length < 32) throw new InvalidDataException("setting signing_key must hold at least 32 bytes");
        s.TokenLifetimeHours = PositiveInt(Get, "token_lifetime_hours");
        s.RequestsPerSecond = PositiveInt(Get, "requests_per_second");
        s.RequestBurst = PositiveInt(Get, "request_burst");
        s.UploadsPerMinute = PositiveInt(Get, "uploads_per_minute");
        s.UploadBurst = PositiveInt(Get, "upload_burst");
        s.MaxConcurrentUploads = PositiveInt(Get, "max_concurrent_uploads");
        s.MaxBodyBytes = PositiveLong(Get, "max_body_bytes");
        s.MaxUploadBodyBytes = PositiveLong(Get, "max_upload_body_bytes");
        // Only an unset value falls back to the default name; an empty string stays empty.
        s.OffersFile = Get("offers_file") ?? "offers.json";
        // Trailing slashes are cut so that the value has the same form as the listening URL, which
        // it replaces as the base of links.
        s.PublicBaseUrl = (Get("public_base_url") ?? "").Trim().TrimEnd('/');
        // Empty is allowed and means the listening address. A path is accepted, but a query or
        // fragment is refused, because anything appended to the base would become part of it.
        if (s.PublicBaseUrl.Length > 0 &&
            (!Uri.TryCreate(s.PublicBaseUrl, UriKind.Absolute, out var baseUri) || baseUri.Scheme is not ("http" or "https") ||
             baseUri.Query.Length > 0 || baseUri.Fragment.Length > 0))
            throw new InvalidDataException($"setting public_base_url must be an http or https address, not \"{s.PublicBaseUrl}\"");
        // Never null after this, and empty makes the host choose SQLite.
        s.Postgres = Get("postgres") ?? "";
        s.TrustedProxies = Get("trusted_proxies") ?? "";
        s.PasswordIterations = PositiveInt(Get, "password_iterations");
        s.LoginFailuresPerName = PositiveInt(Get, "login_failures_per_name");
        s.LoginAttemptsPerAddress = PositiveInt(Get, "login_attempts_per_address");
        s.AccountsPerAddressPerHour = PositiveInt(Get, "accounts_per_address_per_hour");
        s.UploadsPerMinutePerAddress = PositiveInt(Get, "uploads_per_minute_per_address");
        s.MaxPictureBytes = PositiveLong(Get, "max_picture_bytes");
        s.MaxUploadPictureBytes = PositiveLong(Get, "max_upload_picture_bytes");
        s.UploadMinBytesPerSecond = PositiveInt(Get, "upload_min_bytes_per_second");
        s.UploadBodySeconds = PositiveInt(Get, "upload_body_seconds");
        s.UploadSlotWaitSeconds = PositiveInt(Get, "upload_slot_wait_seconds");
        s._get = Get;
        return s;
    }

    /// <summary>
    /// Yields the current property values, which are the defaults only on an instance Load has not
    /// filled yet.
    /// </summary>
    IEnumerable<(string, object)> Defaults()
    {
        yield return ("token_lifetime_hours", TokenLifetimeHours);
        yield return ("requests_per_second", RequestsPerSecond);
        yield return ("request_burst", RequestBurst);
        yield return ("uploads_per_minute", UploadsPerMinute);
        yield return ("upload_burst", UploadBurst);
        yield return ("max_concurrent_uploads", MaxConcurrentUploads);
        yield return ("max_body_bytes", MaxBodyBytes);
        yield return ("max_upload_body_bytes", MaxUploadBodyBytes);
        yield return ("offers_file", OffersFile);
        yield return ("public_base_url", PublicBaseUrl);
        yield return ("postgres", Postgres);
        yield return ("trusted_proxies", TrustedProxies);
        yield return ("password_iterations", PasswordIterations);
        yield return ("login_failures_per_name", LoginFailuresPerName);
        yield return ("login_attempts_per_address", LoginAttemptsPerAddress);
        yield return ("accounts_per_address_per_hour", AccountsPerAddressPerHour);
        yield return ("uploads_per_minute_per_address", UploadsPerMinutePerAddress);
        yield return ("max_picture_bytes", MaxPictureBytes);
        yield return ("max_upload_picture_bytes", MaxUploadPictureBytes);
        yield return ("upload_min_bytes_per_second", UploadMinBytesPerSecond);
        yield return ("upload_body_seconds", UploadBodySeconds);
        yield return ("upload_slot_wait_seconds", UploadSlotWaitSeconds);
    }

    static int PositiveInt(Func<string, string> get, string key)
    {
        // Parsed as long first, so 3000000000 is reported as too large instead of as not being a
        // number. The result lies between 1 and 2147483647.
        var v = PositiveLong(get, key);
        if (v > int.MaxValue) throw new InvalidDataException($"setting {key} is too large");
        return (int)v;
    }

    static long PositiveLong(Func<string, string> get, string key)
    {
        var text = get(key);
        // NumberStyles.None takes digits only: "-5", " 5", "1e3" and "1.5" are refused, and so are
        // unset values. "0" parses but fails the second test.
        if (!long.TryParse(text, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var v) || v <= 0)
            throw new InvalidDataException($"setting {key} must be a positive whole number, not \"{text}\"");
        return v;
    }

    /// <summary>The file holds the signing key, so only the owner may read it.</summary>
    static void WritePrivate(string path, string text)
    {
        // A fresh temporary file each time: the owner-only mode applies only to a file this call creates
        // (an old one left by a crash would keep its own), and two servers starting at once do not share one.
        var tmp = path + "." + Guid.NewGuid().ToString("N") + ".tmp";
        var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write };
        // Set only off Windows, where assigning this property would throw.
        if (!OperatingSystem.IsWindows()) options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        try
        {
            using (var fs = new FileStream(tmp, options))
            using (var w = new StreamWriter(fs))
            {
                w.Write(text);
                w.Flush();
                // The writer is emptied into the stream first, then the stream is forced to disk.
                // Without this, a crash soon after the move could leave the settings file empty
                // and the signing key lost.
                fs.Flush(true);
            }
            // The temporary file is already closed and lies in the same folder, so this is a
            // rename: a reader finds either the old file or the complete new one.
            File.Move(tmp, path, true);
        }
        catch
        {
            // Deleting a file that was never created does nothing, and a failed delete is ignored
            // so that the first error is the one the caller sees.
            try { File.Delete(tmp); } catch (IOException) { }
            throw;
        }
    }

    public static IReadOnlyList<string> SettingKeys => Keys;
}
