using Zindlepop.Engine;

namespace Zindlepop;

/// <summary>Base of every pooled scene object: balls, effects, sounds, drawing boards.</summary>
public abstract class PX_ObjectBase : MonoBehaviour
{
    /// <summary>Pool key: the hash code of the template the object was made from.</summary>
    public int _hashCode;
    /// <summary>True while taken out of the pool.</summary>
    public bool _isActivate;

    /// <summary>False once the object's life is over.</summary>
    public abstract bool DoUpdate(float dt);

    /// <summary>Shows the object (the pool calls it when handing the object out).</summary>
    public virtual void Resource_Activate() => gameObject.SetActive(true);

    /// <summary>Returns the object to the pool.</summary>
    public virtual void Resource_Destory() => PX_ResourcePool._instance.SaveObject(this);

    public virtual void Resource_Hide() => gameObject.SetActive(false);
}
