/*
 * Runs a server in the test process and checks from outside how it treats slow or oversized
 * uploads, unused pictures, bearer tokens and the modes of its files. A test starts TestServer,
 * usually with settings overrides, logs players in, sends requests, and compares the HTTP status
 * and the JSON code with what is left in the store and the pictures folder. Where a test must
 * control pacing or declare a longer body than it sends, it uses RawRequest, often with Head as
 * the start of the JSON. The token tests share a server, a player and the signing key through
 * fields filled in InitializeAsync. The allocation test has its own collection because its counter
 * covers the whole process.
 */
using System.Buffers.Text;
using System.Net;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json.Nodes;
using Microsoft.Data.Sqlite;

namespace Zindlepop.Server.Tests;

/// <summary>Uploads under attack: trickled bodies, oversized arrays.</summary>
public sealed class UploadBodyTests
{
    /// <summary>
    /// Ends inside the open modelPreview array, so a caller can append "0," as often as it likes
    /// and the text stays the beginning of valid JSON without becoming a complete body.
    /// </summary>
    static string Head(string userId) => "{\"userId\":\"" + userId + "\",\"bgName\":\"BG_01\",\"modelName\":\"Car_01\",\"modelPreview\":[";

    [Fact]
    public async Task Clients_trickling_their_bodies_do_not_hold_the_upload_slots()
    {
        // One slot, three tricklers: each declares 50 MB and sends a few bytes at a time.
        await using var t = await TestServer.StartAsync(overrides: new() { ["max_concurrent_uploads"] = "1", ["upload_min_bytes_per_second"] = "1" });
        var mallory = await t.LoginAsync("Mallory");
        var alice = await t.LoginAsync("Alice");
        var tricklers = new List<RawRequest>();
        // Two bytes every 20 ms is at most about 100 bytes per second, which stays above the
        // minimum of 1 set here, so the rate limit gives no reason to cut these requests off
        // during the test.
        for (int i = 0; i < 3; i++) tricklers.Add(await RawRequest.StartAsync(t.Server.Url, "api/v2/fbx_upload", mallory.Bearer, 50_000_000, Head(mallory.Id)));
        using var stop = new CancellationTokenSource();
        var trickle = Task.Run(async () =>
        {
            var bytes = Encoding.ASCII.GetBytes("0,");
            while (!stop.IsCancellationRequested)
            {
                foreach (var r in tricklers) await r.SendAsync(bytes);
                await Task.Delay(20);
            }
        });
        try
        {
            // Another player's upload goes through while they trickle (it used to wait 30 s for a slot and get 503).
            var id = await t.UploadAsync(alice, "Dress_02", (Pictures.Texture(9), new[] { "Skirt" }));
            Assert.True(id > 0);
            // The tricklers must still be waiting at this point. Had they been answered already,
            // the slot could have been free and the upload above would prove nothing.
            Assert.All(tricklers, r => Assert.False(r.Answered));
        }
        finally
        {
            // The order matters: the background task writes to the requests, so it is stopped and
            // awaited before they are disposed. The finally block does this on a failed assertion
            // too, so the loop does not outlive the test.
            stop.Cancel();
            await trickle;
            foreach (var r in tricklers) await r.DisposeAsync();
        }
    }

    /// <summary>
    /// Each row lets one limit act. The first lowers the minimum rate to 1 byte per second, which
    /// the test's 2 bytes per 50 ms (at most 40 per second) exceeds, so the 2 second limit must end
    /// the request. The second leaves the time limit alone and demands 200000 bytes per second,
    /// which 40 cannot meet.
    /// </summary>
    public static TheoryData<string, Dictionary<string, string>> SlowLimits() => new()
    {
        // The whole body must arrive in time, and (separately) at a minimum rate.
        { "time limit for the whole body", new() { ["upload_body_seconds"] = "2", ["upload_min_bytes_per_second"] = "1" } },
        { "minimum data rate", new() { ["upload_min_bytes_per_second"] = "200000" } },
    };

    [Theory]
    [MemberData(nameof(SlowLimits))]
    public async Task A_trickled_body_is_cut_off_with_408(string name, Dictionary<string, string> limits)
    {
        // The name labels the row in the test results; the discard marks the parameter as
        // deliberately unused.
        _ = name;
        await using var t = await TestServer.StartAsync(overrides: limits);
        var mallory = await t.LoginAsync("Mallory");
        await using var r = await RawRequest.StartAsync(t.Server.Url, "api/v2/fbx_upload", mallory.Bearer, 50_000_000, Head(mallory.Id));
        using var stop = new CancellationTokenSource();
        // Runs beside the wait for the answer and ends in one of two ways: the token is cancelled,
        // or SendAsync returns false.
        var trickle = Task.Run(async () =>
        {
            while (!stop.IsCancellationRequested && await r.SendAsync("0,"u8.ToArray())) await Task.Delay(50);
        });
        var (status, body) = await r.AnswerAsync(TimeSpan.FromSeconds(60));
        stop.Cancel();
        await trickle;
        Assert.Equal(408, status);
        // An answer without a body is accepted, but if there is one its code must agree with the
        // HTTP status.
        if (body.Length > 0) Assert.Equal(408, (int)JsonNode.Parse(body)["code"]);
        Assert.Equal(0, (await t.Server.Store.CountsAsync()).Models);
    }

    public static TheoryData<string, bool, int, bool> Refusals() => new()
    {
        // what, signed in, answer, sent by the game (which waits for the go-ahead on large bodies)
        { "not signed in", false, 401, true },
        { "larger than an upload may be", true, 413, true },
        // A client that sends its body at once gets the refusal too: the server reads the body to its end.
        { "not signed in, the body sent at once", false, 401, false },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public async Task An_upload_refused_before_its_body_is_read_still_gets_its_answer(string what, bool signedIn, int code, bool game)
    {
        _ = what;
        // A client still sending a body the server refused unread used to meet a closed connection (broken
        // pipe) instead of the answer, and the game took the refusal for a lost connection.
        await using var t = await TestServer.StartAsync(overrides: new() { ["max_upload_body_bytes"] = "10000000", ["upload_burst"] = "100" });
        var p = await t.LoginAsync("Pat");
        // The size must match the refusal under test. 12,000,000 bytes exceed the 10,000,000 limit
        // and call for 413, while 8,000,000 stay under it, so a 401 can come from the missing
        // token alone.
        var body = new byte[code == 413 ? 12_000_000 : 8_000_000];
        // Whether an answer gets lost on a closing connection depends on timing, so one good round
        // would say little; five in a row must succeed.
        for (int i = 0; i < 5; i++)
        {
            if (!game)
            {
                var (status, answer) = await t.SendAsync(HttpMethod.Post, "api/v2/fbx_upload", signedIn ? p.Bearer : null, new ByteArrayContent(body));
                // Compares the HTTP status and the code inside the JSON in one step; both must be
                // the expected number.
                Assert.Equal((code, code), (status, (int)answer["code"]));
                continue;
            }
            using var req = Zindlepop.Engine.WebRequest.Post(t.Server.Url.TrimEnd('/') + "/api/v2/fbx_upload", body);
            if (signedIn) req.SetRequestHeader("Authorization", "Bearer " + p.Bearer);
            req.timeout = 120;
            req.SendWebRequest();
            // SendWebRequest is not awaited, so completion is polled through isDone. The stopwatch
            // bounds the loop at 120 seconds, and a request that is still unfinished then fails
            // with "no answer" instead of hanging the run.
            var watch = System.Diagnostics.Stopwatch.StartNew();
            while (!req.isDone && watch.Elapsed < TimeSpan.FromSeconds(120)) await Task.Delay(10);
            Assert.True(req.isDone, "no answer");
            Assert.True(req.responseCode == code, $"request {i}: {req.responseCode} {req.error}");
            Assert.Equal(code, (int)JsonNode.Parse(req.text)["code"]);
        }
        Assert.Equal(0, (await t.Server.Store.CountsAsync()).Models);
    }

    /// <summary>
    /// The rows continue the array that Head left open, against limits of 65536 per picture and
    /// 262144 per upload. The first makes 70,001 numbers in one picture. The second closes the
    /// preview after 1 and adds six textures of 60,001, each within its own limit: four give
    /// 240,004, and the fifth passes the total with 300,005. The third closes the preview and gives
    /// a second bgName of 100,000 characters.
    /// </summary>
    public static TheoryData<string, string, string> Oversized() => new()
    {
        // what, JSON after the head, message part
        { "one picture past its limit", string.Concat(Enumerable.Repeat("7,", 70_000)) + "1]}", "modelPreview is larger than 65536" },
        { "pictures past the upload's limit together", "1],\"_textureList\":[" +
            string.Join(",", Enumerable.Range(0, 6).Select(_ => "{\"texture\":[" + string.Concat(Enumerable.Repeat("3,", 60_000)) + "3]}")) + "]}", "together" },
        { "a name longer than any token", "1],\"bgName\":\"" + new string('x', 100_000) + "\"}", "longer than" },
    };

    [Theory]
    [MemberData(nameof(Oversized))]
    public async Task The_reader_stops_at_the_first_byte_past_a_limit(string what, string rest, string msgPart)
    {
        _ = what;
        await using var t = await TestServer.StartAsync(overrides: new() { ["max_picture_bytes"] = "65536", ["max_upload_picture_bytes"] = "262144" });
        var p = await t.LoginAsync("Pat");
        var body = Encoding.ASCII.GetBytes(Head(p.Id) + rest);
        // Declared far longer than sent: an answer can only come from stopping early.
        await using var r = await RawRequest.StartAsync(t.Server.Url, "api/v2/fbx_upload", p.Bearer, body.Length + 10_000_000);
        await r.SendAsync(body);
        var (status, answer) = await r.AnswerAsync(TimeSpan.FromSeconds(60));
        Assert.Equal(413, status);
        Assert.Contains(msgPart, (string)JsonNode.Parse(answer)["msg"]);
        // A refusal in the middle of the body must leave nothing behind, neither a model in the
        // store nor a picture file from the part already read.
        Assert.Equal(0, (await t.Server.Store.CountsAsync()).Models);
        Assert.Empty(t.PictureFiles());
    }
}

/// <summary>
/// The empty class exists to carry the attribute. Its name has to match the Collection attribute on
/// the memory test, or that test loses the setting that keeps it from running in parallel with
/// others.
/// </summary>
[CollectionDefinition("alone", DisableParallelization = true)]
public sealed class AloneCollection { }

/// <summary>Counts the bytes this process allocates, so it runs with no other test beside it.</summary>
[Collection("alone")]
public sealed class UploadMemoryTests(Xunit.Abstractions.ITestOutputHelper output)
{
    [Fact]
    public async Task Sixteen_oversized_uploads_at_once_allocate_a_bounded_amount()
    {
        const int Uploads = 16, PictureLimit = 64 * 1024, UploadLimit = 256 * 1024;
        await using var t = await TestServer.StartAsync(overrides: new()
        {
            ["max_picture_bytes"] = PictureLimit.ToString(), ["max_upload_picture_bytes"] = UploadLimit.ToString(),
            ["upload_burst"] = "100", ["max_concurrent_uploads"] = "16",
        });
        var p = await t.LoginAsync("Oscar");
        // 8 MB of "0," each: before, every one was decoded whole (and kept growing) before any check.
        var chunk = Encoding.ASCII.GetBytes(string.Concat(Enumerable.Repeat("0,", 32 * 1024)));
        // A chunk is 32 * 1024 * 2 = 65,536 bytes, so 128 of them make 8,388,608 bytes, or
        // 4,194,304 array numbers against a picture limit of 65,536.
        const int Chunks = 128;
        var head = "{\"userId\":\"" + p.Id + "\",\"modelName\":\"Car_01\",\"modelPreview\":[";
        var requests = new List<RawRequest>();
        // The declared length is 2 bytes more than the loop below can send, so no body ever
        // completes and a 413 has to come from stopping early. Opening the requests before the
        // baseline is taken keeps their setup out of the measurement.
        for (int i = 0; i < Uploads; i++) requests.Add(await RawRequest.StartAsync(t.Server.Url, "api/v2/fbx_upload", p.Bearer, head.Length + (long)chunk.Length * Chunks + 2));
        GC.Collect();
        GC.WaitForPendingFinalizers();
        // This counter is cumulative and does not fall when memory is collected, so the difference
        // taken later is everything allocated in between, including what was freed again. It also
        // counts this test's own client work, since both sides run in one process.
        long before = GC.GetTotalAllocatedBytes(precise: true);
        await Task.WhenAll(requests.Select(async (r, i) =>
        {
            await r.SendAsync(Encoding.ASCII.GetBytes(head));
            // The server may refuse while chunks are still going out, so sending ends at an answer
            // or at the first failed send; neither counts as a failure here.
            for (int c = 0; c < Chunks && !r.Answered; c++)
                if (!await r.SendAsync(chunk)) break;
        }));
        var answers = await Task.WhenAll(requests.Select(r => r.AnswerAsync(TimeSpan.FromSeconds(60))));
        // Read before the requests are disposed, so that cleaning them up is not counted.
        long allocated = GC.GetTotalAllocatedBytes(precise: true) - before;
        foreach (var r in requests) await r.DisposeAsync();

        Assert.All(answers, a => Assert.Equal(413, a.Status));
        // Each upload holds at most twice its picture limit (in 64 KB pieces), and each connection up to 1 MB of
        // input in the server's buffers; the rest is sockets and JSON reading. The old reader decoded every
        // array whole, well over 16 x 8 MB here.
        long bound = Uploads * (2L * UploadLimit + 2L * 1024 * 1024) + 16L * 1024 * 1024;
        // With these constants the bound is 16 * (524,288 + 2,097,152) + 16,777,216 = 58,720,256
        // bytes, or 57,344 KB. That is less than half of the 128 MB the sixteen bodies hold
        // together, so decoding them whole would exceed it.
        output.WriteLine($"{Uploads} uploads of {head.Length + chunk.Length * (long)Chunks} bytes: {allocated / 1024} KB allocated in this process (bound {bound / 1024} KB)");
        Assert.True(allocated < bound, $"allocated {allocated / 1024} KB for {Uploads} oversized uploads (bound {bound / 1024} KB)");
        Assert.Equal(0, (await t.Server.Store.CountsAsync()).Models);
    }
}

/// <summary>Pictures live as long as a model uses them.</summary>
public sealed class PictureLifetimeTests
{
    [Fact]
    public async Task Pictures_of_deleted_models_stop_being_served_and_their_files_go()
    {
        await using var t = await TestServer.StartAsync();
        var ann = await t.LoginAsync("Ann");
        var shared = Pictures.Texture(70);
        var first = await t.UploadAsync(ann, "Car_01", (Pictures.Texture(71), new[] { "Body" }), (shared, new[] { "Roof" }));
        var second = await t.UploadAsync(ann, "Car_01", (shared, new[] { "Body" }));
        var detail = (await t.GetAsync($"api/v2/detail/{first}"))["data"];
        var own = (string)detail["_submodelList"][0]["texture"];
        var common = (string)detail["_submodelList"][1]["texture"];
        var preview = (string)detail["modelPreview"];
        // Two models with four picture uses besides their one common preview would not add up to
        // this unless equal pictures shared a file: the three are the preview, texture 71 and the
        // shared texture 70.
        Assert.Equal(3, t.PictureFiles().Length);

        using (var r = await t.Http.GetAsync(own))
        {
            Assert.Equal(HttpStatusCode.OK, r.StatusCode);
            Assert.Contains("immutable", r.Headers.CacheControl.ToString());
        }

        Assert.Equal(200, (await t.SendAsync(HttpMethod.Post, "api/v2/delete", ann.Bearer, TestServer.Json(new JsonObject { ["id"] = first }))).Status);
        // Its own texture is gone; the preview and the shared texture are still used by the second model.
        using (var r = await t.Http.GetAsync(own))
        {
            Assert.Equal(HttpStatusCode.NotFound, r.StatusCode);
            // An address that has stopped working must not be marked immutable, or a cache could
            // go on repeating the 404 should the address come into use again.
            Assert.DoesNotContain("immutable", r.Headers.CacheControl?.ToString() ?? "");
        }
        Assert.Equal(shared, await t.Http.GetByteArrayAsync(common));
        Assert.Equal(Pictures.Preview, await t.Http.GetByteArrayAsync(preview));
        Assert.Equal(2, t.PictureFiles().Length);

        Assert.Equal(200, (await t.SendAsync(HttpMethod.Post, "api/v2/delete", ann.Bearer, TestServer.Json(new JsonObject { ["id"] = second }))).Status);
        // The second model was the last user of both pictures, so this delete must take away the
        // addresses as well as the files.
        foreach (var url in new[] { common, preview })
            Assert.Equal(HttpStatusCode.NotFound, (await t.Http.GetAsync(url)).StatusCode);
        Assert.Empty(t.PictureFiles());

        // Uploading the same picture again brings it back.
        var third = await t.UploadAsync(ann, "Car_01", (shared, new[] { "Body" }));
        Assert.Equal(shared, await t.Http.GetByteArrayAsync((string)(await t.GetAsync($"api/v2/detail/{third}"))["data"]["_submodelList"][0]["texture"]));
    }

    [Fact]
    public async Task A_failed_insert_removes_the_pictures_it_saved()
    {
        await using var t = await TestServer.StartAsync();
        var p = await t.LoginAsync("Fay");
        await t.UploadAsync(p, "Car_01", (Pictures.Texture(80), new[] { "Body" }));
        // Two files at this point, the preview and texture 80. Both listings are sorted because
        // the order in which a folder is listed is not something to rely on.
        var before = t.PictureFiles().OrderBy(f => f).ToArray();
        // The database refuses the textures of the next model, as a full disk would.
        await using (var c = new SqliteConnection($"Data Source={Path.Combine(t.DataDir, "community.db")};Pooling=False"))
        {
            await c.OpenAsync();
            await using var cmd = c.CreateCommand();
            // A trigger is part of the database schema, so it stays after this connection closes
            // and also acts on the server's own inserts. RAISE(ABORT) makes the insert into
            // textures fail with the given message.
            cmd.CommandText = "CREATE TRIGGER refuse BEFORE INSERT ON textures BEGIN SELECT RAISE(ABORT, 'database or disk is full'); END;";
            await cmd.ExecuteNonQueryAsync();
        }
        var body = TestServer.UploadBody(p.Id, "Car_01", Pictures.Preview, (Pictures.Texture(81), new[] { "Body" }), (Pictures.Texture(82), new[] { "Roof" }));
        var (status, answer) = await t.SendAsync(HttpMethod.Post, "api/v2/fbx_upload", p.Bearer, TestServer.Json(body));
        Assert.Equal(500, status);
        Assert.Contains("nothing was changed", (string)answer["msg"]);
        // The two new textures are gone again; the preview, used by the first model, stays.
        Assert.Equal(before, t.PictureFiles().OrderBy(f => f).ToArray());
        // The database must be rolled back along with the files; a model row left by the failed
        // upload would raise the model count to 2.
        Assert.Equal((1, 1, 0), await t.Server.Store.CountsAsync());
    }
}

/// <summary>Bearer tokens: forged, malformed, or for nobody.</summary>
public sealed class BearerTokenTests : IAsyncLifetime
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case and awaits InitializeAsync
    /// before it, so these are not shared between cases and a test may change its server freely.
    /// </summary>
    TestServer _t;
    TestServer.Player _p;
    byte[] _key;

    public async Task InitializeAsync()
    {
        _t = await TestServer.StartAsync();
        _p = await _t.LoginAsync("Tess");
        var settings = JsonNode.Parse(File.ReadAllText(Path.Combine(_t.DataDir, ServerSettings.FileName)))!;
        // The server's own key, stored as base64 in its settings file, lets Sign produce
        // signatures the server accepts, so a refusal must be due to the content.
        _key = Convert.FromBase64String((string)settings["signing_key"]);
    }

    public async Task DisposeAsync() => await _t.DisposeAsync();

    /// <summary>A token signed with the server's real key: only its content is wrong.</summary>
    string Sign(string header, string payload, byte[] key = null)
    {
        // A JWT is header, payload and signature, each in unpadded base64url and joined by dots.
        // The HMAC covers the encoded text with its dot, not the raw JSON, so the body is built
        // first. Leaving key out signs with the server's key; passing one gives a signature that
        // should not match.
        var body = Base64Url.EncodeToString(Encoding.UTF8.GetBytes(header)) + "." + Base64Url.EncodeToString(Encoding.UTF8.GetBytes(payload));
        return body + "." + Base64Url.EncodeToString(HMACSHA256.HashData(key ?? _key, Encoding.ASCII.GetBytes(body)));
    }

    const string Hs256 = "{\"alg\":\"HS256\",\"typ\":\"JWT\"}";
    static long Now => DateTimeOffset.UtcNow.ToUnixTimeSeconds();

    /// <summary>
    /// The data is static and is built without a test instance, so it cannot know the player or the
    /// server. It holds placeholders instead, which the test fills in. Quotes around a placeholder
    /// are part of the case: "{later}" makes exp a string, and a bare {id} makes sub a number.
    /// </summary>
    public static TheoryData<string, string, string> Tokens() => new()
    {
        // what, header, payload ({id} is the player, {now} the time)
        { "exp is a string", Hs256, "{\"sub\":\"{id}\",\"iat\":{now},\"exp\":\"{later}\"}" },
        { "sub is a number", Hs256, "{\"sub\":{id},\"iat\":{now},\"exp\":{later}}" },
        { "iat is a string", Hs256, "{\"sub\":\"{id}\",\"iat\":\"x\",\"exp\":{later}}" },
        { "no exp", Hs256, "{\"sub\":\"{id}\",\"iat\":{now}}" },
        { "expired", Hs256, "{\"sub\":\"{id}\",\"iat\":{long ago},\"exp\":{ago}}" },
        { "player who does not exist", Hs256, "{\"sub\":\"1111111111111111\",\"iat\":{now},\"exp\":{later}}" },
        { "sub is not digits", Hs256, "{\"sub\":\"../1\",\"iat\":{now},\"exp\":{later}}" },
        { "alg none", "{\"alg\":\"none\",\"typ\":\"JWT\"}", "{\"sub\":\"{id}\",\"iat\":{now},\"exp\":{later}}" },
        { "payload not JSON", Hs256, "not json" },
    };

    [Theory]
    [MemberData(nameof(Tokens))]
    public async Task Bad_tokens_signed_with_the_real_key_are_401_not_500(string what, string header, string payload)
    {
        _ = what;
        // The braces belong to each search text, so {ago} does not match inside {long ago}. The
        // expired row becomes a token issued two hours ago that ran out one minute ago; the others
        // that use {later} get an hour to spare.
        payload = payload.Replace("{id}", _p.Id).Replace("{now}", Now.ToString()).Replace("{later}", (Now + 3600).ToString())
            .Replace("{long ago}", (Now - 7200).ToString()).Replace("{ago}", (Now - 60).ToString());
        var token = Sign(header, payload);
        var (status, body) = await _t.SendAsync(HttpMethod.Post, "api/v2/like", token, TestServer.Json(new JsonObject { ["id"] = 1 }));
        Assert.Equal(401, status);
        Assert.Equal(401, (int)body["code"]);
        Assert.Contains("invalid or expired", (string)body["msg"]);
        // The status alone would not show a token that broke the checking code and was turned into
        // a 401 afterwards, so the log must hold no line starting with "Error" either.
        Assert.DoesNotContain(_t.Log.Lines, l => l.StartsWith("Error"));
    }

    [Fact]
    public async Task A_hand_made_token_with_the_right_claims_works_and_another_key_does_not()
    {
        var payload = $"{{\"sub\":\"{_p.Id}\",\"iat\":{Now},\"exp\":{Now + 3600}}}";
        Assert.Equal(200, (await _t.SendAsync(HttpMethod.Get, $"api/v2/user_notification/{_p.Id}", Sign(Hs256, payload))).Status);
        // Same header and claims as the accepted request above; the signature is the one
        // difference, so it must be what causes the 401.
        Assert.Equal(401, (await _t.SendAsync(HttpMethod.Get, $"api/v2/user_notification/{_p.Id}", Sign(Hs256, payload, new byte[32]))).Status);
        // What the server itself issues has the same three claims.
        var issued = JsonNode.Parse(Base64Url.DecodeFromChars(_p.Bearer.Split('.')[1]))!.AsObject();
        // Sorted by name, because the order of the claims in the JSON carries no meaning.
        Assert.Equal(new[] { "exp", "iat", "sub" }, issued.Select(kv => kv.Key).OrderBy(k => k));
        // 24 * 30 * 3600 = 2,592,000 seconds, so an issued token lasts 30 days.
        Assert.Equal(24 * 30 * 3600, (long)issued["exp"] - (long)issued["iat"]);
    }

    [Fact]
    public async Task Picture_addresses_never_come_from_the_host_header()
    {
        var model = await _t.UploadAsync(_p, "Car_01", (Pictures.Texture(90), new[] { "Body" }));
        using var req = new HttpRequestMessage(HttpMethod.Get, $"api/v2/detail/{model}");
        // Changes the header alone; the connection still goes to the test server, as the request
        // address is resolved against the client's base address.
        req.Headers.Host = "evil.example";
        using var r = await _t.Http.SendAsync(req);
        var text = await r.Content.ReadAsStringAsync();
        Assert.DoesNotContain("evil.example", text);
        Assert.StartsWith(_t.Server.Url + "/pictures/", (string)JsonNode.Parse(text)["data"]["modelPreview"]);

        await using var behind = await TestServer.StartAsync(overrides: new() { ["public_base_url"] = "https://play.example/community/" });
        var q = await behind.LoginAsync("Quinn");
        var id = await behind.UploadAsync(q, "Car_01", (Pictures.Texture(91), new[] { "Body" }));
        var detail = (await behind.GetAsync($"api/v2/detail/{id}"))["data"];
        Assert.StartsWith("https://play.example/community/pictures/", (string)detail["modelPreview"]);
        Assert.StartsWith("https://play.example/community/pictures/", (string)detail["_submodelList"][0]["texture"]);
    }
}

/// <summary>What the server leaves on disk, and who may read it.</summary>
public sealed class DataFolderTests
{
    const UnixFileMode Owner = UnixFileMode.UserRead | UnixFileMode.UserWrite;
    /// <summary>
    /// Owner is mode 600 and this is 700: a folder needs the execute bit before its owner can reach
    /// the files in it.
    /// </summary>
    const UnixFileMode OwnerDir = Owner | UnixFileMode.UserExecute;

    [Fact]
    public async Task Folder_database_pictures_and_settings_are_owner_only_and_old_temporaries_go()
    {
        // Unix file modes do not exist on Windows, where the calls below would throw, so the test
        // returns early and counts as passed there.
        if (OperatingSystem.IsWindows()) return;
        var dir = Directory.CreateTempSubdirectory("zp-files-").FullName;
        try
        {
            // An operator made the folder and the settings file readable by everyone.
            File.SetUnixFileMode(dir, OwnerDir | UnixFileMode.GroupRead | UnixFileMode.GroupExecute | UnixFileMode.OtherRead | UnixFileMode.OtherExecute);
            var settings = Path.Combine(dir, ServerSettings.FileName);
            File.WriteAllText(settings, "{}");
            File.SetUnixFileMode(settings, Owner | UnixFileMode.GroupRead | UnixFileMode.OtherRead);
            Directory.CreateDirectory(Path.Combine(dir, "pictures"));
            // Leftovers of interrupted writes, in the pictures folder and beside the settings
            // file. Two are dated five minutes back and must go at the start; the one just written
            // could belong to a write still under way, so it has to survive.
            var stale = Path.Combine(dir, "pictures", "abc.1234.tmp");
            var fresh = Path.Combine(dir, "pictures", "def.5678.tmp");
            var staleSettings = settings + ".0000.tmp";
            foreach (var f in new[] { stale, fresh, staleSettings }) File.WriteAllText(f, "half");
            File.SetLastWriteTimeUtc(stale, DateTime.UtcNow.AddMinutes(-5));
            File.SetLastWriteTimeUtc(staleSettings, DateTime.UtcNow.AddMinutes(-5));

            // The server starts after the folder is prepared, because the test is about what it
            // does with modes and leftovers it finds there. Being declared inside the try block,
            // it is disposed before the finally block deletes the folder.
            await using var t = await TestServer.StartAsync(dataDir: dir);
            var p = await t.LoginAsync("Olga");
            await t.UploadAsync(p, "Car_01", (Pictures.Texture(95), new[] { "Body" }));

            Assert.Equal(OwnerDir, File.GetUnixFileMode(dir));
            Assert.Equal(OwnerDir, File.GetUnixFileMode(Path.Combine(dir, "pictures")));
            Assert.Equal(Owner, File.GetUnixFileMode(settings));
            // The pattern also takes in the side files SQLite may keep next to the database, such
            // as -wal and -shm, which can hold the same data and need the same mode.
            foreach (var db in Directory.GetFiles(dir, "community.db*")) Assert.Equal(Owner, File.GetUnixFileMode(db));
            var pngs = Directory.GetFiles(Path.Combine(dir, "pictures"), "*.png");
            // The preview and texture 95.
            Assert.Equal(2, pngs.Length);
            foreach (var f in pngs) Assert.Equal(Owner, File.GetUnixFileMode(f));
            Assert.Contains(t.Log.Lines, l => l.Contains("readable by other users") && l.Contains(ServerSettings.FileName));
            Assert.False(File.Exists(stale));
            Assert.False(File.Exists(staleSettings));
            Assert.True(File.Exists(fresh));
        }
        finally
        {
            // Pooled connections can keep the database file open after they are closed, so the
            // pools are emptied before the folder is deleted.
            SqliteConnection.ClearAllPools();
            Directory.Delete(dir, true);
        }
    }
}
