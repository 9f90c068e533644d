using System.Numerics;
using Stackfall.Engine;

namespace Stackfall.Game;

/// <summary>
/// Aiming without a mouse: Left/Right (or A/D, or the pad's d-pad) turn the aim steadily, Shift for fine aim; the
/// pad's left stick turns it as far as it is pushed. The turned aim becomes a touch point on the board and goes through
/// the game's own <see cref="GameManager.set_aim"/>, so the clamp, the dots and every cannon follow as they do for a
/// drag. It turns from wherever the last device left the aim, so the last one used wins.
/// </summary>
public sealed class AimInput : Behaviour
{
    /// <summary>Degrees a second with a key held (or the stick pushed all the way).</summary>
    public const float TurnRate = 90f;

    /// <summary>Degrees a second with Shift held.</summary>
    public const float FineTurnRate = 20f;

    /// <summary>How far the stick must be pushed before it turns the aim.</summary>
    public const float StickDeadZone = 0.2f;

    // Where along the aim the touch point is put: mid-board, so three cannons converge where the stacks are.
    private const float Reach = 12f;

    private GameManager _gm = null!;

    internal static void Build(Scene s, GameManager gm)
    {
        s.CreateObject("AimInput").AddComponent(new AimInput { _gm = gm });
        // In play the arrows aim; the controls take them only while a panel is open (and on the win screen once NEXT is up).
        s.Ui.KeysToGame = () => gm.keys_to_game;
    }

    public override void Update()
    {
        var gm = _gm;
        // The same conditions as a drag: only in play, never under the shop or an open modal panel.
        if (gm.state != MatchState.Playing || gm.in_storelayer || Scene.Ui.ModalOpen) return;
        float turn = Turn(Scene.Input);
        if (turn == 0f) return;
        float rate = Scene.Input.KeyHeld(Key.Shift) ? FineTurnRate : TurnRate;
        float angle = (gm.aim_angle + turn * rate * Time.DeltaTime) * MathF.PI / 180f;
        // The game's clamp holds the stored angle within its limits, so holding a key never winds past them.
        var c = gm.Cannon.Position;
        gm.on_touch_x = c.X + DetMath.Sin(angle) * Reach;
        gm.on_touch_y = c.Z + DetMath.Cos(angle) * Reach;
        gm.set_aim();
    }

    /// <summary>-1 (full left) to 1 (full right): keys and d-pad turn fully, the stick by how far it is pushed.</summary>
    public static float Turn(InputState input)
    {
        float turn = 0f;
        if (input.KeyHeld(Key.Right) || input.KeyHeld(Key.D) || input.PadHeld(PadButton.DPadRight)) turn += 1f;
        if (input.KeyHeld(Key.Left) || input.KeyHeld(Key.A) || input.PadHeld(PadButton.DPadLeft)) turn -= 1f;
        float x = input.LeftStick.X;
        if (MathF.Abs(x) > StickDeadZone) turn += MathF.Sign(x) * (MathF.Abs(x) - StickDeadZone) / (1f - StickDeadZone);
        return Math.Clamp(turn, -1f, 1f);
    }
}
