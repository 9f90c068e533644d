/*
 * Steps a scene a known number of ticks, calls PrepareRender with a fraction alpha, and compares
 * the drawn poses with values worked out by hand. Alpha 0 stands for the pose before the last tick
 * and alpha 1 for the pose after it. Several tests get a steadily moving object from Moving, whose
 * pose after n ticks is n steps from the origin; the others move a ball by physics or a trail's
 * owner by a probe. The order matters throughout: ticks first, then PrepareRender, then the render
 * properties, because a further tick sets the alpha back to 1.
 */
using System.Numerics;
using Stackfall.Engine;

namespace Stackfall.Tests.Engine.SceneGraph;

// The window draws between the last two ticks; these are the poses it reads.
public sealed class RenderPoseTests
{
    /// <summary>
    /// The scene is returned undisposed, so the caller owns it and holds it in a using variable.
    /// The mover is a root object, so its local pose is also its world pose: with a step of (1, 0,
    /// 0) it stands at x = 3 after three ticks.
    /// </summary>
    private static (Scene Scene, SceneObject Mover) Moving(Vector3 step, float degreesPerTick = 0f)
    {
        var scene = new Scene();
        var mover = scene.CreateObject("Mover");
        mover.AddComponent(new Probe()).WhenUpdated = p =>
        {
            p.Owner.LocalPosition += step;
            p.Owner.LocalRotation *= Quaternion.CreateFromAxisAngle(Vector3.UnitY, degreesPerTick * MathF.PI / 180f);
        };
        return (scene, mover);
    }

    /// <summary>
    /// After three ticks the last two poses are x = 2 at 20 degrees and x = 3 at 30 degrees. Alpha
    /// 0.25 therefore gives x = 2.25 and 22.5 degrees.
    /// </summary>
    [Theory]
    [InlineData(0f, 2f)]
    [InlineData(0.25f, 2.25f)]
    [InlineData(0.5f, 2.5f)]
    [InlineData(1f, 3f)]
    public void An_object_that_moved_in_the_last_tick_is_drawn_between_its_last_two_poses(float alpha, float x)
    {
        var (scene, mover) = Moving(new Vector3(1, 0, 0), degreesPerTick: 10f);
        using var _ = scene;
        Build.Run(scene, 3);
        Assert.Equal(3f, mover.Position.X, 5);

        scene.PrepareRender(alpha);
        TransformTests.Near(new Vector3(x, 0, 0), mover.RenderPosition);
        TransformTests.SameTurn(Quaternion.CreateFromAxisAngle(Vector3.UnitY, (20f + 10f * alpha) * MathF.PI / 180f), mover.RenderRotation);
        // The game's own pose is the last tick's whatever the picture shows.
        Assert.Equal(3f, mover.Position.X, 5);
    }

    /// <summary>
    /// The child never moves in its own space, so its drawn motion comes wholly from the parent: z
    /// goes from 2 to 4 in the last tick, half way is 3, and the local offset adds x = 1.
    /// </summary>
    [Fact]
    public void A_child_is_drawn_along_with_its_moving_parent()
    {
        var (scene, mover) = Moving(new Vector3(0, 0, 2));
        using var _ = scene;
        var child = scene.CreateObject("Child", mover);
        child.LocalPosition = new Vector3(1, 0, 0);
        Build.Run(scene, 2);
        scene.PrepareRender(0.5f);
        TransformTests.Near(new Vector3(1, 0, 3), child.RenderPosition);
    }

    /// <summary>
    /// Alpha 0 is the strictest choice here, since it shows the pose before the last tick in full:
    /// an object wrongly blended would appear at its old place, not merely near the new one.
    /// </summary>
    [Fact]
    public void Objects_born_shown_again_moved_under_another_parent_or_left_still_in_the_last_tick_are_drawn_where_they_are()
    {
        var (scene, mover) = Moving(new Vector3(1, 0, 0));
        using var _ = scene;
        var still = scene.CreateObject("Still");
        var pooled = scene.CreateObject("Pooled");
        pooled.SetActive(false);
        SceneObject? born = null, moved = null;
        var home = scene.CreateObject("Home");
        home.LocalPosition = new Vector3(10, 0, 0);
        moved = scene.CreateObject("Moved");
        moved.LocalPosition = new Vector3(-5, 0, 0);
        int ticks = 0;
        scene.CreateObject("Maker").AddComponent(new Probe()).WhenUpdated = p =>
        {
            // Moved in the first tick only, so by the third tick both of its last poses are z = 7.
            if (++ticks == 1) still.LocalPosition = new Vector3(0, 0, 7);
            if (ticks != 3) return;
            born = p.Scene.CreateObject("Born");
            born.Position = new Vector3(4, 4, 4);
            // Without keeping the world position, the local x of -5 is reread under the parent at
            // 10, so the object jumps from world x = -5 to 5. A blend across that jump would sweep
            // it through places it never was.
            moved.SetParent(home, keepWorldPosition: false);
            pooled.Position = new Vector3(0, 9, 0);
            pooled.SetActive(true);
        };
        Build.Run(scene, 3);
        scene.PrepareRender(0f);

        TransformTests.Near(new Vector3(0, 0, 7), still.RenderPosition);
        TransformTests.Near(new Vector3(4, 4, 4), born!.RenderPosition);
        TransformTests.Near(new Vector3(5, 0, 0), moved.RenderPosition);
        TransformTests.Near(new Vector3(0, 9, 0), pooled.RenderPosition);
        // The control case: the steady mover is still drawn one tick back, at 2 and not 3, which
        // shows that alpha 0 was in force for the others.
        TransformTests.Near(new Vector3(2, 0, 0), mover.RenderPosition);
    }

    /// <summary>
    /// After two ticks alpha 0 would draw the mover at x = 1. The third tick must drop that alpha,
    /// so a reader that never calls PrepareRender sees the current pose, x = 3, and the current
    /// time.
    /// </summary>
    [Fact]
    public void The_next_tick_draws_at_its_own_pose_until_asked_otherwise()
    {
        var (scene, mover) = Moving(new Vector3(1, 0, 0));
        using var _ = scene;
        Build.Run(scene, 2);
        scene.PrepareRender(0f);
        Build.Run(scene, 1);
        Assert.Equal(1f, scene.RenderAlpha);
        TransformTests.Near(new Vector3(3, 0, 0), mover.RenderPosition);
        Assert.Equal(scene.Time.Time, scene.Time.RenderTime);
    }

    [Fact]
    public void A_ball_moved_by_physics_is_drawn_between_ticks()
    {
        using var scene = new Scene();
        var ball = Build.Ball(scene, "Ball", Vector3.Zero);
        Build.Run(scene, 1);
        ball.GetComponent<Rigidbody>()!.Velocity = new Vector3(6, 0, 0);
        Build.Run(scene, 10);
        var now = ball.Position;
        Assert.True(now.X > 0.5f, $"the ball is at {now}");
        scene.PrepareRender(0.5f);
        // At 6 units per second and 60 ticks per second the ball covers 0.1 in a tick, so half way
        // lies 0.05 behind its present place; the range allows 0.01 either side.
        Assert.InRange(ball.RenderPosition.X, now.X - 0.06f, now.X - 0.04f);
    }

    /// <summary>
    /// Point 0 is the head of the trail. It has to follow the drawn pose, 3.5 between x = 3 and x =
    /// 4, or a gap would open between the object and its trail. The lifetime of 10 seconds far
    /// outlasts the seven ticks run here.
    /// </summary>
    [Fact]
    public void A_trail_ends_where_its_object_is_drawn_moving_or_still()
    {
        using var scene = new Scene();
        var mover = scene.CreateObject("Mover");
        var trail = mover.AddComponent(new TrailRenderer { Lifetime = 10f });
        int ticks = 0;
        mover.AddComponent(new Probe()).WhenUpdated = p => { if (++ticks <= 4) p.Owner.LocalPosition += new Vector3(1, 0, 0); };
        Build.Run(scene, 4);
        scene.PrepareRender(0.5f);
        TransformTests.Near(mover.RenderPosition, trail.GetPoint(0, out _));
        TransformTests.Near(new Vector3(3.5f, 0, 0), mover.RenderPosition);
        // Stopped: the object and the head of its trail are drawn where it stands.
        Build.Run(scene, 3);
        scene.PrepareRender(0.5f);
        TransformTests.Near(new Vector3(4, 0, 0), trail.GetPoint(0, out _));
        TransformTests.Near(new Vector3(4, 0, 0), mover.RenderPosition);
    }

    [Fact]
    public void Drawing_between_ticks_allocates_nothing()
    {
        var (scene, mover) = Moving(new Vector3(1, 0, 0), degreesPerTick: 5f);
        using var _ = scene;
        var child = scene.CreateObject("Child", mover);
        Build.Run(scene, 3);
        // Read only after the scene is built and ticked, so the setup is not counted. The loop
        // then varies alpha on every pass, which keeps a result cached for one alpha from hiding
        // an allocation.
        long before = GC.GetAllocatedBytesForCurrentThread();
        float sum = 0f;
        for (int i = 0; i < 1000; i++)
        {
            scene.PrepareRender(i / 1000f);
            sum += child.RenderPosition.X + child.RenderRotation.W + (float)scene.Time.RenderTime;
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.True(sum > 0f);
    }
}
