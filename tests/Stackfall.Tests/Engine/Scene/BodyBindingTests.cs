using System.Numerics;
using Stackfall.Engine;
using Stackfall.Engine.Physics;

namespace Stackfall.Tests.Engine.SceneGraph;

// How scene objects drive their bodies; the physics world itself has its own tests.
public sealed class BodyBindingTests
{
    [Fact]
    public void A_kinematic_body_moved_through_its_parent_pushes_a_dynamic_ball()
    {
        using var scene = new Scene();
        // Like the board: a plain parent object carrying a kinematic block that the game moves by moving the parent.
        var board = scene.CreateObject("Board");
        var block = Build.Box(scene, "Block", new Vector3(0, 0, 0), new Vector3(1, 1, 1), BodyMotion.Kinematic, parent: board);
        var ball = Build.Ball(scene, "Ball", new Vector3(0, 0, -1.0f), radius: 0.25f);
        ball.GetComponent<Rigidbody>()!.Restitution = 0f;
        var mover = scene.CreateObject("Mover").AddComponent(new Probe());
        mover.WhenUpdated = _ => board.Position += new Vector3(0, 0, -0.05f); // 3 units per second towards the ball

        Build.Run(scene, 60);

        float blockFront = block.Position.Z - 0.5f;
        Assert.True(board.Position.Z < -2.9f, "the board moved");
        Assert.Equal(board.Position, block.Position); // physics never moves a kinematic body away from its transform
        Assert.True(ball.Position.Z < blockFront - 0.2f, $"the ball is pushed ahead of the block (ball {ball.Position}, block front {blockFront})");
        Assert.True(ball.GetComponent<Rigidbody>()!.Velocity.Z < -2f, "the ball moves away at least as fast as the block");
        Assert.Equal(0f, ball.Position.X, 1e-3f);
    }

    [Fact]
    public void A_dynamic_body_moved_by_setting_its_position_jumps_there()
    {
        using var scene = new Scene();
        var ball = Build.Ball(scene, "Ball", new Vector3(0, 10, 0), gravity: true);
        var rb = ball.GetComponent<Rigidbody>()!;
        Build.Run(scene, 30);
        var velocity = rb.Velocity;
        Assert.True(velocity.Y < -4f);

        ball.Position = new Vector3(20, 50, 0);
        Assert.Equal(new Vector3(20, 50, 0), ball.Position);
        scene.Tick(Build.Frame);

        // One frame of falling from the new place, with the velocity it had.
        Near(new Vector3(20, 50 + (velocity.Y - 9.81f * Build.Frame / 2) * Build.Frame, 0), ball.Position, 2e-3f);

        // Also when the game moves it in the middle of a frame, and through a parent.
        var holder = scene.CreateObject("Holder");
        ball.SetParent(holder);
        holder.Position = new Vector3(-30, 0, 0);
        Near(new Vector3(-10, 50, 0), ball.Position, 0.2f);
        scene.Tick(Build.Frame);
        Near(new Vector3(-10, 50, 0), ball.Position, 0.2f);
    }

    private static void Near(Vector3 expected, Vector3 actual, float tol) =>
        Assert.True(Vector3.Distance(expected, actual) <= tol, $"expected {expected}, got {actual}");

    [Fact]
    public void Contact_begin_reaches_the_behaviours_of_both_objects_once_per_bounce_with_the_other_object()
    {
        using var scene = new Scene();
        var ball = Build.Ball(scene, "Ball", new Vector3(0, 0, 0));
        var ballProbe = ball.AddComponent(new Probe());
        var ballSecond = ball.AddComponent(new Probe());
        // The right wall has no rigid body: the object of its collider is the one reported.
        var right = Build.Box(scene, "Right", new Vector3(2, 0, 0), new Vector3(0.5f, 4, 4));
        var rightProbe = right.AddComponent(new Probe());
        var left = Build.Box(scene, "Left", new Vector3(-2, 0, 0), new Vector3(0.5f, 4, 4), BodyMotion.Kinematic);
        var leftProbe = left.AddComponent(new Probe());
        scene.Tick(Build.Frame);
        ball.GetComponent<Rigidbody>()!.Velocity = new Vector3(10, 0, 0);

        // The faces are 3 units apart for the ball's centre: bounces after 1.5, 4.5, ... 25.5 units of 28.3.
        Build.Run(scene, 170);

        Assert.Equal(9, ballProbe.Contacts.Count);
        Assert.Equal(ballProbe.Contacts, ballSecond.Contacts);
        for (int i = 0; i < ballProbe.Contacts.Count; i++)
            Assert.Same(i % 2 == 0 ? right : left, ballProbe.Contacts[i]);
        Assert.Equal((ballProbe.Contacts.Count + 1) / 2, rightProbe.Contacts.Count);
        Assert.Equal(ballProbe.Contacts.Count / 2, leftProbe.Contacts.Count);
        Assert.All(rightProbe.Contacts, o => Assert.Same(ball, o));
        Assert.All(leftProbe.Contacts, o => Assert.Same(ball, o));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)] // hidden through its parent
    public void The_body_of_an_inactive_object_touches_nothing_until_it_is_shown_again(bool hideParent)
    {
        using var scene = new Scene();
        var holder = scene.CreateObject("Holder");
        var wall = Build.Box(scene, "Wall", new Vector3(3, 0, 0), new Vector3(1, 4, 4), parent: holder);
        var wallProbe = wall.AddComponent(new Probe());
        var ball = Build.Ball(scene, "Ball", new Vector3(0, 0, 0));
        var ballProbe = ball.AddComponent(new Probe());
        var rb = ball.GetComponent<Rigidbody>()!;
        var probeRay = new Ray(new Vector3(3, 0, -5), Vector3.UnitZ);
        (hideParent ? holder : wall).SetActive(false);
        Assert.False(scene.Physics.Raycast(probeRay, 20f, -1, out _), "rays miss a hidden object");

        scene.Tick(Build.Frame);
        rb.Velocity = new Vector3(6, 0, 0);
        Build.Run(scene, 60);
        Assert.True(ball.Position.X > 4f, $"the ball passes the hidden wall, at {ball.Position}");
        Assert.Empty(ballProbe.Contacts);
        Assert.Empty(wallProbe.Contacts);

        // Shown again, in front of the ball's way back.
        (hideParent ? holder : wall).SetActive(true);
        Assert.True(scene.Physics.Raycast(probeRay, 20f, -1, out var hit) && hit.Object == wall);
        rb.Velocity = new Vector3(-6, 0, 0);
        Build.Run(scene, 60);
        Assert.Equal(new[] { wall }, ballProbe.Contacts);
        Assert.True(ball.Position.X > 3.5f, $"the wall stops the ball again, at {ball.Position}");
    }

    [Fact]
    public void A_hidden_dynamic_body_stays_where_it_was_and_keeps_its_velocity_for_when_it_is_shown()
    {
        using var scene = new Scene();
        var ball = Build.Ball(scene, "Ball", new Vector3(0, 10, 0), gravity: true);
        var rb = ball.GetComponent<Rigidbody>()!;
        scene.Tick(Build.Frame);
        rb.Velocity = new Vector3(2, 0, 0);
        Build.Run(scene, 10);
        ball.SetActive(false);
        Build.Run(scene, 1);
        var heldAt = ball.Position;
        var heldVelocity = rb.Velocity;

        Build.Run(scene, 30);
        Assert.Equal(heldAt, ball.Position);
        Assert.Equal(heldVelocity, rb.Velocity);

        // The game may move and launch it while hidden, as a pool does.
        ball.Position = new Vector3(-5, 3, 0);
        rb.Velocity = new Vector3(0, 0, 4);
        rb.AddImpulse(new Vector3(1, 0, 0));
        Build.Run(scene, 5);
        Assert.Equal(new Vector3(-5, 3, 0), ball.Position);

        ball.SetActive(true);
        Build.Run(scene, 30);
        Assert.Equal(-5f + 0.5f, ball.Position.X, 1e-2f);
        Assert.Equal(2f, ball.Position.Z, 1e-2f);
        Assert.True(ball.Position.Y < 3f, "gravity pulls it again");
        Assert.Equal(BodyMotion.Dynamic, rb.Motion);
    }
}
