using System.Diagnostics;
using System.Net;
using System.Threading.RateLimiting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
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

/// <summary>Starts the community server, from the command line or inside another process.</summary>
public static class ServerHost
{
    /// <summary>
    /// The server inside the game: a free loopback port, data in <paramref name="dataDir"/>, only
    /// warnings in the log. Matches the game's embedded-server hook.
    /// </summary>
    public static async Task<(string Url, IAsyncDisposable Server)> StartEmbeddedAsync(string dataDir)
    {
        var server = await StartAsync(new ServerOptions
        {
            Urls = "http://127.0.0.1:0",
            DataDir = dataDir,
            ConfigureLogging = b => b.AddSimpleConsole(o => o.SingleLine = true).SetMinimumLevel(LogLevel.Warning),
        });
        return (server.Url, server);
    }

    public static async Task<RunningServer> StartAsync(ServerOptions options, bool ownSignals = false)
    {
        var dataDir = Path.GetFullPath(string.IsNullOrEmpty(options.DataDir) ? ServerOptions.DefaultDataDir() : options.DataDir);
        Directory.CreateDirectory(dataDir);
        var settings = ServerSettings.Load(dataDir, options.SettingOverrides);
        SqlStore store = string.IsNullOrEmpty(options.Postgres)
            ? new SqliteStore(Path.Combine(dataDir, "community.db"))
            : new PostgresStore(options.Postgres);
        try
        {
            await store.MigrateAsync();
            var pictures = new PictureStore(Path.Combine(dataDir, "pictures"));
            var tokens = new TokenService(settings.SigningKey, TimeSpan.FromHours(settings.TokenLifetimeHours));

            var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions
            {
                Args = Array.Empty<string>(),
                ContentRootPath = AppContext.BaseDirectory,
                EnvironmentName = "Production",
            });
            builder.Logging.ClearProviders();
            if (options.ConfigureLogging != null) options.ConfigureLogging(builder.Logging);
            else builder.Logging.AddSimpleConsole(o => { o.SingleLine = true; o.TimestampFormat = "HH:mm:ss "; });
            // The framework's own request lines carry query strings, and login tokens travel in one.
            builder.Logging.AddFilter("Microsoft", LogLevel.Warning);
            builder.Logging.AddFilter("System", LogLevel.Warning);
            if (!ownSignals) builder.Services.AddSingleton<IHostLifetime, NoopLifetime>();
            builder.WebHost.UseUrls(options.Urls);
            builder.WebHost.ConfigureKestrel(k =>
            {
                k.AddServerHeader = false;
                k.Limits.MaxRequestBodySize = settings.MaxBodyBytes;
            });

            CommunityApi api = null;
            builder.Services.AddRateLimiter(r =>
            {
                r.GlobalLimiter = PartitionedRateLimiter.Create<HttpContext, string>(ctx => Partition(ctx, api, settings));
                r.OnRejected = async (c, _) =>
                {
                    c.HttpContext.Response.Headers.RetryAfter = "1";
                    await CommunityApi.Fail(c.HttpContext, 429, "too many requests; slow down and try again");
                };
            });

            var app = builder.Build();
            var log = app.Services.GetRequiredService<ILoggerFactory>().CreateLogger("Zindlepop.Server");
            api = new CommunityApi(store, pictures, tokens, settings, dataDir, log);

            app.Use((ctx, next) => Guard(ctx, next, log));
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
            app.UseRateLimiter();
            api.Map(app);
            app.MapFallback(ctx => CommunityApi.Fail(ctx, 404, "no such path"));

            await app.StartAsync();
            var address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
            var url = address.TrimEnd('/');
            log.LogInformation("listening on {Url} (data {DataDir}, {Store})", url, dataDir, store.Describe);
            return new RunningServer(app, url, dataDir, store);
        }
        catch
        {
            store.Dispose();
            throw;
        }
    }

    static RateLimitPartition<string> Partition(HttpContext ctx, CommunityApi api, ServerSettings s)
    {
        // A logged-in player is one client wherever they connect from; others are told apart by address.
        var user = api?.Viewer(ctx);
        var client = user != null ? "u:" + user : "a:" + (ctx.Connection.RemoteIpAddress ?? IPAddress.None);
        if (ctx.Request.Path.StartsWithSegments("/api/v2/fbx_upload"))
        {
            return RateLimitPartition.GetTokenBucketLimiter("up:" + client, _ => new TokenBucketRateLimiterOptions
            {
                TokenLimit = s.UploadBurst, TokensPerPeriod = s.UploadsPerMinute, ReplenishmentPeriod = TimeSpan.FromMinutes(1),
                QueueLimit = 0, AutoReplenishment = true,
            });
        }
        return RateLimitPartition.GetTokenBucketLimiter(client, _ => new TokenBucketRateLimiterOptions
        {
            TokenLimit = s.RequestBurst, TokensPerPeriod = s.RequestsPerSecond, ReplenishmentPeriod = TimeSpan.FromSeconds(1),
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
            if (!ctx.Response.HasStarted) await CommunityApi.Fail(ctx, e.StatusCode, "bad request: " + e.Message);
        }
        catch (OperationCanceledException) when (ctx.RequestAborted.IsCancellationRequested)
        {
            // The client went away.
        }
        catch (Exception e)
        {
            log.LogError("request {Method} {Path} failed: {Type}: {Message}", ctx.Request.Method, Clean(ctx.Request.Path.Value), e.GetType().Name, e.Message);
            if (!ctx.Response.HasStarted) await CommunityApi.Fail(ctx, 500, "server error; nothing was changed");
        }
        if (log.IsEnabled(LogLevel.Information))
        {
            log.LogInformation("{Method} {Path}{Query} -> {Status} in {Ms} ms", ctx.Request.Method, Clean(ctx.Request.Path.Value),
                SafeQuery(ctx.Request.Query), ctx.Response.StatusCode, clock.ElapsedMilliseconds);
        }
    }

    static readonly HashSet<string> PlainQueryKeys = new(StringComparer.Ordinal) { "page_index", "page_size", "fields", "package_name", "platform", "app_id" };

    internal static string SafeQuery(IQueryCollection query)
    {
        if (query.Count == 0) return "";
        return "?" + string.Join("&", query.Select(q => Clean(q.Key) + "=" + (PlainQueryKeys.Contains(q.Key) ? Clean(q.Value.ToString()) : "***")));
    }

    /// <summary>A hostile path must not be able to forge log lines.</summary>
    static string Clean(string text) =>
        text == null ? "" : string.Concat(text.Select(ch => char.IsControl(ch) ? '?' : ch));
}
