using System.Collections;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Zindlepop.Engine;

namespace Zindlepop;

/// <summary>What a sign-in attempt came to.</summary>
public enum ESignInResult { SignedIn, NameTaken, WrongPassword, TooManyTries, BadInput, NoConnection, ServerError }

/// <summary>The answer of a profile or friends request: the raw text and, when it is JSON, its content.</summary>
public sealed class FBGraphResult
{
    public string RawResult { get; init; } = "";
    public string Error { get; init; }
    public JsonNode Result { get; init; }
}

/// <summary>
/// The login layer. On the desktop the players' accounts live on the community server (name and password,
/// "/social/v1"); what the social-network SDK kept (user id, name and access token) is kept here in a file of
/// the data folder that only its owner can read, so a login survives restarts. The token is never logged.
/// </summary>
public class PX_FB : Singleton<PX_FB>
{
    public const string LoginFile = "social_login.json";
    public const string GraphApiVersion = "v1";

    public static string appLinkUrl = "";

    public delegate void OnFBLoginSucced();
    public delegate void OnFBLoginFaild();
    public delegate void OnFBShareLinkSucced();
    public delegate void OnFBShareLinkFaild();
    public delegate void OnGotFBMyInfo(FBGraphResult result);
    public delegate void OnGotFBFriendInGame(FBGraphResult result);
    public delegate void OnPostFBMyInfo(string resultJsonStr);
    public delegate void OnFBInvitedSucceed(string resultJsonStr);

    sealed class Stored
    {
        public string user_id { get; set; } = "";
        public string name { get; set; } = "";
        public string access_token { get; set; } = "";
    }

    Stored _login;
    OnFBLoginSucced _pendingOk;
    OnFBLoginFaild _pendingFail;

    public bool IsInited { get; private set; }

    /// <summary>A login was asked for: the sign-in dialog opens and answers with <see cref="SignIn"/> or <see cref="CancelSignIn"/>.</summary>
    public event Action SignInRequested;

    /// <summary>The player signed in or out (settings page, community tab).</summary>
    public event Action LoginChanged;

    /// <summary>The signed-in player's name; "" when nobody is signed in.</summary>
    public string UserName => IsLoginIn() ? _login.name : "";

    static string SocialBase => PX_ServerCommunication._instance._baseURL2 + "/social/v1";

    static string StorePath => Path.Combine(Application.persistentDataPath, LoginFile);

    public void Init()
    {
        _login = Load();
        IsInited = true;
        Debug.Log("FB OnInitComplete!");
        Debug.Log("app id: " + PX_ConstData.app_id + ", Graph API version: " + GraphApiVersion);
        PX_CommunitySystem._instance.SendUpdateGiveNumber();
        PX_CommunitySystem._instance.Send_FBLogin(GetToken());
        Debug.Log("FB app activated");
    }

    public bool IsLoginIn() => !string.IsNullOrEmpty(_login?.access_token);

    public string GetFBId() => IsLoginIn() ? _login.user_id : GameSettings.Current.FallbackUserId;

    public string GetToken() => IsLoginIn() ? _login.access_token : "";

    // --- login ---

    public void Login(OnFBLoginSucced ok, OnFBLoginFaild fail) => FBLogin(new List<string> { "public_profile", "email" }, ok, fail);

    /// <summary>The usual login from a screen: on success the game server is logged in with the new token.</summary>
    public void LoginToCommunity() => Login(() => PX_CommunitySystem._instance.Send_FBLogin(GetToken()), () => { });

    public void FBLogin(List<string> perms, OnFBLoginSucced ok, OnFBLoginFaild fail)
    {
        _pendingOk = ok;
        _pendingFail = fail;
        if (SignInRequested == null)
        {
            CancelSignIn("no sign-in dialog");
            return;
        }
        SignInRequested.Invoke();
    }

    /// <summary>
    /// Signs in (or, with <paramref name="createAccount"/>, makes the account first) at the community server.
    /// <paramref name="done"/> gets the outcome and a message the dialog can show; on success the login is kept
    /// and the pending login callback runs. A failed try leaves the dialog open for another.
    /// </summary>
    public void SignIn(string name, string password, bool createAccount, Action<ESignInResult, string> done)
    {
        var body = new JsonObject { ["name"] = name ?? "", ["password"] = password ?? "" }.ToJsonString();
        PX_Game._instance.StartCoroutine(SignInRoutine(createAccount ? "/register" : "/login", body, done));
    }

    IEnumerator SignInRoutine(string path, string body, Action<ESignInResult, string> done)
    {
        using var request = new WebRequest(SocialBase + path, "POST") { uploadData = Encoding.UTF8.GetBytes(body) };
        request.SetRequestHeader("Content-Type", "application/json;charset=utf-8");
        yield return request.SendWebRequest();
        var (result, message) = Outcome(request);
        if (result == ESignInResult.SignedIn)
        {
            Debug.Log("~~~FBLoginSucceed");
            LoginChanged?.Invoke();
            var ok = _pendingOk;
            _pendingOk = null;
            _pendingFail = null;
            ok?.Invoke();
        }
        done?.Invoke(result, message);
    }

    (ESignInResult, string) Outcome(WebRequest request)
    {
        if (request.responseCode == 0)
        {
            Debug.LogWarning("~~~sign-in: no connection to the community server: " + request.error);
            return (ESignInResult.NoConnection, "no connection to the community server");
        }
        JsonNode answer = null;
        try
        {
            answer = JsonNode.Parse(request.text ?? "");
        }
        catch (JsonException)
        {
        }
        string msg = answer is JsonObject o && o["msg"] is JsonValue m && m.TryGetValue<string>(out var s) ? s : "";
        switch (request.responseCode)
        {
            case 200:
                var stored = new Stored
                {
                    user_id = Text(answer, "user_id"), name = Text(answer, "name"), access_token = Text(answer, "access_token"),
                };
                if (stored.user_id.Length == 0 || stored.access_token.Length == 0)
                {
                    Debug.LogError("~~~sign-in: the server's answer has no player or token");
                    return (ESignInResult.ServerError, "the community server answered something unexpected");
                }
                _login = stored;
                Save(stored);
                return (ESignInResult.SignedIn, "");
            case 401: return (ESignInResult.WrongPassword, "wrong name or password");
            case 409: return (ESignInResult.NameTaken, "that name is taken; pick another");
            case 429:
                var wait = request.responseHeaders.TryGetValue("Retry-After", out var ra) && int.TryParse(ra, out var sec) ? sec : 0;
                return (ESignInResult.TooManyTries, wait >= 60 ? $"too many tries; wait {(wait + 59) / 60} minutes" : "too many tries; wait a moment");
            case 400: return (ESignInResult.BadInput, msg.Length > 0 ? msg : "check the name and password");
            default:
                Debug.LogError($"~~~sign-in: the community server answered {request.responseCode}");
                return (ESignInResult.ServerError, "the community server could not sign you in; try again later");
        }
    }

    static string Text(JsonNode n, string key) => n is JsonObject o && o[key] is JsonValue v && v.TryGetValue<string>(out var s) ? s : "";

    /// <summary>The player closed the sign-in dialog: the pending login fails.</summary>
    public void CancelSignIn(string rawResult = "cancelled")
    {
        Debug.Log("~~~FBLoginFaild");
        Debug.Log("~~~" + rawResult);
        var fail = _pendingFail;
        _pendingOk = null;
        _pendingFail = null;
        fail?.Invoke();
    }

    /// <summary>Forgets the login here and the game server's token, so nothing goes on in the player's name.</summary>
    public void Logout()
    {
        _login = null;
        try
        {
            if (File.Exists(StorePath)) File.Delete(StorePath);
        }
        catch (IOException e)
        {
            Debug.LogError("~~~sign-out: the login file could not be removed: " + e.Message);
        }
        var record = PX_CoreData._instance._archivedData;
        record._jwtToken = "";
        PX_CoreData._instance.SaveData();
        LoginChanged?.Invoke();
    }

    // --- profile and friends ---

    public void FBGetMyInfo(OnGotFBMyInfo cb)
    {
        if (!IsLoginIn())
        {
            Debug.Log("FB not login in");
            return;
        }
        PX_Game._instance.StartCoroutine(GraphRoutine("me?fields=id,name,picture", r => cb?.Invoke(r)));
    }

    public void FBGetFBFriendInGame(OnGotFBFriendInGame cb)
    {
        Debug.Log("GetFBFriendInGame");
        if (!IsLoginIn())
        {
            Debug.Log("FB not login in");
            return;
        }
        PX_Game._instance.StartCoroutine(GraphRoutine("me/friends?fields=id,name,picture", r => cb?.Invoke(r)));
    }

    IEnumerator GraphRoutine(string path, Action<FBGraphResult> cb)
    {
        using var request = WebRequest.Get(SocialBase + "/" + path);
        request.SetRequestHeader("Authorization", "Bearer " + GetToken());
        yield return request.SendWebRequest();
        var text = request.text ?? "";
        JsonNode node = null;
        try
        {
            if (text.Length > 0) node = JsonNode.Parse(text);
        }
        catch (JsonException)
        {
        }
        string error = request.responseCode == 0 ? request.error ?? "no connection" : request.responseCode != 200 ? $"HTTP {request.responseCode}" : null;
        cb(new FBGraphResult { RawResult = text, Error = error, Result = error == null ? node : null });
    }

    // --- sharing ---

    /// <summary>The desktop has no share sheet: the link goes to the clipboard.</summary>
    public void FBShareLink(string uri, string contentTitle, string contentDesc, string picUri, OnFBShareLinkSucced ok, OnFBShareLinkFaild fail)
    {
        if (string.IsNullOrEmpty(uri))
        {
            Debug.Log("ShareLink Faild");
            fail?.Invoke();
            return;
        }
        GUIUtility.systemCopyBuffer = uri;
        Debug.Log("ShareLink success!");
        ok?.Invoke();
    }

    public void FBGetAPPLinkUrl()
    {
        Debug.Log("{}");
        Debug.Log("Ref: ");
        Debug.Log("TargetUrl: ");
        Debug.Log("Url: ");
        appLinkUrl = "";
    }

    // --- the kept login ---

    static Stored Load()
    {
        var path = StorePath;
        if (!File.Exists(path)) return null;
        try
        {
            var s = JsonSerializer.Deserialize<Stored>(File.ReadAllBytes(path));
            if (s == null || string.IsNullOrEmpty(s.access_token) || string.IsNullOrEmpty(s.user_id)) throw new JsonException("no player or token");
            return s;
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException)
        {
            // Unreadable: signed out, the file kept aside for a look.
            Debug.LogError($"~~~login file {path} is unreadable ({e.Message}); signed out");
            try { File.Move(path, path + ".corrupt-" + DateTime.UtcNow.ToString("yyyyMMddHHmmss"), true); } catch (IOException) { }
            return null;
        }
    }

    static void Save(Stored s)
    {
        try
        {
            AtomicFile.WriteAllBytes(StorePath, JsonSerializer.SerializeToUtf8Bytes(s), UnixFileMode.UserRead | UnixFileMode.UserWrite);
        }
        catch (IOException e)
        {
            Debug.LogError("~~~sign-in: the login could not be kept for the next start: " + e.Message);
        }
    }
}
