using System.Numerics;
using Zindlepop.Engine;

namespace Zindlepop;

// The ball's link to the engine's physics: its body, its launch and its contacts.
public partial class PX_BallBase
{
    public Vector3 _velocity;

    void AwakePhysics() { }

    /// <summary>Gives the ball its launch velocity.</summary>
    public void Launch(Vector3 velocity) => _velocity = velocity;

    void StopPhysics() => _velocity = Vector3.Zero;
}
