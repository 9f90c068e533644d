/*
 * Checks that the camera's mapping from pixel to world ray and its mapping from world point to
 * pixel agree with each other and with the field of view. Both tests build the same camera through
 * MakeCamera in a 540 by 960 portrait scene, then compare rays with projected points, axes and
 * angles. No frame is run, so the results depend only on the screen size and the camera object's
 * pose.
 */
using System.Numerics;
using Stackfall.Engine;

namespace Stackfall.Tests.Engine.SceneGraph;

public sealed class CameraTests
{
    private static Camera MakeCamera(Scene scene)
    {
        var o = scene.CreateObject("Camera");
        o.Position = new Vector3(1, 12, -6);
        // Turned about two axes and moved off the origin, so a mistake in rotation or translation
        // cannot cancel out as it could with an identity pose.
        o.EulerAngles = new Vector3(55, 10, 0);
        var cam = o.AddComponent(new Camera { FieldOfView = 50f });
        scene.MainCamera = cam;
        return cam;
    }

    [Theory]
    [InlineData(270, 480)]
    [InlineData(0, 0)]
    [InlineData(540, 960)]
    [InlineData(100, 800)]
    [InlineData(500, 30)]
    public void ScreenPointToRay_and_WorldToScreenPoint_are_inverse(float px, float py)
    {
        using var scene = new Scene { ScreenSize = new Vector2(540, 960) };
        var cam = MakeCamera(scene);
        var pixel = new Vector2(px, py);

        var ray = cam.ScreenPointToRay(pixel);
        Assert.Equal(cam.Owner.Position, ray.Origin);
        Assert.Equal(1f, ray.Direction.Length(), 1e-4f);
        // Points at different depths on one ray must land on the same pixel, which exercises the
        // perspective divide.
        foreach (float distance in new[] { 0.5f, 7f, 40f })
        {
            Assert.True(cam.WorldToScreenPoint(ray.Origin + ray.Direction * distance, out var back));
            Assert.True(Vector2.Distance(pixel, back) < 0.02f, $"{pixel} came back as {back}");
        }
    }

    [Fact]
    public void The_centre_ray_runs_along_forward_and_the_edges_span_the_field_of_view()
    {
        using var scene = new Scene { ScreenSize = new Vector2(540, 960) };
        var cam = MakeCamera(scene);

        var centre = cam.ScreenPointToRay(new Vector2(270, 480));
        Assert.True(Vector3.Distance(cam.Owner.Forward, centre.Direction) < 1e-5f);

        // Vertical field of view between the top and bottom edge; horizontal follows the aspect ratio.
        var top = cam.ScreenPointToRay(new Vector2(270, 0)).Direction;
        var bottom = cam.ScreenPointToRay(new Vector2(270, 960)).Direction;
        // The angle between two unit directions is the arccosine of their dot product. It carries
        // no sign, so the dot product checks against up and right are what catch a flipped axis.
        Assert.Equal(50f, MathF.Acos(Vector3.Dot(top, bottom)) * MathUtil.Rad2Deg, 1e-2f);
        Assert.True(Vector3.Dot(top, cam.Up) > 0, "the top of the screen looks up");
        var left = cam.ScreenPointToRay(new Vector2(0, 480)).Direction;
        var right = cam.ScreenPointToRay(new Vector2(540, 480)).Direction;
        // Half the width in degrees: tan 25° is about 0.466, times 540/960 gives 0.262, whose
        // arctangent is about 14.7°, so the full horizontal angle is near 29.4°.
        float halfWidth = MathF.Atan(MathF.Tan(25f * MathUtil.Deg2Rad) * 540f / 960f) * MathUtil.Rad2Deg;
        Assert.Equal(2 * halfWidth, MathF.Acos(Vector3.Dot(left, right)) * MathUtil.Rad2Deg, 1e-2f);
        Assert.True(Vector3.Dot(right, Vector3.Transform(Vector3.UnitX, cam.Owner.Rotation)) > 0, "the right of the screen looks right");

        // Points behind the camera have no screen point.
        Assert.False(cam.WorldToScreenPoint(cam.Owner.Position - cam.Owner.Forward, out _));
    }
}
