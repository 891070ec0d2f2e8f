using Zindlepop.Engine;

namespace Zindlepop;

/// <summary>
/// Where the community asks for pictures. Downloaded pictures handed back by their users are kept in a
/// list; past 50 the 30 oldest are destroyed, so memory stays bounded.
/// </summary>
public class PX_ImagePooling : Singleton<PX_ImagePooling>
{
    public const int MaxKept = 50;
    public const int ClearCount = 30;

    public PX_DownloadLogic _download;
    public List<Sprite> _spriteList = new();

    public bool IsInited => _download != null;

    public void Init()
    {
        _download = new PX_DownloadLogic();
        _download.Init("Community/", true);
    }

    public void GetPreview(string url, Action<Sprite> action) => _download.DownloadSprite(url, action);

    public void GetTexture(string url, Action<Sprite> action) => _download.DownloadSprite(url, action);

    public void RefreshPreview(string url, Sprite sprite) => AddSprite(sprite);

    public void RefreshTexture(string url, Sprite sprite) => AddSprite(sprite);

    public void AddSprite(Sprite sprite)
    {
        if (_spriteList.Count > MaxKept) ClearImage();
        _spriteList.Add(sprite);
    }

    public void ClearImage()
    {
        int n = Math.Min(ClearCount, _spriteList.Count);
        for (int i = 0; i < n; i++)
        {
            var s = _spriteList[i];
            if (s == null) continue;
            if (s.texture != null) EngineObject.Destroy(s.texture);
            EngineObject.Destroy(s);
        }
        _spriteList.RemoveRange(0, n);
    }
}
