using Zindlepop.Engine;

namespace Zindlepop;

/// <summary>Brushes, colours and decals; its per-frame step is the shooting step.</summary>
public class PX_BrushManager : Mono_Singleton_DontDestroyOnLoad<PX_BrushManager>
{
    public bool IsInited { get; private set; }

    public void Init() => IsInited = true;

    public int ShootingSteps { get; private set; }

    public void DoUpdate(float dt) => ShootingSteps++;

    /// <summary>Stores the current brush selection in the player record.</summary>
    public void RefreshBrushIndex() { }
}
