using System.Text.Json.Nodes;
using SUIFW;
using Zindlepop.App;
using Zindlepop.Engine;
using Zindlepop.Engine.UI;

namespace Zindlepop.Server.Tests;

/// <summary>The community's screens driven by clicks and typing against a real server: sign-in, lists, upload, viewer.</summary>
public sealed class CommunityScreensTests : ClientTestBase
{
    static PX_FB Fb => PX_FB._instance;

    /// <summary>A player who has been through the newbie guide: its screen would lead every click here.</summary>
    public override async Task InitializeAsync()
    {
        await base.InitializeAsync();
        var guide = PX_NewbieGuide._instance._guideInfo;
        guide._guideStart = -1;
        PX_CoreData._instance.RefreshNewbieGuide(guide);
        Assert.True(WaitFor(() => Shown(SysDefine.UI_PATH_MAINPAGE1)));
        UI_Diplomats._instance.CloseUI(SysDefine.UI_Path_Guide);
        Host.RunFrames(10);
    }

    /// <summary>Runs script lines (click, type, key, frames) on the running game; a little time first, as a player takes.</summary>
    void Script(params string[] lines) => new ScriptRunner(Host, new StringWriter()).Run(lines.SelectMany(l => l.StartsWith("click ") ? new[] { "frames 12", l } : new[] { l }));

    static GameObject Node(string form, string name)
    {
        var f = UIManager.GetInstance().GetUI(form);
        Assert.True(f != null, $"form {form} was never made");
        var t = NodeHelper.FindTheChildNode(f.gameObject, name);
        Assert.True(t != null, $"{form} has no {name}");
        return t.gameObject;
    }

    static string TextOf(string form, string name) => Node(form, name).GetComponent<Text>().text;
    static bool Active(string form, string name) => Node(form, name).activeInHierarchy;
    static bool Shown(string form) => UI_Diplomats._instance.IsShown(form);

    static UI_NP_SharePage Page => (UI_NP_SharePage)((UI_IF_MainPage1)UIManager.GetInstance().GetUI(SysDefine.UI_PATH_MAINPAGE1)).GetSharePage();

    int CardsShown() => Page._ModelBtnList.Count(c => c._btnCard.gameObject.activeSelf);

    /// <summary>The community tab open and its list (and the previews of its cards) in.</summary>
    void OpenCommunity()
    {
        Assert.True(WaitFor(() => Shown(SysDefine.UI_PATH_MAINPAGE1)), "the home screen is not shown");
        Host.RunFrames(20);
        Script("click ToggleShare", "frames 3");
        Assert.True(WaitFor(() => !Page._ballBG.activeSelf), "the list did not come");
    }

    string SignInMessage => TextOf(CommunityScreens.SignInForm, "TextSignInMessage");

    void WaitForMessage(string text) =>
        Assert.True(WaitFor(() => SignInMessage == text), $"the dialog says '{SignInMessage}', not '{text}'");

    [Fact]
    public async Task The_sign_in_dialog_makes_and_opens_accounts_says_what_went_wrong_and_settings_sign_out()
    {
        await Server.LoginAsync("Taken");
        OpenCommunity();
        // The player's own models need a login: the question, then the dialog.
        Script("click ToggleMine", "frames 5");
        Assert.True(Shown(SysDefine.UI_PATH_LOGIN_TIP));
        Script("click BtnOK", "frames 5");
        Assert.True(Shown(CommunityScreens.SignInForm));

        Script("click BtnSignIn", "frames 2");
        Assert.Equal("Please enter your player name and password.", SignInMessage);
        Script("click FieldName", "type Taken", "click FieldPassword", "type some password", "click BtnCreateAccount");
        WaitForMessage("That name is taken; pick another.");
        Script("click BtnSignIn");
        WaitForMessage("Wrong name or password.");
        // A wrong password is cleared for the next try; the name stays.
        Assert.Equal(("", "Taken"), (Node(CommunityScreens.SignInForm, "FieldPassword").GetComponent<InputField>().text,
            Node(CommunityScreens.SignInForm, "FieldName").GetComponent<InputField>().text));

        Script("click FieldName", "key Backspace", "key Backspace", "key Backspace", "key Backspace", "key Backspace",
            "type Zoe", "click FieldPassword", "type zoe's password", "click BtnCreateAccount");
        Assert.True(WaitFor(() => !Shown(CommunityScreens.SignInForm)), "the dialog stayed open: " + SignInMessage);
        Assert.Equal("Zoe", Fb.UserName);
        // The tab goes on to the player's models: none yet.
        Assert.True(WaitFor(() => Page._imgNoOne.activeSelf), "no empty-list notice");
        Assert.False(Page._btnSwitchLeft.activeSelf || Page._btnSwitchRight.activeSelf);
        Assert.Equal(0, CardsShown());

        // The settings page knows who is signed in, also after a restart.
        Script("click ToggleSetting", "frames 3");
        Assert.Equal("Signed in as\nZoe", TextOf(SysDefine.UI_PATH_MAINPAGE1, "TextAccount"));
        RestartGame();
        Assert.True(WaitFor(() => Shown(SysDefine.UI_PATH_MAINPAGE1)));
        Script("click ToggleSetting", "frames 3");
        Assert.Equal("Signed in as\nZoe", TextOf(SysDefine.UI_PATH_MAINPAGE1, "TextAccount"));
        Script("click BtnSignOut", "frames 2");
        Assert.False(Fb.IsLoginIn());
        Assert.Equal("Sign In", TextOf(SysDefine.UI_PATH_MAINPAGE1, "TextSignOut"));

        // A closed dialog takes the tab back to where the player was.
        Script("click ToggleShare", "frames 3");
        Assert.True(WaitFor(() => !Page._ballBG.activeSelf));
        Script("click ToggleMine", "frames 3", "click BtnOK", "frames 3", "click BtnClose", "frames 10");
        Assert.False(Shown(CommunityScreens.SignInForm));
        Assert.Equal(UI_NP_SharePage.TabHot, Page._targetPageIndex);
        Assert.Equal(new[] { true, false, false }, Page._toggles.Select(t => t.isOn));
        Assert.True(Logged("~~~FBLoginFaild"));

        // Signing in again: too many wrong tries, then the server goes away.
        Script("click ToggleMine", "frames 3", "click BtnOK", "frames 3", "click FieldName", "type Zoe");
        for (int i = 0; i < 5; i++)
        {
            Script("click FieldPassword", $"type guess{i}", "click BtnSignIn");
            WaitForMessage("Wrong name or password.");
        }
        Script("click FieldPassword", "type zoe's password", "click BtnSignIn");
        WaitForMessage("Too many tries; wait 15 minutes.");
        await Server.Server.StopAsync();
        Script("click BtnSignIn");
        WaitForMessage("No connection to the community server.");
        Assert.False(Fb.IsLoginIn());
        lock (Log) Assert.DoesNotContain(Log, l => l.Text.Contains("zoe's password"));
    }

    [Fact]
    public async Task Lists_page_through_cards_with_previews_likes_and_their_notices()
    {
        var maker = await Server.LoginAsync("Maker");
        var ids = new List<int>();
        for (int i = 0; i < 8; i++) ids.Add(await Server.UploadAsync(maker, "Duck", (Pictures.Texture((uint)(800 + i)), new[] { "Body" })));
        Assert.Equal(ESignInResult.SignedIn, await SignInAsync("Liker", "liker's password"));

        OpenCommunity();
        Assert.Equal(6, CardsShown());
        Assert.False(Page._imgNoOne.activeSelf || Page._imgNoNet.activeSelf);
        var left = Page._btnSwitchLeft.GetComponent<Button>();
        var right = Page._btnSwitchRight.GetComponent<Button>();
        Assert.Equal((false, true), (left.interactable, right.interactable));
        Assert.All(Page._ModelBtnList, c => Assert.Equal("Maker", c._textCreator.text));
        // The previews replace the placeholders as they arrive.
        Assert.True(WaitFor(() => Page._ModelBtnList.All(c => c._imgModelIcon.sprite != c._defultSprite)), "the previews did not show");

        // The next page holds the last two; the marker is up while it loads.
        Script("click BtnSwitchRight");
        Assert.True(Page._ballBG.activeSelf || CardsShown() == 2);
        Assert.True(WaitFor(() => !Page._ballBG.activeSelf));
        Assert.Equal(2, CardsShown());
        Assert.Equal((true, false), (left.interactable, right.interactable));

        // A like counts on the card at once and once on the server, however often it is pressed.
        var card = Page._ModelBtnList[0];
        var liked = card.Entry._uid;
        Script("click ModelCard0/BtnModelCard/Bottom/BtnLike", "click ModelCard0/BtnModelCard/Bottom/BtnLike");
        Assert.Equal("1", card._textLike.text);
        Assert.True(card._imgLike.activeSelf);
        Assert.True(WaitFor(() => { lock (Sent) return Sent.Any(r => r.url.EndsWith("/like") && r.isDone); }));
        Host.RunFrames(5);
        lock (Sent) Assert.Single(Sent, r => r.url.EndsWith("/like"));
        Assert.Equal(1, (int)(await Server.GetAsync($"api/v2/detail/{liked}"))["data"]["likeCount"]);

        // The latest list starts at its first page; an answer for another tab leaves the cards alone.
        Script("click ToggleLatest");
        Assert.True(WaitFor(() => !Page._ballBG.activeSelf));
        Assert.Equal((6, 1), (CardsShown(), Community._csLatest._curPageIndex));
        Page.CB_RefreshHomePage(ESharePage.Hotest);
        Assert.Equal(6, CardsShown());

        // The player's own page: nothing shared yet.
        Script("click ToggleMine");
        Assert.True(WaitFor(() => Page._imgNoOne.activeSelf));
        Assert.Equal(0, CardsShown());

        // The server stops: the notice, no marker spinning, and the game goes on.
        await Server.Server.StopAsync();
        Script("click ToggleHot");
        Assert.True(WaitFor(() => Page._imgNoNet.activeSelf), "no no-connection notice");
        Assert.False(Page._ballBG.activeSelf);
        Assert.Equal(0, CardsShown());
        Script("click ToggleModel", "frames 5", "click ToggleShare", "frames 5");
        Assert.Equal(EGameState.GameMain, PX_Game._instance.GameState);
    }

    Task<ESignInResult> SignInAsync(string name, string password)
    {
        ESignInResult? got = null;
        Fb.SignIn(name, password, true, (r, _) => got = r);
        Assert.True(WaitFor(() => got != null));
        Community.Send_FBLogin(Fb.GetToken());
        Assert.True(WaitFor(() => !string.IsNullOrEmpty(PX_CoreData._instance._archivedData._jwtToken)));
        return Task.FromResult(got.Value);
    }

    /// <summary>The first catalogue model, selected on its page, with paint on it and its progress set.</summary>
    PX_TotalSceneModel PaintedModel(float progress)
    {
        // Chosen from the home screen, as a player would.
        Assert.True(WaitFor(() => Shown(SysDefine.UI_PATH_MAINPAGE1)));
        var model = PX_SceneModelManager._instance._unlockSceneModelList.First(m => m._smData != null);
        var instance = model.CreateSceneModel();
        foreach (var b in instance._drawingBoardList)
        {
            var rt = b._paintableTexture.Current;
            rt.SyncFromGpu();
            for (int k = 0; k < rt.Pixels.Length; k += 5) rt.Pixels[k] = new Color32(230, 80, 160, 255);
            rt.MarkDirty();
        }
        model._unlockInfo._unlockPer = progress;
        return model;
    }

    [Fact]
    public async Task A_painted_model_is_uploaded_from_its_page_then_ranked_viewed_liked_and_deleted()
    {
        // Shown as 80 % yet not to be shared: the button waits for the real 80.
        var model = PaintedModel(0.799f);
        PX_Game._instance.SelectTotalModel(model);
        Assert.True(WaitFor(() => Shown(SysDefine.UI_PATH_UPLOADMODEL)));
        Assert.Equal("80%", TextOf(SysDefine.UI_PATH_UPLOADMODEL, "TextProgress"));
        Assert.False(Active(SysDefine.UI_PATH_UPLOADMODEL, "BtnUpload"));
        Assert.True(Active(SysDefine.UI_PATH_UPLOADMODEL, "TextTips"));
        model._unlockInfo._unlockPer = 0.85f;
        UIManager.GetInstance().GetUI(SysDefine.UI_PATH_UPLOADMODEL).Refresh();
        Assert.Equal("85%", TextOf(SysDefine.UI_PATH_UPLOADMODEL, "TextProgress"));

        // Logged out, the first press only signs in.
        Script("click BtnUpload", "frames 3");
        Assert.True(Shown(CommunityScreens.SignInForm));
        Script("click FieldName", "type Artie", "click FieldPassword", "type artie's password", "click BtnCreateAccount");
        Assert.True(WaitFor(() => !Shown(CommunityScreens.SignInForm) && !string.IsNullOrEmpty(PX_CoreData._instance._archivedData._jwtToken)));
        lock (Sent) Assert.DoesNotContain(Sent, r => r.url.EndsWith("/fbx_upload"));

        // The second press uploads behind the progress cover.
        bool covered = false;
        Script("click BtnUpload");
        Assert.True(WaitFor(() => (covered |= Active(SysDefine.UI_PATH_UPLOADMODEL, "Loading")) && Shown(SysDefine.UI_PATH_UPLOADTIP)), "no upload tip");
        Assert.True(covered, "the upload was not covered by its progress");
        Assert.True(WaitFor(() => !Active(SysDefine.UI_PATH_UPLOADMODEL, "Loading")));
        Assert.Equal(1, (await Server.Server.Store.CountsAsync()).Models);

        // The ranking of this model lists it, and its creator's page too.
        Script("click BtnClose", "frames 3");
        Assert.True(WaitFor(() => Active(SysDefine.UI_PATH_UPLOADMODEL, "BtnModelRank")), "no ranking button");
        Script("click BtnModelRank", "frames 3");
        Assert.True(Shown(SysDefine.UI_PATH_MODELRANK));
        Assert.True(WaitFor(() => !Active(SysDefine.UI_PATH_MODELRANK, "BallBG")));
        Assert.True(Active(SysDefine.UI_PATH_MODELRANK, "ModelCard0/BtnModelCard"));
        Assert.False(Active(SysDefine.UI_PATH_MODELRANK, "ModelCard1/BtnModelCard"));
        Script("click ModelCard0/BtnModelCard", "frames 3");
        Assert.True(Shown(SysDefine.UI_PATH_SHOWMODEL));
        Assert.Equal("By Artie", TextOf(SysDefine.UI_PATH_SHOWMODEL, "TextUserrName"));
        // The model is rebuilt with the uploaded paint once the textures are in.
        var viewer = Community._browseModel;
        Assert.True(WaitFor(() => viewer._artworksInfo._submodelList.Count > 0 && viewer._artworksInfo._submodelList.All(s => s._textureSprite != null)), "the textures did not come");
        Assert.Same(Node(SysDefine.UI_PATH_SHOWMODEL, "ShowModelRoot").transform, viewer._modelObject.transform.parent);
        Script("click BtnArtist", "frames 3");
        Assert.True(Shown(SysDefine.UI_PATH_OTHERPAGE));
        Assert.Equal("By Artie", TextOf(SysDefine.UI_PATH_OTHERPAGE, "TextUserrName"));
        Assert.True(WaitFor(() => !Active(SysDefine.UI_PATH_OTHERPAGE, "BallBG")));
        Assert.True(Active(SysDefine.UI_PATH_OTHERPAGE, "ModelCard0/BtnModelCard"));
        // Closing the creator's page goes back to the model the browsing started from.
        Script("click BtnCloseShow", "frames 3");
        Assert.True(Shown(SysDefine.UI_PATH_SHOWMODEL));
        Assert.False(Shown(SysDefine.UI_PATH_OTHERPAGE));

        // Its picture card is shared as the data folder's screenshot.
        Script("click BtnShare");
        Assert.True(WaitFor(() => Active(SysDefine.UI_PATH_SHOWMODEL, "btn_ss_ok")), "the card did not open");
        Assert.False(Active(SysDefine.UI_PATH_SHOWMODEL, "up"));
        Script("frames 5", "click btn_ss_ok");
        Assert.True(File.Exists(Path.Combine(GameDir, "screenshot.png")));
        Script("click btn_ss_cancel");
        Assert.False(Active(SysDefine.UI_PATH_SHOWMODEL, "shareRoot"));
        Assert.True(Active(SysDefine.UI_PATH_SHOWMODEL, "up") && Active(SysDefine.UI_PATH_SHOWMODEL, "ShowModelRoot"));

        // One's own model: liked once, then deleted from the viewer.
        Assert.True(Active(SysDefine.UI_PATH_SHOWMODEL, "BtnDelete"));
        Script("click BtnLike", "click BtnLike");
        Assert.Equal("1", TextOf(SysDefine.UI_PATH_SHOWMODEL, "TextLike"));
        var id = viewer._artworksInfo._uid;
        Assert.True(WaitFor(() => { lock (Sent) return Sent.Count(r => r.url.EndsWith("/like") && r.isDone) == 1; }));
        Assert.Equal(1, (int)(await Server.GetAsync($"api/v2/detail/{id}"))["data"]["likeCount"]);
        Script("click BtnDelete");
        Assert.True(WaitFor(() => !Shown(SysDefine.UI_PATH_SHOWMODEL)), "the viewer stayed after the delete");
        Assert.Equal(0, (await Server.Server.Store.CountsAsync()).Models);
        Assert.Null(PX_CoreData._instance._firstSelectArtworks);
        Assert.False(Shown(SysDefine.UI_PATH_LOADINGAD));
    }

    [Fact]
    public async Task After_an_upload_the_tip_leads_to_the_players_models_on_the_home_screen()
    {
        Assert.Equal(ESignInResult.SignedIn, await SignInAsync("Uma", "uma's password"));
        PX_Game._instance.SelectTotalModel(PaintedModel(1f));
        Assert.True(WaitFor(() => Shown(SysDefine.UI_PATH_UPLOADMODEL)));
        Script("click BtnUpload");
        Assert.True(WaitFor(() => Shown(SysDefine.UI_PATH_UPLOADTIP)), "no upload tip");
        Script("click BtnOK", "frames 5");
        Assert.True(WaitFor(() => Shown(SysDefine.UI_PATH_MAINPAGE1) && Page.isShow && !Page._ballBG.activeSelf), "the community tab did not open");
        Assert.Equal(EGameState.GameMain, PX_Game._instance.GameState);
        Assert.Equal(UI_NP_SharePage.TabMine, Page._targetPageIndex);
        Assert.Equal(1, CardsShown());
        Assert.Equal("Uma", Page._ModelBtnList[0]._textCreator.text);
        // The card picture is the page's capture of the model.
        Assert.True(WaitFor(() => Page._ModelBtnList[0]._imgModelIcon.sprite != Page._ModelBtnList[0]._defultSprite));
    }
}
