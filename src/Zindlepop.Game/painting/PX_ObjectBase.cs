using Zindlepop.Engine;

namespace Zindlepop;

/// <summary>Base of every pooled scene object: balls, effects, sounds, drawing boards.</summary>
public abstract class PX_ObjectBase : MonoBehaviour
{
    /// <summary>Pool key: the template the object was made from.</summary>
    public int _hashCode;
    /// <summary>True while taken out of the pool.</summary>
    public bool _isActivate;

    /// <summary>False once the object's life is over.</summary>
    public abstract bool DoUpdate(float dt);

    public virtual void Resource_Activate()
    {
        _isActivate = true;
        gameObject.SetActive(true);
    }

    public virtual void Resource_Destory()
    {
        _isActivate = false;
        gameObject.SetActive(false);
    }

    public virtual void Resource_Hide() => gameObject.SetActive(false);
}
