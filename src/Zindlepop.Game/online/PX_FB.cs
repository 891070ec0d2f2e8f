namespace Zindlepop;

/// <summary>Social-network login layer.</summary>
public class PX_FB : Singleton<PX_FB>
{
    public bool IsInited { get; private set; }
    public void Init() => IsInited = true;
}
