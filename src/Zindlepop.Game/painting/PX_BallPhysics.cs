using System.Numerics;
using Zindlepop.Engine;

namespace Zindlepop;

// The ball's link to the engine's physics: its body, its launch and its first contact.
public partial class PX_BallBase
{
    public Rigidbody _rigidbody;

    void AwakePhysics() => _rigidbody ??= GetComponent<Rigidbody>();

    /// <summary>Gives the ball its launch velocity (a ball without a body does not move).</summary>
    public void Launch(Vector3 velocity)
    {
        if (_rigidbody == null) return;
        _rigidbody.angularVelocity = Vector3.Zero;
        _rigidbody.velocity = velocity;
    }

    void StopPhysics()
    {
        if (_rigidbody == null) return;
        _rigidbody.velocity = Vector3.Zero;
        _rigidbody.angularVelocity = Vector3.Zero;
    }

    protected override void OnCollisionEnter(Collision collision)
    {
        if (collision.contactCount > 0)
        {
            var c = collision.GetContact(0);
            OnFirstContact(true, c.point, c.normal);
        }
        else OnFirstContact(false, default, default);
    }
}
