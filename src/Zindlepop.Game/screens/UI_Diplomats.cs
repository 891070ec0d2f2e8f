using System.Numerics;
using SUIFW;
using Zindlepop.Engine;

namespace Zindlepop;

/// <summary>
/// The one way game logic reaches the screens: switches the main form when the game state
/// changes, opens the common dialogs with their data, and passes change notices on to the form
/// that shows that thing, only while that form exists and is shown. It keeps no state of its own.
/// </summary>
public class UI_Diplomats : Singleton<UI_Diplomats>
{
    bool _registered;

    public void Init()
    {
        if (_registered) return;
        _registered = true;
        PX_GameEvent._instance.RegisterEvent(EEventID.GameState, DoGameState, false);
    }

    public void DoDestroy()
    {
        if (!_registered) return;
        _registered = false;
        if (PX_GameEvent.HasInstance) PX_GameEvent._instance.UnregisterEvent(EEventID.GameState, DoGameState, false);
    }


    // --- community relays: the community logic calls these, the community screens listen ---

    /// <summary>An upload has ended, stored or not (the upload wait can close).</summary>
    public event Action UploadFinished;
    /// <summary>A page of a community list arrived (or failed; the page object keeps its last good page).</summary>
    public event Action<ESharePage> HomePageRefreshed;
    /// <summary>A page of a model's ranking arrived (or failed).</summary>
    public event Action RankPageRefreshed;
    /// <summary>A delete was answered: whether the model is gone.</summary>
    public event Action<bool> ModelDeleted;
    /// <summary>The count of likes received changed.</summary>
    public event Action LikeTipRefreshed;
    /// <summary>A tip dialog was asked for, with its title and message text numbers.</summary>
    public event Action<int, int> TipsShown;

    /// <summary>The "Tips" dialog with two localized texts.</summary>
    public void ShowTips(int title, int message)
    {
        TipsShown?.Invoke(title, message);
        var texts = LanguageMgr.GetInstance();
        ShowUI(SysDefine.UI_PATH_TIPS, new List<string> { texts.ShowText(title), texts.ShowText(message) });
    }

    void DoGameState(EventParam param)
    {
        var state = ((EventParam<EGameState>)param)._param;
        switch (state)
        {
            case EGameState.GameMain: CloseAllNormalUI(); ShowMainForm(SysDefine.UI_PATH_MAINPAGE1); break;
            case EGameState.ScenesPage:
            case EGameState.UploadPage: CloseAllNormalUI(); ShowMainForm(SysDefine.UI_PATH_UPLOADMODEL); break;
            case EGameState.Playing: CloseAllNormalUI(); ShowMainForm(SysDefine.UI_PATH_GAME); break;
            case EGameState.Settlement: CloseAllNormalUI(); break;
            case EGameState.Loading: ShowMainForm(SysDefine.UI_PATH_TEST); break;
        }
    }

    readonly HashSet<string> _toldMissing = new();

    /// <summary>
    /// Shows a main screen. One whose template this build does not have (a screen still to come)
    /// is named once in the log instead of failing on every state change.
    /// </summary>
    void ShowMainForm(string name)
    {
        var m = GetUIManager();
        if (m.GetUI(name) == null && !(m._DicFormsPaths != null && m._DicFormsPaths.TryGetValue(name, out var path) && Resources.HasTemplate(path)))
        {
            if (_toldMissing.Add(name)) Debug.Log("~~~screen '" + name + "' is not in this build; the state changes without it");
            return;
        }
        ShowUI(name, null);
    }

    // --- pass-through ---------------------------------------------------------------------

    public void ShowUI(string path, object initdata = null) => GetUIManager().ShowUIForms(path, initdata);
    public void CloseUI(string path) => GetUIManager().CloseUIForms(path);
    public void CloseAllNormalUI() => GetUIManager().CloseAllUI_NormalForms();
    public UIManager GetUIManager() => UIManager.GetInstance();

    /// <summary>Whether the form has been made and is shown now.</summary>
    public bool IsShown(string path) => UIManager.HasInstance && UIManager.GetInstance().GetUI(path) is { } f && f.IsShow();

    // --- dialogs ------------------------------------------------------------------------------

    public void OpenADLockUI(string adName, int index) => ShowUI(SysDefine.UI_PATH_ADLOCK, new List<object> { adName, index });
    public void ShowTips(string tittle, string tips) => ShowUI(SysDefine.UI_PATH_TIPS, new List<object> { tittle, tips });
    public void OpenWeb(string url) => ShowUI(SysDefine.UI_PATH_WEB, new List<object> { url });
    public void ShowLoadingAD() => ShowUI(SysDefine.UI_PATH_LOADINGAD, null);
    public void CloseLoadingAD() => CloseUI(SysDefine.UI_PATH_LOADINGAD);

    // --- relays -------------------------------------------------------------------------------

    /// <summary>The form of that name when it has been made, is a <typeparamref name="T"/> and is shown; else null.</summary>
    static T Shown<T>(string name) where T : class
    {
        if (!UIManager.HasInstance) return null;
        var form = UIManager.GetInstance().GetUI(name);
        return form != null && form.IsAlive && form.IsShow() ? form as T : null;
    }

    static UI_IF_Game Game => Shown<UI_IF_Game>(SysDefine.UI_PATH_GAME);
    static IHomeFormRelays Home => Shown<IHomeFormRelays>(SysDefine.UI_PATH_MAINPAGE1);

    public void RefreshNumText() => Game?.RefreshNumText();
    public void RefreshChangeGameNumText() => Game?.RefreshBallNumChange();
    public void RefreshUndoNumText() => Game?.RefreshUndoNumText();
    public void RefreshSelectedState() => Game?.RefreshUIToolScale();
    public void CheckGuide() => Game?.CheckGuide();

    public void RefreshColorUnlockedState()
    {
        Shown<UI_IF_SelectColor>(SysDefine.UI_PATH_SELECTCOLOR)?.Refresh();
        Game?.RefreshToolSelectedState();
        Home?.RefreshColorList();
    }

    public void RefreshStickerUnlockedState()
    {
        Shown<UI_IF_SelectDecal>(SysDefine.UI_PATH_SELECTDECAL)?.Refresh();
        Game?.RefreshToolSelectedState();
        Home?.RefreshDecalList();
    }

    public void RefreshBGSelectedState(int index)
    {
        Home?.RefreshBackGroundList();
        Shown<UI_IF_SelectBG>(SysDefine.UI_PATH_SELECTBG)?.RefreshMarks();
    }

    public void RefreshLikeTip()
    {
        LikeTipRefreshed?.Invoke();
        Home?.RefreshLikeTip();
    }
    public void RefreshUIMoneyNum() => Home?.RefreshMoneyNum();
    public void RefreshUIMoneyNum(Vector3 startPos) => Home?.RefreshMoneyNum(startPos);

    public void CallBack_UnloadFinish()
    {
        UploadFinished?.Invoke();
        Shown<IUploadFormRelays>(SysDefine.UI_PATH_UPLOADMODEL)?.CallBack_UnloadFinish();
    }

    public void CallBack_RefreshHomePage(ESharePage sharePage)
    {
        HomePageRefreshed?.Invoke(sharePage);
        var other = Shown<IOtherPageRelays>(SysDefine.UI_PATH_OTHERPAGE);
        if (other != null)
        {
            other.CB_RefreshOtherPage();
            return;
        }
        Home?.GetSharePage()?.CB_RefreshHomePage(sharePage);
    }

    public void CallBack_RefreshRefreshRankPage()
    {
        RankPageRefreshed?.Invoke();
        Shown<IModelRankRelays>(SysDefine.UI_PATH_MODELRANK)?.CB_RefreshRankPage();
    }
    public void CallBack_RefreshShowModelData() => Shown<IShowModelRelays>(SysDefine.UI_PATH_SHOWMODEL)?.CallBack_RefreshShowModel();
    public void CallBack_DeleteModel(bool isSuccess)
    {
        ModelDeleted?.Invoke(isSuccess);
        Shown<IShowModelRelays>(SysDefine.UI_PATH_SHOWMODEL)?.CallBack_DeleteModel(isSuccess);
    }

    public void UIShowModelCloseing()
    {
        Home?.GetSharePage()?.ShowModelRefresh();
        Shown<IModelRankRelays>(SysDefine.UI_PATH_MODELRANK)?.Refresh();
    }
}

// What the facade calls on the forms of the home and community screens; their form classes
// implement these, so the facade needs no knowledge of them beyond the notices it passes on.

/// <summary>The home form "MainPage1".</summary>
public interface IHomeFormRelays
{
    void RefreshColorList();
    void RefreshDecalList();
    void RefreshBackGroundList();
    void RefreshLikeTip();
    void RefreshMoneyNum();
    /// <summary>The diamonds fly in from <paramref name="startPos"/>.</summary>
    void RefreshMoneyNum(Vector3 startPos);
    /// <summary>The community page of the home form (null before it exists).</summary>
    ISharePageRelays GetSharePage();
}

/// <summary>The community page inside the home form.</summary>
public interface ISharePageRelays
{
    void CB_RefreshHomePage(ESharePage sharePage);
    void ShowModelRefresh();
}

/// <summary>The upload form "UploadModel".</summary>
public interface IUploadFormRelays { void CallBack_UnloadFinish(); }

/// <summary>The artist page "OtherPage".</summary>
public interface IOtherPageRelays { void CB_RefreshOtherPage(); }

/// <summary>The ranking form "ModelRank".</summary>
public interface IModelRankRelays
{
    void CB_RefreshRankPage();
    void Refresh();
}

/// <summary>The shared-model viewer "ShowModel".</summary>
public interface IShowModelRelays
{
    void CallBack_RefreshShowModel();
    void CallBack_DeleteModel(bool isSuccess);
}
