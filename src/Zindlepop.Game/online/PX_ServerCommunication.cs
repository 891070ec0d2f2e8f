using System.Collections;
using System.Text;
using Zindlepop.Engine;

namespace Zindlepop;

/// <summary>
/// The game's HTTP client for the game server and the ad-offer server. Requests are frame routines on
/// the game controller; each answer goes to the one handler of its request kind.
/// </summary>
public class PX_ServerCommunication : Singleton<PX_ServerCommunication>
{
    public string _baseURL1;
    public string _baseURL2;
    public float _uploadPrograss;

    public float UploadPrograss => _uploadPrograss;

    /// <summary>Uploads carry every painted texture; they get longer than the engine's default time-out.</summary>
    public const int UploadTimeoutSeconds = 600;

    public PX_ServerCommunication()
    {
        var s = GameSettings.Current;
        _baseURL2 = (string.IsNullOrEmpty(s.GameServerUrl) ? EmbeddedServer.WaitForUrl() : s.GameServerUrl).TrimEnd('/');
        _baseURL1 = (string.IsNullOrEmpty(s.AdOfferUrl) ? _baseURL2 + "/ads/v1" : s.AdOfferUrl).TrimEnd('/');
    }

    /// <summary>
    /// A request got no HTTP answer at all (server down, no connection): its handler is not called, so the
    /// screens that wait for it hear it here and can say so.
    /// </summary>
    public event Action<EPostType> RequestFailed;

    /// <summary>Shows the no-network tip; the UI facade's tip dialog is reached through here.</summary>
    public static Action<int, int> ShowTips = (title, message) => UI_Diplomats._instance.ShowTips(title, message);

    // --- requests ---

    public void SendCommunication(EPostType type, string userId, string postDataJson, Action action = null, string userId1 = "")
    {
        if (IsCheckNewwork(type) && !PX_NetworkReachability.IsNetwork())
        {
            ShowTips(41, 42);
            return;
        }
        var url = GetUrl(type, userId, userId1);
        var method = GetMethod(type);
        PX_Game._instance.StartCoroutine(RequestRoutine(type, url, method, postDataJson));
    }

    IEnumerator RequestRoutine(EPostType type, string url, string method, string postDataJson)
    {
        using var request = new WebRequest(url, method);
        if (IsParam(type)) request.uploadData = Encoding.UTF8.GetBytes(postDataJson ?? "");
        if (type == EPostType.Upload) request.timeout = UploadTimeoutSeconds;
        request.SetRequestHeader("Content-Type", "application/json;charset=utf-8");
        request.SetRequestHeader("Authorization", "Bearer " + (PX_CoreData._instance._archivedData._jwtToken ?? ""));
        request.SetRequestHeader("AppID", PX_ConstData.app_id);
        request.SetRequestHeader("AppVersion", PX_ConstData.AppVersion);
        request.SendWebRequest();
        while (!request.isDone)
        {
            if (type == EPostType.Upload) _uploadPrograss = Math.Clamp(request.uploadProgress, 0f, 1f);
            yield return null;
        }
        if (type == EPostType.Upload) _uploadPrograss = Math.Clamp(request.uploadProgress, 0f, 1f);
        if (request.responseCode == 0)
        {
            Debug.LogError("~~~http 请求错误:" + request.error);
            RequestFailed?.Invoke(type);
            yield break;
        }
        ParseCallBack(request.text ?? "", type);
    }

    /// <summary>The "/api/v1" call that clears the like count; it carries the player's token so only they can clear it.</summary>
    public void SendGiveLogic(EPostType type, string userId, string method)
    {
        var url = GetURL(type).Replace("{userId}", Uri.EscapeDataString(userId ?? ""));
        PX_Game._instance.StartCoroutine(GiveLogicRoutine(type, url, method));
    }

    IEnumerator GiveLogicRoutine(EPostType type, string url, string method)
    {
        using var request = new WebRequest(url, method);
        request.SetRequestHeader("Content-Type", "application/json;charset=utf-8");
        request.SetRequestHeader("Authorization", "Bearer " + (PX_CoreData._instance._archivedData._jwtToken ?? ""));
        yield return request.SendWebRequest();
        if (request.responseCode == 0)
        {
            Debug.LogError("http 请求错误:" + request.error);
            yield break;
        }
        ParseCallBack(request.text ?? "", type);
    }

    public void SendGet(WA_Offer offer)
    {
        var url = GetURL(EPostType.FetchAD) + "?package_name=" + Uri.EscapeDataString(offer?.package_name ?? "") +
                  "&platform=" + Uri.EscapeDataString(offer?.platform ?? "");
        PX_Game._instance.StartCoroutine(GetRoutine(url));
    }

    IEnumerator GetRoutine(string url)
    {
        using var request = WebRequest.Get(url);
        yield return request.SendWebRequest();
        if (request.error != null)
        {
            Debug.LogError("SmallAd Error - " + request.error);
        }
        else
        {
            Debug.Log(request.text);
            ParseCallBack(request.text ?? "", EPostType.FetchAD);
        }
        Debug.Log(url);
    }

    public void SendPost(EPostType type, string postDataJson)
    {
        PX_Game._instance.StartCoroutine(PostRoutine(type, GetURL(type), postDataJson));
    }

    IEnumerator PostRoutine(EPostType type, string url, string postDataJson)
    {
        using var request = new WebRequest(url, "POST") { uploadData = Encoding.UTF8.GetBytes(postDataJson ?? "") };
        request.SetRequestHeader("Content-Type", "application/json;charset=utf-8");
        request.SendWebRequest();
        while (!request.isDone) yield return null;
        if (request.responseCode == 0)
        {
            Debug.LogError("http 请求错误:" + request.error);
            yield break;
        }
        ParseCallBack(request.text ?? "", type);
    }

    // --- wire format ---

    /// <summary>Full game-server URL of a kind; placeholder values are escaped so they cannot change the path.</summary>
    public string GetUrl(EPostType type, string uid, string uid1)
    {
        string path = type switch
        {
            EPostType.Upload => "/api/v2/fbx_upload",
            EPostType.FBLogin => "/api/v2/app_login?input_token={id}&app_id=" + Uri.EscapeDataString(PX_ConstData.app_id ?? ""),
            EPostType.UpdateGiveNumber => "/api/v2/user_notification/{id}",
            EPostType.RefreshHotest => "/api/v2/hotest?page_index={id}&page_size=6",
            EPostType.RefreshLatest => "/api/v2/latest?page_index={id}&page_size=6",
            EPostType.RefreshUser => "/api/v2/user/{id}?page_index={id1}&page_size=6",
            EPostType.LikeModel => "/api/v2/like",
            EPostType.DeleteModel => "/api/v2/delete",
            EPostType.RefreshModleDetail => "/api/v2/detail/{id}",
            EPostType.RefreshModelRank => "/api/v2/model/{id}?page_index={id1}&page_size=6",
            EPostType.RefreshModelIcon => "/api/v2/top_model/{id}",
            _ => "",
        };
        path = path.Replace("{id}", Uri.EscapeDataString(uid ?? ""));
        if (type is EPostType.RefreshUser or EPostType.RefreshModelRank) path = path.Replace("{id1}", Uri.EscapeDataString(uid1 ?? ""));
        return _baseURL2 + path;
    }

    /// <summary>URL of the ad-offer kinds and of the like-count clearing, placeholders not yet filled.</summary>
    public string GetURL(EPostType type) => type switch
    {
        EPostType.FetchAD => _baseURL1 + "/offer",
        EPostType.Impression => _baseURL1 + "/impression",
        EPostType.Click => _baseURL1 + "/click",
        EPostType.ClearGiveState => _baseURL2 + "/api/v1/user_notification/{userId}",
        _ => "",
    };

    public string GetMethod(EPostType type) => type switch
    {
        EPostType.Upload or EPostType.LikeModel or EPostType.DeleteModel or EPostType.Impression or EPostType.Click => "POST",
        EPostType.ClearGiveState => "DELETE",
        _ => "GET",
    };

    public bool IsCheckNewwork(EPostType type) => type >= EPostType.RefreshHotest && type <= EPostType.RefreshModelRank;

    public bool IsParam(EPostType type) => type is EPostType.Upload or EPostType.LikeModel or EPostType.DeleteModel;

    /// <summary>Hands an answer to the one handler of its kind.</summary>
    public void ParseCallBack(string str, EPostType type)
    {
        var cs = PX_CommunitySystem._instance;
        switch (type)
        {
            case EPostType.FetchAD: PX_WindowAD._instance.CB_FetchAD(str); break;
            case EPostType.Upload: cs.CB_Upload(str); break;
            case EPostType.FBLogin: cs.CB_FBLogin(str); break;
            case EPostType.UpdateGiveNumber: cs.CB_UpdateGiveNumber(str); break;
            case EPostType.RefreshHotest: cs.CB_RefreshHotest(str); break;
            case EPostType.RefreshLatest: cs.CB_RefreshLatest(str); break;
            case EPostType.RefreshUser: cs.CB_RefreshUser(str); break;
            case EPostType.LikeModel: cs.CB_LikeModel(str); break;
            case EPostType.DeleteModel: cs.CB_DeleteModel(str); break;
            case EPostType.RefreshModleDetail: cs.CB_RefreshModleDetail(str); break;
            case EPostType.RefreshModelRank: cs.CB_RefreshModelRank(str); break;
            case EPostType.RefreshModelIcon: cs.CB_RefreshModelIcon(str); break;
            // Reports and the like-count clear expect nothing back: routine. A kind without a handler is a fault.
            case EPostType.Impression or EPostType.Click or EPostType.ClearGiveState: Debug.Log("~~~Server callback: " + type + " str"); break;
            default: Debug.LogError("~~~Server callback: " + type + " str"); break;
        }
    }
}
