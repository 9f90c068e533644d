using System.Numerics;
using Stackfall.Engine;

namespace Stackfall.Game;

/// <summary>
/// Widens the camera's field of view by the window's shape so that, in every view the game moves the camera to (the
/// main screen, the theme panel's tilt, the play tilt), both side walls, all ten columns and the near end with the
/// cannon stay in the window, and in play the row where new rows drop in stays below the heads-up labels. The game's
/// own camera moves are left as they are; only the lens follows the window.
/// </summary>
public sealed class ViewFraming : Behaviour
{
    /// <summary>The narrowest lens: what the board looks like in a 9:16 window and wider ones allow.</summary>
    public const float MinFieldOfView = 56f;

    // The holder's tilts the game uses: the play view's start sequence ends at 25 x 25 x 0.05 degrees, the theme
    // panel's at 20 degrees.
    internal const float PlayTilt = -31.25f, ThemeTilt = -20f;

    // Where the heads-up labels end, in canvas units: below the score in play, below the best-score and gem counters
    // on the main screen.
    public const float PlayHudBottom = 590f, MainHudBottom = 650f;

    // What must be seen, in world units: the frame's near corners and the cannons, the tops of stacks five blocks high
    // at the losing line, and the board's far edge where rows drop in (in play) or the first rows (main screen).
    private static readonly Vector3[] NearEnd =
    {
        new(-5.5f, 0.35f, -7.0f), new(5.5f, 0.35f, -7.0f), new(-5f, 2.6f, -6.5f), new(5f, 2.6f, -6.5f),
        new(0f, 0f, -8.3f), new(-3.8f, 0f, -8.3f), new(3.8f, 0f, -8.3f),
    };
    private static readonly Vector3[] PlayFarEnd = { new(-5.5f, 0.35f, 10f), new(5.5f, 0.35f, 10f) };
    private static readonly Vector3[] MainFarEnd = { new(-5.5f, 0.35f, 6.5f), new(5.5f, 0.35f, 6.5f), new(-5f, 2.6f, 6f), new(5f, 2.6f, 6f) };

    // Points are kept this far inside the window's edges.
    private const float Margin = 0.97f;

    private Camera? _camera;
    private Vector2 _framedFor;
    private float _framedHeight = float.NaN;

    public override void OnCreate() => _camera = Owner.GetComponent<Camera>();

    public override void Update() => Refresh();

    /// <summary>Sets the lens for the window as it is now (done every frame; recomputed only when the window or the camera's height changed).</summary>
    public void Refresh()
    {
        if (_camera == null) return;
        var screen = Scene.ScreenSize;
        float height = Owner.LocalPosition.Y;
        if (screen == _framedFor && height == _framedHeight) return;
        _framedFor = screen;
        _framedHeight = height;
        _camera.FieldOfView = FieldOfViewFor(screen, Owner.Parent, Owner.LocalPosition, Owner.LocalRotation);
    }

    /// <summary>
    /// Where a label that must stay readable (a tall tower's number) is drawn: its own screen point, moved inside the
    /// window's sides and below the heads-up labels of play.
    /// </summary>
    public static Vector2 KeepInView(Vector2 screenPoint, Vector2 halfSize, Scene scene)
    {
        var size = scene.ScreenSize;
        float hudBottom = HudBottomOnScreen(scene);
        float x = Math.Clamp(screenPoint.X, halfSize.X, MathF.Max(halfSize.X, size.X - halfSize.X));
        float y = Math.Clamp(screenPoint.Y, hudBottom + halfSize.Y, MathF.Max(hudBottom + halfSize.Y, size.Y - halfSize.Y));
        return new Vector2(x, y);
    }

    /// <summary>
    /// Where the heads-up labels of play end on the screen, in pixels from the top: below the score in a tall window;
    /// in a wide one they stand beside the board, which may then reach the window's top.
    /// </summary>
    public static float HudBottomOnScreen(Scene scene) =>
        ScreenArrangement.IsWide(scene.ScreenSize) ? 0f : scene.Ui.CanvasToScreen(new Vector2(0f, PlayHudBottom)).Y;

    /// <summary>The field of view that keeps the board in sight in every view, for a window of this size.</summary>
    public static float FieldOfViewFor(Vector2 screen, SceneObject? holder, Vector3 innerPosition, Quaternion innerRotation)
    {
        float aspect = screen.Y > 0f ? screen.X / screen.Y : 1f;
        var pivot = holder?.LocalPosition ?? Vector3.Zero;
        // A wide window has the heads-up labels beside the board: the board may fill its height, so no lens floor.
        bool wide = ScreenArrangement.IsWide(screen);
        float tan = wide ? 0f : DetMath.Tan(MinFieldOfView * 0.5f * MathUtil.Deg2Rad);
        tan = MathF.Max(tan, Needed(0f, MainFarEnd, MainHudBottom));
        tan = MathF.Max(tan, Needed(ThemeTilt, MainFarEnd, MainHudBottom));
        tan = MathF.Max(tan, Needed(PlayTilt, PlayFarEnd, PlayHudBottom));
        return 2f * DetMath.Atan(tan) * MathUtil.Rad2Deg;

        float Needed(float tilt, Vector3[] far, float hudBottom)
        {
            var tiltRot = MathUtil.FromEuler(tilt, 0f, 0f);
            var position = pivot + Vector3.Transform(innerPosition, tiltRot);
            var toCamera = Quaternion.Inverse(Quaternion.Concatenate(innerRotation, tiltRot));
            // The heads-up labels cover the window's top down to their lower edge (the canvas is centred and fits).
            float scale = MathF.Min(screen.X / Canvas.ReferenceWidth, screen.Y / Canvas.ReferenceHeight);
            float top = wide ? 1f : screen.Y > 0f ? MathF.Min(1f, 2f * hudBottom * scale / screen.Y) : 1f;
            float t = 0f;
            foreach (var p in NearEnd) t = MathF.Max(t, Tan(p, 1f));
            foreach (var p in far) t = MathF.Max(t, Tan(p, top));
            return t;

            // The half-height tangent at which the point lies on the allowed edge of the window.
            float Tan(Vector3 p, float up)
            {
                var local = Vector3.Transform(p - position, toCamera);
                if (local.Z <= 0.01f) return 0f;
                float x = MathF.Abs(local.X) / (local.Z * aspect) / Margin;
                float y = local.Y > 0f ? local.Y / local.Z / (up * Margin) : -local.Y / local.Z / Margin;
                return MathF.Max(x, y);
            }
        }
    }
}
