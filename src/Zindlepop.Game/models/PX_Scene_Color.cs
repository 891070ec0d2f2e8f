namespace Zindlepop;

/// <summary>Background colours and pictures.</summary>
public class PX_Scene_Color : Mono_Singleton<PX_Scene_Color>
{
    public bool IsInited { get; private set; }
    public void Init() => IsInited = true;
}
