using Microsoft.Extensions.Logging;

namespace Zindlepop.Server;

/// <summary>How one server instance is started: by the command line or in-process by the game and the tests.</summary>
public sealed class ServerOptions
{
    public const string DefaultUrls = "http://127.0.0.1:5080";

    /// <summary>Listen address; port 0 picks a free port (the bound URL is reported by the running server).</summary>
    public string Urls { get; set; } = DefaultUrls;

    /// <summary>Folder for the database, the pictures, the settings file and the offers file.</summary>
    public string DataDir { get; set; }

    /// <summary>
    /// PostgreSQL connection string, or the name of a setting that holds one; null or empty uses the setting
    /// "postgres", and when that is empty too, SQLite in the data folder.
    /// </summary>
    public string Postgres { get; set; }

    /// <summary>The connection string came from the command line (a password in it is visible to other local users).</summary>
    public bool PostgresFromCommandLine { get; set; }

    /// <summary>Values that win over the settings file and the environment (used by the benchmark to lift rate limits).</summary>
    public Dictionary<string, string> SettingOverrides { get; } = new(StringComparer.Ordinal);

    /// <summary>Where log lines go; null means the console.</summary>
    public Action<ILoggingBuilder> ConfigureLogging { get; set; }

    public static string DefaultDataDir()
    {
        var root = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData);
        if (string.IsNullOrEmpty(root)) root = Directory.GetCurrentDirectory();
        return Path.Combine(root, "zindlepop-server");
    }
}
