/*
 * Keeps a scene object's component list and its own active flag, and answers lookups by type,
 * name, path or tag by walking the transform tree. An object is in effect active only when its own
 * flag and each ancestor's are set, so switching one object can change a whole subtree. The
 * methods here change the lists and flags, then hand over to Lifecycle, which makes the script
 * calls such as Awake and OnDestroy. Destroyed objects and components are marked rather than
 * cleared, so lookups test that mark. Templates stay out of the scene roots and count as inactive
 * in the hierarchy.
 */
namespace Zindlepop.Engine;

/// <summary>A scene object: a transform plus components. Inactive objects get no frame calls.</summary>
public sealed class GameObject : EngineObject
{
    /// <summary>
    /// The transform sits at index 0, because the constructor adds it before anything else; later
    /// components follow in the order they were added.
    /// </summary>
    internal readonly List<Component> _components = new();
    bool _activeSelf = true;
    int _layer;

    public Transform transform { get; }
    public string tag { get; set; } = "Untagged";
    /// <summary>The scene the object's root belongs to; null for templates.</summary>
    public Scene scene => transform.root.gameObject._scene;
    internal Scene _scene;
    /// <summary>True for object templates that live outside the scenes.</summary>
    internal bool _isTemplate;

    public GameObject(string name = "GameObject") : this(name, true) { }

    internal GameObject(string name, bool addToScene, Type transformType = null)
    {
        this.name = name ?? "GameObject";
        // Read once during construction, so Resources.BuildingTemplate must be set before a
        // template object is created.
        _isTemplate = Resources.BuildingTemplate;
        transform = transformType == null || transformType == typeof(Transform)
            ? new Transform()
            : (Transform)Activator.CreateInstance(transformType, true);
        transform.Attach(this);
        _components.Add(transform);
        if (addToScene && !_isTemplate) SceneManager.AddRoot(this);
    }

    /// <summary>A new object whose transform is of a derived kind (UI rectangles).</summary>
    public static GameObject WithTransform<T>(string name) where T : Transform => new(name, true, typeof(T));

    /// <summary>
    /// Sets the flag without any lifecycle calls, unlike SetActive.
    /// </summary>
    internal void InitActive(bool active) => _activeSelf = active;

    public GameObject(string name, params Type[] components) : this(name)
    {
        // The object is already set up as active here, so outside templates and cloning a script's
        // Awake runs before the next type in the array is added.
        foreach (var t in components) AddComponent(t);
    }

    public int layer
    {
        get => _layer;
        // Out-of-range values are pulled to the nearest end: 40 is stored as 31 and -1 as 0.
        set => _layer = System.Math.Clamp(value, 0, 31);
    }

    public bool activeSelf => _activeSelf;

    /// <summary>
    /// Computed on each read by climbing to the root, so the cost grows with depth.
    /// </summary>
    public bool activeInHierarchy
    {
        get
        {
            if (_destroyed) return false;
            for (var t = transform; t != null; t = t.parent)
                if (!t.gameObject._activeSelf) return false;
            return !_isTemplate;
        }
    }

    public void SetActive(bool value)
    {
        if (_activeSelf == value || _destroyed) return;
        // Effective state is compared before and after the change. Setting a child active under an
        // inactive parent stores the flag, but both readings are false and no script is called;
        // the child wakes when the parent is switched on.
        bool wasActive = activeInHierarchy;
        _activeSelf = value;
        bool nowActive = activeInHierarchy;
        if (wasActive != nowActive) Lifecycle.HierarchyActivationChanged(this, nowActive);
    }

    public bool CompareTag(string t) => tag == t;

    public T AddComponent<T>() where T : Component, new() => (T)AddComponent(typeof(T));

    public Component AddComponent(Type type)
    {
        if (type == typeof(Transform)) return transform;
        // The second argument lets a type with a non-public parameterless constructor be created.
        var c = (Component)Activator.CreateInstance(type, true);
        Attach(c);
        return c;
    }

    internal void Attach(Component c)
    {
        // The owner must be set first, since Lifecycle.ComponentAdded reads the component's
        // gameObject and may run Awake at once, which may in turn look up this component in the
        // list.
        c.Attach(this);
        _components.Add(c);
        Lifecycle.ComponentAdded(c);
    }

    public T GetComponent<T>() where T : class
    {
        foreach (var c in _components)
            if (!c._destroyed && c is T t) return t;
        return null;
    }

    public Component GetComponent(Type type)
    {
        foreach (var c in _components)
            if (!c._destroyed && type.IsInstanceOfType(c)) return c;
        return null;
    }

    public T[] GetComponents<T>() where T : class
    {
        var list = new List<T>();
        foreach (var c in _components)
            if (!c._destroyed && c is T t) list.Add(t);
        return list.ToArray();
    }

    /// <summary>Depth-first: this object first, then children in order.</summary>
    public T GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        // Templates report inactive in the hierarchy, so they are exempted here and judged by
        // their own flags alone; otherwise a search in a template would find nothing.
        if (!includeInactive && !activeInHierarchy && !_isTemplate) return null;
        if (includeInactive || _activeSelf)
        {
            var own = GetComponent<T>();
            if (own != null) return own;
        }
        else return null;
        // Indexed: a foreach over the read-only list would allocate an enumerator per call.
        var children = transform.Children;
        for (int i = 0; i < children.Count; i++)
        {
            var r = children[i].gameObject.GetComponentInChildren<T>(includeInactive);
            if (r != null) return r;
        }
        return null;
    }

    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        CollectInChildren(list, includeInactive);
        return list.ToArray();
    }

    internal void CollectInChildren<T>(List<T> list, bool includeInactive) where T : class
    {
        // An inactive object hides its whole subtree. Only flags from the starting object
        // downwards are read; its ancestors are not consulted.
        if (!includeInactive && !_activeSelf) return;
        foreach (var c in _components)
            if (!c._destroyed && c is T t) list.Add(t);
        var children = transform.Children;
        for (int i = 0; i < children.Count; i++)
            children[i].gameObject.CollectInChildren(list, includeInactive);
    }

    public T GetComponentInParent<T>() where T : class
    {
        // Starts with this object itself and ignores active flags on the way up.
        for (var t = transform; t != null; t = t.parent)
        {
            var c = t.gameObject.GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }

    /// <summary>Finds an active object by name, or by path "a/b/c" from a root.</summary>
    public static GameObject Find(string nameOrPath)
    {
        if (string.IsNullOrEmpty(nameOrPath)) return null;
        if (nameOrPath.Contains('/'))
        {
            // Only the first segment is matched against roots: "/a/b/c" gives "a" and "b/c", and
            // the rest is resolved from that root's transform. If that fails, the next root with
            // the same name is tried.
            var parts = nameOrPath.TrimStart('/').Split('/', 2);
            foreach (var root in SceneManager.AllRootObjects())
            {
                if (root.name != parts[0] || !root.activeSelf) continue;
                var t = root.transform.Find(parts[1]);
                if (t != null && t.gameObject.activeInHierarchy) return t.gameObject;
            }
            return null;
        }
        foreach (var root in SceneManager.AllRootObjects())
        {
            var t = root.transform.FindDeep(nameOrPath, activeOnly: true);
            if (t != null) return t.gameObject;
        }
        return null;
    }

    public static GameObject FindWithTag(string tag)
    {
        foreach (var root in SceneManager.AllRootObjects())
        {
            var found = root.transform.FindDeep(t => t.gameObject.tag == tag, activeOnly: true);
            if (found != null) return found.gameObject;
        }
        return null;
    }

    internal void DestroyNow()
    {
        if (_destroyed) return;
        // Children first, so a parent's OnDestroy still sees a consistent tree above it.
        foreach (var child in transform.Children.ToArray()) child.gameObject.DestroyNow();
        // Must be read before _destroyed is set, because activeInHierarchy is false from then on
        // and scripts would miss their OnDisable.
        bool wasActive = activeInHierarchy;
        // Runs backwards, so the latest component goes first and the transform last; the object
        // itself is not yet marked destroyed while OnDisable and OnDestroy run.
        for (int i = _components.Count - 1; i >= 0; i--)
        {
            Lifecycle.ComponentDestroyed(_components[i], wasActive);
            // Every component goes with its object, so lists of cameras, renderers and sounds drop it.
            _components[i]._destroyed = true;
        }
        _destroyed = true;
        transform.DetachFromParent();
        SceneManager.RemoveRoot(this);
    }
}
