using System.Diagnostics;
using System.Net;
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Microsoft.Extensions.Logging;
using Zindlepop.Server;
using Zindlepop.Server.Pictures;

namespace Zindlepop.Bench;

/// <summary>
/// Load run of the community server on loopback: 50 clients reading list pages and liking for 20 s, then
/// 200 uploads of two 512 x 512 textures each. Runs on SQLite, then on PostgreSQL when
/// ZINDLEPOP_TEST_POSTGRES (or --postgres) names a server. Every phase is bounded in count and time.
/// </summary>
public sealed class ServerBench : IBenchSuite
{
    public string Name => "server";
    public string Description => "community server load: list pages and likes, then uploads (SQLite, and PostgreSQL when set)";

    const int Clients = 50;
    const int Uploads = 200;
    const int UploadConcurrency = 8;
    const int SeedModels = 60;

    public int Run(string[] args)
    {
        double seconds = 20;
        string postgres = Environment.GetEnvironmentVariable("ZINDLEPOP_TEST_POSTGRES");
        for (int i = 0; i < args.Length; i++)
        {
            if (args[i] == "--seconds" && i + 1 < args.Length) seconds = Math.Clamp(double.Parse(args[++i], System.Globalization.CultureInfo.InvariantCulture), 1, 20);
            else if (args[i] == "--postgres" && i + 1 < args.Length) postgres = args[++i];
            else if (args[i] == "--sqlite-only") postgres = null;
            else { Console.Error.WriteLine($"server bench: unknown option {args[i]} (--seconds N, --postgres CONN, --sqlite-only)"); return 2; }
        }
        // The whole suite stops by itself: each store gets a fixed share of one minute.
        var stores = new List<(string Label, string Postgres)> { ("SQLite", null) };
        if (!string.IsNullOrEmpty(postgres)) stores.Add(("PostgreSQL", postgres));
        var budget = TimeSpan.FromSeconds(58.0 / stores.Count);
        if (seconds > budget.TotalSeconds - 8) seconds = Math.Max(1, budget.TotalSeconds - 8);

        int rc = 0;
        foreach (var (label, admin) in stores)
        {
            string database = null, pg = null;
            try
            {
                if (admin != null) (database, pg) = CreateDatabase(admin);
                var r = RunOne(label, pg, TimeSpan.FromSeconds(seconds), budget).GetAwaiter().GetResult();
                Console.WriteLine($"server ({label}): {r.Requests} requests in {r.Seconds:F1} s by {Clients} clients; list p50={r.ListP50:F1} ms p99={r.ListP99:F1} ms; " +
                                  $"like p99={r.LikeP99:F1} ms; upload p50={r.UploadP50:F0} ms p99={r.UploadP99:F0} ms ({r.UploadMb:F0} MB of JSON); rate limits lifted for the run");
                Console.WriteLine($"server: rps={r.Rps:F0} p99_ms={r.ListP99:F1} errors={r.Errors} uploads_ok={r.UploadsOk}/{Uploads}");
                if (r.Errors != 0 || r.UploadsOk != Uploads) rc = 1;
            }
            finally
            {
                if (database != null) DropDatabase(admin, database);
            }
        }
        return rc;
    }

    sealed record Result(long Requests, double Seconds, double Rps, double ListP50, double ListP99, double LikeP99, long Errors,
        int UploadsOk, double UploadP50, double UploadP99, double UploadMb);

    static async Task<Result> RunOne(string label, string postgres, TimeSpan loadTime, TimeSpan budget)
    {
        using var deadline = new CancellationTokenSource(budget);
        var dataDir = Directory.CreateTempSubdirectory("zp-bench-server-").FullName;
        var options = new ServerOptions
        {
            Urls = "http://127.0.0.1:0",
            DataDir = dataDir,
            Postgres = postgres,
            ConfigureLogging = b => b.AddSimpleConsole().SetMinimumLevel(LogLevel.Warning),
        };
        // One process plays all 50 players from one address as fast as it can: the per-client limits would stop it.
        foreach (var (k, v) in new[] { ("requests_per_second", "1000000"), ("request_burst", "1000000"), ("uploads_per_minute", "100000"), ("upload_burst", "100000"), ("max_concurrent_uploads", "16") })
            options.SettingOverrides[k] = v;
        var server = await ServerHost.StartAsync(options);
        try
        {
            using var http = new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = Clients * 2, PooledConnectionLifetime = TimeSpan.FromMinutes(5) })
            {
                BaseAddress = new Uri(server.Url + "/"),
                Timeout = TimeSpan.FromSeconds(20),
            };
            // Players, and a first stock of shared models so every list has pages.
            var players = new List<(string Id, string Bearer)>();
            for (int i = 0; i < Clients; i++) players.Add(await Login(http, $"bench player {i}"));
            var seedPng = PngWriter.Solid(32, 32, 0x8040C0FF);
            var models = new List<int>();
            for (int i = 0; i < SeedModels; i++)
            {
                var p = players[i % Clients];
                var (ok, id, _) = await Upload(http, p, UploadJson(p.Id, i % 3 == 0 ? "Car_01" : "Cake_02", seedPng, seedPng, seedPng), deadline.Token);
                if (!ok) throw new InvalidOperationException("seeding failed");
                models.Add(id);
            }

            // Phase 1: reading and liking.
            var listTimes = new List<double>[Clients];
            var likeTimes = new List<double>[Clients];
            long errors = 0, requests = 0;
            using var stopLoad = CancellationTokenSource.CreateLinkedTokenSource(deadline.Token);
            stopLoad.CancelAfter(loadTime);
            var clock = Stopwatch.StartNew();
            await Task.WhenAll(Enumerable.Range(0, Clients).Select(c => Task.Run(async () =>
            {
                var rnd = new Random(c);
                listTimes[c] = new List<double>(50_000);
                likeTimes[c] = new List<double>(10_000);
                var (_, bearer) = players[c];
                while (!stopLoad.IsCancellationRequested)
                {
                    bool like = rnd.Next(5) == 0;
                    HttpRequestMessage req;
                    if (like)
                    {
                        req = new HttpRequestMessage(HttpMethod.Post, "api/v2/like")
                        {
                            Content = new StringContent($"{{\"id\":{models[rnd.Next(models.Count)]}}}", Encoding.UTF8, "application/json"),
                        };
                    }
                    else
                    {
                        var path = rnd.Next(3) switch
                        {
                            0 => "api/v2/hotest",
                            1 => "api/v2/latest",
                            _ => "api/v2/model/Car_01",
                        };
                        req = new HttpRequestMessage(HttpMethod.Get, $"{path}?page_index={1 + rnd.Next(10)}&page_size=6");
                    }
                    req.Headers.Authorization = new AuthenticationHeaderValue("Bearer", bearer);
                    var t0 = Stopwatch.GetTimestamp();
                    try
                    {
                        using var resp = await http.SendAsync(req, deadline.Token);
                        var body = await resp.Content.ReadAsByteArrayAsync(deadline.Token);
                        var ms = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
                        if (resp.StatusCode != HttpStatusCode.OK || !CodeIs200(body)) Interlocked.Increment(ref errors);
                        (like ? likeTimes[c] : listTimes[c]).Add(ms);
                    }
                    catch (Exception e) when (e is HttpRequestException or TaskCanceledException)
                    {
                        if (deadline.IsCancellationRequested) break;
                        Interlocked.Increment(ref errors);
                    }
                    finally
                    {
                        req.Dispose();
                    }
                    Interlocked.Increment(ref requests);
                }
            })));
            var elapsed = clock.Elapsed.TotalSeconds;

            // Phase 2: uploads, a few at a time, each with two 512 x 512 textures of its own.
            int uploadsOk = 0, next = -1;
            long jsonBytes = 0;
            var uploadTimes = new List<double>();
            await Task.WhenAll(Enumerable.Range(0, UploadConcurrency).Select(_ => Task.Run(async () =>
            {
                int n;
                while ((n = Interlocked.Increment(ref next)) < Uploads && !deadline.IsCancellationRequested)
                {
                    var p = players[n % Clients];
                    var json = UploadJson(p.Id, "Car_01", seedPng, Painted(n, 0), Painted(n, 1));
                    Interlocked.Add(ref jsonBytes, json.Length);
                    var (ok, _, ms) = await Upload(http, p, json, deadline.Token);
                    if (ok) Interlocked.Increment(ref uploadsOk);
                    else Interlocked.Increment(ref errors);
                    lock (uploadTimes) uploadTimes.Add(ms);
                }
            })));

            var lists = listTimes.Where(l => l != null).SelectMany(l => l).OrderBy(x => x).ToArray();
            var likes = likeTimes.Where(l => l != null).SelectMany(l => l).OrderBy(x => x).ToArray();
            var ups = uploadTimes.OrderBy(x => x).ToArray();
            return new Result(requests, elapsed, requests / elapsed, Pct(lists, 0.50), Pct(lists, 0.99), Pct(likes, 0.99), errors,
                uploadsOk, Pct(ups, 0.50), Pct(ups, 0.99), jsonBytes / 1e6);
        }
        finally
        {
            await server.DisposeAsync();
            try { Directory.Delete(dataDir, true); } catch (IOException) { }
        }
    }

    static double Pct(double[] sorted, double q) => sorted.Length == 0 ? 0 : sorted[Math.Min(sorted.Length - 1, (int)Math.Ceiling(q * sorted.Length) - 1)];

    static bool CodeIs200(byte[] body)
    {
        try
        {
            using var doc = JsonDocument.Parse(body);
            return doc.RootElement.TryGetProperty("code", out var c) && c.GetInt32() == 200;
        }
        catch (JsonException)
        {
            return false;
        }
    }

    /// <summary>A texture that looks painted: flat colour regions with soft edges, different for every upload.</summary>
    static byte[] Painted(int upload, int which)
    {
        uint seed = (uint)(upload * 2 + which + 1) * 2654435761u;
        return PngWriter.Rgba(512, 512, (x, y) =>
        {
            int cell = ((x + (int)(seed & 63)) / 48) ^ ((y + (int)(seed >> 8 & 63)) / 40);
            uint c = (uint)(cell * 0x9E3779B1u + seed);
            uint shade = (uint)((x ^ y) & 7);
            return (c & 0xF0F0F000u) | (shade << 24) | 0xFF;
        });
    }

    static string UploadJson(string userId, string modelName, byte[] preview, params byte[][] textures)
    {
        var sb = new StringBuilder(1 << 20);
        sb.Append("{\"userId\":\"").Append(userId).Append("\",\"bgName\":\"BG_01\",\"modelName\":\"").Append(modelName).Append("\",\"modelPreview\":");
        Numbers(sb, preview);
        sb.Append(",\"_textureList\":[");
        for (int i = 0; i < textures.Length; i++)
        {
            if (i > 0) sb.Append(',');
            sb.Append("{\"texture\":");
            Numbers(sb, textures[i]);
            sb.Append($",\"submodelList\":[\"Part_{i}\"]}}");
        }
        sb.Append("]}");
        return sb.ToString();
    }

    static void Numbers(StringBuilder sb, byte[] bytes)
    {
        sb.Append('[');
        for (int i = 0; i < bytes.Length; i++)
        {
            if (i > 0) sb.Append(',');
            sb.Append(bytes[i]);
        }
        sb.Append(']');
    }

    static async Task<(string Id, string Bearer)> Login(HttpClient http, string name)
    {
        using var r = await http.PostAsync("social/v1/login", new StringContent(new JsonObject { ["name"] = name }.ToJsonString(), Encoding.UTF8, "application/json"));
        var j = JsonNode.Parse(await r.Content.ReadAsStringAsync())!;
        var login = JsonNode.Parse(await http.GetStringAsync($"api/v2/app_login?input_token={Uri.EscapeDataString((string)j["access_token"])}&app_id="))!;
        return ((string)j["user_id"], (string)login["data"]);
    }

    static async Task<(bool Ok, int Id, double Ms)> Upload(HttpClient http, (string Id, string Bearer) p, string json, CancellationToken ct)
    {
        using var req = new HttpRequestMessage(HttpMethod.Post, "api/v2/fbx_upload") { Content = new StringContent(json, Encoding.UTF8, "application/json") };
        req.Headers.Authorization = new AuthenticationHeaderValue("Bearer", p.Bearer);
        var t0 = Stopwatch.GetTimestamp();
        try
        {
            using var resp = await http.SendAsync(req, ct);
            var body = await resp.Content.ReadAsStringAsync(ct);
            var ms = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
            if (resp.StatusCode != HttpStatusCode.OK) return (false, 0, ms);
            var j = JsonNode.Parse(body);
            return ((int)j["code"] == 200, (int)j["data"], ms);
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException or JsonException)
        {
            return (false, 0, Stopwatch.GetElapsedTime(t0).TotalMilliseconds);
        }
    }

    // --- a database of its own on the given PostgreSQL server ---

    static (string Name, string ConnectionString) CreateDatabase(string admin)
    {
        var name = "zp_bench_" + Guid.NewGuid().ToString("N")[..10];
        using var c = new Npgsql.NpgsqlConnection(admin);
        c.Open();
        using var cmd = new Npgsql.NpgsqlCommand($"CREATE DATABASE {name}", c);
        cmd.ExecuteNonQuery();
        return (name, new Npgsql.NpgsqlConnectionStringBuilder(admin) { Database = name, MaxPoolSize = 100 }.ConnectionString);
    }

    static void DropDatabase(string admin, string name)
    {
        Npgsql.NpgsqlConnection.ClearAllPools();
        using var c = new Npgsql.NpgsqlConnection(admin);
        c.Open();
        using var cmd = new Npgsql.NpgsqlCommand($"DROP DATABASE IF EXISTS {name} WITH (FORCE)", c);
        cmd.ExecuteNonQuery();
    }
}
