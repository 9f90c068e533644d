using System.Numerics;
using Stackfall.Engine;
using Stackfall.Engine.Physics;

namespace Stackfall.Game;

/// <summary>One block of a stack: strength, hits, turning, the collider by height, the bottom zone.</summary>
public sealed class BlockManager : Behaviour
{
    public int strength;
    public Color initial_color;
    public Color current_color;
    public GameManager? gameManager;
    public bool rotate;
    public SceneObject? stack_object;
    public SceneObject? block_object;
    public int direction = 1;
    public string stack_type = "";
    public int ball_power;

    private StackManager? _stack;
    private Rigidbody? _body;
    private Collider? _collider;
    private bool _bound;

    public override void Start() => Bind();

    // The first-frame set-up; also run on demand when a block is cleared before its first frame.
    private void Bind()
    {
        if (_bound) return;
        _bound = true;
        gameManager = Scene.Find("GameManager")?.GetComponent<GameManager>();
        block_object = Owner.Parent;
        stack_object = block_object?.Parent;
        _stack = stack_object?.GetComponent<StackManager>();
        stack_type = _stack?.type ?? "";
        // The column the row generator gave the stack: a swaying stack has already moved off it by its first frame.
        if (_stack != null && _stack.x >= 0) direction = -1;
        ball_power = Scene.Prefs.GetInt(PlayerKeys.upgrade_power);
        _body = Owner.GetComponent<Rigidbody>();
        _collider = Owner.GetComponent<Collider>();
    }

    public override void Update()
    {
        if (stack_object == null || block_object == null || gameManager == null) return;
        // A broken block lingers until the end of the frame; it must not stop the step-down it started.
        if (block_object.IsDestroyPending) return;
        var p = stack_object.Position;
        if (rotate)
            Owner.RotateAround(new Vector3(p.X + 0.5f, 0f, p.Z - 0.5f), Vector3.UnitY, Time.DeltaTime * direction * 36f);

        // The boss reaching the bottom ends the game; lose_game leaves state 3, so this reports once.
        if (p.Z < -5f && stack_type == "B")
        {
            if (gameManager.state == MatchState.Playing)
            {
                gameManager.losing_block = block_object;
                gameManager.lose_game();
            }
            return;
        }

        // Past the board's near edge the blocks fall away onto the losing platform.
        if (p.Z < -6.5f)
        {
            if (_body != null)
            {
                _body.Constraints = AxisLock.None;
                _body.IsKinematic = false;
                _body.UseGravity = true;
            }
            Owner.Layer = Layers.ReleasedBlocks;
            stack_object.FindChild("l_num")?.SetActive(false);
        }

        // Only the bottom block of a resting stack can be hit; blocks above and blocks dropping in let balls pass.
        float h = block_object.Position.Y;
        if (_collider != null)
        {
            if (h >= 0.5f && _collider.ColliderEnabled) _collider.ColliderEnabled = false;
            else if (h < 0.5f && !_collider.ColliderEnabled) _collider.ColliderEnabled = true;
        }
        if (block_object.Position.Y < 0f) _stack?.StopMovingStackDownTrigger();
    }

    public override void OnContact(SceneObject other)
    {
        Bind();
        var gm = gameManager;
        if (gm == null || _stack == null || block_object == null) return;
        string name = other.Name;
        if (name == "LosePlatform")
        {
            if (gm.state == MatchState.Playing)
            {
                gm.losing_block = block_object;
                gm.losing_frame = Time.FrameCount;
                gm.lose_game();
            }
            // Blocks that reach the line in the same frame arrive in no fixed order: the loss screen marks the leftmost.
            else if (gm.state == MatchState.Lost && gm.losing_frame == Time.FrameCount && gm.losing_block is { } first
                     && block_object.Position.X < first.Position.X)
                gm.losing_block = block_object;
            return;
        }
        if (name != "Ball(Clone)") return;
        // A sinking stack ignores hits entirely.
        if (_stack.move_lock) return;
        // Already broken or cleared this frame (it goes at the end of the frame): it must not count twice.
        if (block_object.IsDestroyPending || strength <= 0) return;

        int d = Math.Min(strength, ball_power);
        strength -= d;
        gm.score = RecordLimits.Add(gm.score, d);
        _stack.value -= d;
        HitFeedback.Hit(Scene, _stack, other.Position, initial_color, d);
        if (strength <= 0)
        {
            gm.sounds.s_hit.Play();
            var q = block_object.Position;
            _stack.MovingStackDownTrigger();
            gm.block_splash_call(new Vector3(q.X + 0.5f, q.Y, q.Z - 0.5f), initial_color, _stack.type);
            Scene.Destroy(block_object);
        }
        _stack.StackFlushTrigger();
    }

    /// <summary>Clears the block without a ball (second chance): its strength goes to the score, one splash, no sinking.</summary>
    public void DestroyBlockWithSplash()
    {
        Bind();
        var gm = gameManager;
        if (gm == null || _stack == null || block_object == null) return;
        _stack.value = 0;
        gm.score = RecordLimits.Add(gm.score, strength);
        strength = 0;
        var q = block_object.Position;
        gm.block_splash_call(new Vector3(q.X + 0.5f, q.Y, q.Z - 0.5f), initial_color, "0");
        Scene.Destroy(block_object);
    }
}
