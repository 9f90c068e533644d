using System.Numerics;
using Stackfall.Engine;

namespace Stackfall.Game;

public sealed partial class GameManager
{
    internal float on_touch_x = -100.0f;
    internal float on_touch_y = -100.0f;
    internal float aim_angle, aim_angle2, aim_angle3;

    // Where a ball's centre turns at a side wall: the wall's inner face less the ball's radius (see aim_fold_line).
    internal float aim_fold_x = 4.85f;

    // The labels are rewritten every frame; their texts are only rebuilt when the number changes.
    private readonly NumberText _gem_text = new(), _ingame_gem_text = new(), _score_text = new();
    private AnimationComponent? _upgrade_hint;

    // The heads-up labels and the upgrade button's hint, every frame.
    private void UpdateLabels()
    {
        main.l_gem.Text = _gem_text.Of(prefs.GetInt(PlayerKeys.gem));
        hud.l_ingame_gem.Text = _ingame_gem_text.Of(prefs.GetInt(PlayerKeys.gem));
        hud.l_score.Text = _score_text.Of(score);
        _upgrade_hint ??= main.b_upgrade.GetChild(0).GetComponent<AnimationComponent>();
        if (_upgrade_hint != null)
        {
            int gem = prefs.GetInt(PlayerKeys.gem);
            _upgrade_hint.Enabled = gem >= upgrade_power_cost || gem >= upgrade_speed_cost;
        }
    }

    /// <summary>Reads the pointer and, on a usable drag over the board, aims.</summary>
    internal void CheckTouchMoved()
    {
        if (state != MatchState.Playing) return;
        var input = Scene.Input;
        Vector2 point;
        if (input.IsMobile)
        {
            if (input.TouchCount != 1) return;
            var touch = input.GetTouch(0);
            if (touch.Phase != TouchPhase.Moved) return;
            point = touch.Position;
        }
        else
        {
            // Every desktop aims while the primary button is held, as the mouse is its only pointer.
            if (!input.MouseButtonHeld) return;
            // A press that began on a control belongs to the control.
            if (input.PressCapturedByUi) return;
            point = input.MousePosition;
        }

        var camera = Scene.MainCamera;
        if (camera == null) return;
        int layer = Scene.Physics.Layers.NameToLayer("BoardBack");
        if (layer < 0) return;
        var ray = camera.ScreenPointToRay(point);
        if (!Scene.Physics.Raycast(ray, 100f, 1 << layer, out var hit)) return;
        if (hit.Object.Name == "BoardBack")
        {
            on_touch_x = hit.Point.X;
            on_touch_y = hit.Point.Z;
        }
        set_aim();
    }

    /// <summary>Turns the stored touch point into an angle for each active cannon.</summary>
    internal void set_aim()
    {
        Aims.SetActive(true);
        move_aim(AimAngleFrom(Cannon), Aims, Cannon, 1);
        if (triple_cannon_stage)
        {
            Aims2.SetActive(true);
            move_aim(AimAngleFrom(Cannon2), Aims2, Cannon2, 2);
            Aims3.SetActive(true);
            move_aim(AimAngleFrom(Cannon3), Aims3, Cannon3, 3);
        }
    }

    // One-argument arctangent: a point behind the cannon mirrors, one at its depth gives +-90 (or NaN).
    private float AimAngleFrom(SceneObject cannon)
    {
        var p = cannon.Position;
        return DetMath.Atan((on_touch_x - p.X) / (on_touch_y - p.Z)) / 3.1415927f * 180f;
    }

    /// <summary>Clamps the angle, lays out the dots (folded at the walls) and turns the cannon.</summary>
    internal void move_aim(float angle, SceneObject this_aim, SceneObject this_cannon, int cannon_count)
    {
        // Strict comparisons: an undefined angle ends up at 75.
        float a = angle < 75f ? angle : 75f;
        a = a > -75f ? a : -75f;
        float t = DetMath.Tan(a * 3.1415927f / 180f);
        float k = 1f / MathF.Sqrt(t * t + 1f);
        for (int n = 0; n < this_aim.ChildCount; n++)
        {
            var c = this_cannon.Position;
            float d = (n + 2) * 0.4f;
            float x = k * (t * d) + c.X;
            float z = k * d + c.Z;
            // Two bounces at most are drawn.
            x = FoldAtWalls(FoldAtWalls(x, aim_fold_x), aim_fold_x);
            this_aim.GetChild(n).Position = new Vector3(x, 0.2f, z);
        }
        switch (cannon_count)
        {
            case 1: aim_angle = a; break;
            case 2: aim_angle2 = a; break;
            case 3: aim_angle3 = a; break;
        }
        var e = this_cannon.EulerAngles;
        this_cannon.EulerAngles = new Vector3(e.X, a, e.Z);
    }

    // The dots mirror where the ball really bounces, so the drawn path is the path it takes.
    private static float FoldAtWalls(float x, float line)
    {
        if (x > line) return 2f * line - x;
        if (x < -line) return -2f * line - x;
        return x;
    }

    /// <summary>The x at which a ball's centre meets the right wall, from the scene's wall and ball template.</summary>
    private float aim_fold_line()
    {
        var wall = Scene.Find("Right");
        var box = wall?.GetComponent<BoxCollider>();
        if (wall == null || box == null) return aim_fold_x;
        float inner = wall.Position.X - box.Size.X * wall.LossyScale.X * 0.5f;
        return inner - Templates.BallRadius;
    }

    // The decimal text of a number, built again only when the number changes.
    private sealed class NumberText
    {
        private int _value;
        private string _text = "0";

        internal string Of(int value)
        {
            if (value != _value)
            {
                _value = value;
                _text = value.ToString(System.Globalization.CultureInfo.InvariantCulture);
            }
            return _text;
        }
    }
}
