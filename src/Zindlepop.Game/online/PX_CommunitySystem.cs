namespace Zindlepop;

/// <summary>The community: uploads, lists, likes and the like counter.</summary>
public class PX_CommunitySystem : Singleton<PX_CommunitySystem>
{
    public bool IsInited { get; private set; }
    public int GiveNumberRequests { get; private set; }
    public void Init() => IsInited = true;
    /// <summary>Asks the server for the count of likes received.</summary>
    public void SendUpdateGiveNumber() => GiveNumberRequests++;
}
