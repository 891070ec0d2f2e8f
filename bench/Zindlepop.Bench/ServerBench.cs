/*
 * Measures a server process from outside, over HTTP. Run reads the options and makes one StoreRun
 * per store; its ExecuteAsync seeds the store directly, prepares upload bodies, starts the server
 * on that same store, logs players in and then runs the warm-up, closed and open loops one after
 * another. Both loops send through OneAsync, which picks a request, judges the answer and records
 * it in the phase's Sample. Likes already given, the highest model id and the upload counter live
 * in StoreRun and carry over from phase to phase. Sorted latencies go through Pct for the printed
 * percentiles.
 */
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Zindlepop.Server.Accounts;
using Zindlepop.Server.Pictures;
using Zindlepop.Server.Security;
using Zindlepop.Server.Storage;

namespace Zindlepop.Bench;

/// <summary>
/// Load run of the community server, which runs as its own process (the real zindlepop-server) on loopback
/// while this process plays the clients. The database is seeded with 10,000 shared models first, so that
/// counting a list costs what it would. Then, with one request mix (list pages, details, pictures, first and
/// repeated likes, like counts, uploads): a warm-up outside the timed windows, a closed loop (a fixed number
/// of clients, each sending its next request when the last is answered) and an open loop (requests sent at a
/// fixed rate whatever the answers, latency taken from the moment a request was due). SQLite first, then
/// PostgreSQL when ZINDLEPOP_TEST_POSTGRES (or --postgres) names a server.
///
/// The last lines sum up, one per store: rps is the closed loop's throughput, p99_ms the open loop's 99th
/// percentile at the fixed rate, errors every failed or refused request of all phases, uploads_ok the
/// uploads of the timed windows that were stored.
/// </summary>
public sealed class ServerBench : IBenchSuite
{
    public string Name => "server";
    public string Description => "community server process under load: 10,000 models, closed and open loop (SQLite, and PostgreSQL when set)";

    sealed class Config
    {
        public double Seconds = 10;
        public double Rate = 1000;
        public int Clients = 32;
        public int Models = 10_000;
        public string Postgres = Environment.GetEnvironmentVariable("ZINDLEPOP_TEST_POSTGRES");
    }

    /// <summary>
    /// Returns 2 for bad options, 1 when a store failed, had errors or lost an upload, and 0
    /// otherwise. A store that fails doesn't stop the next one.
    /// </summary>
    public int Run(string[] args)
    {
        var cfg = new Config();
        for (int i = 0; i < args.Length; i++)
        {
            // Steps i onto the value, so the loop goes on after it: for "--rate 500" at 0 and 1 it
            // returns args[1] and the loop resumes at 2. When the value is missing i hasn't moved,
            // so the message names the option.
            string Next() => i + 1 < args.Length ? args[++i] : throw new ArgumentException($"{args[i]} needs a value");
            try
            {
                switch (args[i])
                {
                    case "--seconds": cfg.Seconds = Math.Clamp(double.Parse(Next(), CultureInfo.InvariantCulture), 2, 30); break;
                    case "--rate": cfg.Rate = Math.Clamp(double.Parse(Next(), CultureInfo.InvariantCulture), 10, 5000); break;
                    case "--clients": cfg.Clients = Math.Clamp(int.Parse(Next(), CultureInfo.InvariantCulture), 1, 256); break;
                    case "--models": cfg.Models = Math.Clamp(int.Parse(Next(), CultureInfo.InvariantCulture), 100, 100_000); break;
                    case "--postgres": cfg.Postgres = Next(); break;
                    case "--sqlite-only": cfg.Postgres = null; break;
                    default: throw new ArgumentException($"unknown option {args[i]}");
                }
            }
            catch (Exception e) when (e is ArgumentException or FormatException)
            {
                Console.Error.WriteLine($"server bench: {e.Message} (--seconds N, --rate PER_SECOND, --clients N, --models N, --postgres CONN, --sqlite-only)");
                return 2;
            }
        }

        var stores = new List<(string Label, string Admin)> { ("server", null) };
        if (!string.IsNullOrEmpty(cfg.Postgres)) stores.Add(("server-pg", cfg.Postgres));
        var summaries = new List<string>();
        int rc = 0;
        foreach (var (label, admin) in stores)
        {
            string database = null, pg = null;
            try
            {
                if (admin != null) (database, pg) = CreateDatabase(admin);
                // GetResult rethrows the original exception, where Wait or Result would wrap it in
                // an AggregateException, so the catch prints the real type and message.
                var r = new StoreRun(cfg, label, pg).ExecuteAsync().GetAwaiter().GetResult();
                summaries.Add($"{label}: rps={r.ClosedRps:F0} p99_ms={r.OpenP99:F1} errors={r.Errors} uploads_ok={r.UploadsOk}/{r.Uploads}");
                if (r.Errors != 0 || r.UploadsOk != r.Uploads) rc = 1;
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                Console.WriteLine($"{label}: failed: {e.GetType().Name}: {e.Message}");
                summaries.Add($"{label}: rps=0 p99_ms=0 errors=1 uploads_ok=0/0");
                rc = 1;
            }
            finally
            {
                if (database != null) DropDatabase(admin, database);
            }
        }
        foreach (var s in summaries) Console.WriteLine(s);
        return rc;
    }

    sealed record Outcome(double ClosedRps, double OpenP99, long Errors, int UploadsOk, int Uploads);

    /// <summary>
    /// Sample uses these values as list indexes, so they have to run from 0 without gaps.
    /// </summary>
    enum Op { Hotest, Latest, ModelList, UserList, TopModel, Detail, Picture, FirstLike, RepeatLike, LikeCount, Upload }

    // Share of each kind in the mix, in percent.
    static readonly (Op Op, int Weight)[] Mix =
    {
        (Op.Hotest, 22), (Op.Latest, 18), (Op.ModelList, 10), (Op.UserList, 6), (Op.TopModel, 3), (Op.Detail, 14),
        (Op.Picture, 12), (Op.FirstLike, 7), (Op.RepeatLike, 2), (Op.LikeCount, 3), (Op.Upload, 3),
    };

    static readonly string[] ModelNames = { "Car_01", "Cake_02", "Dress_03", "Teapot_04", "Robot_05", "Boat_06", "Hat_07", "Vase_08" };

    sealed record Player(string Id, string Token, string Bearer);

    /// <summary>Latencies of one phase, per kind of request.</summary>
    sealed class Sample
    {
        /// <summary>
        /// The array is also the lock for all its lists, as requests finish on many threads at
        /// once.
        /// </summary>
        readonly List<double>[] _byOp = Enumerable.Range(0, Enum.GetValues<Op>().Length).Select(_ => new List<double>(4096)).ToArray();
        public long Errors;
        public long Dropped;
        public int Uploads, UploadsOk;

        public void Add(Op op, double ms)
        {
            lock (_byOp) _byOp[(int)op].Add(ms);
        }

        public double[] All()
        {
            lock (_byOp) return _byOp.SelectMany(l => l).OrderBy(x => x).ToArray();
        }

        public double[] Of(params Op[] ops)
        {
            lock (_byOp) return ops.SelectMany(o => _byOp[(int)o]).OrderBy(x => x).ToArray();
        }
    }

    /// <summary>One store's run: seed, start the server process, load it, stop it.</summary>
    sealed class StoreRun(Config cfg, string label, string postgres)
    {
        readonly List<Player> _players = new();
        readonly List<string> _userIds = new();
        readonly List<string> _pictureUrls = new();
        /// <summary>
        /// The set and the list below hold the same pairs and change together under lock (_liked):
        /// the set rejects duplicates, the list gives a random pair by index.
        /// </summary>
        readonly HashSet<(int Player, long Model)> _liked = new();
        readonly List<(int Player, long Model)> _likedList = new();
        readonly List<string> _uploadBodies = new();
        /// <summary>
        /// Highest model id known. Requests draw ids from 1 up to it, which relies on the store
        /// numbering models from 1 without gaps. Seeding sets it and stored uploads raise it.
        /// </summary>
        long _maxModel;
        int _nextUpload = -1;
        HttpClient _http;
        string _url;

        /// <summary>
        /// The order matters: seeding has closed its store before the server opens the same data,
        /// the upload bodies are ready before any load, and the logins need both the seeded token
        /// hashes and a running server. The finally block also runs when seeding or starting
        /// failed, hence its null checks.
        /// </summary>
        public async Task<Outcome> ExecuteAsync()
        {
            var dataDir = Directory.CreateTempSubdirectory("zp-bench-server-").FullName;
            Process server = null;
            try
            {
                var seedClock = Stopwatch.StartNew();
                var seedPictures = await SeedAsync(dataDir);
                Console.WriteLine($"{label}: seeded {cfg.Models} models by {SeedUsers} players ({seedPictures} pictures) in {seedClock.Elapsed.TotalSeconds:F1} s");
                MakeUploadBodies();

                (server, _url) = await StartServerAsync(dataDir);
                _http = new HttpClient(new SocketsHttpHandler
                {
                    MaxConnectionsPerServer = 1024,
                    PooledConnectionLifetime = TimeSpan.FromMinutes(10),
                    ConnectTimeout = TimeSpan.FromSeconds(10),
                })
                {
                    BaseAddress = new Uri(_url + "/"),
                    Timeout = TimeSpan.FromSeconds(30),
                };
                foreach (var (id, token) in _seededPlayers) _players.Add(await LoginAsync(id, token));

                var warm = new Sample();
                await ClosedLoopAsync(warm, TimeSpan.FromSeconds(3));
                // CPU readings on both sides of each timed phase; the difference over the phase's
                // seconds is the number of cores kept busy, so 25 CPU seconds in 10 s print as
                // 2.5.
                var (serverCpu0, selfCpu0) = (CpuSeconds(server), CpuSeconds(Process.GetCurrentProcess()));
                var closed = new Sample();
                var closedTime = await ClosedLoopAsync(closed, TimeSpan.FromSeconds(cfg.Seconds));
                var (serverCpu1, selfCpu1) = (CpuSeconds(server), CpuSeconds(Process.GetCurrentProcess()));
                var open = new Sample();
                var openTime = await OpenLoopAsync(open, TimeSpan.FromSeconds(cfg.Seconds));
                var (serverCpu2, selfCpu2) = (CpuSeconds(server), CpuSeconds(Process.GetCurrentProcess()));

                var c = closed.All();
                var o = open.All();
                // Counts every answer received, refused ones included, since OneAsync records
                // their latency too; requests that threw are not in it.
                double closedRps = c.Length / closedTime;
                Console.WriteLine($"{label}: closed loop, {cfg.Clients} clients: {c.Length} requests in {closedTime:F1} s = {closedRps:F0}/s; " +
                                  $"p50={Pct(c, 0.5):F1} ms p99={Pct(c, 0.99):F1} ms; errors={closed.Errors}; " +
                                  $"cores busy: server {(serverCpu1 - serverCpu0) / closedTime:F1}, clients {(selfCpu1 - selfCpu0) / closedTime:F1} of {Environment.ProcessorCount}");
                Console.WriteLine($"{label}: open loop at {cfg.Rate:F0}/s: {o.Length} answered in {openTime:F1} s ({o.Length / openTime:F0}/s); " +
                                  $"p50={Pct(o, 0.5):F1} ms p99={Pct(o, 0.99):F1} ms max={Pct(o, 1):F1} ms; errors={open.Errors} dropped={open.Dropped}; " +
                                  $"cores busy: server {(serverCpu2 - serverCpu1) / openTime:F1}, clients {(selfCpu2 - selfCpu1) / openTime:F1}");
                Console.WriteLine($"{label}: open loop by kind: lists p99={Pct(open.Of(Op.Hotest, Op.Latest, Op.ModelList, Op.UserList), 0.99):F1} ms, " +
                                  $"detail p99={Pct(open.Of(Op.Detail, Op.TopModel), 0.99):F1} ms, pictures p99={Pct(open.Of(Op.Picture), 0.99):F1} ms, " +
                                  $"likes p99={Pct(open.Of(Op.FirstLike, Op.RepeatLike, Op.LikeCount), 0.99):F1} ms, " +
                                  $"uploads p50={Pct(open.Of(Op.Upload), 0.5):F0} ms p99={Pct(open.Of(Op.Upload), 0.99):F0} ms " +
                                  $"({_uploadBodies.Average(b => b.Length) / 1024:F0} KB of JSON each)");
                Console.WriteLine($"{label}: warm-up {warm.All().Length} requests, errors={warm.Errors}; server peak memory {PeakRssMb(server)} MB");
                return new Outcome(closedRps, Pct(o, 0.99), warm.Errors + closed.Errors + open.Errors + open.Dropped,
                    closed.UploadsOk + open.UploadsOk, closed.Uploads + open.Uploads);
            }
            finally
            {
                _http?.Dispose();
                if (server != null)
                {
                    // Our own child: it is told to stop by its id.
                    try { server.Kill(); server.WaitForExit(10_000); } catch (InvalidOperationException) { }
                    server.Dispose();
                }
                // Comes after the server has been stopped, as it works in this directory. If
                // deleting fails with an IOException, the directory stays behind and the result
                // stands.
                try { Directory.Delete(dataDir, true); } catch (IOException) { }
            }
        }

        const int SeedUsers = 400;
        readonly List<(string Id, string Token)> _seededPlayers = new();

        /// <summary>Fills the store directly (as many uploads over time would have): players, models, likes.</summary>
        async Task<int> SeedAsync(string dataDir)
        {
            using SqlStore store = postgres == null ? new SqliteStore(Path.Combine(dataDir, "community.db")) : new PostgresStore(postgres);
            await store.MigrateAsync();
            var hash = await new PasswordHasher(1000).HashAsync("a bench password");
            for (int i = 0; i < SeedUsers; i++)
            {
                var name = $"Bench player {i}";
                var token = BearerTokens.NewSecret();
                var u = await store.RegisterAsync(name, AccountNames.Key(name), hash, BearerTokens.Hash(token)) ?? throw new InvalidOperationException("seeding a player failed");
                _userIds.Add(u.Id);
                // At least 64 players log in, or one per client if there are more; the limit of
                // 256 clients stays below SeedUsers. With the default 32 clients the closed loop
                // uses the first 32 and the open loop takes all 64 in turn.
                if (i < Math.Max(cfg.Clients, 64)) _seededPlayers.Add((u.Id, token));
            }
            // A few dozen distinct pictures shared by the models, as painted models of one template often are.
            var pictures = Enumerable.Range(0, 48).Select(i => PngWriter.Rgba(64, 64, (x, y) => (uint)((x * 4 + i * 37) << 24 | (y * 4) << 16 | (i * 5) << 8 | 0xFF))).ToArray();
            var names = pictures.Select(p => PictureStore.NameOf(p)).ToArray();
            var bytes = names.Zip(pictures).ToDictionary(p => p.First, p => p.Second);
            if (postgres == null)
            {
                var files = new PictureStore(Path.Combine(dataDir, "pictures"));
                foreach (var (n, p) in bytes) files.Save(n, p);
            }
            var rnd = new Random(7);
            var models = Enumerable.Range(0, cfg.Models).Select(i => new NewModel(
                _userIds[rnd.Next(_userIds.Count)], ModelNames[rnd.Next(ModelNames.Length)], "BG_0" + (1 + rnd.Next(6)), names[rnd.Next(names.Length)],
                new[] { new TextureRow(names[rnd.Next(names.Length)], new[] { "Body" }), new TextureRow(names[rnd.Next(names.Length)], new[] { "Wheel_L", "Wheel_R" }) })).ToList();
            int next = -1;
            // SQLite takes one writer at a time anyway; PostgreSQL gets a few.
            await Task.WhenAll(Enumerable.Range(0, postgres == null ? 1 : 8).Select(_ => Task.Run(async () =>
            {
                int n;
                // Each worker claims the next index atomically, so no model is added twice and the
                // workers stop once the indexes run past the list. The counter starts at -1 for a
                // first claim of 0.
                while ((n = Interlocked.Increment(ref next)) < models.Count)
                {
                    var id = await store.AddModelAsync(models[n], h => bytes[h]);
                    lock (models) _maxModel = Math.Max(_maxModel, id);
                }
            })));
            // Likes spread with a long tail, so the hot list has an order to keep.
            var likes = new Random(11);
            for (int i = 0; i < cfg.Models / 2; i++)
            {
                // Cubing a uniform number bunches it near 0: a draw of 0.5 gives 0.125, so half
                // the likes go to the first eighth of the ids. With 10,000 models that draw picks
                // id 1251.
                long model = 1 + (long)(Math.Pow(likes.NextDouble(), 3) * _maxModel);
                // Only the upper half of the players, 200 to 399, like anything here. The players
                // that log in come from the start of the list, so with up to 200 clients their
                // first likes are new to the store.
                await store.LikeAsync(Math.Min(model, _maxModel), _userIds[SeedUsers / 2 + likes.Next(SeedUsers / 2)]);
            }
            foreach (var n in names) _pictureUrls.Add($"pictures/{n}.png");
            return names.Length;
        }

        /// <summary>Upload bodies made before the load, so making them costs the load nothing: two 256 x 256 painted textures each.</summary>
        void MakeUploadBodies()
        {
            var preview = PngWriter.Solid(128, 128, 0x8040C0FF);
            // Expected uploads: both timed phases plus the 3 s warm-up, at one and a half times
            // the rate, times the 3 percent share in Mix, and 20 spare. The defaults give 23 *
            // 1500 * 0.03 + 20, about 1055, which the cap cuts to 600; later uploads then reuse
            // bodies from the start. Changing the share in Mix means changing 0.03.
            int count = (int)Math.Ceiling((cfg.Seconds * 2 + 3) * (cfg.Rate * 1.5) * 0.03) + 20;
            for (int n = 0; n < Math.Min(count, 600); n++)
                _uploadBodies.Add(UploadJson("{user}", ModelNames[n % ModelNames.Length], preview, Painted(n, 0), Painted(n, 1)));
        }

        async Task<(Process, string)> StartServerAsync(string dataDir)
        {
            var dll = Path.Combine(AppContext.BaseDirectory, "zindlepop-server.dll");
            var psi = new ProcessStartInfo("dotnet")
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            };
            // Port 0 lets the system pick a free port, so the real address has to be read from the
            // server's output.
            foreach (var a in new[] { dll, "--urls", "http://127.0.0.1:0", "--data-dir", dataDir }) psi.ArgumentList.Add(a);
            // Every client here comes from one address: the per-client and per-address limits would stop the run.
            foreach (var (k, v) in new[]
                     {
                         ("requests_per_second", "1000000"), ("request_burst", "1000000"), ("uploads_per_minute", "1000000"),
                         ("upload_burst", "1000000"), ("uploads_per_minute_per_address", "1000000"),
                     })
                psi.Environment["ZINDLEPOP_SERVER_" + k.ToUpperInvariant()] = v;
            // The connection string goes through the environment, not the command line.
            if (postgres != null) psi.Environment["ZINDLEPOP_SERVER_POSTGRES"] = postgres;
            var p = Process.Start(psi) ?? throw new InvalidOperationException("the server did not start");
            var ready = new TaskCompletionSource<string>(TaskCreationOptions.RunContinuationsAsynchronously);
            var lastLines = new Queue<string>();
            // Called for both output streams, possibly at once, with null at the end of a stream.
            // Before the address is known the last ten lines are kept for the error message;
            // afterwards lines are still read but dropped, as an unread pipe would fill up and
            // block the server.
            void Line(string line)
            {
                if (line == null) return;
                var at = line.IndexOf("listening on ", StringComparison.Ordinal);
                if (at >= 0) ready.TrySetResult(line[(at + 13)..].Split(' ')[0]);
                else if (!ready.Task.IsCompleted)
                    lock (lastLines) { lastLines.Enqueue(line); if (lastLines.Count > 10) lastLines.Dequeue(); }
            }
            p.OutputDataReceived += (_, e) => Line(e.Data);
            p.ErrorDataReceived += (_, e) => Line(e.Data);
            p.BeginOutputReadLine();
            p.BeginErrorReadLine();
            var done = await Task.WhenAny(ready.Task, p.WaitForExitAsync(), Task.Delay(TimeSpan.FromSeconds(60)));
            if (done != ready.Task)
            {
                try { p.Kill(); } catch (InvalidOperationException) { }
                lock (lastLines) throw new InvalidOperationException("the server did not say where it listens: " + string.Join(" | ", lastLines));
            }
            return (p, ready.Task.Result);
        }

        async Task<Player> LoginAsync(string id, string token)
        {
            var login = JsonNode.Parse(await _http.GetStringAsync($"api/v2/app_login?input_token={Uri.EscapeDataString(token)}&app_id="))!;
            if ((int)login["code"] != 200) throw new InvalidOperationException("app_login failed: " + login.ToJsonString());
            return new Player(id, token, (string)login["data"]);
        }

        /// <summary>
        /// The time limit is looked at only between requests, so the last one of each client runs
        /// to its end. The returned time includes that tail, which keeps the answers and the time
        /// they are divided by in step.
        /// </summary>
        async Task<double> ClosedLoopAsync(Sample sample, TimeSpan length)
        {
            using var stop = new CancellationTokenSource(length);
            var clock = Stopwatch.StartNew();
            await Task.WhenAll(Enumerable.Range(0, cfg.Clients).Select(c => Task.Run(async () =>
            {
                var rnd = new Random(1000 + c + (int)clock.ElapsedTicks);
                while (!stop.IsCancellationRequested)
                {
                    var t0 = Stopwatch.GetTimestamp();
                    await OneAsync(sample, rnd, c % _players.Count, t0);
                }
            })));
            return clock.Elapsed.TotalSeconds;
        }

        /// <summary>
        /// On each pass sends all requests that have come due since the last one, so a late wake-up
        /// from Task.Delay causes a burst, not a lower rate. At 1000/s, waking at 12 ms with 4
        /// sent, it sends numbers 4 to 11; number 4 was due at 4 ms and starts with 8 ms on its
        /// clock.
        /// </summary>
        async Task<double> OpenLoopAsync(Sample sample, TimeSpan length)
        {
            const int MaxInFlight = 4096;
            var inFlight = new List<Task>();
            int running = 0;
            var rnd = new Random(99);
            long sent = 0;
            long start = Stopwatch.GetTimestamp();
            double ticksPerRequest = Stopwatch.Frequency / cfg.Rate;
            while (true)
            {
                var elapsed = Stopwatch.GetElapsedTime(start);
                if (elapsed >= length) break;
                long due = (long)(elapsed.TotalSeconds * cfg.Rate);
                for (; sent < due; sent++)
                {
                    // The latency counts from when the request was due, not from when it could be sent.
                    long scheduled = start + (long)(sent * ticksPerRequest);
                    // Bounds what a stalled server can pile up here. The skipped request still
                    // advances sent, so it is not retried later and only adds to Dropped.
                    if (Volatile.Read(ref running) >= MaxInFlight)
                    {
                        Interlocked.Increment(ref sample.Dropped);
                        continue;
                    }
                    Interlocked.Increment(ref running);
                    var r = new Random(rnd.Next());
                    var player = (int)(sent % _players.Count);
                    inFlight.Add(Task.Run(async () =>
                    {
                        try { await OneAsync(sample, r, player, scheduled); }
                        finally { Interlocked.Decrement(ref running); }
                    }));
                }
                await Task.Delay(1);
            }
            // Taken before the stragglers are awaited, so it measures the sending period; their
            // answers still enter the sample.
            var sendTime = Stopwatch.GetElapsedTime(start).TotalSeconds;
            await Task.WhenAll(inFlight);
            return sendTime;
        }

        /// <summary>
        /// Walks Mix, taking each weight off the roll: 45 loses 22 and 18, leaving 5, which is
        /// below ModelList's 10. The weights add up to 100, so the final return is reached only if
        /// someone lowers them.
        /// </summary>
        static Op Pick(Random rnd)
        {
            int roll = rnd.Next(100);
            foreach (var (op, w) in Mix)
            {
                if (roll < w) return op;
                roll -= w;
            }
            return Op.Hotest;
        }

        /// <summary>Mostly the first pages, sometimes deep ones (far offsets cost more).</summary>
        static int Page(Random rnd) => 1 + (int)(Math.Pow(rnd.NextDouble(), 4) * 300);

        long RandomModel(Random rnd) => 1 + rnd.NextInt64(Interlocked.Read(ref _maxModel));

        /// <summary>
        /// Sends one request of a random kind and files the outcome. t0 comes from the caller
        /// because the loops differ: the closed one passes the moment of sending, the open one the
        /// moment the request was due. HTTP failures and timeouts are counted rather than thrown,
        /// so a loop carries on after them.
        /// </summary>
        async Task OneAsync(Sample sample, Random rnd, int playerIndex, long t0)
        {
            var op = Pick(rnd);
            var p = _players[playerIndex];
            HttpRequestMessage req;
            switch (op)
            {
                case Op.Hotest: req = Get($"api/v2/hotest?page_index={Page(rnd)}&page_size=6"); break;
                case Op.Latest: req = Get($"api/v2/latest?page_index={Page(rnd)}&page_size=6"); break;
                case Op.ModelList: req = Get($"api/v2/model/{ModelNames[rnd.Next(ModelNames.Length)]}?page_index={Page(rnd)}&page_size=6"); break;
                case Op.UserList: req = Get($"api/v2/user/{_userIds[rnd.Next(_userIds.Count)]}?page_index=1&page_size=6"); break;
                case Op.TopModel: req = Get($"api/v2/top_model/{ModelNames[rnd.Next(ModelNames.Length)]}"); break;
                case Op.Detail: req = Get($"api/v2/detail/{RandomModel(rnd)}"); break;
                case Op.Picture: req = Get(_pictureUrls[rnd.Next(_pictureUrls.Count)]); break;
                case Op.LikeCount: req = Get($"api/v2/user_notification/{p.Id}"); break;
                case Op.FirstLike or Op.RepeatLike:
                {
                    long model = 0;
                    lock (_liked)
                    {
                        if (op == Op.RepeatLike && _likedList.Count > 0)
                        {
                            var (who, m) = _likedList[rnd.Next(_likedList.Count)];
                            // The same player must send the like again for it to be a repeat, so
                            // the pair's owner replaces the one passed in.
                            p = _players[who];
                            model = m;
                        }
                        else
                        {
                            // Also reached by a RepeatLike while no pair exists; op is changed so
                            // the latency is filed under what is really sent.
                            op = Op.FirstLike;
                            for (int tries = 0; tries < 20 && model == 0; tries++)
                            {
                                var m = RandomModel(rnd);
                                // Recorded when chosen, before the request goes out, so no other
                                // task can pick the same pair as a first like.
                                if (_liked.Add((playerIndex, m))) { model = m; _likedList.Add((playerIndex, m)); }
                            }
                        }
                    }
                    // After 20 tries with only used pairs a detail request takes the like's place.
                    if (model == 0) { op = Op.Detail; req = Get($"api/v2/detail/{RandomModel(rnd)}"); break; }
                    req = new HttpRequestMessage(HttpMethod.Post, "api/v2/like")
                    {
                        Content = new StringContent($"{{\"id\":{model}}}", Encoding.UTF8, "application/json"),
                    };
                    break;
                }
                case Op.Upload:
                {
                    var n = Interlocked.Increment(ref _nextUpload);
                    var body = _uploadBodies[n % _uploadBodies.Count];
                    var text = body.Replace("{user}", p.Id, StringComparison.Ordinal);
                    req = new HttpRequestMessage(HttpMethod.Post, "api/v2/fbx_upload") { Content = new StringContent(text, Encoding.UTF8, "application/json") };
                    // Counted before sending, so an upload that fails shows as a gap between
                    // Uploads and UploadsOk.
                    Interlocked.Increment(ref sample.Uploads);
                    break;
                }
                default: throw new InvalidOperationException();
            }
            req.Headers.Authorization = new AuthenticationHeaderValue("Bearer", p.Bearer);
            try
            {
                using var resp = await _http.SendAsync(req);
                var body = await resp.Content.ReadAsByteArrayAsync();
                // Stopped after the whole body has arrived and before it is checked, so parsing
                // isn't part of the latency.
                var ms = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
                // A PNG file has the letter P as its second byte; other answers are JSON whose
                // code must be 200 as well as the HTTP status.
                bool ok = resp.StatusCode == HttpStatusCode.OK && (op == Op.Picture ? body.Length > 8 && body[1] == (byte)'P' : CodeIs200(body, out _));
                if (!ok)
                {
                    if (Interlocked.Increment(ref sample.Errors) <= 3)
                        Console.WriteLine($"{label}: {op} answered {(int)resp.StatusCode}: {Encoding.UTF8.GetString(body.AsSpan(0, Math.Min(200, body.Length)))}");
                }
                else if (op == Op.Upload)
                {
                    Interlocked.Increment(ref sample.UploadsOk);
                    if (CodeIs200(body, out var id)) InterlockedMax(ref _maxModel, id);
                }
                sample.Add(op, ms);
            }
            catch (Exception e) when (e is HttpRequestException or TaskCanceledException)
            {
                if (Interlocked.Increment(ref sample.Errors) <= 3) Console.WriteLine($"{label}: {op} failed: {e.Message}");
            }
            finally
            {
                req.Dispose();
            }
        }

        static HttpRequestMessage Get(string path) => new(HttpMethod.Get, path);
    }

    /// <summary>
    /// Raises target to value but never lowers it. If another thread changed target between the
    /// read and the exchange, the loop reads again: with 10001 to store and 10000 seen, another
    /// thread's 10002 makes the exchange fail, and the next read ends the loop.
    /// </summary>
    static void InterlockedMax(ref long target, long value)
    {
        long seen;
        while ((seen = Interlocked.Read(ref target)) < value && Interlocked.CompareExchange(ref target, value, seen) != seen) { }
    }

    /// <summary>
    /// Nearest-rank percentile over ascending values: 200 samples at 0.99 give rank 198, index 197.
    /// q = 1 gives the maximum and an empty array gives 0.
    /// </summary>
    static double Pct(double[] sorted, double q) =>
        sorted.Length == 0 ? 0 : sorted[Math.Clamp((int)Math.Ceiling(q * sorted.Length) - 1, 0, sorted.Length - 1)];

    /// <summary>
    /// data gets the number in the data field, or 0 when that is absent or of another type, which
    /// InterlockedMax then ignores. Text that isn't JSON counts as a failure, not an exception.
    /// </summary>
    static bool CodeIs200(byte[] body, out long data)
    {
        data = 0;
        try
        {
            using var doc = JsonDocument.Parse(body);
            if (!doc.RootElement.TryGetProperty("code", out var c) || c.GetInt32() != 200) return false;
            if (doc.RootElement.TryGetProperty("data", out var d) && d.ValueKind == JsonValueKind.Number) data = d.GetInt64();
            return true;
        }
        catch (JsonException)
        {
            return false;
        }
    }

    /// <summary>
    /// A Process caches its figures, so without Refresh the later readings of the server would
    /// repeat the first. Gives 0 when the process can no longer be asked.
    /// </summary>
    static double CpuSeconds(Process p)
    {
        try { p.Refresh(); return p.TotalProcessorTime.TotalSeconds; }
        catch (InvalidOperationException) { return 0; }
    }

    /// <summary>The server's high-water mark of resident memory, from the kernel.</summary>
    static long PeakRssMb(Process p)
    {
        // The VmHWM line gives kilobytes, as in "VmHWM: 204800 kB", which becomes 200 MB. Without
        // a /proc file system the read throws an IOException and the result is 0.
        try
        {
            foreach (var line in File.ReadLines($"/proc/{p.Id}/status"))
                if (line.StartsWith("VmHWM:", StringComparison.Ordinal))
                    return long.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1], CultureInfo.InvariantCulture) / 1024;
        }
        catch (IOException) { }
        return 0;
    }

    /// <summary>A texture that looks painted: flat colour regions with soft edges, different for every upload.</summary>
    static byte[] Painted(int upload, int which)
    {
        // upload * 2 + which + 1 numbers each texture once (upload 0 gives 1 and 2, upload 1 gives
        // 3 and 4). Multiplying by an odd constant wraps at 32 bits yet keeps different numbers
        // different.
        uint seed = (uint)(upload * 2 + which + 1) * 2654435761u;
        return PngWriter.Rgba(256, 256, (x, y) =>
        {
            int cell = ((x + (int)(seed & 63)) / 48) ^ ((y + (int)(seed >> 8 & 63)) / 40);
            uint c = (uint)(cell * 0x9E3779B1u + seed);
            uint shade = (uint)((x ^ y) & 7);
            // The mask keeps the high four bits of three channels; shade, 0 to 7, fits into the
            // cleared low bits of the top one, and the last byte is full alpha.
            return (c & 0xF0F0F000u) | (shade << 24) | 0xFF;
        });
    }

    /// <summary>
    /// Inserts names as they are, without JSON escaping, so they must hold no quotes or
    /// backslashes. userId may be a placeholder that OneAsync replaces for each upload.
    /// </summary>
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

    /// <summary>
    /// Writes bytes as a JSON array of decimal numbers, so a PNG begins with 137,80,78,71;
    /// System.Text.Json would by default emit a Base64 string instead.
    /// </summary>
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

    // --- a database of its own on the given PostgreSQL server ---

    static (string Name, string ConnectionString) CreateDatabase(string admin)
    {
        // Ten hex digits keep runs on one server apart. The name goes into the SQL text, as CREATE
        // DATABASE takes no parameters, so it has to stay made of plain letters, digits and
        // underscores.
        var name = "zp_bench_" + Guid.NewGuid().ToString("N")[..10];
        using var c = new Npgsql.NpgsqlConnection(admin);
        c.Open();
        using var cmd = new Npgsql.NpgsqlCommand($"CREATE DATABASE {name}", c);
        cmd.ExecuteNonQuery();
        return (name, new Npgsql.NpgsqlConnectionStringBuilder(admin) { Database = name, MaxPoolSize = 100 }.ConnectionString);
    }

    /// <summary>
    /// PostgreSQL refuses to drop a database with open sessions. Clearing the pools closes the idle
    /// connections this process kept from seeding, and FORCE ends the rest. The connection here
    /// uses the admin string, as a session can't drop the database it is in.
    /// </summary>
    static void DropDatabase(string admin, string name)
    {
        Npgsql.NpgsqlConnection.ClearAllPools();
        using var c = new Npgsql.NpgsqlConnection(admin);
        c.Open();
        using var cmd = new Npgsql.NpgsqlCommand($"DROP DATABASE IF EXISTS {name} WITH (FORCE)", c);
        cmd.ExecuteNonQuery();
    }
}
