using System.Numerics;
using Stackfall.Engine;

namespace Stackfall.Game;

/// <summary>
/// The game's one scene. Board space: x right, y up, z away from the player. The board surface spans x -5..5 and
/// z -6.5..22 (its near edge is where stacks are released); the cannon and the ball-return line "Bottom" stand in
/// front of it. Physics layers (see <see cref="Layers"/>): board 9, balls 10, "LosePlatform" 11, blocks 12,
/// star floor 13, released blocks 14, stars 15; walls on the default layer.
/// </summary>
public static class SceneLayout
{
    public const float BoardNearEdge = -6.5f;
    public const float BoardFarEdge = 22f;
    public const float CannonZ = -7.6f;
    public const float CannonY = 0.1f;

    public static GameManager Build(Scene s, GameContext context)
    {
        var gmObject = s.CreateObject("GameManager");
        var gm = new GameManager { context = context };

        BuildCamera(s, gm);
        BuildBoard(s, gm);
        BuildCannons(s, gm);
        BuildWarning(s, gm);
        gm.sounds = GameSounds.Build(s);
        Ui.Build(s, gm, context.Overlays);

        var admob = s.CreateObject("AdmobManager").AddComponent(new AdmobManager
        {
            gameManager = gm,
            video = context.Services.Video,
            appIdAdr = GameConfig.VideoAppId,
            rewardIdAdr = GameConfig.VideoUnitId,
        });
        gm.admobManager = admob;
        gm.leaderboardManager = s.CreateObject("LeaderboardManager").AddComponent(new LeaderboardManager { leaderboard = context.Services.Leaderboard });

        // Added last so that every reference is in place when its start-up runs.
        gmObject.AddComponent(gm);
        context.Match = gm;
        // After the start-up's own camera moves, so the lens fits the camera as the level begins.
        gm.CameraInner.Owner.AddComponent(new ViewFraming());
        return gm;
    }

    private static void BuildCamera(Scene s, GameManager gm)
    {
        var holder = s.CreateObject("CameraHolder");
        // Far enough back that the tilted play view keeps the cannon in sight.
        holder.Position = new Vector3(0f, 0f, -0.5f);
        var inner = s.CreateObject("CameraInner", holder);
        // High enough that a lens not much wider than 60 degrees holds the whole board in a 9:16 window, in every view
        // (see ViewFraming, which widens it for narrower windows).
        inner.LocalPosition = new Vector3(0f, 22f, 0f);
        inner.LocalRotation = MathUtil.FromEuler(90f, 0f, 0f); // looking down, +z up the screen
        var cam = inner.AddComponent(new Camera { FieldOfView = 60f, NearClip = 0.5f, FarClip = 120f });
        s.MainCamera = cam;
        gm.CameraHolder = holder;
        gm.CameraInner = cam;
    }

    private static void BuildBoard(Scene s, GameManager gm)
    {
        float len = BoardFarEdge - BoardNearEdge, midZ = (BoardFarEdge + BoardNearEdge) * 0.5f;
        var board = s.CreateObject("Board");
        gm.Board = board;

        // Children 0 and 1 take the theme's background colour, 2 to 5 its frame colour.
        var back = s.CreateObject("BoardBack", board);
        back.Layer = Layers.BoardBack;
        back.Position = new Vector3(0f, -0.05f, midZ);
        back.AddComponent(new MeshRenderer { Kind = MeshKind.Box, Size = new Vector3(10f, 0.1f, len) });
        back.AddComponent(new BoxCollider { Size = new Vector3(10f, 0.1f, len) });

        var under = s.CreateObject("BoardUnder", board);
        under.Position = new Vector3(0f, -0.6f, midZ - 0.5f);
        under.AddComponent(new MeshRenderer { Kind = MeshKind.Box, Size = new Vector3(10.6f, 1f, len + 1f) });

        Frame(s, board, "FrameLeft", new Vector3(-5.25f, 0.1f, midZ), new Vector3(0.5f, 0.5f, len + 1f));
        Frame(s, board, "FrameRight", new Vector3(5.25f, 0.1f, midZ), new Vector3(0.5f, 0.5f, len + 1f));
        Frame(s, board, "FrameFar", new Vector3(0f, 0.1f, BoardFarEdge + 0.25f), new Vector3(11f, 0.5f, 0.5f));
        Frame(s, board, "FrameNear", new Vector3(0f, -0.35f, BoardNearEdge - 0.1f), new Vector3(10f, 0.2f, 0.2f));

        // Walls the balls bounce off; their inner faces are at x = -5 and 5.
        Wall(s, "Left", new Vector3(-5.25f, 0.5f, 6f), new Vector3(0.5f, 3f, 32f));
        Wall(s, "Right", new Vector3(5.25f, 0.5f, 6f), new Vector3(0.5f, 3f, 32f));
        // The ball-return line behind the cannon.
        Wall(s, "Bottom", new Vector3(0f, 0.5f, CannonZ - 1.15f), new Vector3(10f, 2f, 0.5f));

        // Stars land and rest here, at ball height; it ends at the board's near edge.
        var floor = s.CreateObject("StarFloor");
        floor.Layer = Layers.StarFloor;
        floor.Position = new Vector3(0f, -0.05f, midZ);
        floor.AddComponent(new BoxCollider { Size = new Vector3(10f, 0.1f, len) });

        // Released blocks fall onto this; touching it while playing loses the level.
        var lose = s.CreateObject("LosePlatform");
        lose.Layer = Layers.LosePlatform;
        lose.Position = new Vector3(0f, -2.5f, BoardNearEdge - 3f);
        lose.AddComponent(new BoxCollider { Size = new Vector3(14f, 1f, 6f) });

        var holder = s.CreateObject("StackHolder");
        holder.Position = Vector3.Zero;
        gm.StackHolder = holder;
    }

    private static void Frame(Scene s, SceneObject board, string name, Vector3 pos, Vector3 size)
    {
        var o = s.CreateObject(name, board);
        o.Position = pos;
        o.AddComponent(new MeshRenderer { Kind = MeshKind.Box, Size = size });
    }

    private static void Wall(Scene s, string name, Vector3 pos, Vector3 size)
    {
        var o = s.CreateObject(name);
        o.Layer = Layers.Default;
        o.Position = pos;
        o.AddComponent(new BoxCollider { Size = size });
        o.AddComponent(new Rigidbody { Restitution = 1f, UseGravity = false }).Motion = Engine.Physics.BodyMotion.Static;
    }

    private static void BuildCannons(Scene s, GameManager gm)
    {
        gm.Cannon = Cannon(s, "Cannon", 0f);
        gm.Cannon2 = Cannon(s, "Cannon2", -3f);
        gm.Cannon3 = Cannon(s, "Cannon3", 3f);
        gm.Cannon2.SetActive(false);
        gm.Cannon3.SetActive(false);
        gm.Aims = AimDots(s, "Aims");
        gm.Aims2 = AimDots(s, "Aims2");
        gm.Aims3 = AimDots(s, "Aims3");
    }

    // The cannon's size follows the power upgrade through its local scale; the parts are sized for scale 1.
    private static SceneObject Cannon(Scene s, string name, float x)
    {
        var c = s.CreateObject(name);
        c.Position = new Vector3(x, CannonY, CannonZ);
        c.LocalScale = new Vector3(0.65f, 0.5f, 0.38f);
        var baseObj = s.CreateObject("Base", c);
        baseObj.LocalPosition = new Vector3(0f, -0.2f, 0f);
        baseObj.AddComponent(new MeshRenderer { Kind = MeshKind.Cylinder, Size = new Vector3(1.5f, 0.45f, 1.5f), Color = new Color(0.92f, 0.93f, 0.96f) });
        var dome = s.CreateObject("Dome", c);
        dome.LocalPosition = new Vector3(0f, 0.15f, 0f);
        dome.AddComponent(new MeshRenderer { Kind = MeshKind.Sphere, Size = new Vector3(1.1f), Color = new Color(0.98f, 0.98f, 1f) });
        var barrel = s.CreateObject("Barrel", c);
        barrel.LocalPosition = new Vector3(0f, 0.25f, 0.8f);
        barrel.LocalRotation = MathUtil.FromEuler(90f, 0f, 0f);
        barrel.AddComponent(new MeshRenderer { Kind = MeshKind.Cylinder, Size = new Vector3(0.55f, 1.3f, 0.55f), Color = new Color(0.3f, 0.33f, 0.4f) });
        return c;
    }

    // A row of dots ahead of a cannon; the aiming places them and folds them at the walls.
    private static SceneObject AimDots(Scene s, string name)
    {
        var aims = s.CreateObject(name);
        for (int i = 0; i < 16; i++)
        {
            var dot = s.CreateObject("Dot", aims);
            float k = 1f - i / 20f;
            // Large and bright enough to read on every board colour; the aiming places them (their number and spacing).
            dot.AddComponent(new MeshRenderer { Kind = MeshKind.Sphere, Size = new Vector3(0.24f * k + 0.08f), Color = new Color(1f, 1f, 0.92f, 0.55f + 0.45f * k), Unlit = true });
        }
        aims.SetActive(false);
        return aims;
    }

    private static void BuildWarning(Scene s, GameManager gm)
    {
        var w = s.CreateObject("Warnings");
        w.Position = new Vector3(0f, 0.02f, -5.25f);
        w.AddComponent(new MeshRenderer { Kind = MeshKind.Quad, Size = new Vector3(10f, 1f, 2.5f), Color = new Color(1f, 0.15f, 0.1f, 0.35f), Unlit = true });
        w.AddComponent(new AnimationComponent { Clip = "pulse", Speed = 2f });
        w.SetActive(false);
        gm.Warnings = w;
    }
}
