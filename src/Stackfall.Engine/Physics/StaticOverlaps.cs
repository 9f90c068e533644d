using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Stackfall.Engine.Physics;

// Jitter makes no contacts between two non-dynamic bodies, so kinematic-against-static touches are found here:
// after each world step, every kinematic or static body that moved (or changed collider, layer or motion) is
// tested against the others' shapes; a pair reports once when it starts to overlap.
internal sealed class StaticOverlaps
{
    // With few static bodies (walls, platforms) checking each one's box beats a tree query per moving body.
    private const int BruteForceStatics = 32;

    private readonly Dictionary<long, (PhysicsBody A, PhysicsBody B)> _pairs = new(64);
    private readonly List<long> _ended = new(64);
    private readonly List<PhysicsBody> _dirty = new(256);
    private readonly List<PhysicsBody> _statics = new(64);
    private readonly List<IDynamicTreeProxy> _candidates = new(64);
    private float _stepTime;

    public void MarkDirty(PhysicsBody body)
    {
        if (body.OverlapDirty) return;
        body.OverlapDirty = true;
        _dirty.Add(body);
    }

    public void OnMotion(PhysicsBody body, BodyMotion? old)
    {
        if (old == BodyMotion.Static) _statics.Remove(body);
        if (!body.IsRemoved && body.Motion == BodyMotion.Static) _statics.Add(body);
        MarkDirty(body);
    }

    public void Forget(PhysicsBody body)
    {
        _statics.Remove(body);
        foreach (var (key, pair) in _pairs)
            if (pair.A == body || pair.B == body) _ended.Add(key);
        foreach (long key in _ended) _pairs.Remove(key);
        _ended.Clear();
    }

    public void MarkEveryoneDirty(List<PhysicsBody> bodies)
    {
        foreach (var body in bodies)
            if (body.Motion != BodyMotion.Dynamic) MarkDirty(body);
    }

    // Appends newly overlapping pairs to begun.
    public void Update(PhysicsWorld world, List<PhysicsBody> kinematic, float stepTime, List<ContactPair> begun)
    {
        _stepTime = stepTime;
        // Kinematic bodies pushed by a velocity moved even without a target.
        foreach (var body in kinematic)
        {
            if (body.OverlapDirty) continue;
            ref var data = ref body.Rigid.Data;
            if (data.Velocity != JVector.Zero || data.AngularVelocity != JVector.Zero) MarkDirty(body);
        }
        if (_dirty.Count == 0) return;

        foreach (var (key, pair) in _pairs)
        {
            bool stillValid = Qualifies(pair.A, pair.B);
            if (stillValid && (pair.A.OverlapDirty || pair.B.OverlapDirty)) stillValid = Overlap(pair.A, pair.B);
            if (!stillValid) _ended.Add(key);
        }
        foreach (long key in _ended) _pairs.Remove(key);
        _ended.Clear();

        foreach (var body in _dirty)
        {
            if (body.IsRemoved || !body.CollidesNow) continue;
            if (body.Motion == BodyMotion.Kinematic && _statics.Count <= BruteForceStatics) ScanStatics(body, begun);
            else if (body.Motion != BodyMotion.Dynamic) ScanTree(world.Tree, body, begun);
        }
        foreach (var body in _dirty) body.OverlapDirty = false;
        _dirty.Clear();
    }

    private void ScanStatics(PhysicsBody body, List<ContactPair> begun)
    {
        if (_statics.Count == 0) return;
        var box = BoxOf(body);
        foreach (var other in _statics)
        {
            if (!other.CollidesNow || JBoundingBox.Disjoint(box, other.Shape!.JitterShape.WorldBoundingBox)) continue;
            TryBegin(body, other, begun);
        }
    }

    private void ScanTree(DynamicTree tree, PhysicsBody body, List<ContactPair> begun)
    {
        var box = BoxOf(body);
        _candidates.Clear();
        tree.Query(_candidates, box);
        foreach (var proxy in _candidates)
        {
            if (proxy is RigidBodyShape shape && shape.RigidBody.Tag is PhysicsBody other && other != body)
                TryBegin(body, other, begun);
        }
        _candidates.Clear();
    }

    private void TryBegin(PhysicsBody body, PhysicsBody other, List<ContactPair> begun)
    {
        if (!Qualifies(body, other)) return;
        long key = Key(body, other);
        if (_pairs.ContainsKey(key) || !Overlap(body, other)) return;
        // Kinematic body first, so listeners see the mover first.
        var pair = body.Motion == BodyMotion.Kinematic ? (body, other) : (other, body);
        _pairs.Add(key, pair);
        begun.Add(new ContactPair(pair.Item1, pair.Item2));
    }

    // Jitter's box from the start of the step, widened by how far the body can have moved since; only a
    // first cut before the exact test. Teleports refresh Jitter's box at once.
    private JBoundingBox BoxOf(PhysicsBody body)
    {
        ref var data = ref body.Rigid.Data;
        var box = body.Shape!.JitterShape.WorldBoundingBox;
        float margin = 0.01f + 2f * _stepTime * (data.Velocity.Length() + data.AngularVelocity.Length() * Reach(box));
        var grow = new JVector(margin);
        return new JBoundingBox(box.Min - grow, box.Max + grow);
    }

    private static float Reach(in JBoundingBox box) => (box.Max - box.Min).Length() * 0.5f;

    private static bool Qualifies(PhysicsBody a, PhysicsBody b)
    {
        if (a.IsRemoved || b.IsRemoved || !a.CollidesNow || !b.CollidesNow) return false;
        bool kinematicStatic = (a.Motion == BodyMotion.Kinematic && b.Motion == BodyMotion.Static)
                               || (a.Motion == BodyMotion.Static && b.Motion == BodyMotion.Kinematic);
        return kinematicStatic && !a.World.Layers.IgnoredFast(a.LayerFast, b.LayerFast);
    }

    private static bool Overlap(PhysicsBody a, PhysicsBody b)
    {
        RigidBodyShape sa = a.Shape!.JitterShape, sb = b.Shape!.JitterShape;
        RigidBody ra = a.Rigid, rb = b.Rigid;
        return NarrowPhase.Overlap(sa, sb, ra.Orientation, rb.Orientation, ra.Position, rb.Position);
    }

    private static long Key(PhysicsBody a, PhysicsBody b)
    {
        int lo = Math.Min(a.Id, b.Id), hi = Math.Max(a.Id, b.Id);
        return ((long)lo << 32) | (uint)hi;
    }
}

internal readonly record struct ContactPair(PhysicsBody A, PhysicsBody B);
