namespace Zindlepop;

/// <summary>Daily local reminders.</summary>
public class PX_PushLogic : Mono_Singleton<PX_PushLogic>
{
    public bool IsInited { get; private set; }
    public void Init() => IsInited = true;
}
