using System.Numerics;
using Stackfall.Engine;
using Stackfall.Game;

namespace Stackfall.Desktop.Hosting;

/// <summary>
/// The heavy benchmark scene: a level in play with 170 stacks of five blocks filling the far board, 300 balls with
/// trails flying between them and the cannon, and 50 particles, in place of the level's own board, with the hit feedback
/// of a busy board kept at its caps (sparks, squashes and numbers every frame, bursts and twinkles). Built from the game's
/// own templates; their behaviours are switched off and the level's sequences stopped, so the scene stays as built while
/// it is measured.
/// </summary>
public sealed partial class BenchmarkScenes : IFrameDriver
{
    private const int Columns = 10, Rows = 17, BlocksPerStack = 5, Balls = 300, Bursts = 5, ParticlesPerBurst = 10;

    // More hits a frame than the effects take: what 300 balls on a full board ask for.
    private const int HitsPerFrame = 16, BreaksPerFrame = 2;

    private readonly List<ParticleSystem> _bursts = new();
    private readonly List<(SceneObject Stack, Punch? Punch, Color Colour)> _stacks = new();
    private readonly List<SceneObject> _balls = new();
    private readonly Random _rnd = new(5);
    private Color _ballColour;
    private Scene _scene = null!;
    private SceneObject _holder = null!;
    private float _holderStart;
    private int _advance;

    public static BenchmarkScenes BuildHeavy(Scene scene)
    {
        var bench = new BenchmarkScenes();
        bench.Build(scene);
        return bench;
    }

    private void Build(Scene scene)
    {
        _scene = scene;
        // Start a level as a player would, when the game offers it; the main screen then gives way to play.
        scene.Ui.ClickByName("b_play");
        var cat = scene.Get<CatalogueSet>();
        var palette = ThemeColours(cat.ThemeText);
        var ballColour = FirstBallColour(cat.BallText);

        // Far wall so the balls stay on the board while measured.
        var far = scene.CreateObject("BenchFarWall");
        far.Position = new Vector3(0f, 0.5f, SceneLayout.BoardFarEdge + 0.5f);
        far.AddComponent(new BoxCollider { Size = new Vector3(10f, 3f, 0.5f) });
        far.AddComponent(new Rigidbody { Restitution = 1f, UseGravity = false }).Motion = Engine.Physics.BodyMotion.Static;

        var holder = scene.Find("StackHolder") ?? scene.CreateObject("StackHolder");
        ClearLevel(scene, holder);
        _holder = holder;
        _holderStart = holder.Position.Z;
        for (int r = 0; r < Rows; r++)
        for (int c = 0; c < Columns; c++)
        {
            var stack = scene.Instantiate("Prefabs/BlockHolder");
            Quiet(stack);
            stack.SetParent(holder, keepWorldPosition: false);
            stack.LocalPosition = new Vector3(c - 5f, 0f, SceneLayout.BoardFarEdge - 1f - r);
            var (template, _) = Shapes.Tiles[(r * Columns + c) % Shapes.Tiles.Length];
            var colour = palette[(r + c) % palette.Length];
            _stacks.Add((stack, stack.GetComponent<Punch>(), colour));
            for (int k = 0; k < BlocksPerStack; k++)
            {
                var tile = scene.Instantiate(template);
                Quiet(tile);
                tile.SetParent(stack, keepWorldPosition: false);
                tile.LocalPosition = new Vector3(0f, k * 0.5f, 0f);
                var mr = tile.GetComponentInChildren<MeshRenderer>();
                if (mr != null) mr.Color = colour;
            }
            var label = stack.FindChild("l_num");
            if (label != null)
            {
                label.LocalPosition = new Vector3(0.5f, BlocksPerStack * 0.5f + 0.01f, -0.5f);
                var t = label.GetComponent<Text3D>();
                if (t != null) t.Text = (r * 37 + c * 11) % 5 == 0 ? "1.2k" : ((r + 1) * (c + 3) * 7).ToString(System.Globalization.CultureInfo.InvariantCulture);
            }
        }

        _ballColour = ballColour;
        for (int i = 0; i < Balls; i++) _balls.Add(SpawnBall(scene));

        for (int i = 0; i < Bursts; i++)
        {
            var o = scene.CreateObject("BenchBurst");
            o.Position = new Vector3(-4f + 2f * i, 0.6f, 4f);
            var ps = o.AddComponent(new ParticleSystem { Count = ParticlesPerBurst, Duration = 0.9f, Speed = 3f, Size = 0.16f, Gravity = 6f, Color = palette[i % palette.Length] });
            _bursts.Add(ps);
        }
    }

    /// <summary>
    /// Moves the board as the game's advance does (0.02 a frame, here back by a row after each row's travel), keeps the
    /// bursts going and the balls at full number (the ball-return line takes balls away); call before each frame.
    /// </summary>
    public void BeforeFrame()
    {
        var scene = _scene;
        _advance = (_advance + 1) % 50;
        var hp = _holder.Position;
        _holder.Position = new Vector3(hp.X, hp.Y, _holderStart - 0.02f * _advance);
        foreach (var ps in _bursts)
            if (!ps.IsPlaying) ps.Play();
        for (int i = 0; i < _balls.Count; i++)
            if (!SceneObject.Exists(_balls[i]) || _balls[i].IsDestroyPending) _balls[i] = SpawnBall(scene);
        Feedback(scene);
    }

    // Hits on random stacks (a spark at the ball's side, a squash, the amount), a couple of breaks and a twinkle, as
    // the game gives them.
    private void Feedback(Scene scene)
    {
        var fx = scene.Effects;
        for (int i = 0; i < HitsPerFrame; i++)
        {
            var (stack, punch, colour) = _stacks[_rnd.Next(_stacks.Count / 2)];
            var p = stack.Position + new Vector3(0.5f, 0f, -0.5f);
            fx.Spark(p + new Vector3(0f, 0.25f, -0.6f), colour);
            punch?.Kick();
            fx.Number(p + new Vector3(0f, BlocksPerStack * 0.5f + 0.3f, 0.35f), 1 + _rnd.Next(4), new Color(1f, 0.9f, 0.45f), stack);
        }
        for (int i = 0; i < BreaksPerFrame; i++)
        {
            var (stack, _, colour) = _stacks[_rnd.Next(_stacks.Count)];
            fx.Burst(stack.Position + new Vector3(0.5f, 0.25f, -0.5f), colour);
        }
        if (_advance % 4 == 0) fx.Glint(new Vector3(-4f + 8f * (float)_rnd.NextDouble(), 0.5f, 6f * (float)_rnd.NextDouble()), new Color(1f, 0.92f, 0.5f));
    }

    private SceneObject SpawnBall(Scene scene)
    {
        var ball = scene.Instantiate("Prefabs/Ball");
        Quiet(ball);
        ball.Position = new Vector3(-4.5f + 9f * (float)_rnd.NextDouble(), SceneLayout.CannonY + 0.15f, -6f + 9.5f * (float)_rnd.NextDouble());
        var mr = ball.GetComponent<MeshRenderer>();
        if (mr != null) mr.Color = _ballColour;
        var trail = ball.GetComponentInChildren<TrailRenderer>();
        if (trail != null)
        {
            trail.StartColor = _ballColour.WithAlpha(0.75f);
            trail.EndColor = _ballColour.WithAlpha(0f);
        }
        float a = (float)(_rnd.NextDouble() * Math.PI * 2);
        ball.GetComponent<Rigidbody>()?.AddImpulse(new Vector3(MathF.Cos(a), 0f, MathF.Sin(a)) * 10f);
        return ball;
    }

    // The level's own rows and stars would sit inside the measured stacks, its row advance would keep adding more and its
    // balls would fall away one by one: the scene holds only what is measured, the same in every run.
    private static void ClearLevel(Scene scene, SceneObject holder)
    {
        StackfallGame.Match(scene)?.StopMatchSequences(alsoWinCheck: true);
        foreach (var child in holder.Children) scene.Destroy(child);
        foreach (var root in scene.Roots)
            if (root.Name is "Ball(Clone)" or "StarHolder(Clone)") scene.Destroy(root);
    }

    private static void Quiet(SceneObject o)
    {
        foreach (var c in o.Components)
            if (c is Behaviour b) b.Enabled = false;
        foreach (var child in o.Children) Quiet(child);
    }

    private static Color[] ThemeColours(string themeText)
    {
        var lines = CatalogueText.SplitLines(themeText);
        var fields = ThemeLine.Fields(lines[0]);
        var list = new List<Color>();
        for (int f = 0; f < Math.Min(5, fields.Length); f++)
            if (Color.TryParseHtml("#" + fields[f].TrimStart('#'), out var c)) list.Add(c);
        return list.Count > 0 ? list.ToArray() : [Color.White];
    }

    private static Color FirstBallColour(string ballText)
    {
        var line = CatalogueText.SplitLines(ballText)[0];
        return Color.TryParseHtml("#" + line.TrimStart('#'), out var c) ? c : Color.White;
    }
}
