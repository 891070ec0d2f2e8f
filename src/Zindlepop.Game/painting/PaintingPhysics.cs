using Zindlepop.Engine;

namespace Zindlepop;

/// <summary>The painting's few uses of the engine's physics, in one place.</summary>
public static class PaintingPhysics
{
    /// <summary>Balls fly on their own layer and never touch each other.</summary>
    public const int BallLayer = 11;
    public const string BallLayerName = "Ball";

    /// <summary>One physics step per 40 fps frame, and the ball layer.</summary>
    public static void Setup()
    {
        Time.fixedDeltaTime = 1f / 40f;
        LayerMask.SetName(BallLayer, BallLayerName);
        Physics.IgnoreLayerCollision(BallLayer, BallLayer);
    }

    /// <summary>Switches every mesh collider under <paramref name="root"/> on or off.</summary>
    public static void SetMeshCollidersEnabled(GameObject root, bool enabled)
    {
        if (root == null) return;
        foreach (var c in root.GetComponentsInChildren<MeshCollider>(true)) c.enabled = enabled;
    }

    /// <summary>Gives a ball template its body (no gravity: the ball flies straight where the player tapped) and sphere collider.</summary>
    public static void MakeBallBody(GameObject ball, float radius)
    {
        ball.layer = BallLayer;
        var body = ball.AddComponent<Rigidbody>();
        body.useGravity = false;
        body.drag = 0f;
        body.collisionDetectionMode = CollisionDetectionMode.ContinuousDynamic;
        ball.AddComponent<SphereCollider>().radius = radius;
    }
}
