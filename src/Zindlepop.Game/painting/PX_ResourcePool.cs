using System.Runtime.CompilerServices;
using Zindlepop.Engine;

namespace Zindlepop;

/// <summary>Pooled scene objects keyed by their template: returned objects wait hidden and are reused, never destroyed.</summary>
public class PX_ResourcePool : Mono_Singleton_DontDestroyOnLoad<PX_ResourcePool>
{
    public readonly Dictionary<int, List<PX_ObjectBase>> _objectPool = new();
    readonly Dictionary<int, int> _made = new();

    public static int KeyOf(PX_ObjectBase template) => RuntimeHelpers.GetHashCode(template);

    /// <summary>An active object made from the template: a waiting one, or a new copy. Null if it is not a T.</summary>
    public T TakeObject<T>(PX_ObjectBase template) where T : PX_ObjectBase
    {
        if (template == null) return null;
        int key = KeyOf(template);
        PX_ObjectBase obj = null;
        if (_objectPool.TryGetValue(key, out var list))
        {
            // Entries destroyed with their scene are dropped on the way.
            while (list.Count > 0 && obj == null)
            {
                var first = list[0];
                list.RemoveAt(0);
                if (first != null && first.IsAlive) obj = first;
            }
            if (obj != null && obj._isActivate) Debug.LogError("~~~资源获取失败");
        }
        if (obj == null)
        {
            obj = Instantiate(template);
            obj._hashCode = key;
            _made[key] = _made.GetValueOrDefault(key) + 1;
        }
        obj._isActivate = true;
        obj.Resource_Activate();
        return obj as T;
    }

    /// <summary>Same as <see cref="TakeObject{T}"/> for a typed template.</summary>
    public T Take<T>(T template) where T : PX_ObjectBase => TakeObject<T>(template);

    /// <summary>Puts an active object back; an object already in the pool is left alone.</summary>
    public void SaveObject(PX_ObjectBase obj)
    {
        if (obj == null || !obj.IsAlive || !obj._isActivate) return;
        obj._isActivate = false;
        if (!_objectPool.TryGetValue(obj._hashCode, out var list)) _objectPool[obj._hashCode] = list = new List<PX_ObjectBase>();
        list.Add(obj);
        obj.Resource_Hide();
        obj.transform.SetParent(transform, false);
    }

    /// <summary>Objects of this template waiting in the pool.</summary>
    public int CountWaiting(PX_ObjectBase template) =>
        template != null && _objectPool.TryGetValue(KeyOf(template), out var l) ? l.Count : 0;

    /// <summary>Copies ever made from this template (in use and waiting).</summary>
    public int CountOf(PX_ObjectBase template) =>
        template != null && _made.TryGetValue(KeyOf(template), out var n) ? n : 0;
}
