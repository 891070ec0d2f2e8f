using System.Globalization;
using System.Text.Json;
using Zindlepop.Engine;

namespace Zindlepop;

/// <summary>
/// The cross-promotion window ad: fetches the current offer, keeps its creative in one local file and falls
/// back to the operator's built-in offer. On the desktop the creative is a picture (or a video's first frame
/// saved as one); with neither a fetched nor a built-in offer the panel stays off.
/// </summary>
public class PX_WindowAD : Singleton<PX_WindowAD>
{
    public const string VideoFile = "ad_video.mp4";
    public const int LocalOfferId = 2;

    public PX_DownloadLogic _downLoad;
    public WA_CB_OfferInfo offerInfo;
    public WA_CB_Offer _curADInfo;
    public WA_CB_Offer _localADInfo;
    public WA_CB_Offer _networkADInof;

    /// <summary>The offer or its creative changed: a shown panel refreshes.</summary>
    public event Action OfferChanged;

    public bool IsInited => _downLoad != null;

    /// <summary>Opens an offer's link (a web address) in the system browser; the screens put their web form here.</summary>
    public static Action<string> OpenLink = PX_Tools.OpenURL;

    string LocalFile => Path.Combine(Application.persistentDataPath, VideoFile);

    public void Init()
    {
        _downLoad = new PX_DownloadLogic();
        _downLoad.Init(VideoFile, false);
        _localADInfo = BuiltInOffer();
        if (PX_NetworkReachability.IsNetwork()) FetchAD();
    }

    /// <summary>The operator's offer from the setting "window_ad_offer" (JSON of one offer); null when none is set.</summary>
    static WA_CB_Offer BuiltInOffer()
    {
        var text = GameSettings.Current.WindowAdOffer;
        if (string.IsNullOrWhiteSpace(text)) return null;
        try
        {
            var offer = ServerJson.FromJson<WA_CB_Offer>(text);
            if (offer == null) return null;
            offer.offer_id = LocalOfferId;
            return offer;
        }
        catch (JsonException e)
        {
            Debug.LogError("~~~window ad: the setting window_ad_offer is not an offer: " + e.Message);
            return null;
        }
    }

    public void FetchAD() =>
        PX_ServerCommunication._instance.SendGet(new WA_Offer { package_name = GameSettings.Current.PackageName, platform = "android" });

    public void CB_FetchAD(string str)
    {
        WA_CB_OfferInfo info;
        try
        {
            info = string.IsNullOrEmpty(str) ? null : ServerJson.FromJson<WA_CB_OfferInfo>(str);
        }
        catch (JsonException e)
        {
            Debug.LogError("~~~AD Pull Abnormal:  the answer is not an offer list: " + e.Message);
            return;
        }
        offerInfo = info;
        if (info == null) return;
        if (info.code == 400)
        {
            Debug.LogError("~~~AD Pull Abnormal:  " + info.msg);
            return;
        }
        var first = info.offers?.FirstOrDefault(o => o != null);
        if (first == null)
        {
            Debug.Log("~~~AD List Null");
            return;
        }
        if (first.offer_id == PX_CoreData._instance._archivedData._windowsADIdentifier && File.Exists(LocalFile))
        {
            _networkADInof = Local(first);
            OfferChanged?.Invoke();
            return;
        }
        if (string.IsNullOrEmpty(first.creative_url))
        {
            Debug.LogError("~~~AD Pull Abnormal:  offer " + first.offer_id + " has no creative");
            return;
        }
        _downLoad.DownloadVideo(first.creative_url);
    }

    WA_CB_Offer Local(WA_CB_Offer o) => new()
    {
        offer_id = o.offer_id, offer_name = o.offer_name, click_url = o.click_url, creative_url = LocalFile,
    };

    public void VideoDownloadSuccessful()
    {
        var first = offerInfo?.offers?.FirstOrDefault(o => o != null);
        if (first == null) return;
        PX_CoreData._instance._archivedData._windowsADIdentifier = first.offer_id;
        _networkADInof = Local(first);
        PX_CoreData._instance.SaveData();
        OfferChanged?.Invoke();
    }

    /// <summary>Picks the offer to show (kept in <see cref="_curADInfo"/>); true when it is the built-in one.</summary>
    public bool IsLoackAD(out WA_CB_Offer info)
    {
        bool network = PX_NetworkReachability.IsNetwork() && _networkADInof != null;
        info = _curADInfo = network ? _networkADInof : _localADInfo;
        return !network;
    }

    /// <summary>Whether the panel has anything to show: a fetched offer or the operator's own.</summary>
    public bool HasOffer => _networkADInof != null || _localADInfo != null;

    /// <summary>The picture of the offer being shown: the downloaded creative, or the built-in offer's picture resource; null when it is not a picture.</summary>
    public Texture2D CurrentPicture()
    {
        var offer = _curADInfo;
        if (offer == null) return null;
        if (offer == _networkADInof)
        {
            string problem;
            try
            {
                var pic = Texture2D.FromPng(File.ReadAllBytes(LocalFile));
                if (pic != null) return pic;
                problem = "not a PNG";
            }
            catch (Exception e) when (e is IOException or InvalidDataException or ArgumentException or UnauthorizedAccessException)
            {
                problem = e.Message;
            }
            Debug.LogWarning("~~~window ad: the creative is not a picture this build can show: " + problem);
            return null;
        }
        return string.IsNullOrEmpty(offer.creative_url) ? null : Resources.LoadQuiet<Texture2D>(offer.creative_url);
    }

    public void ReportImpression(WA_Impression info) => PX_ServerCommunication._instance.SendPost(EPostType.Impression, ServerJson.ToJson(info));

    public void ReportClick(WA_Click info) => PX_ServerCommunication._instance.SendPost(EPostType.Click, ServerJson.ToJson(info));

    /// <summary>The panel was shown: picks the offer and reports an impression of it.</summary>
    public WA_CB_Offer PlayAD()
    {
        IsLoackAD(out var offer);
        if (offer == null) return null;
        ReportImpression(new WA_Impression
        {
            package_name = GameSettings.Current.PackageName, platform = "android", offer_id = offer.offer_id,
            impression_time = PX_Time._instance.GetTimestamp_10().ToString(CultureInfo.InvariantCulture),
        });
        return offer;
    }

    /// <summary>The panel was clicked: opens the offer's store link and reports the click.</summary>
    public void ClickAD()
    {
        var offer = _curADInfo;
        if (offer == null) return;
        PX_CoreData._instance.SaveData();
        var url = ClickUrl(offer);
        if (Uri.TryCreate(url, UriKind.Absolute, out var u) && u.Scheme is "http" or "https") OpenLink(url);
        else Debug.LogError("~~~window ad: the offer's link is not a web address: " + url);
        ReportClick(new WA_Click
        {
            package_name = GameSettings.Current.PackageName, platform = "android", offer_id = offer.offer_id,
            click_time = PX_Time._instance.GetTimestamp_10().ToString(CultureInfo.InvariantCulture),
        });
    }

    /// <summary>The click template with its placeholders filled, each once; the values are escaped for a URL.</summary>
    public static string ClickUrl(WA_CB_Offer offer)
    {
        var url = offer.click_url ?? "";
        url = ReplaceOnce(url, "{appid}", GameSettings.Current.PackageName);
        url = ReplaceOnce(url, "{affid}", offer.offer_name);
        url = ReplaceOnce(url, "{tid}", PX_Time._instance.CalculateSeconds().ToString("0.###", CultureInfo.InvariantCulture));
        url = ReplaceOnce(url, "{advertisingId}", PX_SDK._instance.GetDeviceGAID());
        return url;
    }

    static string ReplaceOnce(string text, string key, string value)
    {
        int at = text.IndexOf(key, StringComparison.Ordinal);
        return at < 0 ? text : text[..at] + Uri.EscapeDataString(value ?? "") + text[(at + key.Length)..];
    }
}
