using System.Numerics;

namespace Stackfall.Desktop.Rendering;

/// <summary>
/// The one place where engine space (left-handed, z away from the player) becomes Raylib space (right-handed):
/// z is negated, which mirrors rotations; meshes are built directly in Raylib space.
/// </summary>
public static class Space
{
    private static readonly Matrix4x4 Mirror = Matrix4x4.CreateScale(1f, 1f, -1f);

    public static Vector3 ToRaylib(Vector3 engine) => new(engine.X, engine.Y, -engine.Z);

    /// <summary>An engine object-to-world matrix (row vectors) as a Raylib one: mirror, transform, mirror back.</summary>
    public static Matrix4x4 ToRaylib(in Matrix4x4 engineWorld) => Mirror * engineWorld * Mirror;

    /// <summary>The engine local matrix of a transform (scale, then rotation, then translation).</summary>
    public static Matrix4x4 Local(Vector3 position, Quaternion rotation, Vector3 scale)
    {
        var m = Matrix4x4.CreateFromQuaternion(rotation);
        m.M11 *= scale.X; m.M12 *= scale.X; m.M13 *= scale.X;
        m.M21 *= scale.Y; m.M22 *= scale.Y; m.M23 *= scale.Y;
        m.M31 *= scale.Z; m.M32 *= scale.Z; m.M33 *= scale.Z;
        m.M41 = position.X; m.M42 = position.Y; m.M43 = position.Z;
        return m;
    }
}
