/*
 * Gives the server tests a real server to talk to over loopback HTTP, with SQLite files or a
 * PostgreSQL database behind it. TestServer.StartAsync merges the settings, starts the host and
 * opens an HttpClient; its helpers then register players, send requests with a bearer token and
 * build upload bodies. The host logs into a CapturedLog that outlives a restart, so tests can
 * search what was written. PostgresFact decides whether a database test runs, and
 * PostgresTestDatabase creates the database for it. Declare that database before its servers, so
 * that await using stops the servers before the drop.
 */
using System.Collections.Concurrent;
using System.Net;
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Microsoft.Extensions.Logging;
using Npgsql;
using Zindlepop.Server;
using Zindlepop.Server.Pictures;

namespace Zindlepop.Server.Tests;

/// <summary>Log lines of one server, kept so tests can look for secrets in them.</summary>
public sealed class CapturedLog : ILoggerProvider
{
    /// <summary>
    /// Server threads add lines while a test reads them; enumerating a ConcurrentQueue works on a
    /// snapshot, so no lock is needed.
    /// </summary>
    public ConcurrentQueue<string> Lines { get; } = new();
    public ILogger CreateLogger(string categoryName) => new Logger(this, categoryName);
    public void Dispose() { }

    sealed class Logger(CapturedLog owner, string category) : ILogger
    {
        /// <summary>
        /// A using statement accepts null, so scopes cost nothing here and their content does not
        /// reach the lines.
        /// </summary>
        public IDisposable BeginScope<TState>(TState state) => null;
        public bool IsEnabled(LogLevel logLevel) => true;
        /// <summary>
        /// The level name comes first because tests pick lines with StartsWith("Error") or
        /// StartsWith("Warning"). The exception text is appended too, so a search for a secret
        /// covers it as well.
        /// </summary>
        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception exception, Func<TState, Exception, string> formatter) =>
            owner.Lines.Enqueue($"{logLevel} {category}: {formatter(state, exception)} {exception}");
    }
}

/// <summary>A real server on a free loopback port with its own data folder (and database, for PostgreSQL).</summary>
public sealed class TestServer : IAsyncDisposable
{
    /// <summary>
    /// Server and Http are null until StartServerAsync has run, and RestartAsync replaces both, so
    /// don't keep either of them in a variable across a restart.
    /// </summary>
    public RunningServer Server { get; private set; }
    public HttpClient Http { get; private set; }
    public CapturedLog Log { get; } = new();
    public string DataDir { get; }
    public string Postgres { get; }
    readonly bool _ownsDir;
    /// <summary>
    /// Kept after the start so that RestartAsync brings the server back with the same settings.
    /// </summary>
    readonly Dictionary<string, string> _overrides;

    TestServer(string dataDir, string postgres, Dictionary<string, string> overrides, bool ownsDir)
    {
        DataDir = dataDir;
        Postgres = postgres;
        _overrides = overrides ?? new();
        _ownsDir = ownsDir;
    }

    /// <summary>
    /// Tests make many accounts from one address and hash many passwords: unless a test sets them, the
    /// account limits are lifted and hashing is cheap (the real iteration count has its own test).
    /// </summary>
    static readonly Dictionary<string, string> TestDefaults = new()
    {
        ["password_iterations"] = "1000",
        ["accounts_per_address_per_hour"] = "1000",
        ["login_attempts_per_address"] = "1000",
    };

    public static async Task<TestServer> StartAsync(string postgres = null, Dictionary<string, string> overrides = null, string dataDir = null)
    {
        // Must be read before the next line fills dataDir in; a folder passed by the caller is
        // left on disk at the end.
        var owns = dataDir == null;
        dataDir ??= Directory.CreateTempSubdirectory("zp-server-test-").FullName;
        // Copies the defaults first and then lays the test's values over them: passing
        // upload_burst alone gives four settings, while passing password_iterations replaces the
        // 1000.
        var all = new Dictionary<string, string>(TestDefaults);
        foreach (var (k, v) in overrides ?? new()) all[k] = v;
        var t = new TestServer(dataDir, postgres, all, owns);
        await t.StartServerAsync();
        return t;
    }

    /// <summary>
    /// Shared by the first start and by restarts. Port 0 lets the system pick a free port, so the
    /// address is known only from Server.Url afterwards, and the client has to be rebuilt each
    /// time.
    /// </summary>
    async Task StartServerAsync()
    {
        var options = new ServerOptions
        {
            Urls = "http://127.0.0.1:0",
            DataDir = DataDir,
            Postgres = Postgres,
            ConfigureLogging = b => { b.AddProvider(Log); b.SetMinimumLevel(LogLevel.Trace); },
        };
        foreach (var (k, v) in _overrides) options.SettingOverrides[k] = v;
        Server = await ServerHost.StartAsync(options);
        // The trailing slash makes the address a base for relative paths such as "api/v2/latest".
        Http = new HttpClient { BaseAddress = new Uri(Server.Url + "/") };
    }

    /// <summary>Stops the process's server and starts another on the same folder and database.</summary>
    public async Task RestartAsync()
    {
        Http.Dispose();
        await Server.StopAsync();
        await StartServerAsync();
    }

    /// <summary>
    /// The server stops before its folder goes, since it may still hold files open there. A folder
    /// that cannot be deleted because of an IOException is left behind and does not fail the test.
    /// </summary>
    public async ValueTask DisposeAsync()
    {
        Http?.Dispose();
        if (Server != null) await Server.DisposeAsync();
        if (_ownsDir)
        {
            try { Directory.Delete(DataDir, true); } catch (IOException) { }
        }
    }

    /// <summary>Pictures kept: files with SQLite, rows with PostgreSQL (where they live in the database).</summary>
    public async Task<int> StoredPicturesAsync()
    {
        if (Postgres == null) return PictureFiles().Length;
        await using var c = new NpgsqlConnection(Postgres);
        await c.OpenAsync();
        await using var cmd = new NpgsqlCommand("SELECT COUNT(*) FROM pictures WHERE data IS NOT NULL", c);
        // COUNT(*) arrives as a 64-bit number boxed in an object, so a direct cast to int would
        // throw.
        return Convert.ToInt32(await cmd.ExecuteScalarAsync());
    }

    public string[] PictureFiles() =>
        Directory.Exists(Path.Combine(DataDir, "pictures")) ? Directory.GetFiles(Path.Combine(DataDir, "pictures")) : Array.Empty<string>();

    // --- protocol helpers ---

    public record Player(string Id, string Name, string SocialToken, string Bearer);

    /// <summary>
    /// Derived from the name alone, so LoginAsync can sign in to the same account later or through
    /// another server: "Bob" gives "pw of Bob 42".
    /// </summary>
    public static string PasswordOf(string name) => "pw of " + name + " 42";

    /// <summary>Makes the account on first use and signs in to it after, then logs in at the game server.</summary>
    public async Task<Player> LoginAsync(string name)
    {
        var body = Json(new JsonObject { ["name"] = name, ["password"] = PasswordOf(name) });
        var r = await Http.PostAsync("social/v1/register", body);
        // Conflict means the name is already registered; the same password then signs in, which
        // makes repeated calls for one name return the same account.
        if (r.StatusCode == HttpStatusCode.Conflict)
            r = await Http.PostAsync("social/v1/login", Json(new JsonObject { ["name"] = name, ["password"] = PasswordOf(name) }));
        Assert.True(r.StatusCode == HttpStatusCode.OK, await r.Content.ReadAsStringAsync());
        var j = JsonNode.Parse(await r.Content.ReadAsStringAsync())!;
        var token = (string)j["access_token"];
        var login = await GetAsync($"api/v2/app_login?input_token={Uri.EscapeDataString(token)}&app_id=");
        // The API carries a code of its own inside the JSON body, separate from the HTTP status.
        // On success, data holds the bearer token for the game server.
        Assert.Equal(200, (int)login["code"]);
        return new Player((string)j["user_id"], (string)j["name"], token, (string)login["data"]);
    }

    public static StringContent Json(JsonNode node) => new(node.ToJsonString(), Encoding.UTF8, "application/json");

    /// <summary>
    /// Writes bytes as a JSON array of numbers, not as base64: the bytes 137 and 80 become
    /// [137,80].
    /// </summary>
    public static JsonArray Bytes(byte[] data) => new(data.Select(b => (JsonNode)b).ToArray());

    public static JsonObject UploadBody(string userId, string modelName, byte[] preview, params (byte[] Png, string[] Parts)[] textures) => new()
    {
        ["userId"] = userId,
        ["bgName"] = "BG_01",
        ["modelName"] = modelName,
        ["modelPreview"] = Bytes(preview),
        ["_textureList"] = new JsonArray(textures.Select(t => (JsonNode)new JsonObject
        {
            ["texture"] = Bytes(t.Png),
            ["submodelList"] = new JsonArray(t.Parts.Select(p => (JsonNode)p).ToArray()),
        }).ToArray()),
    };

    /// <summary>
    /// Returns the status instead of throwing on a refusal, so tests can check failures. An empty
    /// body gives null, and text that is not JSON makes Parse throw. Disposing the request disposes
    /// content too, so build a new one for each call.
    /// </summary>
    public async Task<(int Status, JsonNode Body)> SendAsync(HttpMethod method, string path, string bearer, HttpContent content = null)
    {
        using var req = new HttpRequestMessage(method, path) { Content = content };
        if (bearer != null) req.Headers.TryAddWithoutValidation("Authorization", "Bearer " + bearer);
        using var r = await Http.SendAsync(req);
        var text = await r.Content.ReadAsStringAsync();
        return ((int)r.StatusCode, text.Length == 0 ? null : JsonNode.Parse(text));
    }

    public async Task<JsonNode> GetAsync(string path, string bearer = null) => (await SendAsync(HttpMethod.Get, path, bearer)).Body;

    public async Task<int> UploadAsync(Player p, string modelName, params (byte[] Png, string[] Parts)[] textures)
    {
        var (status, body) = await SendAsync(HttpMethod.Post, "api/v2/fbx_upload", p.Bearer,
            Json(UploadBody(p.Id, modelName, Pictures.Preview, textures)));
        Assert.True(status == 200, $"upload refused: {body}");
        Assert.Equal(200, (int)body["code"]);
        return (int)body["data"];
    }
}

public static class Pictures
{
    public static readonly byte[] Preview = PngWriter.Solid(27, 27, 0x3366CCFF);
    /// <summary>
    /// The multiplier is odd, so different seeds give different products in 32 bits and thus
    /// different pixels. Within one picture x * 31 + y is distinct for each of the 256 pixels,
    /// because y stays below 31.
    /// </summary>
    public static byte[] Texture(uint seed) => PngWriter.Rgba(16, 16, (x, y) => seed * 2654435761u ^ (uint)(x * 31 + y));
}

/// <summary>
/// Tests that need PostgreSQL read its connection string from ZINDLEPOP_TEST_POSTGRES. Without it they are
/// skipped, except in CI, where a missing database is a failure.
/// </summary>
public sealed class PostgresFactAttribute : FactAttribute
{
    public PostgresFactAttribute()
    {
        // With CI=true the test is not skipped, so a missing connection string reaches the
        // assertion in CreateAsync and fails there.
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable(PostgresTestDatabase.EnvName)) &&
            !string.Equals(Environment.GetEnvironmentVariable("CI"), "true", StringComparison.OrdinalIgnoreCase))
            Skip = $"{PostgresTestDatabase.EnvName} is not set (tests/postgres-setup.sh starts a server and prints it)";
    }
}

/// <summary>A fresh database on the test server, dropped again at the end.</summary>
public sealed class PostgresTestDatabase : IAsyncDisposable
{
    public const string EnvName = "ZINDLEPOP_TEST_POSTGRES";
    readonly string _admin;
    readonly string _name;
    public string ConnectionString { get; }

    PostgresTestDatabase(string admin, string name, string cs)
    {
        _admin = admin;
        _name = name;
        ConnectionString = cs;
    }

    public static async Task<PostgresTestDatabase> CreateAsync()
    {
        var admin = Environment.GetEnvironmentVariable(EnvName);
        Assert.False(string.IsNullOrEmpty(admin), $"{EnvName} must be set when CI=true: .ci/run starts PostgreSQL with tests/postgres-setup.sh");
        // A fixed prefix and 12 hex digits form a plain identifier, which matters because CREATE
        // DATABASE takes no parameters and the name goes into the SQL text.
        var name = "zp_test_" + Guid.NewGuid().ToString("N")[..12];
        await using (var c = new NpgsqlConnection(admin))
        {
            await c.OpenAsync();
            await using var cmd = new NpgsqlCommand($"CREATE DATABASE {name}", c);
            await cmd.ExecuteNonQueryAsync();
        }
        var cs = new NpgsqlConnectionStringBuilder(admin) { Database = name, Pooling = true }.ConnectionString;
        return new PostgresTestDatabase(admin, name, cs);
    }

    public async ValueTask DisposeAsync()
    {
        // Pooled connections would keep the database in use. This empties the pools of the whole
        // process; FORCE then ends sessions that remain. The drop runs over the admin connection
        // because PostgreSQL cannot drop the database a session is connected to.
        NpgsqlConnection.ClearAllPools();
        await using var c = new NpgsqlConnection(_admin);
        await c.OpenAsync();
        await using var cmd = new NpgsqlCommand($"DROP DATABASE IF EXISTS {_name} WITH (FORCE)", c);
        await cmd.ExecuteNonQueryAsync();
    }
}
