using Zindlepop.Engine;

namespace Zindlepop;

/// <summary>Tracks touches and mouse buttons as fingers; polled first in the controller's frame.</summary>
public class PX_Import : MonoBehaviour
{
    static readonly List<PX_Import> s_instances = new();
    static PX_Import() => Runtime.OnReset(() => s_instances.Clear());

    protected override void Awake() => s_instances.Add(this);
    protected override void OnDestroy() => s_instances.Remove(this);

    /// <summary>Runs on the first live instance only.</summary>
    public static void DoUpdate()
    {
        s_instances.RemoveAll(i => !i.IsAlive);
        if (s_instances.Count == 0) return;
        s_instances[0].Poll();
    }

    public int PollCount { get; private set; }

    void Poll() => PollCount++;
}
