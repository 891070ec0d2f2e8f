/*
 * Builds and starts the web server and hands it back as a RunningServer that owns the app and the
 * store. StartAsync prepares the data folder, settings and database first, then the services and
 * the middleware, and only then listens; values known only after binding, such as the port, are
 * filled in last. Each request runs through Guard, the body limit, authentication, rate limiting
 * and authorization before it reaches an endpoint. Until RunningServer exists, a failure in
 * between disposes the store and is rethrown to the caller.
 */
using System.Diagnostics;
using System.Net;
using System.Threading.RateLimiting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Authentication.JwtBearer;
using Microsoft.AspNetCore.Http.Features;
using Microsoft.AspNetCore.HttpOverrides;
using Microsoft.AspNetCore.Connections;
using Microsoft.AspNetCore.DataProtection;
using Zindlepop.Server.Accounts;
using Zindlepop.Server.Pictures;
using Zindlepop.Server.Security;
using Zindlepop.Server.Storage;

namespace Zindlepop.Server;

/// <summary>A started server: where it listens, and how to stop it.</summary>
public sealed class RunningServer : IAsyncDisposable
{
    readonly WebApplication _app;

    internal RunningServer(WebApplication app, string url, string dataDir, SqlStore store)
    {
        _app = app;
        Url = url;
        DataDir = dataDir;
        Store = store;
    }

    /// <summary>The bound base URL without a trailing "/", e.g. http://127.0.0.1:40123.</summary>
    public string Url { get; }

    public string DataDir { get; }

    public SqlStore Store { get; }

    public Task WaitForShutdownAsync() => _app.WaitForShutdownAsync();

    /// <summary>
    /// The order matters: the app is stopped and disposed first, so requests still finishing can
    /// use the store, which goes last.
    /// </summary>
    public async Task StopAsync()
    {
        await _app.StopAsync();
        await _app.DisposeAsync();
        Store.Dispose();
    }

    public async ValueTask DisposeAsync()
    {
        try
        {
            await StopAsync();
        }
        catch (ObjectDisposedException)
        {
            // Already stopped.
        }
    }
}

/// <summary>A start that failed for a reason the operator can act on, told in one line.</summary>
public sealed class ServerStartException(string message) : Exception(message);

/// <summary>Starts the community server, from the command line or inside another process.</summary>
public static class ServerHost
{
    /// <summary>
    /// The server inside the game: a free loopback port, data in <paramref name="dataDir"/>, only
    /// warnings in the log. Matches the game's embedded-server hook.
    /// </summary>
    public static async Task<(string Url, IAsyncDisposable Server)> StartEmbeddedAsync(string dataDir)
    {
        // Port 0 lets the system choose, so the caller must use the returned URL, which is read
        // back after binding.
        var server = await StartAsync(new ServerOptions
        {
            Urls = "http://127.0.0.1:0",
            DataDir = dataDir,
            ConfigureLogging = b => b.AddSimpleConsole(o => o.SingleLine = true).SetMinimumLevel(LogLevel.Warning),
        });
        return (server.Url, server);
    }

    /// <summary>
    /// With ownSignals true the host keeps its default lifetime, which listens for Ctrl+C and
    /// SIGTERM; otherwise stopping is left to the caller, as an embedding process handles its own
    /// signals. A failure to bind is thrown as ServerStartException.
    /// </summary>
    public static async Task<RunningServer> StartAsync(ServerOptions options, bool ownSignals = false)
    {
        var dataDir = Path.GetFullPath(string.IsNullOrEmpty(options.DataDir) ? ServerOptions.DefaultDataDir() : options.DataDir);
        // The database holds advertising ids and the settings the signing key: nobody else reads the folder.
        FileModes.CreatePrivateDirectory(dataDir);
        // Needs the folder to exist already, because a first start writes the settings file into
        // it.
        var settings = ServerSettings.Load(dataDir, options.SettingOverrides);
        // No logger exists yet, so this count, like the others below, is held in a variable and
        // logged after the app is built.
        var tmpLeft = FileModes.RemoveStaleTemporaries(dataDir, TimeSpan.FromMinutes(1));
        var postgres = ResolvePostgres(options, settings);
        SqlStore store;
        if (string.IsNullOrEmpty(postgres))
        {
            var dbPath = Path.Combine(dataDir, "community.db");
            PrepareSqliteFiles(dbPath);
            store = new SqliteStore(dbPath);
        }
        else
        {
            store = new PostgresStore(postgres);
        }
        // From here on the store is open, and the outer catch disposes it on any failure. Once
        // RunningServer is returned, its StopAsync does so.
        try
        {
            // The schema must be current before the name, key and picture calls below use the
            // store.
            await store.MigrateAsync();
            // Names that Normalize refuses get a null key; the others get the key of their
            // normalized form, not of the raw text.
            var legacyNames = await store.FillNameKeysAsync(n => AccountNames.Normalize(n, out _) is { } shown ? AccountNames.Key(shown) : null);
            var pictures = new PictureStore(Path.Combine(dataDir, "pictures"));
            var (picturesTmp, tightened) = pictures.Tidy(TimeSpan.FromMinutes(1));
            // Servers sharing a database must sign alike: there the database's key is the one (the first server's).
            var signingKey = settings.SigningKey;
            // The local key goes in as a proposal and the store's answer replaces it, even where
            // the two differ. That is why the token object is built only after this call.
            if (store.KeepsPictures)
                signingKey = Convert.FromBase64String(await store.SharedKeyAsync("signing_key", Convert.ToBase64String(settings.SigningKey)));
            var tokens = new BearerTokens(signingKey, TimeSpan.FromHours(settings.TokenLifetimeHours));

            // Empty arguments keep the command line of the surrounding process from being read as
            // web host configuration.
            var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions
            {
                Args = Array.Empty<string>(),
                ContentRootPath = AppContext.BaseDirectory,
                EnvironmentName = "Production",
            });
            builder.Logging.ClearProviders();
            if (options.ConfigureLogging != null) options.ConfigureLogging(builder.Logging);
            else builder.Logging.AddSimpleConsole(o => { o.SingleLine = true; o.TimestampFormat = "yyyy-MM-dd HH:mm:ss "; });
            // The framework's own request lines carry query strings, and login tokens travel in one.
            builder.Logging.AddFilter("Microsoft", LogLevel.Warning);
            // Filters go by the longest matching category prefix, so the two narrower rules below
            // win over the "Microsoft" one.
            builder.Logging.AddFilter("System", LogLevel.Warning);
            // A failed start is told once, by the caller, without the framework's stack trace.
            builder.Logging.AddFilter("Microsoft.Extensions.Hosting", LogLevel.None);
            // Lets Warning and Error through but drops Critical, the level Kestrel uses when it
            // cannot bind. That failure reaches the caller as a ServerStartException instead.
            builder.Logging.AddFilter("Microsoft.AspNetCore.Server.Kestrel", level => level is >= LogLevel.Warning and < LogLevel.Critical);
            // The last registration of a service wins, so this one takes the place of the host's
            // default lifetime.
            if (!ownSignals) builder.Services.AddSingleton<IHostLifetime, NoopLifetime>();
            builder.WebHost.UseUrls(options.Urls);
            builder.WebHost.ConfigureKestrel(k =>
            {
                k.AddServerHeader = false;
                // The small limit for ordinary requests, 64 KiB by default; the middleware below
                // raises it for the upload path alone.
                k.Limits.MaxRequestBodySize = settings.MaxBodyBytes;
            });

            // The token events below capture this variable, not its present null. It is assigned
            // once the app and its logger exist, and no request can arrive before app.StartAsync,
            // so the events find it set.
            CommunityApi api = null;
            builder.Services.AddAuthentication(JwtBearerDefaults.AuthenticationScheme).AddJwtBearer(o =>
            {
                // Keeps claim names as they stand in the token, so "sub" is not renamed to a long
                // claim type URI.
                o.MapInboundClaims = false;
                o.TokenValidationParameters = tokens.Parameters;
                o.Events = new JwtBearerEvents
                {
                    OnTokenValidated = c => api.CheckTokenAsync(c),
                    OnChallenge = c => api.ChallengeAsync(c),
                };
            });
            builder.Services.AddAuthorization();
            // Nothing here protects data with it; ephemeral keys keep the framework from writing a key ring.
            builder.Services.AddDataProtection().UseEphemeralDataProtectionProvider();
            builder.Services.AddRateLimiter(r =>
            {
                // A request needs a permit from both limiters: its client's bucket, and for
                // uploads also the bucket of its address.
                r.GlobalLimiter = PartitionedRateLimiter.CreateChained(
                    PartitionedRateLimiter.Create<HttpContext, string>(ctx => Partition(ctx, settings)),
                    PartitionedRateLimiter.Create<HttpContext, string>(ctx => UploadsByAddress(ctx, settings)));
                r.OnRejected = async (c, _) =>
                {
                    // Set before Fail writes the answer, because headers can no longer change once
                    // the body has started.
                    c.HttpContext.Response.Headers.RetryAfter = "1";
                    await CommunityApi.Fail(c.HttpContext, 429, "too many requests; slow down and try again");
                };
            });
            // Parsed before the app is built, so a bad entry stops the start. The list also
            // decides below whether the forwarding middleware is added at all.
            var proxies = ParseProxies(settings.TrustedProxies);
            if (proxies.Count > 0)
            {
                builder.Services.Configure<ForwardedHeadersOptions>(f =>
                {
                    f.ForwardedHeaders = ForwardedHeaders.XForwardedFor;
                    // The framework's defaults include loopback; clearing both lists leaves only
                    // the configured addresses able to name a client.
                    f.KnownIPNetworks.Clear();
                    f.KnownProxies.Clear();
                    foreach (var p in proxies) f.KnownProxies.Add(p);
                });
            }

            var app = builder.Build();
            var log = app.Services.GetRequiredService<ILoggerFactory>().CreateLogger("Zindlepop.Server");
            // The first point where the notices gathered while loading the settings can be
            // written.
            foreach (var notice in settings.Notices) log.LogWarning("{Notice}", notice);
            // Looks at the raw option, not the resolved string: when the option only names a
            // setting, no password was on the command line and nothing is logged.
            if (options.PostgresFromCommandLine && ConnectionHasPassword(options.Postgres))
                log.LogWarning("the PostgreSQL password was given on the command line, where every local user can read it; " +
                               "put the connection string into the setting \"postgres\" (server-settings.json or {Env}) instead",
                    ServerSettings.EnvPrefix + "POSTGRES");
            if (tmpLeft + picturesTmp > 0) log.LogInformation("removed {Count} temporary files left by an earlier run", tmpLeft + picturesTmp);
            if (tightened > 0) log.LogWarning("{Count} picture files were readable by other users; they are now owner-only", tightened);
            if (legacyNames > 0) log.LogInformation("{Count} players from before accounts got their name reserved", legacyNames);
            // Runs before the server listens, so the first request already finds the imported
            // pictures.
            if (store.KeepsPictures) await ImportPictureFilesAsync(store, pictures, log);

            api = new CommunityApi(store, pictures, tokens, settings, dataDir, log);
            // Must come before the rate limiter, which reads the client address; otherwise players
            // behind one proxy would share one bucket.
            if (proxies.Count > 0) app.UseForwardedHeaders();
            // Placed outside the rest, so faults in the later middleware and endpoints reach it
            // and its log line shows the final status.
            app.Use((ctx, next) => Guard(ctx, next, log));
            // Acts only on error answers that have no body yet, such as a bare 405 from routing or
            // a 401 nobody filled in, and gives them the same envelope as the API's own failures.
            app.UseStatusCodePages(async sc =>
            {
                var ctx = sc.HttpContext;
                await CommunityApi.Fail(ctx, ctx.Response.StatusCode, ctx.Response.StatusCode switch
                {
                    404 => "no such path",
                    405 => "method not allowed on this path",
                    413 => "body is too large",
                    _ => "request refused",
                });
            });
            // An upload's larger limit holds from the start: a refused upload's body (not signed in, too many)
            // is then read to its end after the answer, and a client still sending it gets the refusal, not a
            // connection closed under it.
            app.Use((ctx, next) =>
            {
                // The limit can be changed only until the body starts to be read; after that
                // IsReadOnly is true and the assignment would throw. With the defaults it goes
                // from 64 KiB to 96 MiB.
                if (ctx.Request.Path.StartsWithSegments("/api/v2/fbx_upload") && ctx.Features.Get<IHttpMaxRequestBodySizeFeature>() is { IsReadOnly: false } size)
                    size.MaxRequestBodySize = settings.MaxUploadBodyBytes;
                return next(ctx);
            });
            // Authentication comes first because Partition asks who is signed in. The limiter
            // precedes authorization, so requests refused for lack of a login still use up
            // permits.
            app.UseAuthentication();
            app.UseRateLimiter();
            app.UseAuthorization();
            api.Map(app);
            // The base address is passed as a function because it is set only after binding,
            // further down.
            new WebPages(store, () => api.PublicBase).Map(app);
            // The default fallback pattern skips paths whose last segment looks like a file name;
            // those get the same 404 text from the status code pages above.
            app.MapFallback(ctx => CommunityApi.Fail(ctx, 404, "no such path"));

            try
            {
                await app.StartAsync();
            }
            catch (IOException e) when (e.InnerException is AddressInUseException)
            {
                // No RunningServer exists yet to own the app, so it is disposed here; the throw
                // then passes through the outer catch, which disposes the store. This narrower
                // case must stay ahead of the general IOException below.
                await app.DisposeAsync();
                throw new ServerStartException($"cannot listen on {options.Urls}: the address is already in use");
            }
            catch (IOException e)
            {
                await app.DisposeAsync();
                throw new ServerStartException($"cannot listen on {options.Urls}: {e.Message}");
            }
            // Readable only after the start, when port 0 has been replaced by the real port. If
            // several addresses were given, the first one stands for the server.
            var address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
            var url = address.TrimEnd('/');
            // A configured public address wins; otherwise links use the address the server listens
            // on.
            api.PublicBase = settings.PublicBaseUrl.Length > 0 ? settings.PublicBaseUrl : url;
            if (settings.PublicBaseUrl.Length == 0 && Uri.TryCreate(url, UriKind.Absolute, out var bound) &&
                IPAddress.TryParse(bound.Host.Trim('[', ']'), out var ip) && (ip.Equals(IPAddress.Any) || ip.Equals(IPAddress.IPv6Any)))
                log.LogWarning("listening on every address: set public_base_url to the address players reach, or picture links name {Url}", url);
            log.LogInformation("listening on {Url} (data {DataDir}, {Store})", url, dataDir, store.Describe);
            return new RunningServer(app, url, dataDir, store);
        }
        catch
        {
            store.Dispose();
            throw;
        }
    }

    /// <summary>"--postgres" holds either a connection string or the name of a setting that holds one.</summary>
    static string ResolvePostgres(ServerOptions options, ServerSettings settings)
    {
        var given = options.Postgres;
        if (string.IsNullOrEmpty(given)) return settings.Postgres;
        // An equals sign marks a connection string: "Host=db;Database=game" is used as it is,
        // while "game_db" is looked up as a setting.
        if (given.Contains('=')) return given;
        if (!System.Text.RegularExpressions.Regex.IsMatch(given, "^[A-Za-z_][A-Za-z0-9_]*$"))
            throw new ArgumentException($"--postgres takes a connection string or the name of a setting, not \"{given}\"");
        // Searches overrides, environment and file, so the name need not be one of the built-in
        // settings.
        var value = settings.Lookup(given);
        if (string.IsNullOrEmpty(value))
            throw new ArgumentException($"--postgres names the setting \"{given}\", which is not set (in {ServerSettings.FileName} or {ServerSettings.EnvPrefix}{given.ToUpperInvariant()})");
        return value;
    }

    /// <summary>
    /// Answers false for empty text, for a bare setting name and for text Npgsql cannot parse. It
    /// only decides about a warning, so a malformed string is left to fail when the store uses it.
    /// </summary>
    static bool ConnectionHasPassword(string cs)
    {
        if (string.IsNullOrEmpty(cs) || !cs.Contains('=')) return false;
        try
        {
            return !string.IsNullOrEmpty(new Npgsql.NpgsqlConnectionStringBuilder(cs).Password);
        }
        catch (ArgumentException)
        {
            return false;
        }
    }

    /// <summary>SQLite makes its files with the process's umask; the database is made owner-only before it opens.</summary>
    static void PrepareSqliteFiles(string dbPath)
    {
        // Windows has no Unix file modes, and asking for one when creating a file throws there.
        if (OperatingSystem.IsWindows()) return;
        if (!File.Exists(dbPath))
        {
            // Leaves an empty file, which SQLite accepts as a new database; the stream closes at
            // the end of this block, before the store opens the path.
            using var _ = new FileStream(dbPath, new FileStreamOptions
            {
                Mode = FileMode.CreateNew, Access = FileAccess.Write, UnixCreateMode = FileModes.OwnerOnly,
            });
        }
        // The journal files take the database's mode when SQLite makes them; older ones are fixed here.
        foreach (var f in new[] { dbPath, dbPath + "-wal", dbPath + "-shm" }) FileModes.Tighten(f, FileModes.OwnerOnly);
    }

    /// <summary>Pictures an older version kept as files in this data folder go into the database, where every server finds them.</summary>
    static async Task ImportPictureFilesAsync(SqlStore store, PictureStore files, ILogger log)
    {
        int imported = 0;
        foreach (var hash in await store.PicturesWithoutDataAsync())
        {
            var path = files.Find(hash);
            // Not in this server's folder, perhaps in that of another one sharing the database;
            // the entry stays without data.
            if (path == null) continue;
            var bytes = await File.ReadAllBytesAsync(path);
            // A picture is named after its content, so a damaged or swapped file no longer matches
            // its name and is not imported.
            if (PictureStore.NameOf(bytes) != hash) continue;
            await store.SetPictureDataAsync(hash, bytes);
            imported++;
        }
        if (imported > 0) log.LogInformation("moved {Count} picture files into the database", imported);
    }

    static List<IPAddress> ParseProxies(string text)
    {
        var list = new List<IPAddress>();
        foreach (var part in (text ?? "").Split(',', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries))
        {
            if (!IPAddress.TryParse(part, out var ip)) throw new InvalidDataException($"setting trusted_proxies: \"{part}\" is not an IP address");
            list.Add(ip);
        }
        return list;
    }

    /// <summary>
    /// Connections without a remote address all get the text of IPAddress.None and so share one
    /// bucket.
    /// </summary>
    static string Address(HttpContext ctx) => (ctx.Connection.RemoteIpAddress ?? IPAddress.None).ToString();

    static RateLimitPartition<string> Partition(HttpContext ctx, ServerSettings s)
    {
        // A logged-in player is one client wherever they connect from; others are told apart by address.
        var user = CommunityApi.Viewer(ctx);
        // The prefixes keep a user id that looks like an address from sharing a bucket with that
        // address.
        var client = user != null ? "u:" + user : "a:" + Address(ctx);
        if (ctx.Request.Path.StartsWithSegments("/api/v2/fbx_upload"))
        {
            // Uploads draw on a bucket of their own and leave the ordinary one untouched. By
            // default ten can come at once, and ten more permits arrive each minute. With no
            // queue, a request over the limit is refused immediately rather than held.
            return RateLimitPartition.GetTokenBucketLimiter("up:" + client, _ => new TokenBucketRateLimiterOptions
            {
                TokenLimit = s.UploadBurst, TokensPerPeriod = s.UploadsPerMinute, ReplenishmentPeriod = TimeSpan.FromMinutes(1),
                QueueLimit = 0, AutoReplenishment = true,
            });
        }
        // With the defaults a client can send 200 requests at once, and an empty bucket is full
        // again after four seconds at 50 per second. The options are built only when a key has no
        // limiter yet.
        return RateLimitPartition.GetTokenBucketLimiter(client, _ => new TokenBucketRateLimiterOptions
        {
            TokenLimit = s.RequestBurst, TokensPerPeriod = s.RequestsPerSecond, ReplenishmentPeriod = TimeSpan.FromSeconds(1),
            QueueLimit = 0, AutoReplenishment = true,
        });
    }

    /// <summary>Uploads also count per address, so fresh accounts do not make fresh budgets.</summary>
    static RateLimitPartition<string> UploadsByAddress(HttpContext ctx, ServerSettings s)
    {
        // Other paths pass this second limiter freely; the first one still counts them.
        if (!ctx.Request.Path.StartsWithSegments("/api/v2/fbx_upload")) return RateLimitPartition.GetNoLimiter("");
        // With the defaults, three accounts at one address, each using its ten uploads, empty this
        // bucket of thirty.
        return RateLimitPartition.GetTokenBucketLimiter("upa:" + Address(ctx), _ => new TokenBucketRateLimiterOptions
        {
            TokenLimit = s.UploadsPerMinutePerAddress, TokensPerPeriod = s.UploadsPerMinutePerAddress, ReplenishmentPeriod = TimeSpan.FromMinutes(1),
            QueueLimit = 0, AutoReplenishment = true,
        });
    }

    /// <summary>One log line per request, with query values that may be secrets blanked; any fault becomes an envelope.</summary>
    static async Task Guard(HttpContext ctx, RequestDelegate next, ILogger log)
    {
        var clock = Stopwatch.StartNew();
        try
        {
            await next(ctx);
        }
        catch (BadHttpRequestException e)
        {
            log.LogWarning("bad request {Method} {Path}: {Message}", ctx.Request.Method, Clean(ctx.Request.Path.Value), e.Message);
            // Once the headers are sent, neither status nor body can be replaced, so the failure
            // is only logged. The exception brings its own status, such as 413 for a body over the
            // limit.
            if (!ctx.Response.HasStarted) await CommunityApi.Fail(ctx, e.StatusCode, "bad request: " + e.Message);
        }
        catch (OperationCanceledException) when (ctx.RequestAborted.IsCancellationRequested)
        {
            // The client went away.
        }
        catch (Exception e)
        {
            // Cancellations also arrive here when the client is still connected, for example after
            // an internal timeout. The exception's message goes to the log, while the client gets
            // a fixed text.
            log.LogError("request {Method} {Path} failed: {Type}: {Message}", ctx.Request.Method, Clean(ctx.Request.Path.Value), e.GetType().Name, e.Message);
            if (!ctx.Response.HasStarted) await CommunityApi.Fail(ctx, 500, "server error; nothing was changed");
        }
        // Reached after the handled faults too, so a failed request gets this line with its final
        // status as well as its error line.
        if (log.IsEnabled(LogLevel.Information))
        {
            log.LogInformation("{Method} {Path}{Query} -> {Status} in {Ms} ms", ctx.Request.Method, Clean(ctx.Request.Path.Value),
                SafeQuery(ctx.Request.Query), ctx.Response.StatusCode, clock.ElapsedMilliseconds);
        }
    }

    /// <summary>
    /// Only keys listed here have their values logged, so a new parameter stays hidden until it is
    /// added. Matching is by exact case: "Fields" is blanked.
    /// </summary>
    static readonly HashSet<string> PlainQueryKeys = new(StringComparer.Ordinal) { "page_index", "page_size", "fields", "package_name", "platform", "app_id" };

    internal static string SafeQuery(IQueryCollection query)
    {
        if (query.Count == 0) return "";
        // For page_size=20 and token=abc this gives "?page_size=20&token=***". Keys are shown even
        // when their values are not, so they are cleaned as well.
        return "?" + string.Join("&", query.Select(q => Clean(q.Key) + "=" + (PlainQueryKeys.Contains(q.Key) ? Clean(q.Value.ToString()) : "***")));
    }

    /// <summary>A hostile path must not be able to forge log lines.</summary>
    static string Clean(string text) =>
        text == null ? "" : string.Concat(text.Select(ch => char.IsControl(ch) ? '?' : ch));
}
