using Zindlepop.Engine;

namespace Zindlepop;

/// <summary>Rewarded advertisements, the rating prompt and the store and privacy pages.</summary>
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

    public bool IsAvailableAD(string ad, int index = 0)
    {
        bool ok = PX_SDK._instance.IsAvailableAD(ad);
        Debug.Log("~~~IsAvailableAD:" + ad + " result: " + (ok ? "True" : "False"));
        return ok;
    }

    public void ChangeSiteVisibility(string adSite, bool set)
    {
        Debug.Log("~~~ChangeSiteVisibility: " + adSite + "   " + (set ? "True" : "False"));
        PX_SDK._instance.ChangeSiteVisibility(adSite, set ? 0 : 1);
    }

    public void PlayAD(string ad)
    {
        PX_Analytics_Logic._instance.SendLogEvent(EAnalyticsType.AdReward, 0);
        Debug.Log("~~~PlayAD: " + ad);
        PX_SDK._instance.DisplayAd(ad);
    }

    public void CB_AdAvailable(string param) { }
    public void CB_AdClicked(string param) { }
    public void CB_AdImpressed(string param) { }
    public void CB_AdPlayCompleted(string param) => RealAdPlayCompleted(param);
    public void CB_AdClosed(string param) { }
    public void CB_AdShowFailed(string param) { }

    /// <summary>Grants the reward of an ad place once it was watched to the end; unknown places do nothing.</summary>
    public void RealAdPlayCompleted(string param)
    {
        if (param == PX_ConstData.AD_AddUndoNumer)
        {
            var rec = PX_CoreData._instance._archivedData;
            rec._undoNumber += PX_ConstData.AddUndoNumber;
            PX_CoreData._instance.SaveData();
        }
    }

    public void CheckNumber(bool isForce) { }

    public void Open_Evaluate() => Application.OpenURL(GameSettings.Current.StoreUrl);
    public void Open_GDPR() => Application.OpenURL(GameSettings.Current.PrivacyUrl);
    public void Open_Url(string url) => Application.OpenURL(url);
}
