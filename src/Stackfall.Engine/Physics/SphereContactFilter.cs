using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Stackfall.Engine.Physics;

// A ball is only found touching something after a world step has already carried it up to speed x step into it.
// Near a block corner the normal at that depth is tens of degrees off the one at first touch, so balls bounce
// wrongly off corners. For a sphere approaching a shape, this filter backs the sphere up along its relative
// velocity to where it first touched and uses the exact normal there. Runs on worker threads: reads only.
internal sealed class SphereContactFilter : INarrowPhaseFilter
{
    private const int Iterations = 12;

    // Length of the world step being taken; set by the world before each step.
    public float StepTime;

    public bool Filter(RigidBodyShape shapeA, RigidBodyShape shapeB, ref JVector pointA, ref JVector pointB,
        ref JVector normal, ref float penetration)
    {
        var colliderA = (shapeA.RigidBody.Tag as PhysicsBody)?.Shape;
        var colliderB = (shapeB.RigidBody.Tag as PhysicsBody)?.Shape;
        bool sphereA = colliderA is { SphereRadius: > 0 } && colliderA.JitterShape == shapeA;
        bool sphereB = colliderB is { SphereRadius: > 0 } && colliderB.JitterShape == shapeB;
        if (sphereA == sphereB) return true; // two spheres are exact already

        var sphere = sphereA ? colliderA! : colliderB!;
        var sphereBody = sphereA ? shapeA.RigidBody : shapeB.RigidBody;
        var other = sphereA ? shapeB : shapeA;
        var otherBody = other.RigidBody;
        float radius = sphere.SphereRadius;

        // Most calls are resting or separating contacts: rule those out before any distance query.
        if (penetration < 1e-3f) return true;
        var relative = sphereBody.Velocity - otherBody.Velocity;
        var towardOtherGuess = sphereA ? normal : -normal;
        if (JVector.Dot(relative, towardOtherGuess) <= 0 || StepTime <= 0) return true;
        float speed = relative.Length();
        var back = relative * (-1f / speed);

        var center = sphereBody.Position + JVector.Transform(PhysicsBody.ToJitter(sphere.SphereCenter), sphereBody.Orientation);
        if (!Closest(other, center, out var closest, out float distance)) return true; // centre inside: keep Jitter's answer
        if (radius - distance < 1e-3f) return true;

        // Bisect for the first-touch position within one step of travel back along the path.
        float lo = 0f, hi = speed * StepTime * 1.5f;
        if (!Closest(other, center + back * hi, out _, out float farDistance) || farDistance < radius) return true;
        for (int i = 0; i < Iterations; i++)
        {
            float mid = 0.5f * (lo + hi);
            if (Closest(other, center + back * mid, out _, out float d) && d >= radius) hi = mid;
            else lo = mid;
        }
        var touchCenter = center + back * hi;
        if (!Closest(other, touchCenter, out var touchPoint, out float touchDistance) || touchDistance < 1e-6f) return true;
        var outward = (touchCenter - touchPoint) * (1f / touchDistance); // from the shape toward the sphere

        // Depth of the present sphere along that normal.
        var sphereDeepest = center - outward * radius;
        var otherPoint = sphereDeepest + outward * JVector.Dot(closest - sphereDeepest, outward);
        if (sphereA)
        {
            pointA = sphereDeepest;
            pointB = otherPoint;
            normal = -outward;
        }
        else
        {
            pointA = otherPoint;
            pointB = sphereDeepest;
            normal = outward;
        }
        penetration = JVector.Dot(otherPoint - sphereDeepest, outward);
        return true;
    }

    private static bool Closest(RigidBodyShape shape, JVector point, out JVector closest, out float distance)
    {
        var body = shape.RigidBody;
        var support = new PointSupport();
        var identity = JQuaternion.Identity;
        return NarrowPhase.Distance(support, shape, identity, body.Orientation, point, body.Position,
            out _, out closest, out _, out distance);
    }

    private struct PointSupport : ISupportMappable
    {
        public readonly void SupportMap(in JVector direction, out JVector result) => result = JVector.Zero;
        public readonly void GetCenter(out JVector point) => point = JVector.Zero;
    }
}
