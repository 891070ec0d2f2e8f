/*
 * Keeps only a ready flag that Init sets; DoUpdate does nothing with its time step.
 */
using Zindlepop.Engine;

namespace Zindlepop;

/// <summary>Hit effects.</summary>
public class Px_EffectManager : Mono_Singleton_DontDestroyOnLoad<Px_EffectManager>
{
    public bool IsInited { get; private set; }

    public void Init() => IsInited = true;

    public void DoUpdate(float dt) { }
}
