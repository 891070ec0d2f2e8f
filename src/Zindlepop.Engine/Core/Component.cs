/*
 * Links a component to its GameObject and forwards name, tag and component lookups to it, so
 * Attach has to run before most members are usable. Behaviour adds an on/off switch whose changes
 * are reported to Lifecycle.
 */
namespace Zindlepop.Engine;

public abstract class Component : EngineObject
{
    GameObject _gameObject;
    public GameObject gameObject => _gameObject;
    public Transform transform => _gameObject?.transform;
    /// <summary>
    /// Before Attach the name reads as empty and setting it does nothing, whereas tag and the
    /// lookups below throw without an owner.
    /// </summary>
    public override string name { get => _gameObject?.name ?? ""; set { if (_gameObject != null) _gameObject.name = value; } }
    public string tag { get => _gameObject.tag; set => _gameObject.tag = value; }

    internal void Attach(GameObject go) => _gameObject = go;

    internal Component ShallowCopy() => (Component)MemberwiseClone();

    public T GetComponent<T>() where T : class => _gameObject.GetComponent<T>();
    public T[] GetComponents<T>() where T : class => _gameObject.GetComponents<T>();
    public T GetComponentInChildren<T>(bool includeInactive = false) where T : class => _gameObject.GetComponentInChildren<T>(includeInactive);
    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class => _gameObject.GetComponentsInChildren<T>(includeInactive);
    public T GetComponentInParent<T>() where T : class => _gameObject.GetComponentInParent<T>();
    public bool CompareTag(string t) => _gameObject.tag == t;

    internal void DestroyComponent()
    {
        // A second call does nothing, and a Transform cannot be removed on its own.
        if (_destroyed || this is Transform) return;
        // Lifecycle is told first, while the component is still listed on its object and not yet
        // marked destroyed.
        Lifecycle.ComponentDestroyed(this, _gameObject.activeInHierarchy);
        _destroyed = true;
        _gameObject._components.Remove(this);
    }

    /// <summary>Called on a fresh copy after cloning; references inside the cloned tree are already remapped.</summary>
    protected internal virtual void OnCloned() { }
}

/// <summary>A component that can be switched on and off.</summary>
public abstract class Behaviour : Component
{
    bool _enabled = true;
    public bool enabled
    {
        get => _enabled;
        set
        {
            // Assigning the current value raises no notification; a real change is stored first,
            // so Lifecycle sees the new state.
            if (_enabled == value) return;
            _enabled = value;
            Lifecycle.EnabledChanged(this);
        }
    }
    /// <summary>
    /// Writes the field directly, so Lifecycle is not notified about a copy that is still being
    /// built.
    /// </summary>
    internal void CopyEnabledFrom(Behaviour b) => _enabled = b._enabled;
    public bool isActiveAndEnabled => _enabled && !_destroyed && gameObject != null && gameObject.activeInHierarchy;
}
