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
