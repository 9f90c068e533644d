using Jitter2.Collision;
using Jitter2.Collision.Shapes;

namespace Stackfall.Engine.Physics;

// Runs on Jitter's worker threads for every overlapping pair, every step: read-only.
internal sealed class LayerFilter(PhysicsLayers layers) : IBroadPhaseFilter
{
    public bool Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
    {
        if (proxyA is not RigidBodyShape a || proxyB is not RigidBodyShape b) return true;
        if (a.RigidBody.Tag is not PhysicsBody bodyA || b.RigidBody.Tag is not PhysicsBody bodyB) return true;
        return bodyA.CollidesNow && bodyB.CollidesNow && !layers.IgnoredFast(bodyA.LayerFast, bodyB.LayerFast);
    }
}
