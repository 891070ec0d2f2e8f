using SUIFW;
using Zindlepop.Engine;

namespace Zindlepop;

/// <summary>
/// The one way game logic reaches the screens. Each state change picks the main form:
/// "MainPage1", "UploadModel", "Game", or the loading form "Test".
/// </summary>
public class UI_Diplomats : Singleton<UI_Diplomats>
{
    bool _registered;

    /// <summary>The main form the last state event asked for; null when none is open.</summary>
    public string CurrentMainForm { get; private set; }
    /// <summary>States in the order their events arrived.</summary>
    public readonly List<EGameState> StatesSeen = new();
    /// <summary>The loading form once it has been made.</summary>
    public ui_test LoadingForm => UIManager.HasInstance ? UIManager.GetInstance().GetUI(SysDefine.UI_PATH_TEST) as ui_test : null;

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

    public void ShowUI(string path, object initdata = null)
    {
        if (UIManager.HasInstance) UIManager.GetInstance().ShowUIForms(path, initdata);
    }

    public void CloseUI(string path)
    {
        if (UIManager.HasInstance) UIManager.GetInstance().CloseUIForms(path);
    }

    /// <summary>Whether the form has been made and is shown now.</summary>
    public bool IsShown(string path) => UIManager.HasInstance && UIManager.GetInstance().GetUI(path) is { } f && f.IsShow();

    /// <summary>The waiting cover while a rewarded ad starts.</summary>
    public void ShowLoadingAD() => ShowUI(SysDefine.UI_PATH_LOADINGAD);
    public void CloseLoadingAD() => CloseUI(SysDefine.UI_PATH_LOADINGAD);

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

    public void CallBack_UnloadFinish() => UploadFinished?.Invoke();
    public void CallBack_RefreshHomePage(ESharePage page) => HomePageRefreshed?.Invoke(page);
    public void CallBack_RefreshRefreshRankPage() => RankPageRefreshed?.Invoke();
    public void CallBack_DeleteModel(bool success) => ModelDeleted?.Invoke(success);
    public void RefreshLikeTip() => LikeTipRefreshed?.Invoke();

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
        StatesSeen.Add(state);
        switch (state)
        {
            case EGameState.GameMain: CloseAllNormal(); CurrentMainForm = "MainPage1"; break;
            case EGameState.ScenesPage:
            case EGameState.UploadPage: CloseAllNormal(); CurrentMainForm = "UploadModel"; break;
            case EGameState.Playing: CloseAllNormal(); CurrentMainForm = "Game"; break;
            case EGameState.Settlement: CloseAllNormal(); break;
            case EGameState.Loading: ShowLoading(); break;
        }
    }

    void CloseAllNormal()
    {
        CurrentMainForm = null;
        if (UIManager.HasInstance) UIManager.GetInstance().CloseAllUI_NormalForms();
    }

    void ShowLoading()
    {
        UIManager.GetInstance().ShowUIForms(SysDefine.UI_PATH_TEST, null);
        CurrentMainForm = SysDefine.UI_PATH_TEST;
    }
}
