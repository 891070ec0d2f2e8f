using Zindlepop.Engine;

namespace Zindlepop;

/// <summary>The community: uploads, lists, likes and the like counter.</summary>
public class PX_CommunitySystem : Singleton<PX_CommunitySystem>
{
    public bool IsInited { get; private set; }
    public int GiveNumberRequests { get; private set; }
    public void Init() => IsInited = true;
    /// <summary>Asks the server for the count of likes received.</summary>
    public void SendUpdateGiveNumber() => GiveNumberRequests++;

    /// <summary>The last answer each handler received (the list, upload and viewer logic builds on these).</summary>
    public readonly Dictionary<EPostType, string> LastAnswers = new();

    /// <summary>Stores the game server's bearer token, or empties it when the login failed; saves either way.</summary>
    public void CB_FBLogin(string str)
    {
        LastAnswers[EPostType.FBLogin] = str;
        CC_CB_Meg info = null;
        try
        {
            info = ServerJson.FromJson<CC_CB_Meg>(str);
        }
        catch (System.Text.Json.JsonException e)
        {
            Debug.LogError("~~~FBLogin: answer is not JSON: " + e.Message);
        }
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
        PX_CoreData._instance.SaveData();
    }

    public void CB_Upload(string str) => LastAnswers[EPostType.Upload] = str;
    public void CB_UpdateGiveNumber(string str) => LastAnswers[EPostType.UpdateGiveNumber] = str;
    public void CB_RefreshHotest(string str) => LastAnswers[EPostType.RefreshHotest] = str;
    public void CB_RefreshLatest(string str) => LastAnswers[EPostType.RefreshLatest] = str;
    public void CB_RefreshUser(string str) => LastAnswers[EPostType.RefreshUser] = str;
    public void CB_LikeModel(string str) => LastAnswers[EPostType.LikeModel] = str;
    public void CB_DeleteModel(string str) => LastAnswers[EPostType.DeleteModel] = str;
    public void CB_RefreshModleDetail(string str) => LastAnswers[EPostType.RefreshModleDetail] = str;
    public void CB_RefreshModelRank(string str) => LastAnswers[EPostType.RefreshModelRank] = str;
    public void CB_RefreshModelIcon(string str) => LastAnswers[EPostType.RefreshModelIcon] = str;
}
