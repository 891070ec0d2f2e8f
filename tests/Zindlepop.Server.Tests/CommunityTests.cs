/*
 * Calls the game's community code directly, without screens, against a running test server, and
 * checks both what the client keeps and what the server answers afterwards. A step usually starts
 * a call, then waits until a callback, event handler or log line shows that the answer is in. Two
 * logins are in play: the account token held by PX_FB, and the game server's token in the archived
 * data, which is fetched after a successful sign-in and must be there before uploads, likes or
 * deletes. The tests share the singletons with the running game, and they read the log and the
 * list of sent requests under a lock.
 */
using System.Text.Json.Nodes;
using Zindlepop.Engine;

namespace Zindlepop.Server.Tests;

/// <summary>The community as the game runs it: sign-in, upload from a painted model, lists, likes, the viewer.</summary>
public sealed class CommunityTests : ClientTestBase
{
    static PX_FB Fb => PX_FB._instance;
    static UI_Diplomats Ui => UI_Diplomats._instance;

    (ESignInResult Result, string Message) SignIn(string name, string password, bool create)
    {
        (ESignInResult, string)? got = null;
        // A null result means the callback has not run yet, so the wait below can tell a missing
        // answer from a failed sign-in.
        Fb.SignIn(name, password, create, (r, m) => got = (r, m));
        Assert.True(WaitFor(() => got != null), "the sign-in was not answered");
        return got.Value;
    }

    /// <summary>Signs in through the dialog path and waits for the game server's token.</summary>
    void SignInToCommunity(string name, string password, bool create)
    {
        // The handler does nothing, because the name and password come from the SignIn call below
        // instead of a typed dialog. The finally block takes it off even when an assertion fails.
        Fb.SignInRequested += Open;
        try
        {
            // Emptied first, so that only a token fetched during this call can end the wait below,
            // not one left from an earlier login.
            PX_CoreData._instance._archivedData._jwtToken = "";
            // Has to come before SignIn: it leaves a login pending, and the success callback of
            // that login is what goes on to the game server.
            Fb.LoginToCommunity();
            Assert.Equal(ESignInResult.SignedIn, SignIn(name, password, create).Result);
            Assert.True(WaitFor(() => !string.IsNullOrEmpty(PX_CoreData._instance._archivedData._jwtToken)), "no game-server token after signing in");
        }
        finally
        {
            Fb.SignInRequested -= Open;
        }
        static void Open() { }
    }

    string LoginFilePath => Path.Combine(GameDir, PX_FB.LoginFile);

    [Fact]
    public async Task Signing_in_makes_or_opens_an_account_and_says_what_went_wrong()
    {
        int asked = 0;
        void Open() => asked++;
        Fb.SignInRequested += Open;
        Assert.False(Fb.IsLoginIn());
        // Signed out, the id falls back to the configured one while the token is empty, so the id
        // alone does not show that somebody is signed in.
        Assert.Equal(GameSettings.Current.FallbackUserId, Fb.GetFBId());
        Assert.Equal("", Fb.GetToken());

        Fb.LoginToCommunity();
        Assert.Equal(1, asked);
        // The order matters: both refused rows leave the login pending for the third to complete.
        // "short" has 5 characters, under the 8 the message asks for, and since that row makes no
        // account, "Nova" is still free in the last one.
        var cases = new (string Name, string Password, bool Create, ESignInResult Expected, string MessagePart)[]
        {
            ("Nova", "short", true, ESignInResult.BadInput, "at least 8"),
            ("Bоb", "long enough pw", true, ESignInResult.BadInput, "alphabets"),   // a Cyrillic о among Latin letters
            ("Nova", "nova's password", true, ESignInResult.SignedIn, ""),
        };
        foreach (var c in cases)
        {
            var (result, message) = SignIn(c.Name, c.Password, c.Create);
            Assert.Equal(c.Expected, result);
            // An empty MessagePart is contained in any message, so the successful row is really
            // checked by its result alone.
            Assert.Contains(c.MessagePart, message);
        }
        Assert.True(Fb.IsLoginIn());
        // One digit from 1 to 9 and then 15 more: 16 digits without a leading zero.
        Assert.Matches("^[1-9][0-9]{15}$", Fb.GetFBId());
        Assert.Equal("Nova", Fb.UserName);
        Assert.True(Logged("~~~FBLoginSucceed"));
        // The screen's success callback logged in at the game server with the new token.
        Assert.True(WaitFor(() => !string.IsNullOrEmpty(PX_CoreData._instance._archivedData._jwtToken)));
        var bearer = PX_CoreData._instance._archivedData._jwtToken;
        // The 200 shows that the server accepts the stored token for this player's id, which a
        // check for a non-empty string would not.
        Assert.Equal(200, (int)(await Server.GetAsync($"api/v2/user_notification/{Fb.GetFBId()}", bearer))["code"]);

        // Another player on this machine: a taken name and a wrong password each get their own message.
        Assert.Equal((ESignInResult.NameTaken, "that name is taken; pick another"), SignIn("NOVA", "another password", true));
        // The name is matched without regard to case, so "nova" reaches the account made as
        // "Nova". The unknown name on the next line gets the very same result and message, so the
        // answer does not tell whether an account exists.
        Assert.Equal((ESignInResult.WrongPassword, "wrong name or password"), SignIn("nova", "not her password", false));
        Assert.Equal((ESignInResult.WrongPassword, "wrong name or password"), SignIn("Nobody", "not her password", false));
        Assert.Equal(ESignInResult.SignedIn, SignIn("nOvA", "nova's password", false).Result);

        // Profile and friends come from the account server.
        FBGraphResult me = null;
        Fb.FBGetMyInfo(r => me = r);
        Assert.True(WaitFor(() => me != null));
        // The name comes back as it was spelled when the account was made, although the last
        // sign-in typed "nOvA".
        Assert.Equal((Fb.GetFBId(), "Nova"), ((string)me.Result["id"], (string)me.Result["name"]));
        // This player only logs in and nobody is befriended, yet is expected in the list, so the
        // login has to come before the question.
        await Server.LoginAsync("Friend");
        FBGraphResult friends = null;
        Fb.FBGetFBFriendInGame(r => friends = r);
        Assert.True(WaitFor(() => friends != null));
        Assert.Contains(friends.Result["data"].AsArray(), f => (string)f["name"] == "Friend");

        // The login file is the owner's alone, and no token is ever logged.
        if (!OperatingSystem.IsWindows()) Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(LoginFilePath));
        string[] lines;
        // Copied under the lock so the checks can walk the lines without holding it. They must run
        // before Logout, since they compare with the token PX_FB holds at that moment.
        lock (Log) lines = Log.Select(l => l.Text).ToArray();
        Assert.DoesNotContain(lines, l => l.Contains(Fb.GetToken()) || l.Contains(bearer));
        Assert.DoesNotContain(lines, l => l.Contains("nova's password"));

        // Signing out forgets both tokens.
        Fb.Logout();
        Assert.False(Fb.IsLoginIn());
        Assert.Equal(GameSettings.Current.FallbackUserId, Fb.GetFBId());
        Assert.Equal("", PX_CoreData._instance._archivedData._jwtToken);
        Assert.False(File.Exists(LoginFilePath));
        FBGraphResult none = null;
        // Signed out, the call logs a line and never runs its callback. There is nothing to wait
        // for, so a few frames give a wrong answer the chance to show up.
        Fb.FBGetMyInfo(r => none = r);
        Host.RunFrames(3);
        Assert.Null(none);
        Assert.True(Logged("FB not login in"));
        Fb.SignInRequested -= Open;
    }

    [Fact]
    public async Task Too_many_tries_wait_and_a_stopped_server_is_no_connection_while_the_game_goes_on()
    {
        await Server.LoginAsync("Vera");
        // Five wrong guesses use up the tries. The sixth attempt, below, has the right password
        // and is still refused, so the limit holds whatever the password is.
        for (int i = 0; i < 5; i++) Assert.Equal(ESignInResult.WrongPassword, SignIn("Vera", $"guess number {i}", false).Result);
        var (result, message) = SignIn("Vera", TestServer.PasswordOf("Vera"), false);
        Assert.Equal(ESignInResult.TooManyTries, result);
        Assert.Contains("wait 15 minutes", message);

        // A cancelled dialog fails the login; nothing is kept.
        bool failed = false;
        Fb.SignInRequested += Cancel;
        // Login raises SignInRequested within the call and Cancel answers it there, so the failure
        // flag can be read straight afterwards without a wait.
        Fb.Login(() => throw new InvalidOperationException("must not succeed"), () => failed = true);
        Fb.SignInRequested -= Cancel;
        Assert.True(failed);
        Assert.True(Logged("~~~FBLoginFaild"));

        // The server goes away mid-session.
        var oldPage = Community._csLatest;
        var failedKinds = new List<EPostType>();
        Client.RequestFailed += failedKinds.Add;
        await Server.Server.StopAsync();
        // The same name and password gave TooManyTries a moment ago; with the server stopped, the
        // result has to name the connection instead.
        Assert.Equal(ESignInResult.NoConnection, SignIn("Vera", TestServer.PasswordOf("Vera"), false).Result);
        Community._csLatest.RefreshHomePage(0);
        Assert.True(WaitFor(() => failedKinds.Contains(EPostType.RefreshLatest)));
        Client.RequestFailed -= failedKinds.Add;
        // Extra frames after the failure, so that anything it sets off has run before the state is
        // checked. The page object and its index must be what they were before.
        Host.RunFrames(10);
        Assert.Equal(EGameState.GameMain, PX_Game._instance.GameState);
        Assert.Same(oldPage, Community._csLatest);
        Assert.Equal(1, Community._csLatest._curPageIndex);

        void Cancel() => Fb.CancelSignIn();
    }

    [Fact]
    public void The_login_survives_a_restart_and_logs_in_at_the_game_server_again()
    {
        SignInToCommunity("Remy", "remy's password", true);
        var id = Fb.GetFBId();

        // SignInToCommunity has already caused one app_login request, so the count of 2 awaited
        // below is reached only by the one made after this restart.
        RestartGame();
        Assert.True(Fb.IsLoginIn());
        Assert.Equal((id, "Remy"), (Fb.GetFBId(), Fb.UserName));
        // At start the kept login goes to the game server again, and the like count is asked for.
        Assert.True(WaitFor(() => Server.Log.Lines.Count(l => l.Contains("GET /api/v2/app_login?input_token=***&app_id= -> 200")) == 2));
        Assert.True(WaitFor(() => Server.Log.Lines.Any(l => l.Contains($"GET /api/v2/user_notification/{id} -> 200"))));
        Assert.False(string.IsNullOrEmpty(PX_CoreData._instance._archivedData._jwtToken));

        // A damaged login file is a signed-out start, kept aside.
        File.WriteAllText(LoginFilePath, "{not json");
        RestartGame();
        Assert.False(Fb.IsLoginIn());
        Assert.True(Logged("is unreadable"));
        Assert.Single(Directory.GetFiles(GameDir, PX_FB.LoginFile + ".corrupt-*"));
    }

    /// <summary>A catalogue model with its instance made and some paint on every part.</summary>
    static PX_TotalSceneModel PaintedModel(out List<PX_DrawingBoardData> boards)
    {
        // Models without _smData are passed over, because the upload test reads the prefab name
        // from it.
        var model = PX_SceneModelManager._instance._totalSceneModelList.Values.First(m => m._smData != null);
        var instance = model.CreateSceneModel();
        Assert.NotNull(instance);
        boards = instance._drawingBoardList;
        Assert.NotEmpty(boards);
        for (int i = 0; i < boards.Count; i++)
        {
            var rt = boards[i]._paintableTexture.Current;
            // The pixel array is changed in place, so the write sits between SyncFromGpu and
            // MarkDirty; keep that order when changing the paint.
            rt.SyncFromGpu();
            var px = rt.Pixels;
            // Paints pixels 0, 7, 14 and so on. The red value tells the boards apart: 0 for the
            // first, 40 for the second, 80 for the third. From the eighth board on it wraps, as
            // 280 becomes 24 in a byte.
            for (int k = 0; k < px.Length; k += 7) px[k] = new Color32((byte)(40 * i), 200, 90, 255);
            rt.MarkDirty();
        }
        return model;
    }

    [Fact]
    public async Task A_painted_model_is_uploaded_with_every_texture_and_listed_for_others()
    {
        SignInToCommunity("Painter", "painter password", true);
        var model = PaintedModel(out var boards);
        // Counts over both uploads in this test: 1 after the accepted one and 2 after the refused
        // one, as UploadFinished is raised either way.
        int finished = 0;
        Ui.UploadFinished += () => finished++;
        // Stays null until the callback runs, and Assert.False fails on null too, so a callback
        // that never came would be noticed.
        bool? sentBeforeCallback = null;
        Community.Send_UploadSceneModel(model, () => { lock (Sent) sentBeforeCallback = Sent.Any(r => r.url.EndsWith("/fbx_upload")); });
        Assert.True(WaitFor(() => finished == 1), "the upload did not finish");
        Assert.True(PX_CoreData._instance._archivedData._isUploadModel);
        Assert.True(Logged("~~~分享模型成功: "));
        // The callback ran before the request went out.
        Assert.False(sentBeforeCallback);
        // A single request carries the whole model, however many boards it has.
        lock (Sent) Assert.Single(Sent, r => r.url.EndsWith("/fbx_upload"));

        // Another player sees it in the latest list, with every painted texture on its parts.
        var latest = (await Server.GetAsync("api/v2/latest?page_index=1&page_size=6"))["data"];
        var entry = latest["zindles"][0];
        Assert.Equal((model._smData.PrefabName, "Painter"), ((string)entry["modelName"], (string)entry["createdByName"]));
        var detail = (await Server.GetAsync($"api/v2/detail/{(int)entry["id"]}"))["data"];
        var subs = detail["_submodelList"].AsArray();
        // One entry per board, in the order of the boards, which is what lets the loop compare
        // them by index.
        Assert.Equal(boards.Count, subs.Count);
        for (int i = 0; i < boards.Count; i++)
        {
            // Spaces in part names are sent as underscores, so "Left Ear" would be listed as
            // "Left_Ear".
            Assert.Equal(boards[i].gameObject.name.Replace(" ", "_"), (string)subs[i]["submodelList"][0]);
            var png = await Server.Http.GetByteArrayAsync((string)subs[i]["texture"]);
            var got = Texture2D.FromPng(png);
            var rt = boards[i]._paintableTexture.Current;
            Assert.Equal((rt.width, rt.height), (got.width, got.height));
            // Index 7 is the second pixel PaintedModel painted; for the third board the expected
            // colour is (80, 200, 90, 255).
            Assert.Equal(new Color32((byte)(40 * i), 200, 90, 255), got.GetPixels32()[7]);
        }
        var preview = Texture2D.FromPng(await Server.Http.GetByteArrayAsync((string)detail["modelPreview"]));
        // The preview is the square screenshot scaled down by 3 when its side is under 1080 and by
        // 4 from there on, with whole-number division: 900 gives 300, 1000 gives 333 and 1080
        // gives 270.
        int side = PX_Tools.ScreenshotSquare(Screen.width, Screen.height, 0, 100).side;
        Assert.Equal(side / (side < 1080 ? 3 : 4), preview.width);
        // PNG loses nothing, so the downloaded preview can be compared pixel by pixel with the
        // texture the client kept.
        Assert.Equal(Community._screenshotTexture.GetPixels32(), preview.GetPixels32());

        // Signed out, the server refuses it: the failure tip, and the wait still ends.
        Fb.Logout();
        var tips = new List<(int, int)>();
        Ui.TipsShown += (a, b) => tips.Add((a, b));
        Community.Send_UploadSceneModel(model);
        Assert.True(WaitFor(() => finished == 2));
        Assert.Equal(new[] { (43, 45) }, tips);
        lock (Log) Assert.Contains(Log, l => l.Text.StartsWith("~~~分享模型失败: 401"));
        Assert.False(Logged("is not what the server sends"));
        // Still the one model from the first upload: the refused one left nothing in the store.
        Assert.Equal(1, (await Server.Server.Store.CountsAsync()).Models);
    }

    [Fact]
    public async Task Lists_load_page_by_page_with_their_pictures()
    {
        var other = await Server.LoginAsync("Maker");
        // With six to a page, 13 models make pages of 6, 6 and 1. Even numbers are Ducks, so there
        // are 7 Ducks (two ranking pages) and 6 Cupcakes (exactly one).
        for (int i = 0; i < 13; i++) await Server.UploadAsync(other, i % 2 == 0 ? "Duck" : "Cupcake", (Pictures.Texture((uint)(600 + i)), new[] { "Body" }));
        var pages = new List<ESharePage>();
        Ui.HomePageRefreshed += pages.Add;
        var latest = Community._csLatest;

        void Step(PX_CSHomePage page, Action ask, int expectedPage, int entries)
        {
            // Read before asking, so that only a refresh caused by this request can end the wait.
            int before = pages.Count;
            ask();
            Assert.True(WaitFor(() => pages.Count > before), "no page came");
            Assert.Equal((expectedPage, entries), (page._curPageIndex, page._artworksInfo.Count));
        }

        // The argument is a step from the current page, not a page number: 0 loads the page it
        // stands on, +1 the next and -1 the previous one.
        Step(latest, () => latest.RefreshHomePage(0), 1, 6);
        Assert.Equal((3, false, true), (latest._maxPageIndex, latest.IsPerviousPage, latest.IsNextPage));
        Assert.True(WaitFor(() => latest._artworksInfo.All(a => a._previewSprite != null)), "the previews did not arrive");
        Assert.Equal(("Maker", other.Id), (latest._artworksInfo[0]._createdName, latest._artworksInfo[0]._fbID));
        Step(latest, () => latest.RefreshHomePage(+1), 2, 6);
        Step(latest, () => latest.RefreshHomePage(+1), 3, 1);
        Assert.False(latest.IsNextPage);
        // On the last page a further step must send nothing. No event would come, so Step cannot
        // be used; the number of sent requests is compared after a few frames instead.
        int sent;
        lock (Sent) sent = Sent.Count;
        latest.RefreshHomePage(+1);
        Host.RunFrames(3);
        lock (Sent) Assert.Equal(sent, Sent.Count);
        Step(latest, () => latest.RefreshHomePage(-1), 2, 6);
        // The hottest list keeps its own position: it opens at page 1 while the latest list stands
        // on page 2.
        Step(Community._csHotest, () => Community._csHotest.RefreshHomePage(0), 1, 6);
        // Four entries for Latest come from the steps 0, +1, +1 and -1; the step past the end
        // added none.
        Assert.Equal(new[] { ESharePage.Latest, ESharePage.Latest, ESharePage.Latest, ESharePage.Latest, ESharePage.Hotest }, pages);

        // One player's page, and one with nothing shared: no page to go to either way.
        var user = Community._csUserPage;
        Step(user, () => user.RefreshHomePage(other.Id, 0), 1, 6);
        Assert.Equal(("Maker", 3), (user._userName, user._maxPageIndex));
        Step(user, () => user.RefreshHomePage(other.Id, +1), 2, 6);
        var empty = await Server.LoginAsync("Newcomer");
        // A different player's id starts again at page 1, although +1 is asked for and the page
        // stood at 2. With nothing shared, the current page stays 1 while the highest page is 0.
        Step(user, () => user.RefreshHomePage(empty.Id, +1), 1, 0);
        Assert.Equal((0, false, false), (user._maxPageIndex, user.IsPerviousPage, user.IsNextPage));

        // A model's ranking: another model restarts at page 1 even when a step is asked for.
        int ranks = 0;
        // Rankings report through their own event, so Step, which watches HomePageRefreshed, does
        // not fit here.
        Ui.RankPageRefreshed += () => ranks++;
        var rank = Community._csModelPage;
        rank.RefreshModelPage("Duck", 0);
        Assert.True(WaitFor(() => ranks == 1));
        Assert.Equal((1, 2, 6), (rank._curPageIndex, rank._maxPageIndex, rank._artworksInfo.Count));
        rank.RefreshModelPage("Duck", +1);
        Assert.True(WaitFor(() => ranks == 2));
        Assert.Equal((2, 1), (rank._curPageIndex, rank._artworksInfo.Count));
        rank.RefreshModelPage("Cupcake", +1);
        Assert.True(WaitFor(() => ranks == 3));
        Assert.Equal((1, 1, 6), (rank._curPageIndex, rank._maxPageIndex, rank._artworksInfo.Count));
        // Makes sure no Duck from the previous ranking is left among the entries.
        Assert.All(rank._artworksInfo, a => Assert.Equal("Cupcake", a._modelName));
    }

    [Fact]
    public async Task Likes_fill_the_badge_which_empties_when_the_player_opens_their_models_and_deletes_answer()
    {
        SignInToCommunity("Owner", "owner password", true);
        var me = Fb.GetFBId();
        var meBearer = PX_CoreData._instance._archivedData._jwtToken;
        // Built from the tokens of the player signed in on the client, so the model belongs to
        // that player without going through the client's own upload.
        var mine = await Server.UploadAsync(new TestServer.Player(me, "Owner", Fb.GetToken(), meBearer), "Duck", (Pictures.Texture(700), new[] { "Body" }));
        var fan = await Server.LoginAsync("Fan");
        var theirs = await Server.UploadAsync(fan, "Duck", (Pictures.Texture(701), new[] { "Body" }));
        Assert.Equal(200, (await Server.SendAsync(HttpMethod.Post, "api/v2/like", fan.Bearer, TestServer.Json(new JsonObject { ["id"] = mine }))).Status);

        int tips = 0;
        Ui.LikeTipRefreshed += () => tips++;
        // The like above was sent past the client, so the badge only learns of it by asking; the
        // event marks the answer.
        Community.SendUpdateGiveNumber();
        Assert.True(WaitFor(() => tips == 1));
        Assert.Equal(1, Community._curGiveNumber);
        // Opening one's own models empties the badge at once, and on the server.
        Community.SendClearGiveState();
        Assert.Equal(0, Community._curGiveNumber);
        // The local count drops before the server has answered. Without this wait the check below
        // could reach the server ahead of the clearing.
        Assert.True(WaitFor(() => Logged("~~~Server callback: ClearGiveState str")));
        Assert.Equal(0, (int)(await Server.GetAsync($"api/v2/user_notification/{me}", meBearer))["data"]["likeCount"]);

        // A like from the game counts once, however often it is sent.
        Community.Send_LikeModel(theirs);
        Community.Send_LikeModel(theirs);
        // Both calls do send a request, so it is the server that counts the player once. Both must
        // be done before the count is read.
        Assert.True(WaitFor(() => { lock (Sent) return Sent.Count(r => r.url.EndsWith("/like") && r.isDone) == 2; }));
        Assert.Equal(1, (int)(await Server.GetAsync($"api/v2/detail/{theirs}"))["data"]["likeCount"]);

        var deleted = new List<bool>();
        Ui.ModelDeleted += deleted.Add;
        // This model belongs to another player, so the answer is false, and true follows for the
        // player's own. Waiting between the two keeps the answers in a known order.
        Community.Send_DeleteModel(theirs);
        Assert.True(WaitFor(() => deleted.Count == 1));
        Community.Send_DeleteModel(mine);
        Assert.True(WaitFor(() => deleted.Count == 2));
        Assert.Equal(new[] { false, true }, deleted);
        Assert.True(Logged("~~~DeleteModel: Fail"));
        Assert.Equal(1, (await Server.Server.Store.CountsAsync()).Models);
    }

    [Fact]
    public async Task A_shared_model_is_rebuilt_in_3D_wearing_its_downloaded_textures()
    {
        var maker = await Server.LoginAsync("Sculptor");
        var catalogue = PX_SceneModelManager._instance._totalSceneModelList.Values.First(m => m._smData != null);
        // Loaded only to learn the part names; passing true includes inactive parts. They are
        // joined with underscores, as an upload from the game writes them.
        var template = Resources.LoadQuiet<GameObject>(PX_ConstData.ScenePrefab + catalogue._smData.PrefabName);
        var parts = template.GetComponentsInChildren<PX_DrawingBoardData>(true).Select(b => b.gameObject.name.Replace(" ", "_")).ToArray();
        Assert.NotEmpty(parts);
        var texture = Pictures.Texture(800);
        // One texture is shared by all the parts, so the detail has one submodel entry with as
        // many renderers as there are parts.
        var id = await Server.UploadAsync(maker, catalogue._smData.PrefabName, (texture, parts));

        Community._csLatest.RefreshHomePage(0);
        Assert.True(WaitFor(() => Community._csLatest._artworksInfo.Count == 1));
        var info = Community._csLatest._artworksInfo[0];
        PX_ArtworksInfo arrived = null;
        // Subscribed before browsing starts, so the arrival cannot be missed.
        Community._browseModel.DetailArrived += a => arrived = a;
        Community._browseModel.BrowseModel(info);
        // The object is there as soon as BrowseModel returns; the details and then the textures
        // come later, each with its own wait below.
        var viewer = Community._browseModel._modelObject;
        Assert.NotNull(viewer);
        Assert.Equal(catalogue._indexScene1, info._modelID);
        Assert.True(WaitFor(() => arrived != null));
        // The details are filled into the same entry the list holds, so they are read from info.
        Assert.Equal((id, 1), (info._uid, info._submodelList.Count));
        var expected = Texture2D.FromPng(texture).GetPixels32();
        Assert.True(WaitFor(() => info._submodelList[0]._textureSprite != null), "the texture did not arrive");
        var renderers = info._submodelList[0]._meshRendererList;
        Assert.Equal(parts.Length, renderers.Count);
        foreach (var r in renderers)
            Assert.Equal(expected, ((Texture2D)r.materials[0].mainTexture).GetPixels32());

        // The reference taken earlier is needed to see that the object itself is destroyed, as the
        // browser's own field is null afterwards.
        Community._browseModel.ClearBrowseModel();
        Assert.False(viewer.IsAlive);
        Assert.Null(Community._browseModel._modelObject);
    }
}
