namespace Zindlepop;

public class PX_NewbieGuide : Singleton<PX_NewbieGuide>
{
    public bool IsInited { get; private set; }
    public void Init() => IsInited = true;
}
