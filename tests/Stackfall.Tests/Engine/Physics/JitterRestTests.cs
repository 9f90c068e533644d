using System.Numerics;
using Stackfall.Engine.Physics;
using static Stackfall.Tests.Engine.Physics.PhysicsFixture;

namespace Stackfall.Tests.Engine.Physics;

// Frames in which nothing can collide skip Jitter's world step: kinematic bodies are put on their targets and
// free dynamic bodies are moved by the world itself. What the skipped steps would have done must still happen.
public class JitterRestTests
{
    [Theory]
    [InlineData(0, false)]  // a few statics: each is tested directly
    [InlineData(40, false)] // many statics: the tree finds them, so it must have followed the moves
    [InlineData(0, true)]   // and a dynamic body drifting in open space, moved without Jitter too
    [InlineData(40, true)]
    public void Bodies_moved_while_jitter_rests_are_hit_by_rays_and_meet_statics(int extraStatics, bool withDrifter)
    {
        using var world = ZeroGravityWorld();
        var wall = Box(world, new Vector3(5.5f, 0, 0), new Vector3(1, 1, 1), name: "wall");
        for (int i = 0; i < extraStatics; i++) Box(world, new Vector3(-30 + 1.5f * i, 0, 40), new Vector3(1, 1, 1), name: $"far {i}");
        var block = Prism(world, Vector3.Zero, 1f, name: "block");
        var drifter = withDrifter ? Ball(world, new Vector3(0, 0, -5), new Vector3(1.5f, 0, 0), radius: 0.3f, name: "drifter") : null;
        var contacts = new List<(PhysicsBody, PhysicsBody)>();
        world.ContactBegin = (a, b) => contacts.Add((a, b));
        // The block reaches the wall's face at x 4.5: each entry is reported in that very frame, not a frame late.
        int entries = 0;
        float last = 0f;

        void MoveTo(float x)
        {
            block.MoveKinematic(new Vector3(x, 0, 0), Quaternion.Identity);
            world.Step(Frame);
            Assert.Equal(0, world.LastJitterSteps);
            Assert.True(world.Raycast(new Vector3(x, 10, 0), -Vector3.UnitY, 20f, -1, out var hit), $"ray missed the block at {x}");
            Assert.Same(block, hit.Body);
            Assert.Equal(9.5f, hit.Distance, 3);
            if (last <= 4.5f && x > 4.5f) entries++;
            last = x;
            if (MathF.Abs(x - 4.5f) > 0.01f) Assert.Equal(entries, contacts.Count);
            if (drifter == null) return;
            var d = drifter.Position;
            Assert.True(world.Raycast(d + new Vector3(0, 10, 0), -Vector3.UnitY, 20f, -1, out hit), "ray missed the drifting ball");
            Assert.Same(drifter, hit.Body);
            Assert.Equal(9.7f, hit.Distance, 3);
        }

        for (int i = 1; i <= 40; i++) MoveTo(i * 0.1f); // up to x 4: block edge 4.5, wall from 5
        Assert.Empty(contacts);
        Assert.False(world.Raycast(new Vector3(0, 10, 0), -Vector3.UnitY, 20f, -1, out _), "the block's old place still blocks rays");
        if (drifter != null) Assert.Equal(1.5f * 40 * Frame, drifter.Position.X, 3);

        for (int i = 1; i <= 20; i++) MoveTo(4f + i * 0.05f); // to x 5: overlapping the wall by 0.5
        Assert.Equal([(block, wall)], contacts);
        for (int i = 1; i <= 20; i++) MoveTo(5f - i * 0.1f); // away again
        for (int i = 1; i <= 20; i++) MoveTo(3f + i * 0.1f); // and back in
        Assert.Equal([(block, wall), (block, wall)], contacts);

        // A static moved onto the block a frame after the block moved, with no ray cast between.
        block.MoveKinematic(Vector3.Zero, Quaternion.Identity);
        world.Step(Frame);
        wall.MoveKinematic(new Vector3(0.9f, 0, 0), Quaternion.Identity);
        world.Step(Frame);
        Assert.Equal(3, contacts.Count);
        Assert.Equal((block, wall), contacts[2]);
    }

    public static TheoryData<string, Vector3, Vector3, bool> Coasters => new()
    {
        { "falling", new Vector3(0.4f, 2f, -0.3f), Vector3.Zero, true },
        { "spinning", new Vector3(1f, 3f, 0f), new Vector3(2f, 5f, -1f), true },
        { "locked sideways", new Vector3(3f, 1f, 0.5f), new Vector3(0, 4f, 0), false },
    };

    [Theory]
    [MemberData(nameof(Coasters))]
    public void Free_body_moves_as_jitter_would_move_it(string name, Vector3 velocity, Vector3 spin, bool sphere)
    {
        (PhysicsWorld World, PhysicsBody Body) Make(bool keepJitterBusy)
        {
            var world = new PhysicsWorld();
            var body = world.CreateBody(name, BodyMotion.Dynamic);
            if (sphere) body.SetSphere(0.5f);
            else body.SetBox(new Vector3(0.4f, 1f, 0.7f));
            body.Position = new Vector3(0, 100, 0);
            if (!sphere) body.Locks = AxisLock.PositionX;
            body.Velocity = velocity;
            body.AngularVelocity = spin;
            if (keepJitterBusy)
            {
                // A box resting on a floor far away: Jitter has a contact to solve every frame.
                Box(world, new Vector3(500, -0.5f, 0), new Vector3(4, 1, 4));
                var resting = Box(world, new Vector3(500, 0.5f, 0), Vector3.One, BodyMotion.Dynamic);
                resting.Restitution = 0f;
            }
            return (world, body);
        }

        var (coastWorld, coaster) = Make(keepJitterBusy: false);
        var (jitterWorld, reference) = Make(keepJitterBusy: true);
        using (coastWorld)
        using (jitterWorld)
        {
            for (int i = 0; i < 90; i++)
            {
                coastWorld.Step(Frame);
                jitterWorld.Step(Frame);
                Assert.Equal(0, coastWorld.LastJitterSteps);
                Assert.True(jitterWorld.LastJitterSteps > 0);
                Assert.Equal(jitterWorld.LastSubsteps, coastWorld.LastSubsteps);
            }
            Assert.Equal(reference.Position, coaster.Position);
            Assert.Equal(reference.Velocity, coaster.Velocity);
            Assert.Equal(reference.AngularVelocity, coaster.AngularVelocity);
            Assert.True(MathF.Abs(Quaternion.Dot(reference.Orientation, coaster.Orientation)) > 0.999999f);
            Assert.True(coaster.Position.Y < 100f - 5f, "gravity pulled it");
            if (!sphere) Assert.Equal(0f, coaster.Position.X);
        }
    }

    public enum Approach
    {
        FallsOntoFloor,
        KinematicSweepsIn,
        FliesIntoResting,
    }

    [Theory]
    [InlineData(Approach.FallsOntoFloor)]
    [InlineData(Approach.KinematicSweepsIn)]
    [InlineData(Approach.FliesIntoResting)]
    public void Jitter_takes_over_before_bodies_meet_and_reports_one_contact(Approach approach)
    {
        using var world = approach == Approach.FallsOntoFloor ? new PhysicsWorld() : ZeroGravityWorld();
        PhysicsBody mover, target;
        switch (approach)
        {
            case Approach.FallsOntoFloor:
                target = Box(world, new Vector3(0, -0.5f, 0), new Vector3(4, 1, 4), name: "floor");
                mover = Ball(world, new Vector3(0, 14.5f, 0), Vector3.Zero, radius: 0.3f);
                mover.Restitution = target.Restitution = 0f;
                break;
            case Approach.FliesIntoResting:
                target = Ball(world, new Vector3(9.86f, 0, 0), Vector3.Zero, radius: 0.3f, name: "resting");
                mover = Ball(world, new Vector3(-10, 0, 0), new Vector3(20, 0, 0), radius: 0.3f);
                break;
            default:
                // Placed so that the pusher would end a frame deep in the ball if Jitter were left out of it.
                target = Ball(world, new Vector3(9.86f, 0, 0), Vector3.Zero, radius: 0.3f, name: "resting");
                mover = Prism(world, new Vector3(-10, 0, 0), 1f, name: "pusher");
                break;
        }
        var contacts = new List<(PhysicsBody, PhysicsBody)>();
        world.ContactBegin = (a, b) => contacts.Add((a, b));

        int coasted = 0;
        float deepest = 0f;
        for (int frame = 1; frame <= 120; frame++)
        {
            if (approach == Approach.KinematicSweepsIn) mover.MoveKinematic(new Vector3(-10 + frame * 0.2f, 0, 0), Quaternion.Identity);
            world.Step(Frame);
            if (world.LastJitterSteps == 0) coasted++;
            deepest = MathF.Max(deepest, approach switch
            {
                Approach.FallsOntoFloor => 0.3f - mover.Position.Y,
                Approach.KinematicSweepsIn => 0.8f - (target.Position.X - mover.Position.X),
                _ => 0f,
            });
        }

        Assert.True(coasted >= 30, $"only {coasted} frames without Jitter: the test proves nothing");
        Assert.Single(contacts);
        Assert.Contains(mover, new[] { contacts[0].Item1, contacts[0].Item2 });
        Assert.Contains(target, new[] { contacts[0].Item1, contacts[0].Item2 });
        switch (approach)
        {
            case Approach.FallsOntoFloor:
                // Dropped from where a frame without Jitter would carry it 0.18 into the floor.
                Assert.True(deepest < 0.15f, $"sank {deepest} into the floor");
                Assert.InRange(mover.Position.Y, 0.25f, 0.31f);
                break;
            case Approach.FliesIntoResting:
                Assert.True(target.Velocity.X > 5f, $"the resting ball was not struck ({target.Velocity.X})");
                break;
            default:
                // A step of Jitter's, not a frame, of the pusher's travel (0.2 a frame) at most.
                Assert.True(deepest < 0.12f, $"penetrated {deepest}");
                Assert.True(target.Position.X > mover.Position.X + 0.7f, "the pusher went through the ball");
                break;
        }
    }

    [Theory]
    [InlineData(BodyMotion.Kinematic)]
    [InlineData(BodyMotion.Static)]
    public void Body_made_dynamic_on_a_floor_rests_on_it_at_once(BodyMotion before)
    {
        // Jitter's tree only pairs bodies where one is dynamic, so the change must pair this one anew.
        using var world = new PhysicsWorld();
        var floor = Box(world, new Vector3(0, -0.5f, 0), new Vector3(4, 1, 4), name: "floor");
        var block = Box(world, new Vector3(0, 0.5f, 0), Vector3.One, before, "block");
        block.Restitution = floor.Restitution = 0f;
        // A kinematic block slides along the floor until it is let go, as the game's blocks do.
        for (int i = 1; i <= 10; i++)
        {
            block.MoveKinematic(new Vector3(0.01f * i, 0.5f, 0), Quaternion.Identity);
            world.Step(Frame);
        }

        block.Motion = BodyMotion.Dynamic;
        float lowest = float.MaxValue;
        Run(world, 60, () => lowest = MathF.Min(lowest, block.Position.Y));

        Assert.True(lowest > 0.49f, $"sank to {lowest}");
        Assert.Equal(0.5f, block.Position.Y, 2);
    }

    [Fact]
    public void Frames_without_jitter_allocate_nothing()
    {
        using var world = new PhysicsWorld { MultiThreaded = false };
        Box(world, new Vector3(0, -0.5f, 0), new Vector3(10, 1, 10), name: "floor");
        var blocks = new List<PhysicsBody>();
        for (int i = 0; i < 20; i++) blocks.Add(Prism(world, new Vector3(-4.5f + i % 10, 0.6f, i / 10), 0.9f));
        var faller = Ball(world, new Vector3(0, -5, 0), new Vector3(0, -1, 0));
        int hits = 0;
        void Advance(int n)
        {
            for (int i = 0; i < blocks.Count; i++)
                blocks[i].MoveKinematic(new Vector3(-4.5f + i % 10, 0.6f, i / 10 - 0.01f * n), Quaternion.Identity);
            world.Step(PhysicsFixture.Frame);
            if (world.Raycast(new Vector3(-4.5f, 5, -0.01f * n), -Vector3.UnitY, 10f, -1, out _)) hits++;
        }

        for (int n = 0; n < 300; n++) Advance(n);
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int n = 300; n < 900; n++) Advance(n);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, world.LastJitterSteps);
        Assert.Equal(900, hits);
        Assert.True(faller.Position.Y < -100f);
        Assert.Equal(0, allocated);
    }
}
