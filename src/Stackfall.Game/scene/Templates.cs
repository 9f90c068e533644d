using System.Numerics;
using Stackfall.Engine;
using Stackfall.Engine.Physics;

namespace Stackfall.Game;

/// <summary>The object templates ("Prefabs/...") the game creates objects from.</summary>
public static class Templates
{
    public const float BallRadius = 0.15f;

    public static void Register(Scene scene)
    {
        scene.RegisterTemplate("Prefabs/BlockHolder", BlockHolder);
        foreach (var (path, shape) in Shapes.Tiles)
            scene.RegisterTemplate(path, s => Tile(s, path[(path.IndexOf('/') + 1)..], shape));
        scene.RegisterTemplate("Prefabs/StarHolder", StarHolder);
        scene.RegisterTemplate("Prefabs/Ball", Ball);
        scene.RegisterTemplate("Prefabs/Splash", Splash);
        scene.RegisterTemplate("Prefabs/StarPickUpEffect", StarPickUpEffect);
    }

    // A stack: its number label "l_num" first, then the tiles the row generator adds.
    private static SceneObject BlockHolder(Scene s)
    {
        var root = s.CreateObject("BlockHolder");
        root.AddComponent<StackManager>();
        // A hit squashes the stack about the middle of its cell, for the eye only.
        root.AddComponent(new Punch { Peak = new Vector3(1.1f, 0.84f, 1.1f), Pivot = new Vector3(0.5f, 0f, -0.5f), Duration = 0.14f });
        var label = s.CreateObject("l_num", root);
        label.LocalPosition = new Vector3(0.5f, 0.51f, -0.5f);
        label.AddComponent(new Text3D { FontSize = 4f, RectSize = new Vector2(1f, 0.6f), Color = Color.White });
        return root;
    }

    // A tile: one block of a shape; its first child is the block with renderer, collider, body and behaviour.
    private static SceneObject Tile(Scene s, string name, PrismGeometry shape)
    {
        var tile = s.CreateObject(name);
        var block = s.CreateObject("Block", tile);
        block.Layer = Layers.Blocks;
        block.AddComponent(new MeshRenderer { Kind = MeshKind.Prism, Prism = shape, Color = Color.White });
        block.AddComponent(new Rigidbody { IsKinematic = true, UseGravity = false, Constraints = AxisLock.Rotation });
        block.AddComponent(new PrismCollider { Geometry = shape });
        block.AddComponent<BlockManager>();
        return tile;
    }

    // A star: the root rides on its stack; "SoftStar" is the collectable part, frozen and not colliding until released.
    private static SceneObject StarHolder(Scene s)
    {
        var root = s.CreateObject("StarHolder");
        root.AddComponent<StarManager>();
        var star = s.CreateObject("SoftStar", root);
        star.Layer = Layers.Stars;
        star.AddComponent(new MeshRenderer { Kind = MeshKind.Star, Size = new Vector3(0.5f, 0.16f, 0.5f), Color = new Color(1f, 0.84f, 0.22f) });
        star.AddComponent(new Rigidbody
        {
            Mass = 0.2f,
            UseGravity = true,
            Constraints = AxisLock.PositionX | AxisLock.PositionY | AxisLock.PositionZ | AxisLock.Rotation,
        });
        star.AddComponent(new SphereCollider { Radius = 0.25f, Center = Vector3.Zero }).ColliderEnabled = false;
        star.AddComponent<ExtraGravity>();
        star.AddComponent(new AnimationComponent { Clip = "spin" });
        return root;
    }

    // A ball flies flat at its launch height: no gravity, height and rotation frozen, fully elastic.
    private static SceneObject Ball(Scene s)
    {
        var ball = s.CreateObject("Ball");
        ball.Layer = Layers.Balls;
        ball.AddComponent(new MeshRenderer { Kind = MeshKind.Sphere, Size = new Vector3(BallRadius * 2f), Color = Color.White });
        ball.AddComponent(new Rigidbody
        {
            Mass = 1f,
            UseGravity = false,
            Restitution = 1f,
            Constraints = AxisLock.PositionY | AxisLock.Rotation,
            // Our exact flat solver while height and rotation stay locked; the leave sequence clears the locks and
            // Jitter lets the ball fall away.
            Solver = BodySolver.Planar,
        });
        ball.AddComponent(new SphereCollider { Radius = BallRadius });
        ball.AddComponent<BallManager>();
        var trail = s.CreateObject("Trail", ball);
        trail.AddComponent(new TrailRenderer { Lifetime = 0.18f, Width = BallRadius * 1.6f });
        return ball;
    }

    private static SceneObject Splash(Scene s)
    {
        var o = s.CreateObject("Splash");
        o.AddComponent(new ParticleSystem { Count = 16, Duration = 0.7f, Speed = 3.2f, Size = 0.16f, Gravity = 7f });
        return o;
    }

    private static SceneObject StarPickUpEffect(Scene s)
    {
        var o = s.CreateObject("StarPickUpEffect");
        o.AddComponent(new ParticleSystem { Color = new Color(1f, 0.86f, 0.3f), Count = 12, Duration = 0.6f, Speed = 2.4f, Size = 0.12f, Gravity = -1.5f }).Play();
        o.AddComponent(new AutoDestroy { seconds = 0.8f });
        return o;
    }
}
