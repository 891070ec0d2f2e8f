using Zindlepop.Engine;

namespace Zindlepop;

/// <summary>Camera movement around the model.</summary>
public class PX_CameraMove : Mono_Singleton_DontDestroyOnLoad<PX_CameraMove>
{
    public bool IsInited { get; private set; }

    public void Init() => IsInited = true;

    public void DoUpdate(float dt) { }

    public int ExitTransitions { get; private set; }
    public int EnterTransitions { get; private set; }

    /// <summary>Black full-screen transition out.</summary>
    public void StartExitTransition() => ExitTransitions++;
    /// <summary>Transition back in.</summary>
    public void StartEnterTransition() => EnterTransitions++;
    public void RefreshZoom() { }
    public void RefreshPosition() { }
}
