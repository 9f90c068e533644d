using System.Numerics;
using Stackfall.Engine;
using Stackfall.Engine.Physics;

namespace Stackfall.Game;

/// <summary>A ball: keeps its speed, comes back when it strays, collects stars, leaves after its return.</summary>
public sealed class BallManager : Behaviour
{
    public GameManager? gameManager;
    public bool initial_touch = true;
    public bool already_returned;
    public Vector3 previous_velocity;
    public bool paused;
    public bool tail_active = true;
    public SequenceHandle? IE_speedup;
    public TrailRenderer? tail;
    public float dt;
    public float fps;
    public float updateRate = 4;
    public int frameCount;

    private Rigidbody? _body;

    public override void Start()
    {
        gameManager = Scene.Find("GameManager")?.GetComponent<GameManager>();
        tail = Owner.ChildCount > 0 ? Owner.GetChild(0).GetComponent<TrailRenderer>() : null;
        _body = Owner.GetComponent<Rigidbody>();
        IE_speedup = StartSequence(SpeedUp());
    }

    public override void Update()
    {
        if (gameManager == null) return;
        var state = gameManager.state;
        if (state == MatchState.Lost && !paused)
        {
            StopSequence(IE_speedup);
            PauseBall();
        }
        else if (state == MatchState.Playing && paused)
        {
            ResumeBall();
        }
        // After a win the balls fly on uncorrected.
        if (state == MatchState.Won) StopSequence(IE_speedup);

        // Trails cost the most: a ball on a slow machine drops its own for good.
        frameCount += 1;
        dt += Time.DeltaTime;
        if (1.0 / updateRate < dt)
        {
            fps = frameCount / dt;
            // The next window starts empty: keeping the leftover time but not its frames would read a steady
            // 50 fps as 48 and drop every trail.
            dt = 0f;
            frameCount = 0;
            if (fps < min_trail_fps - fps_rounding && tail_active)
            {
                if (tail != null) tail.Enabled = false;
                tail_active = false;
            }
        }
    }

    /// <summary>A window averaging fewer frames per second than this switches the trail off.</summary>
    public const float min_trail_fps = 50f;

    // Frame times add up in floats: thirteen frames of 1/50 s come to a hair over 0.26 s.
    private const float fps_rounding = 0.01f;

    public override void OnContact(SceneObject other)
    {
        string name = other.Name;
        if (name == "BoardBack") return;
        var state = gameManager?.state ?? MatchState.MainScreen;
        if (name == "SoftStar" && state == MatchState.Playing)
        {
            // Two balls may reach the same star within one frame; it is worth one gem.
            if (other.IsDestroyPending) return;
            Scene.Instantiate("Prefabs/StarPickUpEffect", other.Position);
            gameManager?.GemFlights.StarCollected(other.Position);
            Scene.Prefs.SetInt(PlayerKeys.gem, RecordLimits.Add(Scene.Prefs.GetInt(PlayerKeys.gem), 1));
            Scene.Prefs.Save();
            Scene.Destroy(other);
            return;
        }
        if (name != "Bottom" && name != "Left" && name != "Right")
        {
            initial_touch = false;
            return;
        }
        if (name == "Bottom" && !initial_touch && !already_returned)
        {
            StopSequence(IE_speedup);
            StartSequence(RemoveBall());
            already_returned = true;
        }
    }

    /// <summary>The speed keeper: once a second, back to ball_speed on the board plane and back onto the board.</summary>
    public IEnumerator<Wait> SpeedUp()
    {
        while (true)
        {
            yield return Wait.ForSeconds(1f);
            var rb = Owner.GetComponent<Rigidbody>();
            if (rb == null) yield break;
            var v = rb.Velocity;
            float d = MathF.Sqrt(v.X * v.X + v.Z * v.Z);
            var p = Owner.Position;
            if (p.X < -5f || p.X > 5f || p.Z > 20f)
            {
                Owner.Position = new Vector3(0f, p.Y, 0f);
                // A jump, not a flight: the trail must not streak across the board.
                tail?.Clear();
            }
            if (d > 0f)
            {
                float speed = gameManager?.ball_speed ?? d;
                rb.Velocity = new Vector3(v.X / d * speed, 0f, v.Z / d * speed);
            }
        }
    }

    /// <summary>The leave sequence: the ball drops away and is gone a second later.</summary>
    public IEnumerator<Wait> RemoveBall()
    {
        var rb = _body ?? Owner.GetComponent<Rigidbody>();
        if (rb != null)
        {
            rb.UseGravity = true;
            rb.Constraints = AxisLock.None;
            var v = rb.Velocity;
            rb.Velocity = new Vector3(v.X * 0.3f, -10f, v.Z * -0.1f);
        }
        yield return Wait.ForSeconds(1f);
        Scene.Destroy(Owner);
    }

    /// <summary>Freezes the ball for the second-chance screen.</summary>
    public void PauseBall()
    {
        var rb = _body ?? Owner.GetComponent<Rigidbody>();
        if (rb != null)
        {
            previous_velocity = rb.Velocity;
            rb.Velocity = Vector3.Zero;
        }
        StopSequence(IE_speedup);
        paused = true;
    }

    /// <summary>Gives the ball its velocity back and a fresh speed keeper.</summary>
    public void ResumeBall()
    {
        var rb = _body ?? Owner.GetComponent<Rigidbody>();
        if (rb != null) rb.Velocity = previous_velocity;
        IE_speedup = StartSequence(SpeedUp());
        paused = false;
    }
}
