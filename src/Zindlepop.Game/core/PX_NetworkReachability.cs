using Zindlepop.Engine;

namespace Zindlepop;

public static class PX_NetworkReachability
{
    /// <summary>0 = not reachable, 1 = carrier data network, 2 = local area network.</summary>
    public static int GetNetworkState() => (int)Application.internetReachability;
    public static bool IsNetwork() => GetNetworkState() != 0;
}
