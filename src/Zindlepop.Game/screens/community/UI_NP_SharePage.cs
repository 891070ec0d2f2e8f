/*
 * Runs the community page: three tabs of shared models, each backed by its own PX_CSHomePage list.
 * Init looks up the nodes that Build made, by name, and hooks up the buttons, toggles and events.
 * A shown page, a chosen tab or an arrow ends in RefreshCurPage or OnClickSwitch, which hide the
 * cards, check the connection, put up the loading marker and ask the list to load.
 * CB_RefreshHomePage is the way back and fills the cards; OnRequestFailed handles a load that got
 * no answer. These paths share _targetPageIndex for the chosen tab, isShow for whether the page is
 * on screen, and the marker _ballBG, which also blocks the arrows.
 */
using SUIFW;
using Zindlepop.Engine;
using Zindlepop.Engine.UI;
using static SUIFW.UiBuild;
using static Zindlepop.ScreenKit;

namespace Zindlepop;

/// <summary>
/// The community tab of the home screen: hot, latest and the player's own shared models, six cards a
/// page, with the loading marker, the empty-list and no-connection notices, the likes badge, the web
/// site and the way to share a model.
/// </summary>
public class UI_NP_SharePage : BaseNormalPage, ISharePageRelays, IHomeCommunityPage, ICommunityLoginRelays
{
    /// <summary>
    /// These are positions in _toggles, so they must match the order of the tabs in Build.
    /// ListOfTab and KindOfTab treat a value other than the first two as the player's own tab.
    /// </summary>
    public const int TabHot = 0, TabLatest = 1, TabMine = 2;

    public AnimationCurve Click1Anim = HomeCurves.Pulse(), Click2Anim = HomeCurves.Ripple(), Click2ColorAnim = HomeCurves.Fade();
    public float guideTime;
    public GameObject _shareLikeTip, _ballBG, _imgNoOne, _imgNoNet, _btnModelfinger, _btnSwitchRight, _btnSwitchLeft;
    public Text _textShareLikeTip;
    public Image _modelCircle1, _modelCircle2;
    public readonly List<UI_Item_ShareModelCard> _ModelBtnList = new();
    public readonly List<Toggle> _toggles = new();
    /// <summary>
    /// _targetPageIndex is the chosen tab and _lastPageIndex the one chosen before it, kept so that
    /// CB_FBLoginCancel can go back there.
    /// </summary>
    public int _targetPageIndex, _lastPageIndex;
    /// <summary>
    /// False while the page is hidden. Failed requests and login changes are then ignored, SetMe
    /// puts off its load, and the cards are not stepped.
    /// </summary>
    public bool isShow;

    Button _right, _left;
    /// <summary>
    /// Starts at -1, which no frame count equals, so the first onUpdate runs.
    /// </summary>
    int _lastFrame = -1;

    static PX_CommunitySystem Cs => PX_CommunitySystem._instance;
    static PX_FB Fb => PX_FB._instance;

    public override void Init()
    {
        var go = gameObject;
        _shareLikeTip = FindGo(go, "ShareLikeTip");
        _textShareLikeTip = Find<Text>(go, "TextShareLikeTip");
        _ballBG = FindGo(go, "BallBG");
        _imgNoOne = FindGo(go, "ImgNoOne");
        _imgNoNet = FindGo(go, "ImgNoNet");
        _btnModelfinger = FindGo(go, "BtnModelfinger");
        _modelCircle1 = Find<Image>(go, "ModelCircle1");
        _modelCircle2 = Find<Image>(go, "ModelCircle2");
        _btnSwitchRight = FindGo(go, "BtnSwitchRight");
        _btnSwitchLeft = FindGo(go, "BtnSwitchLeft");
        _right = _btnSwitchRight?.GetComponent<Button>();
        _left = _btnSwitchLeft?.GetComponent<Button>();
        _right?.onClick.AddListener(() => OnClickSwitch(true));
        _left?.onClick.AddListener(() => OnClickSwitch(false));
        Find<Button>(go, "BtnWorld")?.onClick.AddListener(OnClickBtnWorld);
        Find<Button>(go, "BtnMy")?.onClick.AddListener(OnClickBtnMy);
        Find<Button>(go, "BtnUpload")?.onClick.AddListener(OnClickBtnUpload);

        var toggles = NodeHelper.FindTheChildNode(go, "ShareToggles");
        if (toggles != null)
            for (int i = 0; i < toggles.childCount; i++)
            {
                var t = toggles.GetChild(i).gameObject.GetComponent<Toggle>();
                if (t == null) continue;
                // The count before the Add below is the index this toggle is about to get, so
                // children without a Toggle leave no gap. With Build's template ToggleHot is the
                // one that is on, which gives 0.
                if (t.isOn) _targetPageIndex = _toggles.Count;
                _toggles.Add(t);
                var tab = t;
                // This listener starts a load, which is why code that only moves the marking uses
                // SetIsOnWithoutNotify and then calls ShowTabState itself.
                t.onValueChanged.AddListener(on => OnClickToogle(tab, on));
                ShowTabState(t);
            }
        if (_toggles.Count > TabMine) _toggles[TabMine].gameObject.SetActive(true);
        var root = NodeHelper.FindTheChildNode(go, "ModelCardRoot");
        if (root != null)
            for (int i = 0; i < root.childCount; i++)
            {
                var card = root.GetChild(i).gameObject.GetComponent<UI_Item_ShareModelCard>();
                if (card == null) continue;
                // The card is given its position among the cards, again read before the Add.
                // FillCards uses the same position to match cards to list entries.
                card.Init(_ModelBtnList.Count);
                _ModelBtnList.Add(card);
            }
        // Both subscriptions are undone in OnDestroy; one added here needs its counterpart there,
        // or the event would go on calling a destroyed page.
        CommunityScreens.WhenClient(c => c.RequestFailed += OnRequestFailed);
        Fb.LoginChanged += OnLoginChanged;
    }

    protected override void OnDestroy()
    {
        // HasInstance is asked first because the singletons may already be gone, or never have
        // been made, when the page is torn down.
        if (PX_ServerCommunication.HasInstance) PX_ServerCommunication._instance.RequestFailed -= OnRequestFailed;
        if (PX_FB.HasInstance) PX_FB._instance.LoginChanged -= OnLoginChanged;
        base.OnDestroy();
    }

    public override void RefreshLanguage()
    {
        SetLabel("ToggleHot/Label", 220);
        SetLabel("ToggleLatest/Label", 221);
        SetLabel("ToggleMine/Label", 222);
        SetLabel("TextShareNoOne", 223);
        SetLabel("TextShareNoNet", 158);
        SetLabel("TextBallBG", 229);
        SetLabel("BtnUpload/Label", 228);
        SetLabel("CaptionWorld", 227);
        SetLabel("CaptionMy", 222);
    }

    void SetLabel(string node, int id) => ScreenKit.SetLabel(gameObject, node, HomeText.Get(id));

    // --- shown / hidden ---

    public override void Refresh()
    {
        ShowFingerIfDue();
        RefreshLikeTip();
        // The page number goes back to 1 before the load, which then runs with a step of 0.
        // ShowModelRefresh leaves this out.
        ListOfTab(_targetPageIndex)._curPageIndex = 1;
        RefreshCurPage();
        isShow = true;
    }

    /// <summary>
    /// Shows the page again without resetting the page number, so a player who was on page 3 of a
    /// list stays there.
    /// </summary>
    public void ShowModelRefresh()
    {
        ShowFingerIfDue();
        RefreshLikeTip();
        RefreshCurPage();
        isShow = true;
    }

    void ShowFingerIfDue()
    {
        var guide = PX_NewbieGuide.HasInstance ? PX_NewbieGuide._instance._guideInfo : null;
        // All conditions must hold: a game number above 1, the guide at step -1 (the value the
        // debug command describes as done) and _guideShareModel equal to 1. Without a guide object
        // the finger is hidden.
        bool due = PX_CoreData._instance._archivedData._gameNumber > 1 && guide != null && guide._guideStart == -1 && guide._guideShareModel == 1;
        SetActive(_btnModelfinger, due);
    }

    /// <summary>
    /// The marker has to come down here, because OnClickSwitch ignores clicks for as long as it is
    /// active.
    /// </summary>
    public override void OnHide()
    {
        SetActive(_ballBG, false);
        isShow = false;
    }

    /// <summary>
    /// Chooses the player's own tab from code. The toggles are set without notifying, so
    /// OnClickToogle does not run and its bookkeeping is repeated here: previous tab, chosen tab,
    /// label colours and page number. While the page is hidden nothing is loaded; Refresh does that
    /// when it is shown.
    /// </summary>
    public void SetMe()
    {
        _lastPageIndex = _targetPageIndex;
        _targetPageIndex = TabMine;
        for (int i = 0; i < _toggles.Count; i++)
        {
            _toggles[i].SetIsOnWithoutNotify(i == TabMine);
            ShowTabState(_toggles[i]);
        }
        ListOfTab(TabMine)._curPageIndex = 1;
        if (isShow) RefreshCurPage();
    }

    public void RefreshLikeTip()
    {
        // Without a community system the count is 0, which hides the badge.
        int n = PX_CommunitySystem.HasInstance ? Cs._curGiveNumber : 0;
        SetActive(_shareLikeTip, n > 0);
        if (_textShareLikeTip != null) _textShareLikeTip.text = UI_IF_MainPage1.LikeText(n);
    }

    // --- lists ---

    static PX_CSHomePage ListOfTab(int tab) => tab switch
    {
        TabHot => Cs._csHotest,
        TabLatest => Cs._csLatest,
        _ => Cs._csUserPage,
    };

    /// <summary>
    /// Must pair up with ListOfTab, tab for tab: CB_RefreshHomePage uses this to decide whether an
    /// answer belongs to the chosen tab and then reads the list from ListOfTab.
    /// </summary>
    static ESharePage KindOfTab(int tab) => tab switch { TabHot => ESharePage.Hotest, TabLatest => ESharePage.Latest, _ => ESharePage.User };

    void HideCards()
    {
        foreach (var c in _ModelBtnList) c.Hide();
    }

    /// <summary>Without a connection: the notice instead of the lists; answers false then.</summary>
    bool ConnectionCheck()
    {
        bool net = PX_NetworkReachability.IsNetwork();
        SetActive(_imgNoNet, !net);
        // The arrows come back with the connection here, even before the list is known;
        // CB_RefreshHomePage hides them again if it turns out empty.
        SetActive(_btnSwitchLeft, net);
        SetActive(_btnSwitchRight, net);
        if (Home is { } home) SetActive(home._noNetTip, !net);
        return net;
    }

    /// <summary>
    /// Null when there is no UI manager or the form under that path is not a UI_IF_MainPage1;
    /// ConnectionCheck then leaves the home screen's notice alone.
    /// </summary>
    static UI_IF_MainPage1 Home => UIManager.HasInstance ? UIManager.GetInstance().GetUI(SysDefine.UI_PATH_MAINPAGE1) as UI_IF_MainPage1 : null;

    /// <summary>
    /// Loads the chosen tab at its current page number. Cards and the empty notice are cleared
    /// before the connection check, so that the early return leaves just the no-connection notice.
    /// The marker goes up before the request and stays until CB_RefreshHomePage or OnRequestFailed
    /// takes it down.
    /// </summary>
    public void RefreshCurPage()
    {
        HideCards();
        SetActive(_imgNoOne, false);
        if (!ConnectionCheck()) return;
        SetActive(_ballBG, true);
        CommunityScreens.Client();
        switch (_targetPageIndex)
        {
            case TabHot: Cs._csHotest.RefreshHomePage(0); break;
            case TabLatest: Cs._csLatest.RefreshHomePage(0); break;
            default:
                // The player's own list needs a login. Without one no request goes out and the
                // login tip opens over the marker; CB_FBLogin then loads the list, while
                // CB_FBLoginCancel returns to another tab.
                if (Fb.IsLoginIn())
                {
                    // Opening this tab counts as having seen the likes, so the server is told to
                    // clear them. With a count of 0 there is nothing to clear and the request is
                    // spared.
                    if (Cs._curGiveNumber > 0)
                    {
                        Cs.SendClearGiveState();
                        UI_Diplomats._instance.RefreshLikeTip();
                    }
                    Cs._csUserPage.RefreshHomePage(PX_CommunitySystem.OwnId, 0);
                }
                else UI_Diplomats._instance.ShowUI(SysDefine.UI_PATH_LOGIN_TIP);
                break;
        }
    }

    public void OnClickToogle(Toggle toggle, bool isOn)
    {
        int index = _toggles.IndexOf(toggle);
        // IndexOf gives -1 for a toggle that Init did not collect, and such a click is ignored.
        if (index < 0) return;
        if (!isOn)
        {
            // A tab stays chosen until another is; a click on the chosen one changes nothing.
            if (index == _targetPageIndex && !_toggles.Any(t => t.isOn)) toggle.SetIsOnWithoutNotify(true);
            ShowTabState(toggle);
            return;
        }
        // The toggles exclude each other through this loop. The others are switched off without
        // notifying, so their listeners do not run in the middle of this change, and their labels
        // are recoloured by hand.
        for (int i = 0; i < _toggles.Count; i++)
            if (i != index && _toggles[i].isOn)
            {
                _toggles[i].SetIsOnWithoutNotify(false);
                ShowTabState(_toggles[i]);
            }
        ShowTabState(toggle);
        // The old tab must be saved before it is overwritten. Going from Latest to Mine gives
        // _lastPageIndex 1 and _targetPageIndex 2, so a cancelled login leads back to Latest.
        _lastPageIndex = _targetPageIndex;
        _targetPageIndex = index;
        ListOfTab(index)._curPageIndex = 1;
        RefreshCurPage();
    }

    /// <summary>
    /// Colours the label to suit the toggle's state: white on the purple face when on, dark on the
    /// plain card when off. It has to follow each SetIsOnWithoutNotify, since that skips the
    /// listener that would otherwise call it.
    /// </summary>
    static void ShowTabState(Toggle t)
    {
        var label = NodeHelper.FindTheChildNode(t.gameObject, "Label")?.gameObject.GetComponent<Text>();
        if (label != null) label.color = t.isOn ? Color.white : ScreenPalette.Ink;
    }

    public void OnClickSwitch(bool isRight)
    {
        // An active marker means a load is still under way, so quick repeated clicks do not step
        // several pages at once.
        if (_ballBG != null && _ballBG.activeSelf) return;
        HideCards();
        if (!ConnectionCheck()) return;
        SetActive(_ballBG, true);
        CommunityScreens.Client();
        int step = isRight ? 1 : -1;
        switch (_targetPageIndex)
        {
            case TabHot: Cs._csHotest.RefreshHomePage(step); break;
            case TabLatest: Cs._csLatest.RefreshHomePage(step); break;
            default: Cs._csUserPage.RefreshHomePage(PX_CommunitySystem.OwnId, step); break;
        }
    }

    public void CB_RefreshHomePage(ESharePage sharePage)
    {
        // Drops an answer for a tab the player has left. If Latest is chosen while Hot is still
        // loading, the Hot answer changes nothing and the marker stays up for Latest.
        if (sharePage != KindOfTab(_targetPageIndex)) return;
        SetActive(_ballBG, false);
        var list = ListOfTab(_targetPageIndex);
        FillCards(_ModelBtnList, list, sharePage);
        bool empty = list._artworksInfo.Count == 0;
        SetActive(_imgNoOne, empty);
        // Visibility depends on whether the list has entries; whether a visible arrow can be
        // clicked is settled by SetSwitches below.
        SetActive(_btnSwitchLeft, !empty);
        SetActive(_btnSwitchRight, !empty);
        SetSwitches(_left, _right, list);
    }

    /// <summary>Cards in order: the list's entries, the rest hidden.</summary>
    public static void FillCards(List<UI_Item_ShareModelCard> cards, PX_CSHomePage list, ESharePage kind)
    {
        // With six cards and four entries, cards 0 to 3 are refreshed and cards 4 and 5 hidden.
        // Entries beyond the last card are not shown.
        for (int i = 0; i < cards.Count; i++)
        {
            if (i < list._artworksInfo.Count) cards[i].Refresh(kind);
            else cards[i].Hide();
        }
    }

    public static void SetSwitches(Button left, Button right, PX_CSHomePage list)
    {
        // The list itself knows whether there is a page on either side, so at an end the arrow
        // stays in place but cannot be clicked.
        if (left != null) left.interactable = list.IsPerviousPage;
        if (right != null) right.interactable = list.IsNextPage;
    }

    /// <summary>The server did not answer at all: the notice, and no marker spinning for ever.</summary>
    void OnRequestFailed(EPostType kind)
    {
        // Failures of other requests, such as sending a like, leave the page as it is, and so does
        // a failure while the page is hidden.
        if (!isShow || kind is not (EPostType.RefreshHotest or EPostType.RefreshLatest or EPostType.RefreshUser)) return;
        SetActive(_ballBG, false);
        HideCards();
        SetActive(_imgNoOne, false);
        SetActive(_imgNoNet, true);
        SetActive(_btnSwitchLeft, false);
        SetActive(_btnSwitchRight, false);
    }

    void OnLoginChanged()
    {
        // Reacts to a logout while the player's own models are on screen: RefreshCurPage hides the
        // cards and brings up the login tip. A login is left to the callback given to FBLogin.
        if (isShow && _targetPageIndex == TabMine && !Fb.IsLoginIn()) RefreshCurPage();
    }

    // --- login from the page ---

    public void FBLogin(Action success, Action failure)
    {
        // The token is handed to the community system before the success callback runs, so
        // requests made by the callback come after the login message. Either callback may be null.
        Fb.Login(() =>
        {
            Cs.Send_FBLogin(Fb.GetToken());
            success?.Invoke();
        }, () => failure?.Invoke());
    }

    public void CB_FBLogin() => FBLogin(() =>
    {
        // The player may have changed tabs while the login was open; the login still counts, but
        // the list is not loaded over the other tab.
        if (_targetPageIndex != TabMine) return;
        SetActive(_ballBG, true);
        Cs._csUserPage.RefreshHomePage(PX_CommunitySystem.OwnId, 0);
    }, CB_FBLoginCancel);

    public void CB_FBLoginCancel()
    {
        // All toggles are first switched off silently, so that setting isOn at the end is a real
        // change from off to on. That change reaches OnClickToogle, which loads the tab.
        foreach (var t in _toggles)
        {
            t.SetIsOnWithoutNotify(false);
            ShowTabState(t);
        }
        // The previous tab can itself be Mine, for example after SetMe is called twice. Going back
        // there would ask for the login again, so Hot is taken instead.
        int back = _lastPageIndex == TabMine ? TabHot : _lastPageIndex;
        _targetPageIndex = back;
        if (back < _toggles.Count) _toggles[back].isOn = true;
    }

    // --- buttons ---

    static string SiteBase => PX_ConstData.ShareURL1.TrimEnd('/');

    public void OnClickBtnWorld()
    {
        if (!PX_NetworkReachability.IsNetwork())
        {
            UI_Diplomats._instance.ShowTips(41, 42);
            return;
        }
        // The site is read-only: the address goes to the browser without the player's token, which
        // would stay in its history.
        if (PX_NewbieGuide.HasInstance) PX_NewbieGuide._instance.RefershShareBtn();
        // The finger sits at the same spot as this button in Build, so it has done its work once
        // the button is clicked.
        SetActive(_btnModelfinger, false);
        UI_Diplomats._instance.OpenWeb(SiteBase + "/");
    }

    public void OnClickBtnMy()
    {
        if (!PX_NetworkReachability.IsNetwork())
        {
            UI_Diplomats._instance.ShowTips(41, 42);
            return;
        }
        if (!Fb.IsLoginIn())
        {
            // After a successful login the same method runs again from the top, repeating the
            // connection check and then passing the login check. With null for failure, a
            // cancelled login does nothing here.
            FBLogin(OnClickBtnMy, null);
            return;
        }
        // The id is escaped so that special characters in it cannot change the address. It stands
        // after the #, a part that browsers do not send to the server.
        UI_Diplomats._instance.OpenWeb(SiteBase + "/homepage.html#user_id=" + Uri.EscapeDataString(PX_CommunitySystem.OwnId));
        Cs.SendClearGiveState();
        UI_Diplomats._instance.RefreshLikeTip();
    }

    public void OnClickBtnUpload()
    {
        if (!PX_NetworkReachability.IsNetwork())
        {
            UI_Diplomats._instance.ShowTips(41, 42);
            return;
        }
        if (!Fb.IsLoginIn())
        {
            FBLogin(OnClickBtnUpload, null);
            return;
        }
        // Reached only with a connection and a login; the sharing itself is done by the game
        // object.
        PX_Game._instance.ShareModel();
    }

    public override void onUpdate()
    {
        // The home form steps its pages too: once a frame is enough.
        if (Time.frameCount == _lastFrame) return;
        _lastFrame = Time.frameCount;
        if (_btnModelfinger != null && _btnModelfinger.activeSelf)
        {
            // The animation runs at half speed: two seconds of play move guideTime on by 1. It is
            // not reset when the finger is hidden, so the curves carry on from where they stopped.
            guideTime += Time.deltaTime * 0.5f;
            if (_modelCircle1 != null) _modelCircle1.transform.localScale = System.Numerics.Vector3.One * Click1Anim.Evaluate(guideTime);
            if (_modelCircle2 != null)
            {
                _modelCircle2.color = new Color(1, 1, 1, Click2ColorAnim.Evaluate(guideTime));
                _modelCircle2.transform.localScale = System.Numerics.Vector3.One * Click2Anim.Evaluate(guideTime);
            }
        }
        if (isShow)
            foreach (var c in _ModelBtnList) c.DoUpdate();
    }

    // --- template ---

    public static UiNode Build() =>
        Node("SharePage", Stretch,
            // Laid out for the portrait page (the screen less the top row and the tabs); a shorter, wide window shrinks it whole.
            Node("Content", Box(1080, PageHeight), FitInside(0, 0, 0),
                Node("ShareToggles", At(UiAnchor.Top, 0, -20, 960, 110),
                    Tab("ToggleHot", -320, "Hot", true),
                    Tab("ToggleLatest", 0, "Latest", false),
                    Tab("ToggleMine", 320, "Mine", false,
                        Node("ShareLikeTip", At(UiAnchor.TopRight, 10, 22, 76, 76), Img(ScreenArt.Icon("badge_count"), Color.white),
                            Node("TextShareLikeTip", Stretch, Txt("", 30, Color.white, bold: true)), Inactive))),
                UI_Item_ShareModelCard.Grid("ModelCardRoot", Box(0, 0, 0, 30)),
                Node("BallBG", Box(400, 300, 0, 30),
                    Node("Ball", Box(150, 150, 0, 50), Img(ScreenArt.Icon("loading_ball"), Color.white), With<Spin>(s => s.degreesPerSecond = -240f)),
                    Node("TextBallBG", At(UiAnchor.Bottom, 0, 0, 400, 60), Txt("Loading…", 38, ScreenPalette.Ink, bold: true)),
                    Inactive),
                Notice("ImgNoOne", "empty_box", "TextShareNoOne", "Nothing here yet"),
                Notice("ImgNoNet", "no_network", "TextShareNoNet", "No internet connection"),
                Node("ButtonRow", At(UiAnchor.Bottom, 0, 40, 1080, 160),
                    IconButton("BtnSwitchLeft", At(UiAnchor.Left, 40, 10, 110, 110), "arrow_left"),
                    IconButton("BtnWorld", At(UiAnchor.Center, -270, 14, 120, 120), "btn_world",
                        Caption("CaptionWorld", At(UiAnchor.Bottom, 0, -44, 220, 40), "Website", 30)),
                    Pill("BtnUpload", Box(380, 120, 0, 10), "Share my model", ScreenPalette.Green, 42),
                    IconButton("BtnMy", At(UiAnchor.Center, 270, 14, 120, 120), "btn_artist",
                        Caption("CaptionMy", At(UiAnchor.Bottom, 0, -44, 220, 40), "Mine", 30)),
                    IconButton("BtnSwitchRight", At(UiAnchor.Right, -40, 10, 110, 110), "arrow_right"),
                    Node("BtnModelfinger", At(UiAnchor.Center, -270, 14, 0, 0),
                        Node("ModelCircle2", Box(160, 160), Img(ScreenArt.Icon("ring"), Color.white)),
                        Node("ModelCircle1", Box(100, 100), Img(ScreenArt.Icon("ring"), Color.white)),
                        Node("Hand", Box(130, 130, 30, -80), Img(ScreenArt.Icon("finger"), Color.white)),
                        Inactive))),
            Do(g => g.AddComponent<UI_NP_SharePage>()));

    /// <summary>
    /// Comes to 1595, the height of the Content box that Build fits into the window.
    /// </summary>
    public const float PageHeight = 1920 - 80 - 245;

    static UiNode Tab(string name, float x, string label, bool on, params object[] children) =>
        Node(name, Box(300, 104, x, -52),
            ShadowOf(52, alpha: 0.14f, dy: -6),
            Node("Back", Stretch, Rounded(ScreenPalette.Card, 52, raycast: true)),
            Node("On", Stretch, Rounded(ScreenPalette.Purple, 52)),
            Node("Label", Stretch, Txt(label, 42, on ? Color.white : ScreenPalette.Ink, bold: true)),
            With<HoverLift>(),
            children,
            Then(g =>
            {
                // Runs on the built node because it looks up the children Back and On by name;
                // renaming either of them breaks the tab.
                var t = g.AddComponent<Toggle>();
                t.targetGraphic = g.transform.Find("Back").gameObject.GetComponent<Image>();
                t.graphic = g.transform.Find("On").gameObject.GetComponent<Image>();
                // Sets the starting state without an event. Init later reads isOn to find the
                // chosen tab, so just one tab should be built with true.
                t.SetIsOnWithoutNotify(on);
            }));

    /// <summary>A notice in the middle of the card area: a picture and a line.</summary>
    internal static UiNode Notice(string name, string icon, string textName, string text) =>
        Node(name, Box(760, 460, 0, 30),
            ShadowOf(56, alpha: 0.14f),
            Node("Face", Stretch, Rounded(ScreenPalette.Card, 56)),
            Node("Icon", Box(220, 220, 0, 60), Img(ScreenArt.Icon(icon), Color.white)),
            Node(textName, At(UiAnchor.Bottom, 0, 50, 700, 80), Txt(text, 44, ScreenPalette.Ink, bold: true)),
            Inactive);
}
