/*
 * Checks layer filtering in the layer table itself, in collisions and in ray casts. The collision
 * test drives a ball at a wall while the ignore flag for their layers is switched on and off in a
 * live world. The ray test puts three bodies in a row along x and narrows what a ray may hit by
 * mask, collider switch, range and starting point. Later assertions depend on the switches set by
 * earlier ones, so their order matters.
 */
using System.Numerics;
using Stackfall.Engine.Physics;
using static Stackfall.Tests.Engine.Physics.PhysicsFixture;

namespace Stackfall.Tests.Engine.Physics;

public class PhysicsLayersAndRaycastTests
{
    [Fact]
    public void Layer_names_and_ignore_table_hold_both_ways()
    {
        var layers = new PhysicsLayers();
        layers.SetName(9, "BoardBack");
        Assert.Equal(9, layers.NameToLayer("BoardBack"));
        Assert.Equal(-1, layers.NameToLayer("Nowhere"));
        Assert.Equal("BoardBack", layers.LayerName(9));
        Assert.Null(layers.LayerName(10));

        layers.IgnoreCollision(3, 7);
        Assert.True(layers.IsIgnored(3, 7));
        Assert.True(layers.IsIgnored(7, 3));
        Assert.False(layers.IsIgnored(3, 3));
        // Clearing with the arguments swapped must undo the entry, since a pair has no order.
        layers.IgnoreCollision(7, 3, false);
        Assert.False(layers.IsIgnored(3, 7));

        Assert.Equal((1 << 0) | (1 << 9) | (1 << 31), PhysicsLayers.MaskOf(0, 9, 31));
        // Valid layers run from 0 to 31: 31 was accepted above as the top bit of the mask, while
        // 32 and -1 must throw.
        Assert.Throws<ArgumentOutOfRangeException>(() => layers.IgnoreCollision(0, 32));
        Assert.Throws<ArgumentOutOfRangeException>(() => PhysicsLayers.MaskOf(-1));
    }

    [Theory]
    [InlineData(2, 5, false)] // ignore set as (wall, ball)
    [InlineData(5, 2, false)] // ignore set as (ball, wall)
    [InlineData(5, 2, true)]  // ignore set while the ball already rests against the wall
    public void Ignored_layers_really_pass_through_each_other(int first, int second, bool afterContact)
    {
        using var world = ZeroGravityWorld();
        var wall = Box(world, new Vector3(2, 0, 0), new Vector3(0.5f, 2, 2));
        wall.Layer = 2;
        // The wall's near face is at 2 - 0.25 = 1.75, so a ball of radius 0.15 just touches it
        // with its centre at 1.6.
        var ball = Ball(world, new Vector3(afterContact ? 1.6f : 0f, 0, 0), new Vector3(afterContact ? 0f : 6f, 0, 0));
        ball.Layer = 5;
        // Without bounce the ball stays against the wall, which keeps the contact alive for the
        // case that ignores the layers later.
        ball.Restitution = 0f;
        wall.Restitution = 0f;
        if (afterContact) Run(world, 5);
        else world.Layers.IgnoreCollision(first, second);

        if (afterContact)
        {
            ball.Velocity = new Vector3(0.5f, 0, 0);
            Run(world, 10);
            Assert.True(ball.Position.X < 1.76f, "the wall should block before the layers are ignored");
            world.Layers.IgnoreCollision(first, second);
        }
        // Sixty frames at 6 units a second cover 6 units, well past the wall's far face at 2.25 if
        // nothing stops the ball.
        ball.Velocity = new Vector3(6, 0, 0);
        Run(world, 60);
        Assert.True(ball.Position.X > 3, $"ball stopped at {ball.Position.X}");

        // Collide again once the pair is no longer ignored.
        world.Layers.IgnoreCollision(second, first, false);
        ball.Velocity = new Vector3(-6, 0, 0);
        Run(world, 60);
        // Coming back, a blocked ball stops with its centre near 2.25 + 0.15 = 2.4, while one that
        // passed would end below 2.
        Assert.True(ball.Position.X > 2.2f, $"ball went through to {ball.Position.X}");
    }

    [Fact]
    public void Raycast_skips_masked_layers_disabled_colliders_and_the_shape_it_starts_in()
    {
        using var world = ZeroGravityWorld();
        var near = Box(world, new Vector3(2, 0, 0), Vector3.One, name: "near");
        var middle = Box(world, new Vector3(4, 0, 0), Vector3.One, BodyMotion.Kinematic, "middle");
        var far = world.CreateBody("far", BodyMotion.Dynamic);
        far.SetSphere(0.5f);
        far.Position = new Vector3(6, 0, 0);
        near.Layer = 1;
        middle.Layer = 2;
        far.Layer = 3;
        int all = PhysicsLayers.AllLayers;

        // The direction has length 5, yet the distance is expected in world units: the near face
        // is at 2 - 0.5 = 1.5.
        Assert.True(world.Raycast(Vector3.Zero, new Vector3(5, 0, 0), 100, all, out var hit));
        Assert.Same(near, hit.Body);
        Assert.Equal(1.5f, hit.Distance, 4);
        Assert.Equal(1.5f, hit.Point.X, 4);
        Assert.Equal(-1f, hit.Normal.X, 4);

        Assert.True(world.Raycast(Vector3.Zero, Vector3.UnitX, 100, PhysicsLayers.MaskOf(2, 3), out hit));
        Assert.Same(middle, hit.Body);
        Assert.Equal(3.5f, hit.Distance, 4);

        middle.ColliderEnabled = false;
        Assert.True(world.Raycast(Vector3.Zero, Vector3.UnitX, 100, all, out hit));
        Assert.Same(near, hit.Body);
        // The middle box is still in the mask but switched off, so the ray goes on to the sphere
        // at 6 - 0.5 = 5.5.
        Assert.True(world.Raycast(Vector3.Zero, Vector3.UnitX, 100, PhysicsLayers.MaskOf(2, 3), out hit));
        Assert.Same(far, hit.Body);
        Assert.Equal(5.5f, hit.Distance, 3);

        // Three misses: the range ends 0.1 short of the sphere, the mask matches only the disabled
        // box, and nothing lies behind the origin.
        Assert.False(world.Raycast(Vector3.Zero, Vector3.UnitX, 5.4f, PhysicsLayers.MaskOf(2, 3), out _));
        Assert.False(world.Raycast(Vector3.Zero, Vector3.UnitX, 100, PhysicsLayers.MaskOf(0, 2), out _));
        Assert.False(world.Raycast(Vector3.Zero, -Vector3.UnitX, 100, all, out _));

        // Starting inside the near box: the ray sees what lies beyond it.
        Assert.True(world.Raycast(new Vector3(2, 0, 0), Vector3.UnitX, 100, all, out hit));
        Assert.Same(far, hit.Body);

        middle.ColliderEnabled = true;
        // An endless range must work too, and the collider is seen again at once, with no step in
        // between.
        Assert.True(world.Raycast(Vector3.Zero, Vector3.UnitX, float.PositiveInfinity, PhysicsLayers.MaskOf(2), out hit));
        Assert.Same(middle, hit.Body);
    }
}
