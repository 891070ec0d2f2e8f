/*
 * Drives the real game client, booted headless by ClientTestBase, against a real server, and
 * checks what goes over the wire, what the client keeps and what lands on disk. A test usually
 * sends through Client inside Await, which runs frames until the answer is in, then inspects the
 * returned text and the shared Sent and Log lists. Sent starts empty after the boot, and tests
 * clear it again where they count requests from a later point. Other threads may add to Sent, so
 * it is read under its lock. The last class leaves the server URL empty, so that the game starts a
 * server of its own.
 */
using System.Security.Cryptography;
using System.Text;
using System.Text.Json.Nodes;
using Zindlepop.Engine;

namespace Zindlepop.Server.Tests;

/// <summary>The client's wire format, kind by kind, against the real server.</summary>
public sealed class ClientWireTests : ClientTestBase
{
    /// <summary>
    /// Compared as a sequence, so the order of the headers matters as well as their names.
    /// </summary>
    static readonly string[] FullHeaders = { "Content-Type", "Authorization", "AppID", "AppVersion" };

    /// <summary>
    /// The ids are picked to test escaping: "tok/en+1" must become tok%2Fen%2B1, and the slashes in
    /// "a b/../c" must not open new path segments. The id "{id1}" looks like a placeholder itself:
    /// it has to come out as %7Bid1%7D and must not be replaced by the page number 3.
    /// </summary>
    public static TheoryData<EPostType, string, string, string, string, string> Kinds() => new()
    {
        // kind, {id}, {id1}, body, method, path and query after the base URL
        { EPostType.FBLogin, "tok/en+1", "", "", "GET", "/api/v2/app_login?input_token=tok%2Fen%2B1&app_id=" },
        { EPostType.UpdateGiveNumber, "1234567890123456", "", "", "GET", "/api/v2/user_notification/1234567890123456" },
        { EPostType.RefreshHotest, "2", "", "", "GET", "/api/v2/hotest?page_index=2&page_size=6" },
        { EPostType.RefreshLatest, "1", "", "", "GET", "/api/v2/latest?page_index=1&page_size=6" },
        { EPostType.RefreshUser, "{id1}", "3", "", "GET", "/api/v2/user/%7Bid1%7D?page_index=3&page_size=6" },
        { EPostType.RefreshUser, "a b/../c", "1", "", "GET", "/api/v2/user/a%20b%2F..%2Fc?page_index=1&page_size=6" },
        { EPostType.LikeModel, "", "", "{\"id\":5}", "POST", "/api/v2/like" },
        { EPostType.DeleteModel, "", "", "{\"id\":5}", "POST", "/api/v2/delete" },
        { EPostType.RefreshModleDetail, "17", "", "", "GET", "/api/v2/detail/17" },
        { EPostType.RefreshModelRank, "Car_01", "2", "", "GET", "/api/v2/model/Car_01?page_index=2&page_size=6" },
        { EPostType.RefreshModelIcon, "Car \"01\"", "", "", "GET", "/api/v2/top_model/Car%20%2201%22" },
        { EPostType.Upload, "", "", "{\"userId\":\"1\"}", "POST", "/api/v2/fbx_upload" },
    };

    [Theory]
    [MemberData(nameof(Kinds))]
    public void Every_kind_goes_out_as_the_protocol_says(EPostType kind, string id, string id1, string body, string method, string pathAndQuery)
    {
        // Without a stored token the Authorization value is predictable, which the exact header
        // check below relies on.
        PX_CoreData._instance._archivedData._jwtToken = null;
        var answer = Await(kind, () => Client.SendCommunication(kind, id, body, null, id1));
        WebRequest r;
        // Assert.Single also proves that the call caused no second request, since the boot left
        // Sent empty.
        lock (Sent) r = Assert.Single(Sent);
        Assert.Equal(Server.Server.Url + pathAndQuery, r.url);
        Assert.Equal(method, r.method);
        Assert.Equal(FullHeaders, r.requestHeaders.Select(h => h.Key));
        Assert.Equal("application/json;charset=utf-8", r.GetRequestHeader("Content-Type"));
        // A player who never logged in still sends the header: "Bearer " and nothing after the blank.
        Assert.Equal("Bearer ", r.GetRequestHeader("Authorization"));
        Assert.Equal("", r.GetRequestHeader("AppID"));
        Assert.Equal("EN", r.GetRequestHeader("AppVersion"));
        // An empty body must mean no upload data at all, not an array of length zero.
        if (body.Length > 0) Assert.Equal(Encoding.UTF8.GetBytes(body), r.uploadData);
        else Assert.Null(r.uploadData);
        // Whatever the status, the answer is the server's envelope and reached the kind's handler.
        Assert.True(Json(answer)["code"] is not null, answer);
    }

    [Fact]
    public async Task The_token_goes_with_every_kind_and_the_like_count_clear_carries_it_too()
    {
        var p = await LoginThroughClient("Wire");
        var token = PX_CoreData._instance._archivedData._jwtToken;
        Assert.False(string.IsNullOrEmpty(token));
        // Drops the login request made by LoginThroughClient, so that Sent holds only what
        // follows.
        lock (Sent) Sent.Clear();

        var give = Json(Await(EPostType.UpdateGiveNumber, () => Client.SendCommunication(EPostType.UpdateGiveNumber, p.Id, "", null, "")));
        Assert.Equal(200, (int)give["code"]);
        Assert.Equal(p.Id, (string)give["data"]["userId"]);

        // The clear has no handler: its answer is only logged.
        Client.SendGiveLogic(EPostType.ClearGiveState, p.Id, "DELETE");
        // SendGiveLogic is not wrapped in Await here, so the callback line in the log is the sign
        // that the answer has arrived.
        Assert.True(WaitFor(() => Logged("~~~Server callback: ClearGiveState str")));
        WebRequest clear;
        lock (Sent) clear = Sent.Last();
        // The clear goes to api/v1, while the kinds sent through SendCommunication go to api/v2.
        // It also carries two headers instead of four.
        Assert.Equal(Server.Server.Url + "/api/v1/user_notification/" + p.Id, clear.url);
        Assert.Equal("DELETE", clear.method);
        Assert.Equal(new[] { "Content-Type", "Authorization" }, clear.requestHeaders.Select(h => h.Key));
        Assert.Equal("Bearer " + token, clear.GetRequestHeader("Authorization"));
        // The server accepted it as the player's own clear.
        Assert.DoesNotContain(Server.Log.Lines, l => l.Contains("DELETE /api/v1/user_notification") && !l.Contains("-> 200"));
        Assert.Contains(Server.Log.Lines, l => l.Contains("DELETE /api/v1/user_notification/" + p.Id + " -> 200"));
        // The token was sent in headers during this test, but no line of the client's log may
        // contain it.
        Assert.DoesNotContain(Log, l => l.Text.Contains(token));
    }

    [Fact]
    public void A_failed_login_empties_the_stored_token()
    {
        // Starting from a non-empty value shows that the failed login itself cleared the token.
        PX_CoreData._instance._archivedData._jwtToken = "old";
        var answer = Json(Await(EPostType.FBLogin, () => Client.SendCommunication(EPostType.FBLogin, "not-a-social-token", "", null, "")));
        Assert.Equal(401, (int)answer["code"]);
        Assert.Equal("", PX_CoreData._instance._archivedData._jwtToken);
        Assert.True(Logged("~~~FBLogin: Fail"));
    }

    /// <summary>
    /// The flag tells whether the kind is still sent when the network is reported unreachable. Only
    /// RefreshModelIcon and UpdateGiveNumber are expected to go out here.
    /// </summary>
    [Theory]
    [InlineData(EPostType.RefreshHotest, false)]
    [InlineData(EPostType.RefreshLatest, false)]
    [InlineData(EPostType.RefreshUser, false)]
    [InlineData(EPostType.LikeModel, false)]
    [InlineData(EPostType.DeleteModel, false)]
    [InlineData(EPostType.RefreshModleDetail, false)]
    [InlineData(EPostType.RefreshModelRank, false)]
    [InlineData(EPostType.RefreshModelIcon, true)]
    [InlineData(EPostType.UpdateGiveNumber, true)]
    public void Without_internet_the_list_kinds_show_tips_and_send_nothing(EPostType kind, bool sent)
    {
        // This only changes what the game is told: the loopback server still runs, so a request
        // that does go out can be seen in Sent. BootGame sets the provider again for the next
        // test.
        Application.ReachabilityProvider = () => NetworkReachability.NotReachable;
        var tips = new List<(int, int)>();
        var old = PX_ServerCommunication.ShowTips;
        // ShowTips is static and outlives this test, so the finally block has to put the old
        // delegate back even when an assertion fails.
        PX_ServerCommunication.ShowTips = (a, b) => tips.Add((a, b));
        try
        {
            Client.SendCommunication(kind, "1", "{\"id\":1}", null, "1");
            Host.RunFrames(2);
            lock (Sent) Assert.Equal(sent ? 1 : 0, Sent.Count);
            // A blocked kind must show its tip exactly once, and a kind that is sent must show
            // none.
            Assert.Equal(sent ? Array.Empty<(int, int)>() : new[] { (41, 42) }, tips);
        }
        finally
        {
            PX_ServerCommunication.ShowTips = old;
        }
    }

    [Fact]
    public void The_upload_reports_its_progress_and_the_new_id()
    {
        // The login stores the player's token in the game's record, and the upload and detail
        // requests below are sent with it.
        var p = LoginThroughClient("Uploader").GetAwaiter().GetResult();
        // The nested braces on _textureList and submodelList add to lists that the objects already
        // hold. They would fail with a null reference if those lists were not created by default.
        var info = new WS_Info
        {
            userId = p.Id,
            bgName = "BG_01",
            modelName = "Car_01",
            modelPreview = Pictures.Preview,
            _textureList = { new WS_TextureInfo { texture = Pictures.Texture(9), submodelList = { "Body", "Door_L" } } },
        };
        Assert.Equal(0f, Client.UploadPrograss);
        var answer = Json(Await(EPostType.Upload, () => Client.SendCommunication(EPostType.Upload, "", ServerJson.ToJson(info), null, "")));
        Assert.Equal(200, (int)answer["code"]);
        int id = (int)answer["data"];
        // The value was 0 before the upload, so 1 here comes from this request.
        Assert.Equal(1f, Client.UploadPrograss);
        // Reading the model back by its new id shows that the submodel names were stored, and in
        // the order they were sent.
        var detail = Json(Await(EPostType.RefreshModleDetail, () => Client.SendCommunication(EPostType.RefreshModleDetail, id.ToString(), "", null, "")));
        Assert.Equal(new[] { "Body", "Door_L" }, detail["data"]["_submodelList"][0]["submodelList"].AsArray().Select(n => (string)n));
    }

    [Fact]
    public void No_answer_at_all_is_logged_and_reaches_no_handler()
    {
        // A port that nothing listens on.
        using var l = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        // Port 0 lets the system pick a free port. Stopping the listener frees it again, so a
        // connection to that number should be refused.
        l.Start();
        int port = ((System.Net.IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        Client._baseURL2 = $"http://127.0.0.1:{port}";
        var failed = new List<EPostType>();
        var pages = new List<ESharePage>();
        // Both events get the Add method of a local list. Removing failed.Add later works because
        // delegates with the same target and method compare equal.
        Client.RequestFailed += failed.Add;
        UI_Diplomats._instance.HomePageRefreshed += pages.Add;
        try
        {
            Client.SendCommunication(EPostType.RefreshLatest, "1", "", null, "");
            // Await cannot be used here: it asserts that the response code is not 0, which is just
            // what a network failure gives.
            Assert.True(WaitFor(() => Logged("~~~http 请求错误:")));
            // The extra frames give a wrongly called page handler time to run, otherwise the empty
            // list would prove little.
            Host.RunFrames(2);
            Assert.Equal(new[] { EPostType.RefreshLatest }, failed);
            Assert.Empty(pages);
        }
        finally
        {
            Client.RequestFailed -= failed.Add;
            UI_Diplomats._instance.HomePageRefreshed -= pages.Add;
        }
    }

    [Fact]
    public void Offers_and_ad_reports_use_the_ad_offer_server()
    {
        // The file is written after the game has booted, so the offer can only come from the
        // request made below.
        File.WriteAllText(Path.Combine(Server.DataDir, "offers.json"), """{"offers":[{"offer_id":3,"offer_name":"Blocks","click_url":"https://x.example/{affid}","creative_url":""}]}""");
        Assert.Equal(Server.Server.Url + "/ads/v1", Client._baseURL1);
        // The home screen's own request (no offers then) is answered already.
        PX_WindowAD._instance.offerInfo = null;
        // The result is left in offerInfo, which was set to null just before so that the wait ends
        // on the new answer and not on the one from the boot.
        Client.SendGet(new WA_Offer { package_name = "com.zindlepop.game", platform = "android" });
        Assert.True(WaitFor(() => PX_WindowAD._instance.offerInfo != null));
        var offer = PX_WindowAD._instance.offerInfo;
        Assert.Equal((200, 3, "Blocks"), (offer.code, offer.offers[0].offer_id, offer.offers[0].offer_name));
        lock (Sent) Assert.Equal(Server.Server.Url + "/ads/v1/offer?package_name=com.zindlepop.game&platform=android", Sent.Last().url);

        Client.SendPost(EPostType.Impression, ServerJson.ToJson(new WA_Impression { package_name = "com.zindlepop.game", platform = "android", offer_id = 3, impression_time = "1700000000" }));
        Client.SendPost(EPostType.Click, ServerJson.ToJson(new WA_Click { package_name = "com.zindlepop.game", platform = "android", offer_id = 3, click_time = "1700000001" }));
        // The two reports are in flight together and may be answered in either order, so the wait
        // is for both callback lines.
        Assert.True(WaitFor(() => Log.Count(x => x.Text.Contains("~~~Server callback: Impression str") || x.Text.Contains("~~~Server callback: Click str")) == 2));
        WebRequest[] reports;
        // ToArray takes a copy under the lock, so the checks that follow can read it without
        // holding the lock.
        lock (Sent) reports = Sent.Where(r => r.method == "POST").ToArray();
        // Sorting by length, longest first, puts impression before click whatever order they were
        // sent in.
        Assert.Equal(new[] { "/ads/v1/impression", "/ads/v1/click" }, reports.Select(r => r.url[Server.Server.Url.Length..]).OrderByDescending(u => u.Length));
        // Reports to the ad server carry no Authorization header, so the player's token stays with
        // the game server.
        Assert.All(reports, r => Assert.Equal(new[] { "Content-Type" }, r.requestHeaders.Select(h => h.Key)));
        Assert.Contains("\"impression_time\":\"1700000000\"", Encoding.UTF8.GetString(reports.Single(r => r.url.EndsWith("/impression")).uploadData));
        Assert.Equal(1, Server.Server.Store.CountAdEventsAsync("impression").GetAwaiter().GetResult());
        Assert.Equal(1, Server.Server.Store.CountAdEventsAsync("click").GetAwaiter().GetResult());
    }

    [Fact]
    public void Records_are_written_with_the_protocol_keys()
    {
        // Key order is part of the check. A null string has to be written as "", and the bytes 0,
        // 137, 255 as an array of numbers, where System.Text.Json would by default write a base64
        // string.
        var json = JsonNode.Parse(ServerJson.ToJson(new WS_Info { userId = null, modelPreview = new byte[] { 0, 137, 255 }, _textureList = { new WS_TextureInfo() } }))!.AsObject();
        Assert.Equal(new[] { "userId", "bgName", "modelName", "modelPreview", "_textureList" }, json.Select(k => k.Key));
        Assert.Equal("", (string)json["userId"]);
        Assert.Equal(new[] { 0, 137, 255 }, json["modelPreview"].AsArray().Select(n => (int)n));
        Assert.Equal("{\"texture\":[],\"submodelList\":[]}", json["_textureList"][0].ToJsonString());
        // Strings that were never set are written as "", so every key is present even in a nearly
        // empty record.
        Assert.Equal("{\"package_name\":\"\",\"platform\":\"\",\"offer_id\":7,\"click_time\":\"9\",\"idfa\":\"\",\"aid\":\"\",\"gaid\":\"\"}",
            ServerJson.ToJson(new WA_Click { offer_id = 7, click_time = "9" }));

        // Reading: missing keys keep defaults, unknown ones are ignored, an empty text is no record.
        var page = ServerJson.FromJson<CC_CB_HomePageInfo>("{\"code\":200,\"extra\":1,\"data\":{\"zindles\":[{\"id\":4,\"liked\":true}]}}");
        Assert.Equal((200, "", 4, true, ""), (page.code, page.msg, page.data.zindles[0].id, page.data.zindles[0].liked, page.data.zindles[0].modelName));
        Assert.Null(ServerJson.FromJson<CC_CB_Meg>(""));
        Assert.Null(ServerJson.FromJson<WS_CB_UpdateGiveNumber>("{\"code\":500}").data);
        // Text that is not JSON throws, and so does a number given as a string: "200" is not
        // converted. Callers have to expect an exception as well as null.
        Assert.Throws<System.Text.Json.JsonException>(() => ServerJson.FromJson<CC_CB_Meg>("<html>"));
        Assert.Throws<System.Text.Json.JsonException>(() => ServerJson.FromJson<CC_CB_Meg>("{\"code\":\"200\"}"));
    }
}

/// <summary>Pictures through the disk cache; the whole community session seen from the game.</summary>
public sealed class ImageCacheTests : ClientTestBase
{
    string CacheDir => Path.Combine(GameDir, "Community");

    /// <summary>
    /// The expected names fit a rule that drops the last four characters of the file name:
    /// pic123.png gives pic123, while 0a1b.jpeg keeps its dot. The folder plays no part. A null
    /// marks URLs that yield no usable name and get a generated one.
    /// </summary>
    [Theory]
    [InlineData("http://h/p/pic123.png", "pic123")]
    [InlineData("http://h/other/folder/pic123.png", "pic123")]
    [InlineData("http://h/pictures/0a1b.jpeg", "0a1b.")]
    [InlineData("http://h/x/abc", null)]
    [InlineData("http://h/x/.png", null)]
    [InlineData("http://h/x/..png", null)]
    [InlineData("http://h/x/a?b=c.png", null)]
    [InlineData("http://h/x/", null)]
    [InlineData("", null)]
    public void Cache_names(string url, string expected)
    {
        var name = PX_ImagePooling._instance._download.GetImageName(url);
        if (expected != null) Assert.Equal(expected, name);
        else
        {
            // The generated name is "u" and 32 lowercase hex digits. It has to depend on the URL,
            // so one more character must give a different name.
            Assert.Matches("^u[0-9a-f]{32}$", name);
            Assert.NotEqual(name, PX_ImagePooling._instance._download.GetImageName(url + "x"));
        }
    }

    /// <summary>
    /// No picture has been requested at this point, so the folder has to come from the boot itself.
    /// </summary>
    [Fact]
    public void The_cache_folder_is_made_at_start() => Assert.True(Directory.Exists(CacheDir));

    /// <summary>
    /// The steps build on each other: ids[0] is the model that is liked and then opened for its
    /// texture, ids[1] is the one deleted at the end, and the totals count all uploads made so far.
    /// </summary>
    [Fact]
    public async Task A_whole_session_from_the_game()
    {
        var p = await LoginThroughClient("Painter");
        var other = await Server.LoginAsync("Fan");
        var tex = Pictures.Texture(42);
        var ids = new List<int>();
        foreach (var model in new[] { "Car_01", "Cake_02" })
        {
            var info = new WS_Info { userId = p.Id, bgName = "BG_02", modelName = model, modelPreview = Pictures.Preview };
            info._textureList.Add(new WS_TextureInfo { texture = tex, submodelList = { "Body" } });
            var up = Json(Await(EPostType.Upload, () => Client.SendCommunication(EPostType.Upload, "", ServerJson.ToJson(info), null, "")));
            Assert.Equal(200, (int)up["code"]);
            ids.Add((int)up["data"]);
        }
        // The painter's 2 models and these 11 make the 13 records that the paging and the final
        // count rely on.
        for (int i = 0; i < 11; i++) await Server.UploadAsync(other, "Car_01", (Pictures.Texture((uint)(200 + i)), new[] { "Body" }));

        // 13 records: pages of 6, 6 and 1.
        foreach (var (page, count) in new[] { (1, 6), (2, 6), (3, 1) })
        {
            var info = ServerJson.FromJson<CC_CB_HomePageInfo>(Await(EPostType.RefreshLatest, () => Client.SendCommunication(EPostType.RefreshLatest, page.ToString(), "", null, "")));
            Assert.Equal((200, 13, page, count), (info.code, info.data.total_records, info.data.page_index, info.data.zindles.Count));
        }
        // For RefreshUser the first id is the player and the second is the page, whereas
        // RefreshLatest takes the page as its first id.
        var mine = ServerJson.FromJson<CC_CB_UserInfo>(Await(EPostType.RefreshUser, () => Client.SendCommunication(EPostType.RefreshUser, p.Id, "", null, "1")));
        Assert.Equal(("Painter", 2), (mine.data.user.username, mine.data.total_records));

        // The fan likes once (a second like changes nothing); the painter's count shows it, then clears.
        foreach (var expected in new[] { 1, 1 })
        {
            // The game is logged in as the painter, so the fan's like is sent straight to the
            // server with the fan's own bearer token.
            var (status, like) = await Server.SendAsync(HttpMethod.Post, "api/v2/like", other.Bearer, TestServer.Json(new JsonObject { ["id"] = ids[0] }));
            Assert.Equal((200, expected), (status, (int)like["data"]["likeCount"]));
        }
        var give = ServerJson.FromJson<WS_CB_UpdateGiveNumber>(Await(EPostType.UpdateGiveNumber, () => Client.SendCommunication(EPostType.UpdateGiveNumber, p.Id, "", null, "")));
        Assert.Equal((p.Id, 1), (give.data.userId, give.data.likeCount));
        Client.SendGiveLogic(EPostType.ClearGiveState, p.Id, "DELETE");
        Assert.True(WaitFor(() => Logged("~~~Server callback: ClearGiveState str")));
        give = ServerJson.FromJson<WS_CB_UpdateGiveNumber>(Await(EPostType.UpdateGiveNumber, () => Client.SendCommunication(EPostType.UpdateGiveNumber, p.Id, "", null, "")));
        Assert.Equal(0, give.data.likeCount);

        // Details give downloadable textures; the cache serves the second request from disk.
        var detail = ServerJson.FromJson<CC_CB_ModelInfo>(Await(EPostType.RefreshModleDetail, () => Client.SendCommunication(EPostType.RefreshModleDetail, ids[0].ToString(), "", null, "")));
        var url = detail.data._submodelList[0].texture;
        var pool = PX_ImagePooling._instance;
        Sprite first = null;
        // From here Sent counts picture downloads only: it must reach one and stay there through
        // the three picture requests.
        lock (Sent) Sent.Clear();
        pool.GetTexture(url, s => first = s);
        // An uncached picture is never delivered within the call itself: the callback needs the
        // download and further frames.
        Assert.Null(first);
        Assert.True(WaitFor(() => first != null));
        lock (Sent) Assert.Single(Sent);
        // The cache file is named after the SHA-256 of the uploaded bytes, which means that the
        // picture's URL carries that hash as its file name.
        var cacheFile = Path.Combine(CacheDir, Convert.ToHexStringLower(SHA256.HashData(tex)));
        Assert.True(File.Exists(cacheFile));
        Assert.Equal((16, 16), (first.texture.width, first.texture.height));
        Assert.Equal(Texture2D.FromPng(tex).GetPixels32(), first.texture.GetPixels32());

        Sprite second = null;
        pool.GetTexture(url, s => second = s);
        Assert.NotNull(second);   // within the same call
        lock (Sent) Assert.Single(Sent);
        // The cache hit builds a new texture with equal pixels, so the two callers do not share
        // one object.
        Assert.NotSame(first.texture, second.texture);
        Assert.Equal(first.texture.GetPixels32(), second.texture.GetPixels32());

        // The same file name under another folder is served from that cache file too.
        Sprite third = null;
        pool.GetPreview("http://127.0.0.1:1/elsewhere/" + Path.GetFileName(cacheFile) + ".png", s => third = s);
        Assert.NotNull(third);
        lock (Sent) Assert.Single(Sent);

        // A delete of the fan's model is refused; of one's own it works.
        var fanModel = ServerJson.FromJson<CC_CB_HomePageInfo>(Await(EPostType.RefreshLatest, () => Client.SendCommunication(EPostType.RefreshLatest, "1", "", null, ""))).data.zindles
            .First(z => z.createdBy == other.Id).id;
        // The game is logged in as the painter, so this request asks to delete another player's
        // model.
        var refused = ServerJson.FromJson<CC_CB_Meg>(Await(EPostType.DeleteModel, () => Client.SendCommunication(EPostType.DeleteModel, "", ServerJson.ToJson(new CC_Info { id = fanModel }), null, "")));
        Assert.Equal(403, refused.code);
        var done = ServerJson.FromJson<CC_CB_Meg>(Await(EPostType.DeleteModel, () => Client.SendCommunication(EPostType.DeleteModel, "", ServerJson.ToJson(new CC_Info { id = ids[1] }), null, "")));
        Assert.Equal(200, done.code);
        // 13 models less the one deleted is 12, which also shows that the refused delete removed
        // nothing.
        Assert.Equal(12, (await Server.Server.Store.CountsAsync()).Models);
    }

    [Fact]
    public void A_damaged_cache_file_is_fetched_again_and_a_failed_download_calls_nobody()
    {
        // Player, upload and detail lookup go through the server helper and not the game, so the
        // game has not yet fetched this picture.
        var p = Server.LoginAsync("Cacher").GetAwaiter().GetResult();
        var id = Server.UploadAsync(p, "Car_01", (Pictures.Texture(77), new[] { "Body" })).GetAwaiter().GetResult();
        var url = (string)Server.GetAsync($"api/v2/detail/{id}").GetAwaiter().GetResult()["data"]["_submodelList"][0]["texture"];
        var pool = PX_ImagePooling._instance;
        var name = pool._download.GetImageName(url);
        // The name comes from the pool's own naming rule, so the damaged file lies exactly where
        // the lookup will find it.
        File.WriteAllText(Path.Combine(CacheDir, name), "not a picture");

        Sprite got = null;
        pool.GetTexture(url, s => got = s);
        Assert.Null(got);
        Assert.True(Logged("is not a picture; downloading it again"));
        Assert.True(WaitFor(() => got != null));
        // The cache file itself must have been replaced: Problem returns null only when it has
        // nothing to object to.
        Assert.Null(Zindlepop.Server.Pictures.PngCheck.Problem(File.ReadAllBytes(Path.Combine(CacheDir, name)), 2048, 1 << 22));

        // A picture that is not there: nothing is called and nothing is written.
        bool called = false;
        // The name has the same shape as a real one, 64 hex digits, but no picture was uploaded
        // under it.
        var missing = Server.Server.Url + "/pictures/" + new string('0', 64) + ".png";
        pool.GetTexture(missing, _ => called = true);
        Host.RunFrames(40);
        // The checks below expect that nothing happened, so they mean something only once the
        // request is finished and its handler has had frames to run.
        Assert.True(WaitFor(() => { lock (Sent) return Sent.Any(r => r.url == missing && r.isDone); }));
        Host.RunFrames(2);
        Assert.False(called);
        Assert.False(File.Exists(Path.Combine(CacheDir, new string('0', 64))));
    }

    [Fact]
    public void Two_requests_for_one_uncached_picture_both_get_it()
    {
        var p = Server.LoginAsync("Twice").GetAwaiter().GetResult();
        var id = Server.UploadAsync(p, "Car_01", (Pictures.Texture(31), new[] { "Body" })).GetAwaiter().GetResult();
        var url = (string)Server.GetAsync($"api/v2/detail/{id}").GetAwaiter().GetResult()["data"]["_submodelList"][0]["texture"];
        var got = new List<Sprite>();
        lock (Sent) Sent.Clear();
        // The second call starts before any frame has run, so the first cannot have filled the
        // cache yet. The calls are not merged: two requests go out, and both end in the same cache
        // file.
        PX_ImagePooling._instance.GetTexture(url, got.Add);
        PX_ImagePooling._instance.GetPreview(url, got.Add);
        Assert.True(WaitFor(() => got.Count == 2));
        lock (Sent) Assert.Equal(2, Sent.Count);
        Assert.Equal(got[0].texture.GetPixels32(), got[1].texture.GetPixels32());
        Assert.Single(Directory.GetFiles(CacheDir));
    }

    [Fact]
    public void The_keep_list_holds_at_most_51_pictures()
    {
        // RefreshPreview and RefreshTexture feed one shared list. It takes 51 sprites without
        // destroying any. The 52nd makes it drop the 30 oldest along with their textures, which
        // leaves 51 - 30 + 1 = 22, still in the order they were added.
        var pool = PX_ImagePooling._instance;
        var sprites = Enumerable.Range(0, 52).Select(_ => Sprite.Create(new Texture2D(2, 2))).ToList();
        foreach (var s in sprites.Take(51)) pool.RefreshPreview("u", s);
        Assert.Equal(51, pool._spriteList.Count);
        Assert.All(sprites.Take(51), s => Assert.True(s.IsAlive && s.texture.IsAlive));
        pool.RefreshTexture("u", sprites[51]);
        Assert.Equal(22, pool._spriteList.Count);
        // The "or" inside Assert.False requires both the sprite and its texture to be gone.
        Assert.All(sprites.Take(30), s => Assert.False(s.IsAlive || s.texture.IsAlive));
        Assert.All(sprites.Skip(30), s => Assert.True(s.IsAlive));
        Assert.Equal(sprites.Skip(30), pool._spriteList);
    }

    [Fact]
    public void The_window_ad_video_lands_in_its_file()
    {
        var p = Server.LoginAsync("Video").GetAwaiter().GetResult();
        var id = Server.UploadAsync(p, "Car_01", (Pictures.Texture(5), new[] { "Body" })).GetAwaiter().GetResult();
        // Any downloadable bytes will do for this test, so a model's preview picture stands in for
        // the video and is compared byte for byte.
        var url = (string)Server.GetAsync($"api/v2/detail/{id}").GetAwaiter().GetResult()["data"]["modelPreview"];
        var video = new PX_DownloadLogic();
        video.Init("ad_video.mp4", false);
        video.DownloadVideo(url);
        // The log line marks the end of the download: reading the file earlier could find it
        // missing or incomplete.
        Assert.True(WaitFor(() => Logged("~~~AD Video Download")));
        Assert.Equal(Pictures.Preview, File.ReadAllBytes(Path.Combine(GameDir, "ad_video.mp4")));
    }
}

/// <summary>With no game-server URL set, the game runs the server itself.</summary>
public sealed class EmbeddedServerTests : ClientTestBase
{
    /// <summary>
    /// The base class writes this value into the settings file before it boots the game.
    /// </summary>
    protected override string GameServerUrl => "";

    public override async Task InitializeAsync()
    {
        // Must be set before the base call, because the game boots inside it and needs the starter
        // at that moment.
        EmbeddedServer.Starter = ServerHost.StartEmbeddedAsync;
        await base.InitializeAsync();
    }

    public override async Task DisposeAsync()
    {
        // The game is shut down first. The starter is static, so it is then cleared to keep it
        // from reaching the tests of other classes.
        await base.DisposeAsync();
        EmbeddedServer.Starter = null;
    }

    [Fact]
    public async Task The_game_starts_its_own_server_on_loopback()
    {
        Assert.StartsWith("http://127.0.0.1:", Client._baseURL2);
        // The base class still starts its usual test server, so this makes sure that the game is
        // not talking to that one.
        Assert.NotEqual(Server.Server.Url, Client._baseURL2);
        Assert.Equal(Client._baseURL2 + "/ads/v1", Client._baseURL1);
        Assert.True(File.Exists(Path.Combine(GameDir, EmbeddedServer.FolderName, "community.db")));

        // Log in through the embedded server's social stand-in, then page its (empty) lists.
        using var http = new HttpClient { BaseAddress = new Uri(Client._baseURL2 + "/") };
        // LoginThroughClient would register the player at the base class's test server. This token
        // has to come from the embedded server, because the game logs in there.
        var r = await http.PostAsync("social/v1/register", new StringContent("{\"name\":\"Solo\",\"password\":\"a local secret\"}", Encoding.UTF8, "application/json"));
        var token = (string)JsonNode.Parse(await r.Content.ReadAsStringAsync())["access_token"];
        Assert.Equal(200, (int)Json(Await(EPostType.FBLogin, () => Client.SendCommunication(EPostType.FBLogin, token, "", null, "")))["code"]);
        var page = ServerJson.FromJson<CC_CB_HomePageInfo>(Await(EPostType.RefreshHotest, () => Client.SendCommunication(EPostType.RefreshHotest, "1", "", null, "")));
        Assert.Equal((200, 0), (page.code, page.data.total_records));
    }
}
