/*
 * Checks the transform arithmetic of SceneObject: world and local values along a parent chain,
 * reparenting, the Euler angle convention and turning about a point. Poses are set through one
 * property and read through another, and the expected numbers are worked out by hand. Near
 * compares vectors by distance, while SameTurn compares rotations regardless of the quaternion's
 * sign, for cases where equal turns may be stored differently.
 */
using System.Numerics;
using Stackfall.Engine;

namespace Stackfall.Tests.Engine.SceneGraph;

public sealed class TransformTests
{
    private const float Tol = 1e-4f;

    /// <summary>
    /// Also used for Euler angles, where it compares plain numbers: 359.9999 and 0 count as far
    /// apart although they are nearly the same turn.
    /// </summary>
    internal static void Near(Vector3 expected, Vector3 actual, float tol = Tol) =>
        Assert.True(Vector3.Distance(expected, actual) <= tol, $"expected {expected}, got {actual}");

    // Same rotation (q and -q are the same turn).
    internal static void SameTurn(Quaternion expected, Quaternion actual) =>
        Assert.True(MathF.Abs(Quaternion.Dot(Quaternion.Normalize(expected), Quaternion.Normalize(actual))) >= 1f - 1e-5f,
            $"expected {expected}, got {actual}");

    [Fact]
    public void World_and_local_values_follow_the_parent_chain()
    {
        using var scene = new Scene();
        var parent = scene.CreateObject("Parent");
        parent.LocalPosition = new Vector3(1, 2, 3);
        parent.LocalEulerAngles = new Vector3(0, 90, 0);
        parent.LocalScale = new Vector3(2, 2, 2);
        var child = scene.CreateObject("Child", parent);
        child.LocalPosition = new Vector3(0, 0, 1);
        var grandchild = scene.CreateObject("Grandchild", child);
        grandchild.LocalPosition = new Vector3(0, 1, 0);
        grandchild.LocalEulerAngles = new Vector3(30, 0, 0);

        // The parent's turn takes local +z to world +x and its scale doubles the offset.
        Near(new Vector3(3, 2, 3), child.Position);
        // The local offset (0, 1, 0) is doubled by the parent's scale and lies along the turn
        // axis, so it adds 2 to the child's height of 2.
        Near(new Vector3(3, 4, 3), grandchild.Position);
        // The yaw comes from the parent and the pitch from the object itself. Since y is applied
        // last, the two combine without mixing.
        Near(new Vector3(30, 90, 0), grandchild.EulerAngles);
        Near(new Vector3(2, 2, 2), grandchild.LossyScale);
        Near(child.Position, parent.TransformPoint(child.LocalPosition));
        Near(child.LocalPosition, parent.InverseTransformPoint(child.Position));

        // Setting world values writes the matching local ones.
        grandchild.Position = new Vector3(0, 0, 0);
        Near(new Vector3(0, 0, 0), grandchild.Position);
        Near(new Vector3(0, 0, 0), child.TransformPoint(grandchild.LocalPosition));
        grandchild.EulerAngles = new Vector3(0, 180, 0);
        // World yaw 180 less the parent's 90 leaves 90 as the local value.
        Near(new Vector3(0, 90, 0), grandchild.LocalEulerAngles);

        // Moving the parent carries the children.
        parent.Position += new Vector3(0, 0, 5);
        Near(new Vector3(3, 2, 8), child.Position);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void SetParent_keeps_the_world_pose_or_the_local_values(bool keepWorld)
    {
        using var scene = new Scene();
        var parent = scene.CreateObject("Parent");
        parent.Position = new Vector3(10, 0, 0);
        parent.EulerAngles = new Vector3(0, 90, 0);
        parent.LocalScale = new Vector3(2, 1, 1);
        var o = scene.CreateObject("O");
        o.Position = new Vector3(1, 2, 3);
        o.EulerAngles = new Vector3(0, 45, 0);
        var worldPos = o.Position;
        var worldRot = o.Rotation;

        o.SetParent(parent, keepWorld);

        Assert.Same(parent, o.Parent);
        Assert.Same(o, parent.FindChild("O"));
        Assert.DoesNotContain(o, scene.Roots);
        if (keepWorld)
        {
            Near(worldPos, o.Position);
            // The dot product is the cosine of half the angle between the turns, so the limit of 1
            // - 1e-5 lets through a difference of about half a degree.
            SameTurn(worldRot, o.Rotation);
            // The parent stretches x by 2, so keeping the world scale at 1 means the local scale
            // has to change.
            Near(Vector3.One, o.LossyScale);
        }
        else
        {
            Near(new Vector3(1, 2, 3), o.LocalPosition);
            Near(new Vector3(0, 45, 0), o.LocalEulerAngles);
            // (1, 2, 3) is scaled to (2, 2, 3), turned by yaw 90 to (3, 2, -2) and then moved by
            // the parent's x of 10.
            Near(new Vector3(13, 2, -2), o.Position);
            Near(new Vector3(0, 135, 0), o.EulerAngles);
        }

        var before = o.Position;
        // Called without the flag, detaching keeps the world position in both rows.
        o.SetParent(null);
        Near(before, o.Position);
        Assert.Null(o.Parent);
        Assert.Contains(o, scene.Roots);
        Assert.Equal(0, parent.ChildCount);

        Assert.Throws<InvalidOperationException>(() => parent.SetParent(parent));
    }

    // The game's convention: degrees, left-handed, z first, then x, then y.
    [Theory]
    [InlineData(0, 90, 0, 0, 0, 1, 1, 0, 0)]
    [InlineData(30, 0, 0, 0, 0, 1, 0, -0.5f, 0.8660254f)]
    [InlineData(0, 0, 90, 1, 0, 0, 0, 1, 0)]
    [InlineData(-90, 0, 0, 0, 0, 1, 0, 1, 0)]
    [InlineData(30, 90, 0, 0, 0, 1, 0.8660254f, -0.5f, 0)] // x before y
    [InlineData(0, 90, 90, 1, 0, 0, 0, 1, 0)] // z before y
    public void Euler_angles_turn_vectors_like_the_game_expects(float ex, float ey, float ez, float vx, float vy, float vz, float wx, float wy, float wz)
    {
        using var scene = new Scene();
        var o = scene.CreateObject("O");
        o.EulerAngles = new Vector3(ex, ey, ez);
        // For (30, 90, 0) the x turn takes +z to (0, -0.5, 0.866), and the y turn then takes that
        // to (0.866, -0.5, 0). In the opposite order +z would land on +x and stay there.
        Near(new Vector3(wx, wy, wz), Vector3.Transform(new Vector3(vx, vy, vz), o.Rotation));
        // Forward is the image of local +z, so only the rows that turn that vector can check it.
        if (vz == 1) Near(new Vector3(wx, wy, wz), o.Forward);
    }

    [Theory]
    [InlineData(0, 0, 0)]
    [InlineData(10, 20, 30)]
    [InlineData(80, 350, 5)]
    [InlineData(300, 200, 100)]
    [InlineData(45, 180, 270)]
    [InlineData(90, 30, 0)] // straight down: only the sum of turns about y and z is defined
    [InlineData(90, 30, 20)]
    [InlineData(270, 10, 40)]
    [InlineData(-30, -45, -60)]
    [InlineData(120, 10, 20)]
    public void Euler_get_returns_0_to_360_and_rebuilds_the_same_rotation(float x, float y, float z)
    {
        using var scene = new Scene();
        var o = scene.CreateObject("O");
        o.EulerAngles = new Vector3(x, y, z);
        var back = o.EulerAngles;

        foreach (float a in new[] { back.X, back.Y, back.Z }) Assert.InRange(a, 0f, 360f - 1e-4f);
        SameTurn(o.Rotation, MathUtil.FromEuler(back));
        // Rows with a pitch of 90 or 270 (wrapped to -90) skip the comparison of angles, since
        // many y and z pairs give the same turn there; SameTurn above still covers them.
        if (MathF.Abs(MathF.Abs(Wrap180(x)) - 90f) > 1f)
        {
            // Away from straight up or down the angles come back as written, in 0..360.
            var expected = new Vector3(Wrap360(x), Wrap360(y), Wrap360(z));
            // Pitch beyond 90 is read as the equivalent turn with pitch in -90..90.
            if (Wrap180(x) is > 90f or < -90f)
                expected = new Vector3(Wrap360(180f - x), Wrap360(y + 180f), Wrap360(z + 180f));
            // (120, 10, 20) must come back as (60, 190, 200), and (-30, -45, -60) as (330, 315,
            // 300).
            Near(expected, back, 1e-2f);
        }

        o.EulerAngles = back;
        // Reading must be stable even in the straight up and down rows: writing back what was read
        // gives the same numbers again.
        Near(back, o.EulerAngles, 1e-2f);
    }

    /// <summary>
    /// The % operator keeps the sign of its left side, hence the added turn: -30 stays -30, becomes
    /// 330 and is left at 330.
    /// </summary>
    private static float Wrap360(float a) => ((a % 360f) + 360f) % 360f;
    /// <summary>
    /// The result lies from -180 up to but not including 180; 270 gives -90 and 180 gives -180.
    /// </summary>
    private static float Wrap180(float a) => Wrap360(a + 180f) - 180f;

    [Fact]
    public void RotateAround_turns_position_and_rotation_about_a_world_point_and_axis()
    {
        using var scene = new Scene();
        var parent = scene.CreateObject("Parent");
        parent.Position = new Vector3(0, 1, 0);
        // The tilted parent makes local and world axes differ, so mixing up the two spaces would
        // give wrong results below.
        parent.EulerAngles = new Vector3(0, 0, 90);
        var o = scene.CreateObject("O", parent);
        o.Position = new Vector3(2, 0, 0);
        o.Rotation = Quaternion.Identity;

        // The axis has length 5 and must count only as a direction. The offset from the point, (1,
        // 0, 0), turns to (0, 0, -1), which puts the object at (1, 0, -1).
        o.RotateAround(new Vector3(1, 0, 0), new Vector3(0, 5, 0), 90f);

        Near(new Vector3(1, 0, -1), o.Position);
        Near(new Vector3(1, 0, 0), o.Forward);
        Near(new Vector3(0, 90, 0), o.EulerAngles);

        // Four quarter turns come back to the start.
        for (int i = 0; i < 3; i++) o.RotateAround(new Vector3(1, 0, 0), Vector3.UnitY, 90f);
        Near(new Vector3(2, 0, 0), o.Position);
        SameTurn(Quaternion.Identity, o.Rotation);

        // About a tilted axis through the object itself only the rotation changes.
        var axis = Vector3.Normalize(new Vector3(1, 1, 0));
        o.RotateAround(o.Position, axis, 180f);
        Near(new Vector3(2, 0, 0), o.Position);
        // A half turn about the diagonal between x and y swaps those two axes.
        Near(new Vector3(0, 1, 0), Vector3.Transform(Vector3.UnitX, o.Rotation));
    }
}
