using System.Numerics;

namespace Stackfall.Engine.Physics;

// Moves flat-flying balls (see PhysicsBody.IsPlanar) without Jitter. A ball is a circle moving in x-z; everything
// it can touch is cut at the ball's height into a convex polygon or a circle (its "footprint", at the pose it
// has at the end of the step, moving with its own velocity). Each step sweeps the circle along its velocity,
// finds the earliest time of impact exactly, reflects about the contact normal and goes on with the time left,
// so nothing tunnels at any speed and corner bounces are exact. Single-threaded and allocation-free in steady play.
internal sealed class PlanarSolver
{
    private const int MaxBounces = 8;
    private const int MaxPushes = 4;
    // Within this gap a ball counts as touching (and only an approaching ball is stopped).
    private const float TouchTolerance = 1e-4f;
    // Deeper overlaps at the start of a step (something moved or turned into the ball) are pushed out.
    private const float PenetrationTolerance = 1e-3f;
    // A touch ends once the gap grows beyond this; until then only a real bounce reports again.
    private const float TouchSlop = 0.02f;
    private const float RebounceSpeed = 0.1f;
    // cos(0.5 degrees): closer to vertical than this, a body's footprint is its outline turned about y.
    private const float UprightCos = 0.99996f;

    private struct Obstacle
    {
        public PhysicsBody Body;
        public int Layer;
        public float Restitution;
        public float YMin, YMax;
        public Vector2 Velocity;
        public Vector2 Min, Max;
        // Polygon: Count counter-clockwise corners from First in _corners (edge normals in _normals). Circle: Count 0.
        public int First, Count, Capacity;
        public Vector2 Center;
        public float Radius, CenterY;
        public bool Sphere;
        // Tilted bodies are cut lazily at the height asked for; CutY is the height of the cut held.
        public bool Tilted;
        public float CutY;
        public Vector3 Position;
        public Quaternion Orientation;
        // Dynamic bodies (pickups, falling debris) are touched, not bounced off: the ball flies on through them.
        public bool Soft;
        public int PassStamp;
    }

    private Obstacle[] _obstacles = new Obstacle[256];
    private int _obstacleCount;
    private Vector2[] _corners = new Vector2[1024];
    private Vector2[] _normals = new Vector2[1024];
    private int _cornerCount;
    private int[] _seen = new int[256];
    private int _query;
    private int[] _candidates = new int[64];
    private int _candidateCount;
    private int[] _raw = new int[256];
    private int[] _ballSeen = new int[256];
    private float _dt;
    private int _ballStamp;
    private readonly SpatialHash _grid = new();
    private readonly SpatialHash _ballGrid = new();
    private float _obstacleDrift; // furthest any obstacle moves in one step
    private PhysicsLayers _layers = null!;
    private List<ContactPair> _begun = null!;
    private int _stamp;

    // The box of the candidates currently held for the ball being solved, and how far beyond its reach to look.
    private Vector2 _heldMin, _heldMax;
    private float _margin;

    public void Solve(PhysicsLayers layers, List<PhysicsBody> bodies, List<PhysicsBody> balls, float dt, int stamp, List<ContactPair> begun)
    {
        _layers = layers;
        _begun = begun;
        _stamp = stamp;
        _dt = dt;
        _obstacleCount = 0;

        uint ballLayers = 0;
        float minY = float.PositiveInfinity, maxY = float.NegativeInfinity, maxRadius = 0f;
        for (int i = 0; i < balls.Count; i++)
        {
            var ball = balls[i];
            if (!ball.CollidesNow) continue;
            ballLayers |= 1u << ball.LayerFast;
            float y = Center(ball).Y;
            minY = MathF.Min(minY, y);
            maxY = MathF.Max(maxY, y);
            maxRadius = MathF.Max(maxRadius, ball.Shape!.Radius);
        }
        if (ballLayers != 0) BuildObstacles(bodies, ballLayers, minY - maxRadius, maxY + maxRadius);

        for (int i = 0; i < balls.Count; i++)
        {
            var ball = balls[i];
            if (ball.CollidesNow && _obstacleCount > 0) SolveBall(ball, dt);
            else ball.PlanarPosition += ball.PlanarVelocity * dt;
        }
        if (ballLayers != 0 && BallsMayMeet(ballLayers)) CollideBalls(balls, maxRadius);
        for (int i = 0; i < balls.Count; i++)
            if (balls[i].TouchCount > 0) PruneTouches(balls[i]);
    }

    // Nearest flat-flying ball on the ray within maxDistance; rays starting inside a ball ignore it.
    public static bool Raycast(List<PhysicsBody> balls, Vector3 origin, Vector3 dir, float maxDistance, int layerMask, out RaycastHit hit)
    {
        hit = default;
        float best = maxDistance;
        bool found = false;
        foreach (var ball in balls)
        {
            if (!ball.CollidesNow || (layerMask & (1 << ball.LayerFast)) == 0) continue;
            var center = Center(ball);
            float r = ball.Shape!.Radius;
            var oc = origin - center;
            float b = Vector3.Dot(oc, dir), c = oc.LengthSquared() - r * r;
            if (c <= 0 || b >= 0) continue;
            float disc = b * b - c;
            if (disc < 0) continue;
            float t = -b - MathF.Sqrt(disc);
            if (t > best) continue;
            best = t;
            var point = origin + dir * t;
            hit = new RaycastHit(ball, point, (point - center) / r, t);
            found = true;
        }
        return found;
    }

    private static Vector3 Center(PhysicsBody ball)
    {
        var offset = ball.Shape!.Center;
        if (offset == Vector3.Zero) return ball.PlanarPosition;
        return ball.PlanarPosition + Vector3.Transform(offset, PhysicsBody.ToNumerics(ball.Rigid.Orientation));
    }

    private static Vector2 XZ(Vector3 v) => new(v.X, v.Z);

    // ---- Obstacles ------------------------------------------------------------------------------------------

    private void BuildObstacles(List<PhysicsBody> bodies, uint ballLayers, float minY, float maxY)
    {
        _obstacleCount = 0;
        _cornerCount = 0;
        _obstacleDrift = 0f;
        float extents = 0f;
        foreach (var body in bodies)
        {
            if (body.IsPlanar || !body.CollidesNow) continue;
            // Layers that every ball present ignores (the board, floors) are left out at once.
            if ((_layers.IgnoredMask(body.LayerFast) & ballLayers) == ballLayers) continue;
            if (!AddObstacle(body, minY, maxY)) continue;
            ref var o = ref _obstacles[_obstacleCount - 1];
            extents += MathF.Min(o.Max.X - o.Min.X, o.Max.Y - o.Min.Y);
        }
        if (_obstacleCount == 0) return;

        // Cells about the size of a typical obstacle's narrow side.
        float cell = Math.Clamp(extents / _obstacleCount, 0.5f, 4f);
        _grid.Reset(cell, _obstacleCount * 4);
        for (int i = 0; i < _obstacleCount; i++) _grid.Add(i, _obstacles[i].Min, _obstacles[i].Max);
        if (_seen.Length < _obstacleCount) _seen = new int[_obstacles.Length];
    }

    private bool AddObstacle(PhysicsBody body, float minY, float maxY)
    {
        var shape = body.Shape!;
        ref var data = ref body.Rigid.Data;
        var position = PhysicsBody.ToNumerics(data.Position);
        var orientation = PhysicsBody.ToNumerics(data.Orientation);

        if (_obstacleCount == _obstacles.Length) Array.Resize(ref _obstacles, _obstacles.Length * 2);
        ref var o = ref _obstacles[_obstacleCount];
        o = default;
        o.Body = body;
        o.Layer = body.LayerFast;
        o.Restitution = body.Restitution;
        o.Soft = body.Motion == BodyMotion.Dynamic;
        o.PassStamp = 0;
        o.Velocity = body.Motion switch
        {
            BodyMotion.Static => Vector2.Zero,
            BodyMotion.Kinematic when body.SweepStamp == _stamp => XZ(body.SweepVelocity),
            _ => new Vector2(data.Velocity.X, data.Velocity.Z),
        };
        _obstacleDrift = MathF.Max(_obstacleDrift, o.Velocity.Length() * _dt);

        var up = Vector3.Transform(Vector3.UnitY, orientation);
        bool upright = MathF.Abs(up.Y) >= UprightCos;
        if (shape.Kind == CollisionShapeKind.Sphere || (shape.Kind == CollisionShapeKind.Cylinder && upright))
        {
            var center = position + Vector3.Transform(shape.Center, orientation);
            float r = shape.Radius;
            float half = shape.Kind == CollisionShapeKind.Sphere ? r : shape.HalfHeight;
            o.Sphere = shape.Kind == CollisionShapeKind.Sphere;
            o.Center = XZ(center);
            o.CenterY = center.Y;
            o.Radius = r;
            o.YMin = center.Y - half;
            o.YMax = center.Y + half;
            o.Min = o.Center - new Vector2(r);
            o.Max = o.Center + new Vector2(r);
        }
        else if (upright)
        {
            var outline = shape.Outline;
            float centerY = (position + Vector3.Transform(new Vector3(0, shape.Center.Y, 0), orientation)).Y;
            o.YMin = centerY - shape.HalfHeight;
            o.YMax = centerY + shape.HalfHeight;
            ReserveCorners(ref o, outline.Length);
            // Upside down, the outline is mirrored: walk it backwards to stay counter-clockwise.
            bool flipped = up.Y < 0;
            var min = new Vector2(float.PositiveInfinity);
            var max = new Vector2(float.NegativeInfinity);
            for (int i = 0; i < outline.Length; i++)
            {
                var local = outline[flipped ? outline.Length - 1 - i : i];
                var corner = XZ(position + Vector3.Transform(new Vector3(local.X, shape.Center.Y, local.Y), orientation));
                _corners[o.First + i] = corner;
                min = Vector2.Min(min, corner);
                max = Vector2.Max(max, corner);
            }
            o.Count = outline.Length;
            o.Min = min;
            o.Max = max;
            ComputeNormals(ref o);
        }
        else
        {
            // Tilted: bounds from the 3D corners; the cut waits until a ball asks at its height.
            var outline = shape.Outline;
            var min = new Vector3(float.PositiveInfinity);
            var max = new Vector3(float.NegativeInfinity);
            for (int i = 0; i < outline.Length; i++)
            for (int side = -1; side <= 1; side += 2)
            {
                var corner = position + Vector3.Transform(new Vector3(outline[i].X, shape.Center.Y + side * shape.HalfHeight, outline[i].Y), orientation);
                min = Vector3.Min(min, corner);
                max = Vector3.Max(max, corner);
            }
            o.Tilted = true;
            o.CutY = float.NaN;
            o.Position = position;
            o.Orientation = orientation;
            o.YMin = min.Y;
            o.YMax = max.Y;
            o.Min = XZ(min);
            o.Max = XZ(max);
            // A plane cuts a prism of n sides in at most n + 2 corners; the cut collects up to 3n points first.
            ReserveCorners(ref o, outline.Length * 3);
        }
        if (o.YMax < minY || o.YMin > maxY) return false;

        body.ObstacleIndex = _obstacleCount;
        body.ObstacleStamp = _stamp;
        _obstacleCount++;
        return true;
    }

    private void ReserveCorners(ref Obstacle o, int count)
    {
        if (_cornerCount + count > _corners.Length)
        {
            int size = Math.Max(_corners.Length * 2, _cornerCount + count);
            Array.Resize(ref _corners, size);
            Array.Resize(ref _normals, size);
        }
        o.First = _cornerCount;
        o.Capacity = count;
        _cornerCount += count;
    }

    private void ComputeNormals(ref Obstacle o)
    {
        for (int i = 0; i < o.Count; i++)
        {
            var a = _corners[o.First + i];
            var b = _corners[o.First + (i + 1 == o.Count ? 0 : i + 1)];
            var edge = b - a;
            float length = edge.Length();
            _normals[o.First + i] = length > 1e-9f ? new Vector2(edge.Y, -edge.X) / length : Vector2.Zero;
        }
    }

    // The cut of a tilted box or prism at height y: where its edges cross that plane, in angular order.
    private void CutAt(ref Obstacle o, float y)
    {
        if (o.CutY == y) return;
        o.CutY = y;
        o.Count = 0;
        var shape = o.Body.Shape!;
        var outline = shape.Outline;
        int n = outline.Length;
        float bottom = shape.Center.Y - shape.HalfHeight, top = shape.Center.Y + shape.HalfHeight;
        int count = 0;
        var sum = Vector2.Zero;
        for (int i = 0; i < n; i++)
        {
            var here = outline[i];
            var next = outline[i + 1 == n ? 0 : i + 1];
            var b0 = Corner(ref o, here, bottom);
            var t0 = Corner(ref o, here, top);
            var b1 = Corner(ref o, next, bottom);
            var t1 = Corner(ref o, next, top);
            Cross(b0, b1, y, ref o, ref count, ref sum);
            Cross(t0, t1, y, ref o, ref count, ref sum);
            Cross(b0, t0, y, ref o, ref count, ref sum);
        }
        if (count < 3) return;
        var mid = sum / count;
        // Insertion sort by angle about the middle: the cut of a convex body is convex.
        for (int i = 1; i < count; i++)
        {
            var p = _corners[o.First + i];
            float key = DetMath.Atan2(p.Y - mid.Y, p.X - mid.X);
            int j = i - 1;
            while (j >= 0)
            {
                var q = _corners[o.First + j];
                if (DetMath.Atan2(q.Y - mid.Y, q.X - mid.X) <= key) break;
                _corners[o.First + j + 1] = q;
                j--;
            }
            _corners[o.First + j + 1] = p;
        }
        // Drop corners that coincide (the plane passed through a vertex).
        int kept = 0;
        for (int i = 0; i < count; i++)
        {
            var p = _corners[o.First + i];
            if (kept > 0 && Vector2.DistanceSquared(p, _corners[o.First + kept - 1]) < 1e-12f) continue;
            _corners[o.First + kept++] = p;
        }
        if (kept > 1 && Vector2.DistanceSquared(_corners[o.First], _corners[o.First + kept - 1]) < 1e-12f) kept--;
        o.Count = kept >= 3 ? kept : 0;
        if (o.Count > 0) ComputeNormals(ref o);
    }

    private static Vector3 Corner(ref Obstacle o, Vector2 local, float y) =>
        o.Position + Vector3.Transform(new Vector3(local.X, y, local.Y), o.Orientation);

    private void Cross(Vector3 a, Vector3 b, float y, ref Obstacle o, ref int count, ref Vector2 sum)
    {
        float da = a.Y - y, db = b.Y - y;
        if ((da > 0 && db > 0) || (da < 0 && db < 0) || count == o.Capacity) return;
        Vector2 p;
        if (da == db) p = XZ(a); // the edge lies in the plane; its other end comes from a neighbouring edge
        else p = XZ(DetMath.Lerp(a, b, da / (da - db)));
        _corners[o.First + count++] = p;
        sum += p;
    }

    // ---- Candidates -----------------------------------------------------------------------------------------

    // Gathers again unless the obstacles held cover everything within reach (plus the margin) of c.
    private void Cover(Vector2 c, float reach)
    {
        reach += _margin;
        if (c.X - reach >= _heldMin.X && c.X + reach <= _heldMax.X && c.Y - reach >= _heldMin.Y && c.Y + reach <= _heldMax.Y) return;
        Gather(c - new Vector2(reach), c + new Vector2(reach));
    }

    private void Gather(Vector2 min, Vector2 max)
    {
        _heldMin = min;
        _heldMax = max;
        _candidateCount = 0;
        if (++_query == int.MaxValue)
        {
            Array.Clear(_seen);
            _query = 1;
        }
        int raw = 0;
        _grid.Query(min, max, ref _raw, ref raw);
        for (int i = 0; i < raw; i++)
        {
            int index = _raw[i];
            if (_seen[index] == _query) continue;
            _seen[index] = _query;
            ref var o = ref _obstacles[index];
            if (o.Max.X < min.X || o.Min.X > max.X || o.Max.Y < min.Y || o.Min.Y > max.Y) continue;
            if (_candidateCount == _candidates.Length) Array.Resize(ref _candidates, _candidates.Length * 2);
            _candidates[_candidateCount++] = index;
        }
    }

    // Whether this obstacle takes part for a ball at height y, cut ready when tilted.
    private bool Applies(ref Obstacle o, PhysicsBody ball, float y, float radius)
    {
        if (o.Body == ball || _layers.IgnoredFast(ball.LayerFast, o.Layer)) return false;
        if (o.Sphere)
        {
            float dy = y - o.CenterY;
            return MathF.Abs(dy) < o.Radius + radius;
        }
        if (y < o.YMin || y > o.YMax) return false;
        if (!o.Tilted) return true;
        CutAt(ref o, y);
        return o.Count > 0;
    }

    // Radius of the circle the ball's centre must stay out of around a round obstacle.
    private static float ReachOf(ref Obstacle o, float y, float radius)
    {
        if (!o.Sphere) return o.Radius + radius;
        float sum = o.Radius + radius, dy = y - o.CenterY;
        return MathF.Sqrt(MathF.Max(sum * sum - dy * dy, 0f));
    }

    // ---- One ball -------------------------------------------------------------------------------------------

    private void SolveBall(PhysicsBody ball, float dt)
    {
        float radius = ball.Shape!.Radius;
        var center3 = Center(ball);
        float y = center3.Y;
        var c = XZ(center3);
        var start = c;
        var v = XZ(ball.PlanarVelocity);
        _margin = radius + _obstacleDrift + TouchSlop;
        _ballStamp++;
        float reach = v.Length() * dt + _margin;
        Gather(c - new Vector2(reach), c + new Vector2(reach));

        PushOut(ball, ref c, ref v, y, radius, dt);

        float left = dt;
        for (int bounce = 0; left > 0; bounce++)
        {
            // A ball pushed out or sped up by a moving obstacle may reach beyond the obstacles gathered.
            Cover(c, v.Length() * left);

            float first = left;
            int hit = -1;
            var normal = Vector2.Zero;
            for (int k = 0; k < _candidateCount; k++)
            {
                int index = _candidates[k];
                ref var o = ref _obstacles[index];
                if (o.PassStamp == _ballStamp || !Applies(ref o, ball, y, radius)) continue;
                // Relative to the obstacle's end pose: where the ball is now as seen from there, and how it moves.
                var q = c + o.Velocity * left;
                var w = v - o.Velocity;
                float s = o.Count == 0
                    ? CircleImpact(o.Center, ReachOf(ref o, y, radius), q, w, first, out var n)
                    : PolygonImpact(ref o, radius, q, w, first, out n);
                if (s < first)
                {
                    first = s;
                    hit = index;
                    normal = n;
                }
            }
            c += v * first;
            left -= first;
            if (hit < 0) break;

            ref var other = ref _obstacles[hit];
            if (other.Soft)
            {
                other.PassStamp = _ballStamp;
                Touch(ball, other.Body, 0f);
                continue;
            }
            float approach = Bounce(ball, ref other, ref v, normal);
            Touch(ball, other.Body, -approach);
            if (bounce + 1 >= MaxBounces)
            {
                // Wedged between obstacles: hold still for the rest of the step rather than risk passing through,
                // and get out from between them where they end up.
                PushOut(ball, ref c, ref v, y, radius, 0f);
                break;
            }
        }

        var moved = c - start;
        ball.PlanarPosition += new Vector3(moved.X, 0, moved.Y);
        ball.PlanarVelocity = new Vector3(v.X, ball.PlanarVelocity.Y, v.Y);
    }

    // Reflects the velocity relative to the obstacle about the normal if closing in; returns the closing speed
    // (negative when closing). A fully elastic bounce keeps the relative speed exactly, rounding included.
    private static float Bounce(PhysicsBody ball, ref Obstacle o, ref Vector2 v, Vector2 normal)
    {
        var w = v - o.Velocity;
        float approach = Vector2.Dot(w, normal);
        if (approach >= 0) return approach;
        float e = MathF.Max(ball.Restitution, o.Restitution);
        var bounced = w - (1f + e) * approach * normal;
        if (e >= 1f)
        {
            float before = w.Length(), after = bounced.Length();
            if (after > 0) bounced *= before / after;
        }
        v = bounced + o.Velocity;
        return approach;
    }

    // Something moved, turned or appeared into the ball: push it out (deepest overlap first), bouncing it off
    // an obstacle that comes at it. A ball caught between obstacles is squeezed out sideways.
    // Obstacles are taken where they were with the given time of the step left (all of it at the start).
    private void PushOut(PhysicsBody ball, ref Vector2 c, ref Vector2 v, float y, float radius, float dt)
    {
        for (int push = 0; push < MaxPushes; push++)
        {
            if (push > 0) Cover(c, 0f);
            if (!Deepest(ball, c, y, radius, dt, out int index, out float depth, out var normal)) return;
            c += normal * depth;
            ref var o = ref _obstacles[index];
            float approach = Bounce(ball, ref o, ref v, normal);
            Touch(ball, o.Body, -approach);
        }
        Cover(c, 0f);
        if (!Deepest(ball, c, y, radius, dt, out _, out _, out _)) return;

        // Still stuck: try each way out of each obstacle at hand, letting the others push from there, and take
        // the shortest that ends free. Ways out of whatever moved come first: out through the far side of a wall
        // would lose the ball.
        var best = c;
        float bestDistance = float.PositiveInfinity;
        for (int pass = 0; pass < 2 && float.IsPositiveInfinity(bestDistance); pass++)
        {
            for (int k = 0; k < _candidateCount; k++)
            {
                ref var o = ref _obstacles[_candidates[k]];
                if ((o.Body.Motion == BodyMotion.Static) != (pass == 1) || !Applies(ref o, ball, y, radius)) continue;
                var q = c + o.Velocity * dt;
                if (o.Count == 0)
                {
                    float reach = ReachOf(ref o, y, radius);
                    var d = q - o.Center;
                    float length = d.Length();
                    if (length >= reach + TouchSlop) continue;
                    var n = length > 1e-9f ? d / length : new Vector2(1, 0);
                    TryExit(ball, c + n * (reach - length + TouchTolerance), c, y, radius, dt, ref best, ref bestDistance);
                    continue;
                }
                // Also those just pushed out of: the way out may lie along their sides.
                if (PolygonDistance(ref o, q, out _) >= radius + TouchSlop) continue;
                for (int i = 0; i < o.Count; i++)
                {
                    var edgeNormal = _normals[o.First + i];
                    float sd = Vector2.Dot(q - _corners[o.First + i], edgeNormal);
                    TryExit(ball, c + edgeNormal * (radius - sd + TouchTolerance), c, y, radius, dt, ref best, ref bestDistance);
                }
            }
        }
        c = best;
    }

    private void TryExit(PhysicsBody ball, Vector2 exit, Vector2 from, float y, float radius, float dt, ref Vector2 best, ref float bestDistance)
    {
        for (int push = 0; push < MaxPushes; push++)
        {
            if (!Deepest(ball, exit, y, radius, dt, out _, out float depth, out var normal))
            {
                float distance = Vector2.DistanceSquared(exit, from);
                if (distance >= bestDistance) return;
                best = exit;
                bestDistance = distance;
                return;
            }
            exit += normal * depth;
        }
    }

    // The gathered obstacle overlapping the ball most at the start of the step, if any overlaps noticeably.
    private bool Deepest(PhysicsBody ball, Vector2 c, float y, float radius, float dt, out int index, out float depth, out Vector2 normal)
    {
        index = -1;
        depth = PenetrationTolerance;
        normal = Vector2.Zero;
        for (int k = 0; k < _candidateCount; k++)
        {
            int i = _candidates[k];
            ref var o = ref _obstacles[i];
            if (o.Soft || !Applies(ref o, ball, y, radius)) continue;
            // Where the obstacle was at the start of the step, seen from its end pose.
            var q = c + o.Velocity * dt;
            float overlap;
            Vector2 n;
            if (o.Count == 0)
            {
                var d = q - o.Center;
                float length = d.Length();
                overlap = ReachOf(ref o, y, radius) - length;
                n = length > 1e-9f ? d / length : new Vector2(1, 0);
            }
            else overlap = radius - PolygonDistance(ref o, q, out n);
            if (overlap <= depth) continue;
            depth = overlap;
            index = i;
            normal = n;
        }
        return index >= 0;
    }

    // ---- Geometry -------------------------------------------------------------------------------------------

    // Earliest time in [0, limit] at which the point q moving at w comes within reach of the centre; limit if never.
    private static float CircleImpact(Vector2 center, float reach, Vector2 q, Vector2 w, float limit, out Vector2 normal)
    {
        normal = Vector2.Zero;
        var d = q - center;
        float distanceSq = d.LengthSquared();
        float b = Vector2.Dot(d, w);
        if (distanceSq <= (reach + TouchTolerance) * (reach + TouchTolerance))
        {
            // Touching already: an impact now if closing in, else nothing (a circle is convex).
            if (b >= 0 || distanceSq < 1e-18f) return limit;
            normal = d / MathF.Sqrt(distanceSq);
            return 0f;
        }
        if (b >= 0) return limit;
        float a = w.LengthSquared();
        float c = distanceSq - reach * reach;
        float disc = b * b - a * c;
        if (disc < 0) return limit;
        float s = c / (-b + MathF.Sqrt(disc));
        if (s >= limit) return limit;
        normal = Vector2.Normalize(d + w * s);
        return s;
    }

    private float PolygonImpact(ref Obstacle o, float radius, Vector2 q, Vector2 w, float limit, out Vector2 normal)
    {
        normal = Vector2.Zero;
        int first = o.First, count = o.Count;
        float farthest = float.NegativeInfinity;
        for (int i = 0; i < count; i++)
            farthest = MathF.Max(farthest, Vector2.Dot(q - _corners[first + i], _normals[first + i]));
        // Beyond reach of this sweep: the gap to the polygon is at least the largest signed edge distance.
        if (farthest > radius + TouchTolerance + w.Length() * limit) return limit;
        if (farthest < radius + TouchTolerance)
        {
            float distance = PolygonDistance(ref o, q, out var n);
            if (distance < radius + TouchTolerance)
            {
                // Touching (or overlapping, after a push-out fell short): an impact now if closing in, else none.
                if (Vector2.Dot(w, n) >= 0) return limit;
                normal = n;
                return 0f;
            }
        }

        float best = limit;
        float ww = w.LengthSquared();
        float rr = radius * radius;
        for (int i = 0; i < count; i++)
        {
            var a = _corners[first + i];
            var n = _normals[first + i];
            float closing = Vector2.Dot(w, n);
            if (closing < 0)
            {
                float sd = Vector2.Dot(q - a, n);
                if (sd >= radius)
                {
                    float s = (sd - radius) / -closing;
                    if (s < best)
                    {
                        var b = _corners[first + (i + 1 == count ? 0 : i + 1)];
                        var edge = b - a;
                        float along = Vector2.Dot(q + w * s - a, edge);
                        if (along >= 0 && along <= edge.LengthSquared())
                        {
                            best = s;
                            normal = n;
                        }
                    }
                }
            }
            // The rounded corner at a.
            var d = q - a;
            float bd = Vector2.Dot(d, w);
            if (bd >= 0) continue;
            float c = d.LengthSquared() - rr;
            if (c <= 0) continue;
            float disc = bd * bd - ww * c;
            if (disc < 0) continue;
            float t = c / (-bd + MathF.Sqrt(disc));
            if (t < best)
            {
                best = t;
                normal = Vector2.Normalize(d + w * t);
            }
        }
        return best;
    }

    // Signed distance from q to a convex polygon (negative inside) and the outward normal at the nearest point.
    private float PolygonDistance(ref Obstacle o, Vector2 q, out Vector2 normal)
    {
        int first = o.First, count = o.Count;
        float farthest = float.NegativeInfinity;
        int farthestEdge = 0;
        for (int i = 0; i < count; i++)
        {
            float sd = Vector2.Dot(q - _corners[first + i], _normals[first + i]);
            if (sd > farthest)
            {
                farthest = sd;
                farthestEdge = i;
            }
        }
        normal = _normals[first + farthestEdge];
        if (farthest <= 0) return farthest;

        float best = float.PositiveInfinity;
        for (int i = 0; i < count; i++)
        {
            var a = _corners[first + i];
            var n = _normals[first + i];
            float sd = Vector2.Dot(q - a, n);
            if (sd <= 0) continue;
            var edge = _corners[first + (i + 1 == count ? 0 : i + 1)] - a;
            float along = Vector2.Dot(q - a, edge);
            if (along > 0 && along < edge.LengthSquared())
            {
                // Facing the edge: its own normal, exactly.
                if (sd < best)
                {
                    best = sd;
                    normal = n;
                }
                continue;
            }
            var gap = q - (along <= 0 ? a : a + edge);
            float length = gap.Length();
            if (length >= best) continue;
            best = length;
            normal = length > 1e-9f ? gap / length : n;
        }
        return best;
    }

    // ---- Touches --------------------------------------------------------------------------------------------

    // A new touch reports once; while still touching, only a real bounce reports again, at most once a step.
    private void Touch(PhysicsBody ball, PhysicsBody other, float approachSpeed)
    {
        var touches = ball.Touches;
        for (int i = 0; i < ball.TouchCount; i++)
        {
            if (touches[i] != other) continue;
            if (approachSpeed > RebounceSpeed && ball.TouchStamps[i] != _stamp)
            {
                ball.TouchStamps[i] = _stamp;
                _begun.Add(new ContactPair(ball, other));
            }
            return;
        }
        if (ball.TouchCount == touches.Length)
        {
            int size = Math.Max(4, touches.Length * 2);
            Array.Resize(ref ball.Touches, size);
            Array.Resize(ref ball.TouchStamps, size);
        }
        ball.TouchStamps[ball.TouchCount] = _stamp;
        ball.Touches[ball.TouchCount++] = other;
        _begun.Add(new ContactPair(ball, other));
    }

    private void PruneTouches(PhysicsBody ball)
    {
        var touches = ball.Touches;
        float radius = ball.Shape?.Radius ?? 0f;
        var center3 = ball.Shape != null ? Center(ball) : ball.PlanarPosition;
        var c = XZ(center3);
        int kept = 0;
        for (int i = 0; i < ball.TouchCount; i++)
        {
            var other = touches[i]!;
            if (!StillTouching(ball, other, c, center3.Y, radius)) continue;
            ball.TouchStamps[kept] = ball.TouchStamps[i];
            touches[kept++] = other;
        }
        Array.Clear(touches, kept, ball.TouchCount - kept);
        ball.TouchCount = kept;
    }

    private bool StillTouching(PhysicsBody ball, PhysicsBody other, Vector2 c, float y, float radius)
    {
        if (other.IsRemoved || !other.CollidesNow || !ball.CollidesNow || _layers.IgnoredFast(ball.LayerFast, other.LayerFast)) return false;
        if (other.IsPlanar)
        {
            var oc = Center(other);
            return Vector3.Distance(oc, new Vector3(c.X, y, c.Y)) <= radius + other.Shape!.Radius + TouchSlop;
        }
        if (other.ObstacleStamp != _stamp) return false;
        ref var o = ref _obstacles[other.ObstacleIndex];
        if (!Applies(ref o, ball, y, radius)) return false;
        float gap = o.Count == 0
            ? Vector2.Distance(c, o.Center) - ReachOf(ref o, y, radius)
            : PolygonDistance(ref o, c, out _) - radius;
        return gap <= TouchSlop;
    }

    // ---- Ball against ball ----------------------------------------------------------------------------------

    private bool BallsMayMeet(uint ballLayers)
    {
        for (int layer = 0; layer < PhysicsLayers.Count; layer++)
        {
            if ((ballLayers & (1u << layer)) == 0) continue;
            if ((~_layers.IgnoredMask(layer) & ballLayers) != 0) return true;
        }
        return false;
    }

    // Rare in the game (its balls ignore each other): an end-of-step overlap test, bouncing both like
    // elastic spheres of their masses, and separating them.
    private void CollideBalls(List<PhysicsBody> balls, float maxRadius)
    {
        _ballGrid.Reset(MathF.Max(4f * maxRadius, 0.1f), balls.Count);
        for (int i = 0; i < balls.Count; i++)
        {
            if (!balls[i].CollidesNow) continue;
            var c = XZ(Center(balls[i]));
            float r = balls[i].Shape!.Radius;
            _ballGrid.Add(i, c - new Vector2(r), c + new Vector2(r));
        }
        if (_ballSeen.Length < balls.Count) _ballSeen = new int[balls.Count * 2];
        Array.Fill(_ballSeen, -1, 0, balls.Count);
        for (int i = 0; i < balls.Count; i++)
        {
            var a = balls[i];
            if (!a.CollidesNow) continue;
            var c = XZ(Center(a));
            float r = a.Shape!.Radius + maxRadius;
            int raw = 0;
            _ballGrid.Query(c - new Vector2(r), c + new Vector2(r), ref _raw, ref raw);
            for (int k = 0; k < raw; k++)
            {
                int j = _raw[k];
                // Each pair once, from its earlier ball.
                if (j <= i || _ballSeen[j] == i) continue;
                _ballSeen[j] = i;
                MeetBall(a, balls[j]);
            }
        }
    }

    private void MeetBall(PhysicsBody a, PhysicsBody b)
    {
        if (!b.CollidesNow || _layers.IgnoredFast(a.LayerFast, b.LayerFast)) return;
        var ca = Center(a);
        var cb = Center(b);
        float sum = a.Shape!.Radius + b.Shape!.Radius;
        var d3 = ca - cb;
        if (d3.LengthSquared() >= sum * sum) return;
        var d = XZ(d3);
        float length = d.Length();
        if (length < 1e-9f) return;
        var n = d / length;
        float reach = MathF.Sqrt(MathF.Max(sum * sum - d3.Y * d3.Y, 0f));
        float ia = 1f / a.Mass, ib = 1f / b.Mass;
        var va = XZ(a.PlanarVelocity);
        var vb = XZ(b.PlanarVelocity);
        float approach = Vector2.Dot(va - vb, n);
        if (approach < 0)
        {
            float impulse = -(1f + MathF.Max(a.Restitution, b.Restitution)) * approach / (ia + ib);
            va += n * (impulse * ia);
            vb -= n * (impulse * ib);
            a.PlanarVelocity = new Vector3(va.X, a.PlanarVelocity.Y, va.Y);
            b.PlanarVelocity = new Vector3(vb.X, b.PlanarVelocity.Y, vb.Y);
        }
        var apart = n * (reach - length);
        a.PlanarPosition += new Vector3(apart.X, 0, apart.Y) * (ia / (ia + ib));
        b.PlanarPosition -= new Vector3(apart.X, 0, apart.Y) * (ib / (ia + ib));
        Touch(a, b, -approach);
    }
}
