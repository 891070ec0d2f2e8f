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
