using System.Text.Json;
using System.Text.Json.Serialization;
using Zindlepop.Engine;

namespace Zindlepop;

/// <summary>
/// Operator settings: one JSON file "settings.json" in the data folder, made with the defaults at
/// first start. Each value can be overridden by an environment variable ZINDLEPOP_ + its name in
/// upper snake case (for example ZINDLEPOP_GAME_SERVER_URL).
/// </summary>
public sealed class GameSettings
{
    public const string FileName = "settings.json";

    /// <summary>Base URL of the game server; empty: the game runs its own server on loopback.</summary>
    public string GameServerUrl { get; set; } = "";
    /// <summary>Base URL of the ad-offer server (ends in "/v1"); empty: the game server's.</summary>
    public string AdOfferUrl { get; set; } = "";
    /// <summary>The community web site's base URL; empty: the game server's (which serves it).</summary>
    public string CommunityWebUrl { get; set; } = "";
    /// <summary>The app's store page (rate-us).</summary>
    public string StoreUrl { get; set; } = "https://zindlepop.example/store";
    /// <summary>The privacy-policy page.</summary>
    public string PrivacyUrl { get; set; } = "https://zindlepop.example/privacy";
    public string PackageName { get; set; } = "com.zindlepop.game";
    /// <summary>Sent as the "AppID" header and appended to the server login path.</summary>
    public string AppId { get; set; } = "";
    /// <summary>User id used when the social layer has none.</summary>
    public string FallbackUserId { get; set; } = "0000000000000000";
    /// <summary>Whether rewarded ads (the sponsored break) are offered; false: none is ever ready.</summary>
    public bool AdsAvailable { get; set; } = true;
    /// <summary>Seconds a sponsored break runs before closing it counts as watched.</summary>
    public int SponsoredBreakSeconds { get; set; } = 5;
    /// <summary>The built-in window-ad offer (JSON of one offer), shown when the offer server has none.</summary>
    public string WindowAdOffer { get; set; } = "";

    static GameSettings s_current;
    static GameSettings() => Runtime.OnReset(() => s_current = null);

    public static GameSettings Current
    {
        get => s_current ??= Load(Application.persistentDataPath);
        set => s_current = value;
    }

    static readonly JsonSerializerOptions s_json = new() { WriteIndented = true, PropertyNamingPolicy = JsonNamingPolicy.SnakeCaseLower };

    /// <summary>Reads the file (making it when missing), then applies environment overrides.</summary>
    public static GameSettings Load(string dataDir)
    {
        var path = Path.Combine(dataDir, FileName);
        GameSettings s = null;
        try
        {
            if (File.Exists(path)) s = JsonSerializer.Deserialize<GameSettings>(File.ReadAllBytes(path), s_json);
        }
        catch (JsonException e)
        {
            Debug.LogError($"~~~settings: {path} is not valid JSON ({e.Message}); using the defaults and leaving the file as it is");
            s = new GameSettings();
            s.ApplyEnvironment();
            return s;
        }
        if (s == null)
        {
            s = new GameSettings();
            try { AtomicFile.WriteAllBytes(path, JsonSerializer.SerializeToUtf8Bytes(s, s_json)); }
            catch (IOException e) { Debug.LogWarning($"settings file not written: {e.Message}"); }
        }
        s.ApplyEnvironment();
        return s;
    }

    public static string EnvName(string property) => "ZINDLEPOP_" + JsonNamingPolicy.SnakeCaseUpper.ConvertName(property);

    void ApplyEnvironment()
    {
        foreach (var p in typeof(GameSettings).GetProperties())
        {
            if (!p.CanWrite) continue;
            var v = Environment.GetEnvironmentVariable(EnvName(p.Name));
            if (v == null) continue;
            if (p.PropertyType == typeof(string)) p.SetValue(this, v);
            else if (p.PropertyType == typeof(bool))
            {
                bool? b = v.Trim().ToLowerInvariant() switch { "true" or "1" => true, "false" or "0" => false, _ => null };
                if (b != null) p.SetValue(this, b.Value);
                else Debug.LogWarning($"~~~settings: {EnvName(p.Name)} must be true or false, got '{v}'");
            }
            else if (p.PropertyType == typeof(int))
            {
                if (int.TryParse(v, System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out var n)) p.SetValue(this, n);
                else Debug.LogWarning($"~~~settings: {EnvName(p.Name)} must be a whole number, got '{v}'");
            }
        }
    }
}
