using Zindlepop.Engine;

namespace Zindlepop;

/// <summary>Pooled scene objects keyed by their template: returned objects are reused, never destroyed.</summary>
public class PX_ResourcePool : Mono_Singleton_DontDestroyOnLoad<PX_ResourcePool>
{
    readonly Dictionary<int, List<PX_ObjectBase>> _pool = new();

    /// <summary>A hidden copy of the template that is not in use, or a new one.</summary>
    public T Take<T>(T template) where T : PX_ObjectBase
    {
        int key = System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(template);
        if (!_pool.TryGetValue(key, out var list)) _pool[key] = list = new List<PX_ObjectBase>();
        foreach (var o in list)
            if (o.IsAlive && !o._isActivate && !o.gameObject.activeSelf) return (T)o;
        var copy = Instantiate(template, transform);
        copy._hashCode = key;
        copy.gameObject.SetActive(false);
        list.Add(copy);
        return copy;
    }

    public int CountOf(PX_ObjectBase template) =>
        _pool.TryGetValue(System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(template), out var l) ? l.Count : 0;
}
