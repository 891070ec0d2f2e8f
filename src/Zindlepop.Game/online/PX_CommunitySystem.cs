/*
 * Each request here starts in a Send_ method that hands an EPostType and its arguments to the
 * request client, and the answer comes back later as raw text to the matching CB_ method. That
 * handler reads the text through Parse, which gives null for anything unusable, then changes the
 * state held here, in a page object or in the saved record, and then tells the UI where a screen
 * has to know. Init has to run before a list or detail answer arrives, since those handlers use
 * the page objects directly. Uploading takes a longer path: a coroutine captures the screen,
 * BuildUpload turns it and the painted boards into a record, and the record goes out as JSON.
 */
using System.Collections;
using System.Text.Json;
using SUIFW;
using Zindlepop.Engine;

namespace Zindlepop;

/// <summary>Which community list a screen shows.</summary>
public enum ESharePage { Hotest = 0, Latest = 1, User = 2, ModelPage = 3 }

/// <summary>
/// The game side of the community: uploads a painted model, logs in at the game server, pages through the
/// shared-model lists, likes and deletes, keeps the count of likes received and rebuilds a shared model in 3D.
/// Answers reach the one handler of their kind (the request client dispatches them here); the screens are told
/// through the UI facade.
/// </summary>
public class PX_CommunitySystem : Singleton<PX_CommunitySystem>
{
    /// <summary>
    /// Owned by this class: BuildUpload destroys the earlier texture when it stores the next, so a
    /// reference taken from here lasts only until the following upload.
    /// </summary>
    public Texture2D _screenshotTexture;
    /// <summary>
    /// Set from the server's answer in CB_UpdateGiveNumber and zeroed at once by
    /// SendClearGiveState, without waiting for a reply.
    /// </summary>
    public int _curGiveNumber;
    public PX_CSHomePage _csHotest;
    public PX_CSHomePage _csLatest;
    public PX_CSUserPage _csUserPage;
    public PX_CSBrowseModel _browseModel;
    public PX_CSHomePage _csModelPage;

    public bool IsInited { get; private set; }

    static PX_ServerCommunication Server => PX_ServerCommunication._instance;
    static UI_Diplomats Ui => UI_Diplomats._instance;

    public void Init()
    {
        _csHotest = new PX_CSHomePage(EPostType.RefreshHotest);
        _csLatest = new PX_CSHomePage(EPostType.RefreshLatest);
        _csUserPage = new PX_CSUserPage();
        _csModelPage = new PX_CSHomePage(EPostType.RefreshModelRank);
        _browseModel = new PX_CSBrowseModel();
        IsInited = true;
    }

    /// <summary>The own user id: the signed-in player's, else the fallback id.</summary>
    public static string OwnId => PX_FB._instance.GetFBId();

    // --- requests ---

    public void Send_UploadSceneModel(PX_TotalSceneModel tSceneModel, Action callBack = null)
    {
        // Logged before the capture is made, so the event counts attempts, not models the server
        // accepted.
        PX_Analytics_Logic._instance.SendLogEvent(EAnalyticsType.Community, "Upload");
        PX_Game._instance.StartCoroutine(UploadRoutine(tSceneModel, callBack));
    }

    IEnumerator UploadRoutine(PX_TotalSceneModel tSceneModel, Action callBack)
    {
        // The screen is read only once the frame has been drawn; the second wait puts the resizing
        // and PNG encoding after a later frame than the capture.
        yield return new WaitForEndOfFrame();
        var shot = PX_Tools.Screenshot(1080, 1080, 0, 100);
        yield return new WaitForEndOfFrame();
        // BuildUpload destroys the capture it is given, so shot must not be used after this call.
        var info = BuildUpload(tSceneModel, shot);
        var json = ServerJson.ToJson(info);
        // Tells the caller that the record is built, not that the server took it; that outcome
        // arrives in CB_Upload. An exception thrown by the callback would end the routine before
        // anything is sent.
        callBack?.Invoke();
        Server.SendCommunication(EPostType.Upload, "", json);
    }

    /// <summary>The upload record: the shrunk capture and every painted texture of the model's current instance.</summary>
    public WS_Info BuildUpload(PX_TotalSceneModel tSceneModel, Texture2D capture)
    {
        // A capture 1079 wide passes 3 here and one 1080 wide passes 4. The capture has to stay
        // alive until this call returns, which is why it is destroyed only afterwards.
        var small = PX_Tools.ReSetTextureSize(capture, capture.width < 1080 ? 3 : 4);
        if (_screenshotTexture != null && _screenshotTexture != small) EngineObject.Destroy(_screenshotTexture);
        EngineObject.Destroy(capture);
        _screenshotTexture = small;
        var info = new WS_Info
        {
            userId = OwnId,
            bgName = GetBaceGroundName(),
            modelName = tSceneModel?._smData?.PrefabName ?? "",
            modelPreview = small.EncodeToPNG(),
        };
        // With no model, no current instance or no board list the record still goes out, holding
        // the preview and background but no textures.
        var boards = tSceneModel?.CurSceneModel?._drawingBoardList;
        if (boards != null)
            foreach (var b in boards)
            {
                // A board without a painted surface is left out together with its repetitions, as
                // the skip comes before they are read.
                var surface = b?._paintableTexture?.Current;
                if (surface == null) continue;
                var t = new WS_TextureInfo { texture = PX_Tools.TextureEncodeToPNG(surface) };
                // Parts that share a painting share one entry, so the image is encoded and sent
                // once: a board with two repetitions gives one texture with three names, its own
                // first.
                t.submodelList.Add(PartName(b));
                foreach (var r in b._repetitionList)
                    if (r != null) t.submodelList.Add(PartName(r));
                info._textureList.Add(t);
            }
        return info;
    }

    /// <summary>
    /// The scene object's name wins, and _name serves only when that is null. Spaces become
    /// underscores, so "left arm 2" is sent as "left_arm_2".
    /// </summary>
    static string PartName(PX_DrawingBoardData b) => (b.gameObject?.name ?? b._name ?? "").Replace(" ", "_");

    public void Send_FBLogin(string token)
    {
        // PX_FB.Init calls this at each start with GetToken(), which is "" when nobody is signed
        // in; the check keeps that case from sending a request.
        if (string.IsNullOrEmpty(token)) return;
        Server.SendCommunication(EPostType.FBLogin, token, "");
    }

    public void SendUpdateGiveNumber()
    {
        // Signed out, OwnId is the shared fallback id and not a player's, so no count is asked for
        // and the present one stays.
        if (!PX_FB._instance.IsLoginIn()) return;
        Server.SendCommunication(EPostType.UpdateGiveNumber, OwnId, "");
    }

    public void SendClearGiveState()
    {
        // Cleared before the login check, so the local count drops to zero even for a signed-out
        // player; only the server call needs a login.
        _curGiveNumber = 0;
        if (!PX_FB._instance.IsLoginIn()) return;
        Server.SendGiveLogic(EPostType.ClearGiveState, OwnId, "DELETE");
    }

    public void Send_RefreshHotest(int index, Action action = null) => Server.SendCommunication(EPostType.RefreshHotest, Page(index), "", action);

    public void Send_RefreshLatest(int index, Action action = null) => Server.SendCommunication(EPostType.RefreshLatest, Page(index), "", action);

    public void Send_RefreshUser(string uid, string uid1, Action action = null) => Server.SendCommunication(EPostType.RefreshUser, uid, "", action, uid1);

    public void Send_RefreshModelRank(string modelName, string uid1, Action action = null) =>
        Server.SendCommunication(EPostType.RefreshModelRank, modelName, "", action, uid1);

    /// <summary>
    /// Like and delete carry the id as JSON in the third argument, whereas the list requests put
    /// their key in the second and leave the third empty.
    /// </summary>
    public void Send_LikeModel(int id, Action action = null) =>
        Server.SendCommunication(EPostType.LikeModel, "", ServerJson.ToJson(new CC_Info { id = id }), action);

    public void Send_DeleteModel(int id, Action action = null) =>
        Server.SendCommunication(EPostType.DeleteModel, "", ServerJson.ToJson(new CC_Info { id = id }), action);

    public void Send_RefreshModleDetail(int id, Action action = null) => Server.SendCommunication(EPostType.RefreshModleDetail, Page(id), "", action);

    public void Send_RefreshModelIcon(string modelName, Action action = null)
    {
        // Offline, the request is dropped and the action is not passed on, so a caller must not
        // depend on it running.
        if (!PX_NetworkReachability.IsNetwork()) return;
        Server.SendCommunication(EPostType.RefreshModelIcon, modelName, "", action);
    }

    static string Page(int n) => n.ToString(System.Globalization.CultureInfo.InvariantCulture);

    // --- look-ups ---

    public string GetBaceGroundName()
    {
        var colors = PX_Scene_Color._instance._colorList;
        int index = PX_CoreData._instance._archivedData._bgIndex;
        // The index comes from saved data and may not fit the present colour list; a bad index or
        // an entry without a path gives "". Otherwise the extension is kept: "a/sky.png" gives
        // "sky.png".
        if (index < 0 || index >= colors.Count || colors[index]._path == null) return "";
        return Path.GetFileName(colors[index]._path);
    }

    public int GetBaceGroundID(string bgName)
    {
        var colors = PX_Scene_Color._instance._colorList;
        for (int i = 0; i < colors.Count; i++)
            if (colors[i]._path != null && Path.GetFileName(colors[i]._path) == bgName) return i;
        // An unknown name gives 0, which is also the index of the first background, so the result
        // does not tell whether a match was found. With duplicate names the lowest index wins.
        return 0;
    }

    public int GetModelID(string modelName)
    {
        var rows = DataModuleManager._instance.TableSceneModelData_Dictionary;
        if (rows != null)
            foreach (var row in rows.Values)
                if (row.PrefabName == modelName) return row.ID;
        // A missing table and an unknown name both end here, so 1 may be a real match or the
        // fallback.
        return 1;
    }

    // --- answers ---

    /// <summary>
    /// Reads an answer; null when it is empty or not JSON of that shape (with a log line, unless it is the
    /// server's refusal envelope, whose "data" is "" whatever the kind: the handler logs its own failure).
    /// </summary>
    internal static T Parse<T>(string str, string what) where T : class
    {
        if (string.IsNullOrEmpty(str)) return null;
        try
        {
            return ServerJson.FromJson<T>(str);
        }
        catch (JsonException e)
        {
            // The same text is read again as a plain envelope. A 404 answer whose data is "" fails
            // as a type that expects an object there, but Refusal recognises it, so null is
            // returned without this log line.
            if (Refusal(str) == null) Debug.LogError($"~~~{what}: the answer is not what the server sends: {e.Message}");
            return null;
        }
    }

    /// <summary>The envelope of a refused request (a code other than 200), or null.</summary>
    internal static CC_CB_Meg Refusal(string str)
    {
        try
        {
            var m = string.IsNullOrEmpty(str) ? null : ServerJson.FromJson<CC_CB_Meg>(str);
            // Codes 200 and 0 both give null: an answer with 404 comes back as a refusal, one with
            // 0 does not.
            return m != null && m.code != 200 && m.code != 0 ? m : null;
        }
        catch (JsonException)
        {
            return null;
        }
    }

    public void CB_Upload(string str)
    {
        // Failure can show in two ways: the text does not fit WS_CB_Msg and info is null, or it
        // fits and carries a code other than 200. Both lead to the same tip.
        var info = Parse<WS_CB_Msg>(str, "分享模型失败");
        if (info == null && Refusal(str) is { } refused)
        {
            Debug.LogError("~~~分享模型失败: " + refused.code + " " + refused.msg);
            Ui.ShowTips(43, 45);
        }
        else if (info == null)
        {
            Debug.LogError("~~~分享模型失败: ");
            Ui.ShowTips(43, 45);
        }
        else if (info.code == 200)
        {
            PX_CoreData._instance._archivedData._isUploadModel = true;
            PX_CoreData._instance.SaveData();
            Debug.LogError("~~~分享模型成功: " + info.data);
            Ui.ShowUI(SysDefine.UI_PATH_UPLOADTIP);
        }
        else
        {
            Debug.LogError("~~~分享模型失败: " + info.code + " " + info.msg);
            Ui.ShowTips(43, 45);
        }
        // Reached after success and failure alike, so the UI learns that the upload is over
        // whatever the answer was.
        Ui.CallBack_UnloadFinish();
    }

    /// <summary>Stores the game server's bearer token, or empties it when the login failed; saves either way.</summary>
    public void CB_FBLogin(string str)
    {
        var info = Parse<CC_CB_Meg>(str, "FBLogin");
        var record = PX_CoreData._instance._archivedData;
        if (info != null && info.code == 200)
        {
            record._jwtToken = info.data;
        }
        else
        {
            Debug.LogError("~~~FBLogin: Fail");
            record._jwtToken = "";
        }
        // Saving the emptied token matters too: otherwise the earlier one would still be in the
        // saved record at the next start.
        PX_CoreData._instance.SaveData();
    }

    public void CB_UpdateGiveNumber(string str)
    {
        var info = Parse<WS_CB_UpdateGiveNumber>(str, "UpdateGiveNumber");
        // An unusable answer resets the count, but one for another user leaves it alone. If player
        // A signs out while the request is under way, A's 7 likes no longer match OwnId and are
        // ignored.
        if (info?.data == null) _curGiveNumber = 0;
        else if (info.data.userId == OwnId) _curGiveNumber = info.data.likeCount;
        Ui.RefreshLikeTip();
    }

    public void CB_RefreshHotest(string str)
    {
        // The page object takes in the answer before the UI is called, so a screen that redraws
        // from it in that call finds the new list; the other list handlers keep this order.
        _csHotest.CB_RefreshHomePage(str);
        Ui.CallBack_RefreshHomePage(ESharePage.Hotest);
    }

    public void CB_RefreshLatest(string str)
    {
        _csLatest.CB_RefreshHomePage(str);
        Ui.CallBack_RefreshHomePage(ESharePage.Latest);
    }

    public void CB_RefreshUser(string str)
    {
        _csUserPage.CB_RefreshHomePage(str);
        Ui.CallBack_RefreshHomePage(ESharePage.User);
    }

    public void CB_RefreshModelRank(string str)
    {
        _csModelPage.CB_RefreshHomePage(str);
        Ui.CallBack_RefreshRefreshRankPage();
    }

    public void CB_LikeModel(string str)
    {
        var info = Parse<CC_CB_LikeInfo>(str, "LikeModel");
        if (info == null || info.code != 200) Debug.LogError("~~~LikeModel: Fail");
    }

    public void CB_DeleteModel(string str)
    {
        var info = Parse<CC_CB_Meg>(str, "DeleteModel");
        // A refusal, unreadable text and any code but 200 all become false, and the UI is told in
        // each case.
        bool ok = info != null && info.code == 200;
        if (!ok) Debug.LogError("~~~DeleteModel: Fail");
        Ui.CallBack_DeleteModel(ok);
    }

    public void CB_RefreshModleDetail(string str) => _browseModel.CB_RefreshModleDetail(str);

    public void CB_RefreshModelIcon(string str)
    {
        var info = Parse<CC_CB_ModelIconInfo>(str, "RefreshModelIcon");
        if (info == null || info.code != 200 || info.data == null)
        {
            // A model nobody has shared yet has no ranking picture: the usual case, not a fault.
            var code = info?.code ?? Refusal(str)?.code;
            // A 404 whose data does not parse still has its code, taken from Refusal, and is
            // logged as information. Unreadable text leaves the code null, which does not equal
            // 404, so it is logged as an error.
            Debug.Log(code == 404 ? LogLevel.Info : LogLevel.Error, "~~~RefreshModelIcon: Fail");
            return;
        }
        var art = new PX_ArtworksInfo { _previewURL = info.data.modelPreview, _modelName = info.data.modelName };
        var modelId = GetModelID(art._modelName);
        PX_ImagePooling._instance.GetPreview(art._previewURL, sprite =>
        {
            art._previewSprite = sprite;
            // The manager is looked up when the picture arrives, not when it was asked for, as it
            // may not exist by then. Without it or the model the icon is not set, but the preview
            // refresh below still runs.
            var model = PX_SceneModelManager.HasInstance ? PX_SceneModelManager._instance.GetTotalSceneModel(modelId) : null;
            if (model != null) model._modelRankIcon = sprite;
            PX_ImagePooling._instance.RefreshPreview(art._previewURL, sprite);
        });
    }
}
