/*
 * Records in a flag that Init has run; the per-frame DoUpdate has an empty body.
 */
using Zindlepop.Engine;

namespace Zindlepop;

/// <summary>The flying balls.</summary>
public class PX_BulletManager : Mono_Singleton_DontDestroyOnLoad<PX_BulletManager>
{
    public bool IsInited { get; private set; }

    public void Init() => IsInited = true;

    public void DoUpdate(float dt) { }
}
