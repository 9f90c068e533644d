/*
 * Checks that destroying an object is deferred: it stays findable and keeps updating for the rest
 * of the frame, and at the frame's end it leaves the scene with its children, its behaviours and
 * its physics body. Probes count updates, contacts and destroy calls, and their callbacks act in
 * the middle of a frame. The tests therefore look at the state twice, once between the call to
 * Destroy and the end of the frame, and once after it.
 */
using System.Numerics;
using Stackfall.Engine;

namespace Stackfall.Tests.Engine.SceneGraph;

public sealed class DestroyTests
{
    [Fact]
    public void Destroy_takes_effect_at_the_end_of_the_frame_for_the_object_and_its_children()
    {
        using var scene = new Scene();
        var before = scene.CreateObject("Before").AddComponent(new Probe());
        var target = scene.CreateObject("Target");
        var child = scene.CreateObject("Child", target);
        var grandchild = scene.CreateObject("Grandchild", child);
        var targetProbe = target.AddComponent(new Probe());
        var grandchildProbe = grandchild.AddComponent(new Probe());
        var after = scene.CreateObject("After").AddComponent(new Probe());

        var seenAfterDestroy = new List<string>();
        // FrameCount is 0 during the first tick, so this acts in the second of the two frames run
        // below. Before was created ahead of Target, so the call comes before Target's own Update
        // in that frame.
        before.WhenUpdated = p =>
        {
            if (p.Scene.Time.FrameCount != 1) return;
            p.Scene.Destroy(target);
            p.Scene.Destroy(target); // twice is harmless
        };
        // After was created last, so its Update runs later in the same frame and sees the state
        // between the request and the removal.
        after.WhenUpdated = p =>
        {
            if (p.Scene.Time.FrameCount != 1) return;
            var s = p.Scene;
            seenAfterDestroy.Add($"find {s.Find("Target") == target} {s.Find("Grandchild") == grandchild}");
            seenAfterDestroy.Add($"exists {SceneObject.Exists(target)} {SceneObject.Exists(grandchild)}");
            seenAfterDestroy.Add($"pending {target.IsDestroyPending} destroyed {target.IsDestroyed}");
            seenAfterDestroy.Add($"children {target.ChildCount} {target.FindChild("Child") == child}");
        };

        Build.Run(scene, 2);

        // While the destroy is pending, lookups, Exists and the child list still answer as if
        // nothing had happened; only IsDestroyPending tells the difference.
        Assert.Equal(new[] { "find True True", "exists True True", "pending True destroyed False", "children 1 True" }, seenAfterDestroy);
        // The destroyed object still got its Update in the frame of its destroy, and none afterwards.
        Assert.Equal(2, targetProbe.Updates);
        // The grandchild was never passed to Destroy itself, so its counts show that the request
        // reaches down more than one level.
        Assert.Equal(2, grandchildProbe.Updates);
        Assert.Equal(2, after.Updates);

        Assert.Null(scene.Find("Target"));
        Assert.Null(scene.Find("Grandchild"));
        // Searching inactive objects too rules out that the child was merely switched off.
        Assert.Null(scene.FindIncludingInactive("Child"));
        Assert.All(new[] { target, child, grandchild }, o =>
        {
            Assert.False(SceneObject.Exists(o));
            Assert.True(o.IsDestroyed);
            // Pending and destroyed exclude each other: the pending flag is cleared once the
            // removal is done.
            Assert.False(o.IsDestroyPending);
        });
        Assert.Equal(1, targetProbe.DestroyedCalls);
        Assert.Equal(1, grandchildProbe.DestroyedCalls);
        Assert.Equal(new[] { "Before", "After" }, scene.Roots.Select(r => r.Name));
        // Four probes were added; those of Target and Grandchild are gone from the scene's count,
        // leaving Before and After.
        Assert.Equal(2, scene.BehaviourCount);
        Assert.False(SceneObject.Exists(null));

        scene.Destroy(target); // destroying a destroyed object is harmless too
        Build.Run(scene, 1);
        Assert.Equal(1, targetProbe.DestroyedCalls);
    }

    [Fact]
    public void Destroying_a_child_leaves_the_parent_and_the_siblings_in_order()
    {
        using var scene = new Scene();
        var parent = scene.CreateObject("Parent");
        foreach (var n in new[] { "a", "b", "c" }) scene.CreateObject(n, parent);

        scene.Destroy(parent.GetChild(1));
        // Still three, because no frame has ended since the call.
        Assert.Equal(3, parent.ChildCount);
        Build.Run(scene, 1);

        Assert.True(SceneObject.Exists(parent));
        Assert.Equal(new[] { "a", "c" }, parent.Children.Select(c => c.Name));
        Assert.Null(parent.FindChild("b"));
    }

    // A ball rolls at a box; destroyed before the ball arrives, the box must also leave the physics world.
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_destroyed_object_takes_its_body_out_of_the_physics_world(bool destroyWall)
    {
        using var scene = new Scene();
        var ball = Build.Ball(scene, "Ball", new Vector3(0, 0, 0), radius: 0.25f);
        // The wall is 1 thick around x = 3, so its near face is at 2.5 and the ball's centre can
        // get no further than about 2.25.
        var wall = Build.Box(scene, "Wall", new Vector3(3, 0, 0), new Vector3(1, 4, 4));
        var ballProbe = ball.AddComponent(new Probe());
        var rb = ball.GetComponent<Rigidbody>()!;
        Build.Run(scene, 1);
        rb.Velocity = new Vector3(6, 0, 0);
        Build.Run(scene, 1);

        // The ball is only about 0.1 along its way here, so the removal at the end of the next
        // frame comes long before it could touch the wall.
        if (destroyWall) scene.Destroy(wall);
        Build.Run(scene, 60);

        if (destroyWall)
        {
            Assert.Empty(ballProbe.Contacts);
            // About a second at 6 units per second carries an unhindered ball to roughly x = 6,
            // past the wall's far face at 3.5.
            Assert.True(ball.Position.X > 4f, $"the ball passes where the wall stood, at {ball.Position}");
            Assert.False(scene.Physics.Raycast(new Ray(new Vector3(3, 0, -5), Vector3.UnitZ), 20f, -1, out _));
        }
        else
        {
            Assert.Equal(new[] { wall }, ballProbe.Contacts);
            Assert.True(ball.Position.X < 2.5f && rb.Velocity.X < 0f, $"the wall turns the ball back, at {ball.Position}");
        }
    }
}
