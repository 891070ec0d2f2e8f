/*
 * Drives test servers with malformed, oversized, unauthenticated and too frequent requests, and
 * checks the status, the JSON answer and what the server has stored. Two static tables supply most
 * cases; they are built without an instance, so they carry placeholders such as {alice} and
 * {model}, which the test methods replace with real ids just before sending. Send turns a short
 * name into a token, and AssertRefused compares the stored counts with a snapshot, which therefore
 * has to be taken before the request. The rate tests start servers of their own, with budgets
 * lowered through overrides.
 */
using System.Net;
using System.Text;
using System.Text.Json.Nodes;
using Zindlepop.Server.Pictures;

namespace Zindlepop.Server.Tests;

/// <summary>Every refused request answers the envelope with a non-200 code and a message, and stores nothing.</summary>
public sealed class HostileInputTests : IAsyncLifetime
{
    /// <summary>
    /// xUnit makes a new instance for each test case, so InitializeAsync fills these fields again
    /// for every row and no row can lean on what an earlier one left in them.
    /// </summary>
    TestServer _t;
    TestServer.Player _alice;
    TestServer.Player _bob;
    int _model;

    public async Task InitializeAsync()
    {
        _t = await TestServer.StartAsync();
        _alice = await _t.LoginAsync("Alice");
        _bob = await _t.LoginAsync("Bob");
        // Gives Alice a model before any request: the like and delete rows need a real id, Bob's
        // delete must fail on ownership alone, and a wrongful removal would show as a lower count.
        _model = await _t.UploadAsync(_alice, "Car_01", (Pictures.Texture(1), new[] { "Body" }));
    }

    public async Task DisposeAsync() => await _t.DisposeAsync();

    /// <summary>
    /// Builds an otherwise valid upload and lets the caller spoil one thing, so that one thing is
    /// the reason for the refusal. Texture 7 differs from the texture 1 stored at the start; equal
    /// pictures are stored once, so reusing texture 1 would hide a picture left behind by a refused
    /// upload.
    /// </summary>
    static string Upload(Func<JsonObject, JsonObject> change, string user = null) =>
        change(TestServer.UploadBody(user ?? "{alice}", "Car_02", Pictures.Preview, (Pictures.Texture(7), new[] { "Body" }))).ToJsonString();

    /// <summary>
    /// Changes the object in place and returns it, which lets a row be written as a single
    /// expression. Each row gets a freshly built body, so the change stays within that row.
    /// </summary>
    static JsonObject With(JsonObject o, string key, JsonNode value) { o[key] = value; return o; }

    public static TheoryData<string, string, string, int, string> Uploads()
    {
        // One pixel over the 2048 named in the expected message; the height of 4 keeps the picture
        // small, so width is what gets it refused.
        var bigSide = PngWriter.Solid(2049, 4, 0xFF0000FF);
        var notPng = Encoding.ASCII.GetBytes("GIF89a not a picture at all");
        // A PNG opens with an 8-byte signature and a 25-byte IHDR chunk, so 40 bytes end 7 bytes
        // into the next chunk: the header is whole and the picture data is missing.
        var cut = Pictures.Texture(3)[..40];
        var badCrc = Pictures.Texture(4);
        // Bytes 29 to 32 hold the IHDR checksum (8 signature, 4 length, 4 type, 13 data come
        // before it). Flipping all bits of byte 30 is certain to change the checksum while the
        // header fields stay valid.
        badCrc[30] ^= 0xFF;
        var trailing = Pictures.Texture(5).Concat(new byte[] { 1, 2, 3 }).ToArray();
        // One entry over the limit of 16. Seeds 100 to 116 give each entry its own texture, so the
        // refusal does not depend on repeated pictures.
        var seventeen = new JsonArray(Enumerable.Range(0, 17).Select(i => (JsonNode)new JsonObject
        {
            ["texture"] = TestServer.Bytes(Pictures.Texture((uint)(100 + i))),
            ["submodelList"] = new JsonArray("P"),
        }).ToArray());
        // Rows with "o => o" send a valid body, so only the caller's identity can fail: Bob
        // sending Alice's userId is a 403, while a missing, empty or forged token is a 401. The
        // message part ties each row to its intended check, since most rows share the code 400.
        return new()
        {
            // name, bearer ("alice", "bob", "forged", "none", "empty"), body, expected code, message part
            { "malformed JSON", "alice", "{\"userId\": \"{alice}\", \"modelName\": ", 400, "malformed JSON" },
            { "not an object", "alice", "null", 400, "JSON object" },
            { "wrong type of id", "alice", Upload(o => With(o, "userId", 12)), 400, "malformed JSON" },
            { "bytes as base64", "alice", Upload(o => With(o, "modelPreview", Convert.ToBase64String(Pictures.Preview))), 400, "array of numbers" },
            { "byte over 255", "alice", Upload(o => With(o, "modelPreview", new JsonArray(137, 80, 300))), 400, "array of numbers" },
            { "non-PNG preview", "alice", Upload(o => With(o, "modelPreview", TestServer.Bytes(notPng))), 400, "not a PNG" },
            { "cut-off texture", "alice", Upload(o => { o["_textureList"][0]["texture"] = TestServer.Bytes(cut); return o; }), 400, "texture" },
            { "bad checksum", "alice", Upload(o => { o["_textureList"][0]["texture"] = TestServer.Bytes(badCrc); return o; }), 400, "checksum" },
            { "data after the end", "alice", Upload(o => { o["_textureList"][0]["texture"] = TestServer.Bytes(trailing); return o; }), 400, "after the end" },
            { "picture too wide", "alice", Upload(o => { o["_textureList"][0]["texture"] = TestServer.Bytes(bigSide); return o; }), 400, "2048" },
            { "seventeen textures", "alice", Upload(o => With(o, "_textureList", seventeen)), 400, "16" },
            { "dot-dot in model name", "alice", Upload(o => With(o, "modelName", "../../etc/passwd")), 400, "modelName" },
            { "quote in model name", "alice", Upload(o => With(o, "modelName", "Car\"; DROP TABLE models; --")), 400, "modelName" },
            { "quote in background", "alice", Upload(o => With(o, "bgName", "BG'1")), 400, "bgName" },
            { "slash in part name", "alice", Upload(o => { o["_textureList"][0]["submodelList"] = new JsonArray("../Body"); return o; }), 400, "submodelList" },
            { "empty model name", "alice", Upload(o => With(o, "modelName", "")), 400, "modelName" },
            { "someone else's userId", "bob", Upload(o => o), 403, "userId" },
            { "no token", "none", Upload(o => o), 401, "log in" },
            { "empty Bearer", "empty", Upload(o => o), 401, "log in" },
            { "forged token", "forged", Upload(o => o), 401, "invalid" },
        };
    }

    /// <summary>
    /// A null name, "none" and any unlisted name all end in the last arm and give a null token. A
    /// misspelt name in a table row therefore sends an anonymous request instead of failing here.
    /// </summary>
    string Bearer(string who) => who switch
    {
        "alice" => _alice.Bearer,
        "bob" => _bob.Bearer,
        // Alice's token with its payload swapped for Bob's: the signature no longer matches.
        "forged" => string.Join('.', _alice.Bearer.Split('.')[0], _bob.Bearer.Split('.')[1], _alice.Bearer.Split('.')[2]),
        "empty" => "",
        _ => null,
    };

    async Task<(int Status, JsonNode Body)> Send(HttpMethod method, string path, string who, string body)
    {
        // A null body sends no content at all, as the GET rows need; an empty string would still
        // send a JSON content type.
        var content = body == null ? null : new StringContent(body, Encoding.UTF8, "application/json");
        return await _t.SendAsync(method, path, Bearer(who), content);
    }

    /// <summary>
    /// The code has to agree in two places, the HTTP status and the envelope. The counts are a
    /// value tuple, so Equal compares all three numbers; pictures are compared by number of files
    /// only.
    /// </summary>
    async Task AssertRefused(int status, JsonNode body, int expected, string msgPart, (int, int, int) countsBefore, int picturesBefore)
    {
        Assert.Equal(expected, status);
        Assert.NotNull(body);
        Assert.Equal(expected, (int)body["code"]);
        Assert.Contains(msgPart, (string)body["msg"], StringComparison.OrdinalIgnoreCase);
        Assert.Equal(countsBefore, await _t.Server.Store.CountsAsync());
        Assert.Equal(picturesBefore, _t.PictureFiles().Length);
    }

    [Theory]
    [MemberData(nameof(Uploads))]
    public async Task Bad_uploads_are_refused_and_store_nothing(string name, string who, string body, int code, string msgPart)
    {
        // The name only labels the row in the test runner's output; the discard marks it as
        // deliberately unused.
        _ = name;
        var before = await _t.Server.Store.CountsAsync();
        var pictures = _t.PictureFiles().Length;
        // The body text is replaced after serialising, so the malformed row, which no JSON parser
        // could load, gets Alice's id in the same way.
        var (status, answer) = await Send(HttpMethod.Post, "api/v2/fbx_upload", who, body.Replace("{alice}", _alice.Id));
        await AssertRefused(status, answer, code, msgPart, before, pictures);
    }

    /// <summary>
    /// Paths may hold {alice} or {bob}, and bodies {model}. Slashes in hostile paths are written as
    /// %2F because Uri would collapse a plain "../" before the request left the client. The
    /// register row for "alice" expects 409 although the existing player is "Alice": names clash
    /// whatever their case.
    /// </summary>
    public static TheoryData<string, string, string, string, int> OtherRequests() => new()
    {
        // method, path, bearer, body, expected code
        { "POST", "api/v2/like", "alice", "{\"id\": \"1\"}", 400 },
        { "POST", "api/v2/like", "alice", "{\"id\": 1.5}", 400 },
        { "POST", "api/v2/like", "alice", "[1]", 400 },
        { "POST", "api/v2/like", "alice", "{\"id\": 999999}", 404 },
        { "POST", "api/v2/like", "none", "{\"id\": {model}}", 401 },
        { "POST", "api/v2/like", "forged", "{\"id\": {model}}", 401 },
        { "POST", "api/v2/delete", "bob", "{\"id\": {model}}", 403 },
        { "POST", "api/v2/delete", "empty", "{\"id\": {model}}", 401 },
        { "POST", "api/v2/delete", "alice", "{\"id\": 1e400}", 400 },
        { "GET", "api/v2/detail/..%2F..%2Fetc", null, null, 400 },
        { "GET", "api/v2/detail/1%27%20OR%201=1", null, null, 400 },
        { "GET", "api/v2/detail/-1", null, null, 400 },
        { "GET", "api/v2/user/1%22%3B--?page_index=1&page_size=6", null, null, 400 },
        { "GET", "api/v2/model/..%2F..%2Fsecret?page_index=1&page_size=6", null, null, 400 },
        { "GET", "api/v2/model/Car'01?page_index=1&page_size=6", null, null, 400 },
        { "GET", "api/v2/top_model/Car%2201", null, null, 400 },
        { "GET", "api/v2/hotest?page_index=0&page_size=6", null, null, 400 },
        { "GET", "api/v2/latest?page_index=x&page_size=6", null, null, 400 },
        { "GET", "api/v2/latest?page_index=1&page_size=100000", null, null, 400 },
        { "GET", "api/v2/user_notification/{bob}", "alice", null, 403 },
        { "GET", "api/v2/user_notification/{alice}", "forged", null, 401 },
        { "DELETE", "api/v1/user_notification/{alice}", "none", null, 401 },
        { "GET", "api/v2/app_login?input_token=not-a-token&app_id=", null, null, 401 },
        { "GET", "api/v2/app_login?app_id=", null, null, 401 },
        { "GET", "pictures/..%2Fcommunity.db", null, null, 404 },
        { "GET", "pictures/abc.png", null, null, 404 },
        { "POST", "social/v1/register", null, "{\"name\": \"../admin\", \"password\": \"long enough\"}", 400 },
        { "POST", "social/v1/register", null, "{\"name\": \"Bo\\\"b\", \"password\": \"long enough\"}", 400 },
        { "POST", "social/v1/register", null, "{\"name\": 5, \"password\": \"long enough\"}", 400 },
        { "POST", "social/v1/register", null, "{\"name\": \"Carl\", \"password\": \"short\"}", 400 },
        { "POST", "social/v1/register", null, "{\"name\": \"alice\", \"password\": \"long enough\"}", 409 },
        { "POST", "social/v1/login", null, "{\"name\": \"Alice\"}", 401 },
        { "POST", "social/v1/login", null, "{\"name\": \"../admin\", \"password\": \"x\"}", 401 },
        { "POST", "ads/v1/impression", null, "{\"offer_id\": \"x\"}", 400 },
        { "GET", "api/v2/nothing_here", null, null, 404 },
    };

    [Theory]
    [MemberData(nameof(OtherRequests))]
    public async Task Bad_requests_get_a_clean_refusal(string method, string path, string who, string body, int code)
    {
        var before = await _t.Server.Store.CountsAsync();
        var pictures = _t.PictureFiles().Length;
        path = path.Replace("{alice}", _alice.Id).Replace("{bob}", _bob.Id);
        // The id goes in without quotes, so {"id": {model}} becomes a number such as {"id": 7}.
        // Quoted, it would be refused with 400, as the first row shows, and hide the 401 or 403
        // under test.
        body = body?.Replace("{model}", _model.ToString());
        var (status, answer) = await Send(new HttpMethod(method), path, who, body);
        await AssertRefused(status, answer, code, "", before, pictures);
        // The empty message part passed above is contained in any string, so this line is what
        // requires a readable message.
        Assert.False(string.IsNullOrWhiteSpace((string)answer["msg"]));
        // The model that was there is still whole.
        Assert.Equal(200, (int)(await _t.GetAsync($"api/v2/detail/{_model}"))["code"]);
    }

    [Fact]
    public async Task Bodies_over_the_limits_are_refused()
    {
        var before = await _t.Server.Store.CountsAsync();
        // A like is a few bytes; 100 KB of it is refused before it is read.
        var padded = "{\"id\": " + _model + ", \"pad\": \"" + new string('x', 100_000) + "\"}";
        // The token, the id and the JSON are all valid, so size alone can cause the 413.
        var (status, answer) = await Send(HttpMethod.Post, "api/v2/like", "alice", padded);
        Assert.Equal(413, status);
        Assert.Equal(413, (int)answer["code"]);

        // An upload over its own (larger) limit, sent without a declared length so the server must count.
        await using var small = await TestServer.StartAsync(overrides: new() { ["max_upload_body_bytes"] = "200000" });
        var carol = await small.LoginAsync("Carol");
        // 200 by 200 pixels are 160,000 bytes before compression, and the varying colours leave
        // the PNG large. The JSON spells each byte as a decimal number with a comma, which
        // lengthens it further. The assertion below proves the body really passes the limit,
        // without which a 413 would not be due.
        var body = TestServer.UploadBody(carol.Id, "Car_01", Pictures.Preview, (PngWriter.Rgba(200, 200, (x, y) => (uint)(x * 7919 + y * 104729)), new[] { "Body" })).ToJsonString();
        Assert.True(body.Length > 200_000);
        using var req = new HttpRequestMessage(HttpMethod.Post, "api/v2/fbx_upload") { Content = new PushContent(Encoding.UTF8.GetBytes(body)) };
        req.Headers.TryAddWithoutValidation("Authorization", "Bearer " + carol.Bearer);
        using var r = await small.Http.SendAsync(req);
        Assert.Equal(HttpStatusCode.RequestEntityTooLarge, r.StatusCode);
        Assert.Equal(413, (int)JsonNode.Parse(await r.Content.ReadAsStringAsync())["code"]);
        // Carol has logged in and the expected counts are still zero, so these numbers do not
        // include players.
        Assert.Equal((0, 0, 0), await small.Server.Store.CountsAsync());
        Assert.Equal(before, await _t.Server.Store.CountsAsync());
    }

    /// <summary>A body of unknown length (chunked), like a client that streams.</summary>
    sealed class PushContent(byte[] data) : HttpContent
    {
        /// <summary>
        /// Reports no length, so HttpClient leaves out Content-Length and sends the body in chunks
        /// over HTTP/1.1. The out parameter has to be set even though false tells the caller to
        /// ignore it.
        /// </summary>
        protected override Task SerializeToStreamAsync(Stream stream, System.Net.TransportContext context) => stream.WriteAsync(data).AsTask();
        protected override bool TryComputeLength(out long length) { length = 0; return false; }
    }
}

public sealed class RateLimitTests
{
    [Fact]
    public async Task A_client_over_its_rate_gets_429_and_others_do_not()
    {
        await using var t = await TestServer.StartAsync(overrides: new() { ["requests_per_second"] = "1", ["request_burst"] = "5" });
        // Twelve at once: the burst of five passes, and a slow machine may see a token or two come back meanwhile.
        var clock = System.Diagnostics.Stopwatch.StartNew();
        var answers = await Task.WhenAll(Enumerable.Range(0, 12).Select(_ => t.SendAsync(HttpMethod.Get, "api/v2/latest?page_index=1&page_size=6", null)));
        // Rounded up so that a part of a second counts as one returned token: after 0.3 s, 5 to 6
        // successes are accepted; after 2.1 s, 5 to 8.
        var refilled = (int)Math.Ceiling(clock.Elapsed.TotalSeconds);
        var ok = answers.Count(a => a.Status == 200);
        Assert.InRange(ok, 5, 5 + refilled);
        // Whatever did not succeed must be a 429: with 6 successes, exactly 6 refusals, so a 500
        // among the answers fails the test.
        Assert.Equal(12 - ok, answers.Count(a => a.Status == 429));
        var (_, refused) = ok < 12 ? answers.First(a => a.Status == 429) : await t.SendAsync(HttpMethod.Get, "api/v2/latest", null);
        Assert.Equal(429, (int)refused["code"]);
        Assert.Contains("too many", (string)refused["msg"]);
    }

    [Fact]
    public async Task Uploads_have_their_own_smaller_budget()
    {
        await using var t = await TestServer.StartAsync(overrides: new() { ["upload_burst"] = "2" });
        var p = await t.LoginAsync("Dan");
        // Each call repeats the same valid upload, so the third can't be refused for its content.
        string Body() => TestServer.UploadBody(p.Id, "Car_01", Pictures.Preview, (Pictures.Texture(1), new[] { "Body" })).ToJsonString();
        var codes = new List<int>();
        // Sent one after another, because the expected codes depend on order: the burst of 2
        // covers the first two uploads and the third finds it spent.
        for (int i = 0; i < 3; i++)
            codes.Add((await t.SendAsync(HttpMethod.Post, "api/v2/fbx_upload", p.Bearer, new StringContent(Body(), Encoding.UTF8, "application/json"))).Status);
        Assert.Equal(new[] { 200, 200, 429 }, codes);
        // A read by the same player still succeeds after the 429, which shows that uploads draw on
        // a separate budget.
        Assert.Equal(200, (await t.SendAsync(HttpMethod.Get, "api/v2/latest", p.Bearer)).Status);
        Assert.Equal(2, (await t.Server.Store.CountsAsync()).Models);
    }
}
