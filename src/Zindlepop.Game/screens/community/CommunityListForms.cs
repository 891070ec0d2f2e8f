/*
 * Full-screen lists of shared models, with a common base for loading, paging, failure and closing,
 * and two forms that supply the header and the request. Showing a form runs its Refresh, which
 * calls StartLoading and asks for a page with step 0; the arrows ask with 1 or -1. The answer
 * comes back through the form's CB_ method into ShowAnswer, which fills the cards from the list
 * chosen by Kind. A failed request arrives through the client's RequestFailed event instead. The
 * active loading marker doubles as the sign that a request is running.
 */
using System.Collections;
using SUIFW;
using Zindlepop.Engine;
using Zindlepop.Engine.UI;
using static SUIFW.UiBuild;
using static Zindlepop.ScreenKit;

namespace Zindlepop;

/// <summary>
/// A full-screen list of shared models over the model page or the viewer: six cards a page, the
/// loading marker and the two page arrows. The ranking of one model and a creator's page are two kinds.
/// </summary>
public abstract class CommunityListForm : BaseUIForm
{
    /// <summary>
    /// Filled once in Init from the card nodes of the grid, then hidden and refilled for each page.
    /// </summary>
    protected readonly List<UI_Item_ShareModelCard> _cards = new();
    protected GameObject _ballBG, _btnSwitchRight, _btnSwitchLeft, _tittle, _imgNoOne;
    protected Button _right, _left;

    /// <summary>
    /// Sorting order of the form's canvas; the higher value is drawn on top.
    /// </summary>
    protected abstract int Order { get; }
    protected abstract string FormName { get; }
    protected abstract ESharePage Kind { get; }
    /// <summary>
    /// Looked up by Kind on each use, so the form holds no list of its own.
    /// </summary>
    protected PX_CSHomePage List => UI_Item_ShareModelCard.ListOf(Kind);

    /// <summary>
    /// Finds the parts by node name, so the names must match those in BuildList. Subclasses call
    /// this first and then look up their header parts.
    /// </summary>
    public override void Init()
    {
        CurrentUIType.UIForms_Type = UIFormType.Normal;
        CurrentUIType.UIForms_ShowMode = UIFormShowMode.Normal;
        var go = gameObject;
        _ballBG = FindGo(go, "BallBG");
        _btnSwitchRight = FindGo(go, "BtnSwitchRight");
        _btnSwitchLeft = FindGo(go, "BtnSwitchLeft");
        _tittle = FindGo(go, "Tittle");
        _imgNoOne = FindGo(go, "ImgNoOne");
        _right = _btnSwitchRight?.GetComponent<Button>();
        _left = _btnSwitchLeft?.GetComponent<Button>();
        RigisterButtonObjectEvent("BtnSwitchRight", _ => OnClickSwitch(true));
        RigisterButtonObjectEvent("BtnSwitchLeft", _ => OnClickSwitch(false));
        RigisterButtonObjectEvent("BtnCloseShow", _ => OnClickClose());
        var root = NodeHelper.FindTheChildNode(go, "ModelCardRoot");
        if (root != null)
            for (int i = 0; i < root.childCount; i++)
                if (root.GetChild(i).gameObject.GetComponent<UI_Item_ShareModelCard>() is { } card)
                {
                    // The index is the number of cards found so far, not the child position, so a
                    // child without a card component leaves no hole: with the middle one of three
                    // lacking it, the cards get 0 and 1.
                    card.Init(_cards.Count);
                    _cards.Add(card);
                }
        if (_tittle?.transform is RectTransform rt) rt.anchoredPosition = new System.Numerics.Vector2(rt.anchoredPosition.X, IsTallScreen ? -150 : -100);
        StartCoroutine(TakeOrder());
        // The subscription lasts until OnDestroy, not just while the form is showing, which is why
        // the handler checks IsShow.
        CommunityScreens.WhenClient(c => c.RequestFailed += OnRequestFailed);
    }

    protected override void OnDestroy()
    {
        // Removes the handler so the client does not keep calling a destroyed form; the check
        // skips this when the client no longer exists.
        if (PX_ServerCommunication.HasInstance) PX_ServerCommunication._instance.RequestFailed -= OnRequestFailed;
        base.OnDestroy();
    }

    /// <summary>
    /// Applies the sorting order a moment after Init instead of at once. The ranking uses 1 and the
    /// creator's page 4, so the creator's page lies above the ranking when both are open. Without a
    /// canvas it does nothing.
    /// </summary>
    IEnumerator TakeOrder()
    {
        yield return new WaitForSeconds(0.02f);
        var c = GetComponent<Canvas>();
        if (c == null) yield break;
        c.overrideSorting = true;
        c.sortingOrder = Order;
    }

    public override void RefreshLanguage()
    {
        var t = NodeHelper.FindTheChildNode(gameObject, "TextBallBG")?.gameObject.GetComponent<Text>();
        if (t != null) { LanguageMgr.GetInstance().SetFont(t); t.text = Show(229) ?? ""; }
        var n = NodeHelper.FindTheChildNode(gameObject, "TextShareNoOne")?.gameObject.GetComponent<Text>();
        if (n != null) { LanguageMgr.GetInstance().SetFont(n); n.text = Show(223) ?? ""; }
    }

    /// <summary>
    /// Clears the page for a new request. The empty notice is hidden as well, since an earlier
    /// answer may have left it on, and showing the marker blocks the arrows until an answer or a
    /// failure hides it.
    /// </summary>
    protected void StartLoading()
    {
        CommunityScreens.Client();
        foreach (var c in _cards) c.Hide();
        SetActive(_imgNoOne, false);
        SetActive(_ballBG, true);
    }

    /// <summary>
    /// Sends the request for a neighbouring page: 1 for the right arrow, -1 for the left.
    /// StartLoading has already run.
    /// </summary>
    protected abstract void Ask(int step);

    public void OnClickSwitch(bool isRight)
    {
        // A page is still loading, so the tap is ignored; otherwise two quick taps would send two
        // steps.
        if (_ballBG != null && _ballBG.activeSelf) return;
        StartLoading();
        Ask(isRight ? 1 : -1);
    }

    /// <summary>A list answer arrived (or failed: the last good page stays).</summary>
    protected void ShowAnswer()
    {
        SetActive(_ballBG, false);
        var list = List;
        UI_NP_SharePage.FillCards(_cards, list, Kind);
        // The notice depends on the list's entries, so it also appears when no request was made
        // and the list is empty.
        SetActive(_imgNoOne, list._artworksInfo.Count == 0);
        // The arrows are set from the same list as the cards, so they match the page shown.
        UI_NP_SharePage.SetSwitches(_left, _right, list);
    }

    /// <summary>
    /// Tells whether a failed request was of the kind this form sends.
    /// </summary>
    protected abstract bool IsMine(EPostType kind);

    void OnRequestFailed(EPostType kind)
    {
        // The event reports failures of other requests too. Without this filter one of those would
        // hide the marker while this form's own request is still running.
        if (!IsShow() || !IsMine(kind)) return;
        // Hiding the marker also frees the arrows, so the player can ask again.
        SetActive(_ballBG, false);
        UI_Diplomats._instance.ShowTips(41, 42);
    }

    /// <summary>Back to the viewer of the model the browsing started from, if any.</summary>
    protected void OnClickClose()
    {
        var first = PX_CoreData._instance._firstSelectArtworks;
        if (first != null)
        {
            // The model is handed to the browser before the viewer opens, so the viewer finds it
            // in place. With no first model the form just closes.
            PX_CommunitySystem._instance._browseModel.BrowseModel(first);
            OpenUIForm(SysDefine.UI_PATH_SHOWMODEL);
        }
        CloseUIForm();
    }

    public override void onUpdate()
    {
        if (!IsShow()) return;
        // Cards are updated before the Escape check, because closing the form ends its turn for
        // this frame.
        foreach (var c in _cards) c.DoUpdate();
        if (CommunityScreens.EscapePressed(FormName)) OnClickClose();
    }

    /// <summary>
    /// The shared tree of both forms. The header has to be a node named "Tittle", which Init looks
    /// up to place it, and the extras bring in the step that attaches the form's component. The
    /// loading marker starts inactive.
    /// </summary>
    protected static GameObject BuildList(string name, UiNode header, params object[] extra) =>
        Node(name, Stretch,
            UiKit.Backdrop("Background", name, UiArt.Hex("FFE3F1"), UiArt.Hex("E6E0FF")),
            // Laid out for the portrait screen; a shorter, wide window shrinks it whole.
            Node("Column", Box(1080, 1920), FitInside(0, 0, 0),
                IconButton("BtnCloseShow", At(UiAnchor.TopLeft, 90, -90, 120, 120), "btn_back"),
                header,
                UI_Item_ShareModelCard.Grid("ModelCardRoot", Box(0, 0, 0, 0)),
                Node("BallBG", Box(400, 300, 0, 0),
                    Node("Ball", Box(150, 150, 0, 50), Img(ScreenArt.Icon("loading_ball"), Color.white), With<Spin>(s => s.degreesPerSecond = -240f)),
                    Node("TextBallBG", At(UiAnchor.Bottom, 0, 0, 400, 60), Txt("Loading…", 38, ScreenPalette.Ink, bold: true)),
                    Inactive),
                UI_NP_SharePage.Notice("ImgNoOne", "empty_box", "TextShareNoOne", "Nothing here yet"),
                IconButton("BtnSwitchLeft", At(UiAnchor.Bottom, -200, 260, 130, 130), "arrow_left"),
                IconButton("BtnSwitchRight", At(UiAnchor.Bottom, 200, 260, 130, 130), "arrow_right")),
            extra).Build();
}

/// <summary>The ranking "ModelRank": the most liked shared versions of the model on the model page.</summary>
public class UI_IF_ModelRank : CommunityListForm, IModelRankRelays
{
    public PX_TotalSceneModel CurSceneModel;
    Image _imgIcon;

    protected override int Order => 1;
    protected override string FormName => SysDefine.UI_PATH_MODELRANK;
    protected override ESharePage Kind => ESharePage.ModelPage;
    protected override bool IsMine(EPostType kind) => kind == EPostType.RefreshModelRank;

    public override void Init()
    {
        base.Init();
        _imgIcon = Find<Image>(gameObject, "ImgIcon");
    }

    public override void RefreshLanguage()
    {
        base.RefreshLanguage();
        var t = NodeHelper.FindTheChildNode(gameObject, "TextRankTitle")?.gameObject.GetComponent<Text>();
        if (t != null) { LanguageMgr.GetInstance().SetFont(t); t.text = Show(202) ?? ""; }
    }

    /// <summary>
    /// Runs on each showing: picks the model, fills the header and asks for the first page.
    /// </summary>
    public override void Refresh()
    {
        // The model on the model page (in the upload state that is the one browsed to, not the game's).
        var upload = UIManager.GetInstance().GetUI(SysDefine.UI_PATH_UPLOADMODEL) as UI_IF_UploadModel;
        // The fallback to the game's model applies when the upload page is missing or hidden, and
        // also when it is showing but has no model.
        CurSceneModel = (upload != null && upload.IsShow() ? upload.CurSceneModel?._totalSceneModel : null) ?? PX_Game._instance._curTotalSceneModel;
        if (_imgIcon != null) _imgIcon.sprite = CurSceneModel?._sceneImage;
        var name = NodeHelper.FindTheChildNode(gameObject, "TextRankModel")?.gameObject.GetComponent<Text>();
        if (name != null) { LanguageMgr.GetInstance().SetFont(name); name.text = CurSceneModel?.GetModelName() ?? ""; }
        StartLoading();
        // The ranking is requested by the model's PrefabName. Without model data there is nothing
        // to ask for and no answer will come, so ShowAnswer is called directly to take the loading
        // marker away.
        if (CurSceneModel?._smData != null) List.RefreshModelPage(CurSceneModel._smData.PrefabName, 0);
        else ShowAnswer();
    }

    protected override void Ask(int step)
    {
        if (CurSceneModel?._smData != null) List.RefreshModelPage(CurSceneModel._smData.PrefabName, step);
    }

    /// <summary>
    /// Entry point for a ranking answer; the fresh entries are read from List, not passed in.
    /// </summary>
    public void CB_RefreshRankPage() => ShowAnswer();

    /// <summary>
    /// An upload page that is showing is refreshed when the ranking goes away, so it draws its
    /// current state again.
    /// </summary>
    public override void OnHide()
    {
        if (UIManager.GetInstance().GetUI(SysDefine.UI_PATH_UPLOADMODEL) is UI_IF_UploadModel upload && upload.IsShow()) upload.Refresh();
    }

    /// <summary>
    /// "ImgIcon", "TextRankTitle" and "TextRankModel" are the names that Init, RefreshLanguage and
    /// Refresh look up. The icon keeps its aspect so that the model picture is not stretched into
    /// the square frame.
    /// </summary>
    public static GameObject BuildTemplate() =>
        BuildList(SysDefine.UI_PATH_MODELRANK,
            Node("Tittle", At(UiAnchor.Top, 40, -100, 640, 200),
                ShadowOf(56, alpha: 0.2f),
                Node("Face", Stretch, Rounded(ScreenPalette.Card, 56)),
                Node("IconFrame", At(UiAnchor.Left, 24, 0, 160, 160), Rounded(ScreenPalette.Soft, 40),
                    Node("ImgIcon", Fill(8, 8, 8, 8), Img(null, Color.white), Do(g => g.GetComponent<Image>().preserveAspect = true))),
                Node("Trophy", At(UiAnchor.TopRight, 20, 30, 100, 100), Img(ScreenArt.Icon("btn_rank"), Color.white)),
                Node("TextRankTitle", Fill(210, 100, 40, 20), Txt("Ranking", 50, ScreenPalette.Purple, TextAnchor.MiddleLeft, bold: true)),
                Node("TextRankModel", Fill(210, 20, 40, 100), Txt("", 42, ScreenPalette.Ink, TextAnchor.MiddleLeft, bold: true))),
            Do(g => g.AddComponent<UI_IF_ModelRank>()));
}

/// <summary>The creator's page "OtherPage": the models the creator of the viewed model has shared.</summary>
public class UI_IF_OtherPage : CommunityListForm, IOtherPageRelays
{
    Text _textUserrName;
    /// <summary>
    /// Kept from Refresh so that the arrows go on paging the same creator even if the browsed model
    /// changes meanwhile.
    /// </summary>
    string _creator = "";

    protected override int Order => 4;
    protected override string FormName => SysDefine.UI_PATH_OTHERPAGE;
    protected override ESharePage Kind => ESharePage.User;
    protected override bool IsMine(EPostType kind) => kind == EPostType.RefreshUser;

    public override void Init()
    {
        base.Init();
        _textUserrName = Find<Text>(gameObject, "TextUserrName");
    }

    public override void Refresh()
    {
        StartLoading();
        // The model now in the viewer comes first, then the one the browsing started from. If
        // neither exists, the id is empty and the header reads just "By ".
        var viewed = PX_CommunitySystem._instance._browseModel?._artworksInfo ?? PX_CoreData._instance._firstSelectArtworks;
        _creator = viewed?._fbID ?? "";
        if (_textUserrName != null)
        {
            LanguageMgr.GetInstance().SetFont(_textUserrName);
            _textUserrName.text = "By " + (viewed?._createdName ?? "");
        }
        // Step 0 asks for the page on opening; Ask sends the same creator id with 1 or -1.
        PX_CommunitySystem._instance._csUserPage.RefreshHomePage(_creator, 0);
        PX_CoreData._instance._isOpenOtherPage = true;
    }

    protected override void Ask(int step) => PX_CommunitySystem._instance._csUserPage.RefreshHomePage(_creator, step);

    /// <summary>
    /// Entry point for the answer to a creator request; like the ranking's, it carries no data and
    /// makes the form read its list.
    /// </summary>
    public void CB_RefreshOtherPage() => ShowAnswer();

    /// <summary>
    /// "TextUserrName" is spelled as Init looks it up, so both places have to change together.
    /// </summary>
    public static GameObject BuildTemplate() =>
        BuildList(SysDefine.UI_PATH_OTHERPAGE,
            Node("Tittle", At(UiAnchor.Top, 40, -100, 600, 170),
                ShadowOf(56, alpha: 0.2f),
                Node("Face", Stretch, Rounded(ScreenPalette.Card, 56)),
                Node("Avatar", At(UiAnchor.Left, 24, 0, 120, 120), Img(ScreenArt.Icon("btn_artist"), Color.white)),
                Node("TextUserrName", Fill(170, 0, 30, 0), Txt("", 50, ScreenPalette.Ink, TextAnchor.MiddleLeft, bold: true))),
            Do(g => g.AddComponent<UI_IF_OtherPage>()));
}
