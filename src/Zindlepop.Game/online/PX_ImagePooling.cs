namespace Zindlepop;

/// <summary>Cache of downloaded community pictures.</summary>
public class PX_ImagePooling : Singleton<PX_ImagePooling>
{
    public bool IsInited { get; private set; }
    public void Init() => IsInited = true;
}
