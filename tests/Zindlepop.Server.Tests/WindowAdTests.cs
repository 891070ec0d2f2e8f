/*
 * Plays the home screen's window ad from start to finish: the game fetches an offer, shows its
 * picture, reports impressions and clicks, and falls back when it is offline. Tests write
 * offers.json or the game settings, restart the game so it reads them, and pass the newbie guide
 * with GuideDone. They then press buttons through Script and compare the panel with the events
 * counted in the server's store. For broken answers, FixedAnswers takes the place of the offer
 * server. Work in the game moves on with frames, so results that depend on the network are awaited
 * with WaitFor.
 */
using System.Net;
using System.Text;
using System.Text.Json.Nodes;
using SUIFW;
using Zindlepop.App;
using Zindlepop.Engine;
using Zindlepop.Engine.UI;

namespace Zindlepop.Server.Tests;

/// <summary>The window ad of the home screen against the server's offer routes, driven by clicks.</summary>
public sealed class WindowAdTests : ClientTestBase
{
    /// <summary>
    /// This and the three properties below look their object up on each access, so they give the
    /// current one after RestartGame. Don't store their results across a restart.
    /// </summary>
    static PX_WindowAD Ad => PX_WindowAD._instance;

    static UI_IF_MainPage1 Home => (UI_IF_MainPage1)UIManager.GetInstance().GetUI(SysDefine.UI_PATH_MAINPAGE1);

    static GameObject Panel => NodeHelper.FindTheChildNode(Home.gameObject, "WindowAD").gameObject;

    static RawImage Picture => NodeHelper.GetTheChildNodeComponetScripts<RawImage>(Home.gameObject, "ImgWindowAD");

    /// <summary>
    /// Puts "frames 12" before each click, giving the screen time to settle: "click A", "frames 5"
    /// runs as "frames 12", "click A", "frames 5".
    /// </summary>
    void Script(params string[] lines) =>
        new ScriptRunner(Host, new StringWriter()).Run(lines.SelectMany(l => l.StartsWith("click ") ? new[] { "frames 12", l } : new[] { l }));

    /// <summary>A player past the newbie guide, whose screen would otherwise lie over the gallery.</summary>
    void GuideDone()
    {
        // The guide is marked as finished first, then the home screen is awaited, and only then is
        // the guide's own screen closed. Tests call this after each RestartGame.
        var guide = PX_NewbieGuide._instance._guideInfo;
        guide._guideStart = -1;
        PX_CoreData._instance.RefreshNewbieGuide(guide);
        Assert.True(WaitFor(() => Home != null && Home.IsShow()), "the home screen is not shown");
        UI_Diplomats._instance.CloseUI(SysDefine.UI_Path_Guide);
        Host.RunFrames(10);
    }

    /// <summary>
    /// Blocks on the store's answer so that it can be used inside WaitFor conditions, which are not
    /// async.
    /// </summary>
    int Events(string kind) => Server.Server.Store.CountAdEventsAsync(kind).GetAwaiter().GetResult();

    /// <summary>
    /// Copies the entries while holding the lock, so the result can be examined while the game goes
    /// on logging.
    /// </summary>
    List<(LogLevel Level, string Text)> Complaints() { lock (Log) return Log.Where(l => l.Level >= LogLevel.Warning).ToList(); }

    [Fact]
    public void Without_offers_the_home_screen_shows_no_panel_and_complains_about_nothing()
    {
        GuideDone();
        Host.RunFrames(60);
        Assert.True(Ad.IsInited, "the home screen did not start the window ad");
        Assert.True(Logged("~~~AD List Null"));
        Assert.False(Ad.HasOffer);
        Assert.False(Panel.activeSelf);
        // IsLoackAD returns true when there is no fetched offer to show; its out value is then the
        // built-in offer, or null if none is set, as here.
        Assert.True(Ad.IsLoackAD(out var none));
        Assert.Null(none);
        Assert.Null(Ad.PlayAD());
        Host.RunFrames(3);
        Assert.Equal(0, Events("impression"));
        Assert.Empty(Complaints());
        lock (Sent) Assert.Empty(Sent);
    }

    /// <summary>
    /// Uploads a model only to get a picture address this server really serves, and uses its
    /// preview as the creative. The click address contains {appid} twice on purpose, so the test
    /// can tell whether one or both are replaced.
    /// </summary>
    static async Task<JsonObject> OneOffer(TestServer server)
    {
        var p = await server.LoginAsync("Promoter");
        var id = await server.UploadAsync(p, "Duck", (Pictures.Texture(900), new[] { "Body" }));
        var picture = (string)(await server.GetAsync($"api/v2/detail/{id}"))["data"]["modelPreview"];
        return new JsonObject
        {
            ["offers"] = new JsonArray(new JsonObject
            {
                ["offer_id"] = 31, ["offer_name"] = "Block Town", ["creative_url"] = picture,
                ["click_url"] = "https://store.example/app?id={appid}&aff={affid}&t={tid}&ad={advertisingId}&again={appid}",
            }),
        };
    }

    [Fact]
    public async Task An_offer_shows_its_picture_on_the_gallery_reports_what_the_player_sees_and_presses_and_is_kept_on_disk()
    {
        // Set up before the game starts, as an operator would.
        File.WriteAllText(Path.Combine(Server.DataDir, "offers.json"), (await OneOffer(Server)).ToJsonString());
        RestartGame();

        var opened = new List<string>();
        Application.UrlOpened += opened.Add;
        try
        {
            GuideDone();
            Assert.True(WaitFor(() => Panel.activeInHierarchy), "the panel did not appear");
            // Counts requests in the server's own log. The value is kept to prove after the
            // restart that no second download took place.
            var downloads = Server.Log.Lines.Count(l => l.Contains("GET /pictures/"));
            Assert.Equal(1, downloads);
            Assert.Equal(31, PX_CoreData._instance._archivedData._windowsADIdentifier);
            Assert.Equal(Pictures.Preview, File.ReadAllBytes(Path.Combine(GameDir, PX_WindowAD.VideoFile)));
            // The fetched offer is shown from its local file.
            Assert.False(Ad.IsLoackAD(out var shown));
            // The address in the offer has been replaced by the local file, so the picture comes
            // from disk from here on.
            Assert.Equal(("Block Town", Path.Combine(GameDir, PX_WindowAD.VideoFile)), (shown.offer_name, shown.creative_url));
            Assert.Equal(Texture2D.FromPng(Pictures.Preview).GetPixels32(), ((Texture2D)Picture.texture).GetPixels32());
            Assert.Equal("Block Town", NodeHelper.GetTheChildNodeComponetScripts<Text>(Home.gameObject, "TextWindowAD").text);
            Assert.True(WaitFor(() => Events("impression") == 1), "no impression was reported");

            // Another tab hides it; coming back is another impression.
            Script("click ToggleSetting", "frames 5");
            Assert.False(Panel.activeInHierarchy);
            Script("click ToggleModel", "frames 5");
            Assert.True(Panel.activeInHierarchy);
            Assert.True(WaitFor(() => Events("impression") == 2));

            // A press opens the store link through the web form and reports the click.
            Script("click BtnWindowAD", "frames 3");
            Assert.True(UI_Diplomats._instance.IsShown(SysDefine.UI_PATH_WEB));
            var url = Assert.Single(opened);
            // The app id and the offer's name, escaped, have been filled in.
            Assert.StartsWith("https://store.example/app?id=com.zindlepop.game&aff=Block%20Town&t=", url);
            // Only the first {appid} is replaced. The address is unescaped before comparing, so it
            // does not matter whether the braces were escaped.
            Assert.EndsWith("&again={appid}", Uri.UnescapeDataString(url));
            Assert.True(WaitFor(() => Events("click") == 1), "no click was reported");
            Assert.True(WaitFor(() => !UI_Diplomats._instance.IsShown(SysDefine.UI_PATH_WEB), 5), "the web notice stayed");

            // Closed, it stays away for the run.
            Script("click BtnCloseWindowAD", "frames 5");
            Assert.False(Panel.activeInHierarchy);
            Script("click ToggleSetting", "frames 5", "click ToggleModel", "frames 5");
            Assert.False(Panel.activeInHierarchy);
            // Changing tabs no longer brings the panel back, so the count stays where it was
            // before the close.
            Assert.Equal(2, Events("impression"));
            Assert.Single(opened);

            // The next start shows the picture kept on disk; nothing is downloaded again.
            RestartGame();
            GuideDone();
            Assert.True(WaitFor(() => Panel.activeInHierarchy), "the panel did not appear after a restart");
            Assert.Equal(Texture2D.FromPng(Pictures.Preview).GetPixels32(), ((Texture2D)Picture.texture).GetPixels32());
            Assert.Equal(downloads, Server.Log.Lines.Count(l => l.Contains("GET /pictures/")));
            // Closing held only for that run: the panel is back, and its appearance adds to the
            // events already stored.
            Assert.True(WaitFor(() => Events("impression") == 3));

            // Offline, the panel falls back to the built-in offer: none is set here, so it goes.
            Application.ReachabilityProvider = () => NetworkReachability.NotReachable;
            Host.RunFrames(3);
            Assert.False(Panel.activeInHierarchy);
            Assert.True(Ad.IsLoackAD(out var offline));
            Assert.Null(offline);
            Assert.Empty(Complaints());
        }
        finally
        {
            // UrlOpened is static, so a handler left on it would outlive this test. A second
            // opened.Add delegate equals the first, having the same target and method, so this
            // removes it.
            Application.UrlOpened -= opened.Add;
        }
    }

    [Fact]
    public async Task Offline_the_panel_turns_to_the_operators_own_offer_and_back()
    {
        File.WriteAllText(Path.Combine(Server.DataDir, "offers.json"), (await OneOffer(Server)).ToJsonString());
        var own = new JsonObject { ["offer_name"] = "Zindle Friends", ["click_url"] = "https://friends.example/{appid}", ["creative_url"] = "Image/UI/gift" };
        // The offer is stored as JSON text inside a string setting, hence serialized twice.
        File.WriteAllText(Path.Combine(GameDir, GameSettings.FileName),
            new JsonObject { ["game_server_url"] = Server.Server.Url, ["window_ad_offer"] = own.ToJsonString() }.ToJsonString());
        RestartGame();
        GuideDone();
        var name = NodeHelper.GetTheChildNodeComponetScripts<Text>(Home.gameObject, "TextWindowAD");
        // The operator's own offer may stand in until the fetched one's picture is in: each appearance is reported.
        Assert.True(WaitFor(() => Panel.activeInHierarchy && name.text == "Block Town"), "the fetched offer is not shown");
        int shown;
        // The number of appearances depends on how fast the picture arrives: 1 if the fetched
        // offer came first, 2 if the built-in one stood in before it. Later counts are therefore
        // measured from this value.
        lock (Sent) shown = Sent.Count(r => r.url.EndsWith("/ads/v1/impression"));
        Assert.InRange(shown, 1, 2);
        Assert.True(WaitFor(() => Events("impression") == shown));

        Application.ReachabilityProvider = () => NetworkReachability.NotReachable;
        Host.RunFrames(3);
        Assert.True(Panel.activeInHierarchy);
        Assert.Equal("Zindle Friends", name.text);
        // The built-in creative is a resource path, so the expected pixels come from the game's
        // resources and not from a download.
        Assert.Equal(Resources.LoadQuiet<Texture2D>("Image/UI/gift").GetPixels32(), ((Texture2D)Picture.texture).GetPixels32());
        // The report still reaches the server, because only the reachability the game sees has
        // changed.
        Assert.True(WaitFor(() => Events("impression") == shown + 1), "the built-in offer's appearance was not reported");

        var opened = new List<string>();
        Application.UrlOpened += opened.Add;
        try
        {
            Script("click BtnWindowAD", "frames 3");
            Assert.Equal("https://friends.example/com.zindlepop.game", Assert.Single(opened));
        }
        finally
        {
            Application.UrlOpened -= opened.Add;
        }

        Application.ReachabilityProvider = () => NetworkReachability.ReachableViaLocalAreaNetwork;
        Host.RunFrames(3);
        // The fetched offer returns without a restart once the network is reachable again.
        Assert.Equal("Block Town", name.text);
        Assert.Empty(Complaints());
    }

    /// <summary>What a broken ad-offer server answers (kind of answer, body), and the one line that says what went wrong.</summary>
    public static TheoryData<string, string, string> BrokenAnswers() => new()
    {
        { "offer", "<html>busy</html>", "~~~AD Pull Abnormal:  the answer is not an offer list" },
        { "offer", """{"code":200,"offers":[{"offer_id":"seven"}]}""", "~~~AD Pull Abnormal:  the answer is not an offer list" },
        { "offer", """{"code":400,"msg":"unknown package"}""", "~~~AD Pull Abnormal:  unknown package" },
        { "offer", """{"code":200,"offers":[{"offer_id":5,"offer_name":"X","click_url":"https://x.example","creative_url":""}]}""", "~~~AD Pull Abnormal:  offer 5 has no creative" },
        { "offer", """{"code":200,"offers":[{"offer_id":5,"offer_name":"X","click_url":"https://x.example","creative_url":"file:///etc/passwd"}]}""", "~~~AD creative not downloaded: Cannot connect to destination host: bad address 'file:///etc/passwd'" },
        // The creative is fetched but is not a picture (a video this build cannot read).
        { "creative", "not a picture at all", "~~~window ad: the creative is not a picture this build can show" },
    };

    /// <summary>
    /// The first column says which answer is broken. For "offer" the body is the whole offer
    /// answer; for "creative" a well-formed offer is served and the body is what its picture
    /// address returns.
    /// </summary>
    [Theory]
    [MemberData(nameof(BrokenAnswers))]
    public void A_broken_offer_answer_is_one_clear_line_and_no_panel_and_the_game_goes_on(string broken, string body, string line)
    {
        using var fake = new FixedAnswers();
        fake.Offer = broken == "offer" ? body :
            $$"""{"code":200,"offers":[{"offer_id":6,"offer_name":"Y","click_url":"https://y.example","creative_url":"{{fake.Url}}/creative.mp4"}]}""";
        fake.Creative = body;
        File.WriteAllText(Path.Combine(GameDir, GameSettings.FileName),
            new JsonObject { ["game_server_url"] = Server.Server.Url, ["ad_offer_url"] = fake.Url + "/ads/v1" }.ToJsonString());
        // Both answers and the settings file must be in place by now, since the game asks for
        // offers after this restart.
        RestartGame();
        GuideDone();
        Host.RunFrames(60);
        // A bad creative shows only after a second download, so the fixed number of frames may not
        // be enough for it.
        if (broken == "creative") Assert.True(WaitFor(() => Logged(line)));

        Assert.False(Panel.activeInHierarchy);
        var complaints = Complaints();
        // Exactly one warning or error is allowed, so a failure that is repeated or logged twice
        // fails here.
        var one = Assert.Single(complaints);
        Assert.Contains(line, one.Text);
        Assert.Equal(0, Events("impression"));

        // The game goes on: the community tab lists from the game server.
        Script("click ToggleShare", "frames 3");
        Assert.True(WaitFor(() => { lock (Sent) return Sent.Any(r => r.url.Contains("/api/v2/hotest") && r.isDone && r.responseCode == 200); }));
        Script("click ToggleModel", "frames 30");
        Assert.False(Panel.activeInHierarchy);
        // Still one: visiting another tab and returning must not complain again.
        Assert.Single(Complaints());
    }

    /// <summary>An ad-offer server on loopback that answers every offer request and every creative with fixed texts.</summary>
    sealed class FixedAnswers : IDisposable
    {
        readonly HttpListener _http = new();
        public string Url { get; }
        /// <summary>
        /// Read anew for each request, so a test can set them after the listener has started.
        /// </summary>
        public string Offer = "", Creative = "";

        public FixedAnswers()
        {
            // HttpListener needs a port number in its prefix, so a TcpListener on port 0 finds a
            // free one. It has to be stopped before the real listener can bind that port.
            using var probe = new System.Net.Sockets.TcpListener(IPAddress.Loopback, 0);
            probe.Start();
            int port = ((IPEndPoint)probe.LocalEndpoint).Port;
            probe.Stop();
            Url = $"http://127.0.0.1:{port}";
            _http.Prefixes.Add(Url + "/");
            _http.Start();
            _ = Task.Run(Serve);
        }

        /// <summary>
        /// Answers one request at a time, with status 200 even for error bodies. Paths ending in
        /// "/offer" get Offer; other paths get Creative.
        /// </summary>
        async Task Serve()
        {
            while (_http.IsListening)
            {
                HttpListenerContext ctx;
                try { ctx = await _http.GetContextAsync(); }
                catch (Exception e) when (e is HttpListenerException or ObjectDisposedException or InvalidOperationException) { return; }
                var bytes = Encoding.UTF8.GetBytes(ctx.Request.Url!.AbsolutePath.EndsWith("/offer") ? Offer : Creative);
                ctx.Response.StatusCode = 200;
                ctx.Response.ContentLength64 = bytes.Length;
                await ctx.Response.OutputStream.WriteAsync(bytes);
                ctx.Response.Close();
            }
        }

        public void Dispose() => _http.Close();
    }
}
