/*
 * Loads engine resources by path through one component, created on first use, and can keep them in
 * a table keyed by path. LoadAsset gets its template from LoadResource, clones it, and turns an
 * exception from either step into a log entry and a null result. A runtime reset drops the shared
 * instance, so the next GetInstance starts with an empty table.
 */
using System.Collections;
using Zindlepop.Engine;

namespace SUIFW;

/// <summary>Loads resources by path, optionally keeping them, and instantiates templates.</summary>
public class ResourcesMgr : MonoBehaviour
{
    static ResourcesMgr _Instance;
    static ResourcesMgr() => Runtime.OnReset(() => _Instance = null);

    public Hashtable ht;

    public static ResourcesMgr GetInstance()
    {
        if (_Instance != null && _Instance.IsAlive) return _Instance;
        _Instance = new GameObject("_ResourceMgr").AddComponent<ResourcesMgr>();
        return _Instance;
    }

    protected override void Awake() => ht = new Hashtable();

    public T LoadResource<T>(string path, bool isCatch) where T : EngineObject
    {
        ht ??= new Hashtable();
        // The key is the path alone, so an entry of another type or a destroyed one counts as a
        // miss. The resource is then loaded again and, with isCatch, replaces that entry.
        if (ht.ContainsKey(path) && ht[path] is T cached && cached.IsAlive) return cached;
        var res = Resources.LoadQuiet<T>(path);
        if (res == null)
        {
            Debug.LogError(GetType().FullName + "/GetInstance()/TResource 提取的资源找不到，请检查。 path=" + path);
            return null;
        }
        if (isCatch) ht[path] = res;
        return res;
    }

    /// <summary>A new instance of the template at <paramref name="path"/>, or null (logged).</summary>
    public GameObject LoadAsset(string path, bool isCatch)
    {
        GameObject template = null;
        try { template = LoadResource<GameObject>(path, isCatch); }
        catch (Exception e)
        {
            // A template whose builder throws is reported like a missing one.
            Debug.LogError("~~~template '" + path + "' failed to build: " + e.Message);
        }
        GameObject clone = null;
        if (template != null)
        {
            try { clone = Instantiate(template); }
            catch (Exception e) { Debug.LogError("~~~template '" + path + "' failed to instantiate: " + e.Message); }
        }
        if (clone == null)
        {
            Debug.LogError(GetType().FullName + "/LoadAsset()/克隆资源不成功，请检查。 path=" + path);
            return null;
        }
        return clone;
    }
}
