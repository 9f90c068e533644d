using System.Numerics;

namespace Stackfall.Engine;

/// <summary>A perspective camera looking along its object's +z; the aspect ratio follows the window.</summary>
public sealed class Camera : Component
{
    /// <summary>Vertical field of view in degrees.</summary>
    public float FieldOfView { get; set; } = 60f;
    public float NearClip { get; set; } = 0.1f;
    public float FarClip { get; set; } = 200f;
    public Color Background { get; set; } = new(0.08f, 0.09f, 0.12f, 1f);

    /// <summary>Width divided by height of the screen.</summary>
    public float Aspect
    {
        get
        {
            var s = Scene.ScreenSize;
            return s.Y <= 0f ? 1f : s.X / s.Y;
        }
    }

    public Vector3 Position => Owner.Position;
    public Quaternion Rotation => Owner.Rotation;
    public Vector3 Forward => Vector3.Transform(Vector3.UnitZ, Owner.Rotation);
    public Vector3 Up => Vector3.Transform(Vector3.UnitY, Owner.Rotation);

    /// <summary>The pose the view draws with, between the last two ticks (see <see cref="Scene.RenderAlpha"/>).</summary>
    public Vector3 RenderPosition => Owner.RenderPosition;

    public Quaternion RenderRotation => Owner.RenderRotation;
    public Vector3 RenderForward => Vector3.Transform(Vector3.UnitZ, Owner.RenderRotation);
    public Vector3 RenderUp => Vector3.Transform(Vector3.UnitY, Owner.RenderRotation);

    /// <summary>A ray from the camera through a screen point (pixels from the top-left corner).</summary>
    public Ray ScreenPointToRay(Vector2 screenPoint)
    {
        var size = Scene.ScreenSize;
        float nx = 2f * screenPoint.X / size.X - 1f;
        float ny = 1f - 2f * screenPoint.Y / size.Y;
        float tan = DetMath.Tan(FieldOfView * 0.5f * MathUtil.Deg2Rad);
        var local = new Vector3(nx * tan * Aspect, ny * tan, 1f);
        var dir = Vector3.Normalize(Vector3.Transform(local, Owner.Rotation));
        return new Ray(Owner.Position, dir);
    }

    /// <summary>The screen point (pixels from the top-left) of a world point, and whether it lies in front of the camera.</summary>
    public bool WorldToScreenPoint(Vector3 world, out Vector2 screen) => WorldToScreenPoint(world, Owner.Position, Owner.Rotation, out screen);

    /// <summary>Like <see cref="WorldToScreenPoint(Vector3, out Vector2)"/> through the pose the view draws with.</summary>
    public bool RenderWorldToScreenPoint(Vector3 world, out Vector2 screen) =>
        WorldToScreenPoint(world, Owner.RenderPosition, Owner.RenderRotation, out screen);

    private bool WorldToScreenPoint(Vector3 world, Vector3 position, Quaternion rotation, out Vector2 screen)
    {
        var local = Vector3.Transform(world - position, Quaternion.Inverse(rotation));
        screen = default;
        if (local.Z <= 1e-5f) return false;
        float tan = DetMath.Tan(FieldOfView * 0.5f * MathUtil.Deg2Rad);
        float nx = local.X / (local.Z * tan * Aspect);
        float ny = local.Y / (local.Z * tan);
        var size = Scene.ScreenSize;
        screen = new Vector2((nx + 1f) * 0.5f * size.X, (1f - ny) * 0.5f * size.Y);
        return true;
    }
}
