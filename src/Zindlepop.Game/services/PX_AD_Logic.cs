using SUIFW;
using Zindlepop.Engine;

namespace Zindlepop;

/// <summary>
/// Rewarded advertisements, the rating prompt and the store and privacy pages. The reward of a
/// completed ad depends only on the place the plugin names and on the context of the last
/// request: a second request before the first completes overwrites it.
/// </summary>
public class PX_AD_Logic : Singleton<PX_AD_Logic>
{
    public int _burshIndex;
    public int _bgIndex;
    bool _inited;

    public void Init()
    {
        if (_inited) return;
        _inited = true;
        // Creating the bridge connects the plugin.
        _ = PX_SDK._instance;
    }

    readonly Dictionary<string, bool> _lastAnswers = new();

    /// <summary>
    /// Whether an ad is ready at the place. Screens poll it every frame, so only a new answer for a
    /// place is logged at info; a repeated one is debug detail.
    /// </summary>
    public bool IsAvailableAD(string ad, int index = 0)
    {
        bool ok = PX_SDK._instance.IsAvailableAD(ad);
        var key = ad ?? "";
        bool changed = !_lastAnswers.TryGetValue(key, out var last) || last != ok;
        _lastAnswers[key] = ok;
        Debug.Log(changed ? LogLevel.Info : LogLevel.Debug, "~~~IsAvailableAD:" + ad + " result: " + (ok ? "True" : "False"));
        return ok;
    }

    public void ChangeSiteVisibility(string adSite, bool set)
    {
        Debug.Log("~~~ChangeSiteVisibility: " + adSite + "   " + (set ? "True" : "False"));
        PX_SDK._instance.ChangeSiteVisibility(adSite, set ? 0 : 1);
    }

    public void AD_PlayUnlcokColor(int index)
    {
        _burshIndex = index;
        PlayAD(PX_ConstData.AD_UnlockColor);
    }

    public void AD_PlayUnlcokPrinting(int index)
    {
        _burshIndex = index;
        PlayAD(PX_ConstData.AD_UnlockPrinting);
    }

    public void AD_PlayUnlcokBG(int index)
    {
        _bgIndex = index;
        PlayAD(PX_ConstData.AD_UnlockBG);
    }

    public void AD_PlayAddUndoNumber() => PlayAD(PX_ConstData.AD_AddUndoNumer);

    public void PlayAD(string ad)
    {
        PX_Analytics_Logic._instance.SendLogEvent(EAnalyticsType.AdReward, 0);
        UI_Diplomats._instance.ShowLoadingAD();
        Debug.Log("~~~PlayAD: " + ad);
        PX_SDK._instance.DisplayAd(ad);
    }

    // The plugin's callbacks (forwarded by the bridge), each with {"adSite": place}.
    public void CB_AdAvailable(string param) => PX_SDK.ParseSite(param);
    public void CB_AdClicked(string param) { }
    public void CB_AdImpressed(string param) { }

    public void CB_AdPlayCompleted(string param)
    {
        UI_Diplomats._instance.CloseLoadingAD();
        var place = PX_SDK.ParseSite(param);
        if (place != null) RealAdPlayCompleted(place);
    }

    public void CB_AdClosed(string param) => UI_Diplomats._instance.CloseLoadingAD();
    public void CB_AdShowFailed(string param) => UI_Diplomats._instance.CloseLoadingAD();

    /// <summary>Grants the reward of an ad place once it was watched to the end; other places do nothing.</summary>
    public void RealAdPlayCompleted(string param)
    {
        switch (param)
        {
            case PX_ConstData.AD_UnlockColor: PX_BrushManager._instance.CB_UnlockColor(_burshIndex); break;
            case PX_ConstData.AD_UnlockPrinting: PX_BrushManager._instance.CB_UnlockDecal(_burshIndex); break;
            case PX_ConstData.AD_UnlockBG: PX_Scene_Color._instance.CB_UnlockBG(_bgIndex); break;
            case PX_ConstData.AD_AddUndoNumer: PX_BrushManager._instance.CB_AddUndoNumber(); break;
        }
    }

    /// <summary>
    /// The rating prompt, after a play: at most once per entry into painting, and only when the
    /// player has 2, then 10, then 20 models painted to 80 % or more. The new stage is saved at once.
    /// </summary>
    public void CheckNumber(bool isForce)
    {
        var core = PX_CoreData._instance;
        if (!core._isADPlayer) return;
        core._isADPlayer = false;
        int state = core._archivedData._isRateUs;
        if (state == -1) return;
        int next = NextRateUsState(state, PX_SceneModelManager._instance.GetSceneModelIndex(0.8f));
        if (next == state) return;
        UI_Diplomats._instance.ShowUI(SysDefine.UI_PATH_RATEUS);
        core.RefreshRateUsIndex(next);
    }

    /// <summary>The rating stage after a play with <paramref name="wellPainted"/> models at 80 % or more; unchanged: no prompt.</summary>
    public static int NextRateUsState(int state, int wellPainted) => state switch
    {
        0 when wellPainted >= 2 => 1,
        1 when wellPainted >= 10 => 2,
        2 when wellPainted >= 20 => -1,
        _ => state,
    };

    public void Open_Evaluate() => Application.OpenURL(GameSettings.Current.StoreUrl);
    public void Open_GDPR() => Application.OpenURL(GameSettings.Current.PrivacyUrl);
    public void Open_Url(string url) => Application.OpenURL(url);
}
