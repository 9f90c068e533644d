/*
 * Drives a whole host through simulated pointer input and frame stepping, checking where the
 * pointer lands in the world and how many frames each helper uses. Layout supplies the camera, the
 * board and an Aimer, which records what the pointer's ray hits during each update, so the number
 * of hits also counts the frames with the button held.
 */
using System.Numerics;
using Stackfall.Engine;
using Stackfall.Tests.Engine.SceneGraph;

namespace Stackfall.Tests.Engine.Hosting;

public sealed class GameHostTests
{
    // A tilted camera over a board on layer 9, and an aimer that casts the pointer's ray while the button is held.
    private sealed class Aimer : Behaviour
    {
        public List<Vector3> Hits { get; } = new();

        public override void Update()
        {
            var input = Scene.Input;
            if (!input.MouseButtonHeld) return;
            var ray = Scene.MainCamera!.ScreenPointToRay(input.MousePosition);
            if (Scene.Physics.Raycast(ray, 100f, 1 << 9, out var hit)) Hits.Add(hit.Point);
        }
    }

    private static void Layout(Scene s)
    {
        var cam = s.CreateObject("Camera");
        // From height 14, a 50 degree pitch meets y 0 about 11.7 units ahead, near z -0.25, close
        // to the board's middle.
        cam.Position = new Vector3(0, 14, -12);
        cam.EulerAngles = new Vector3(50, 0, 0);
        s.MainCamera = cam.AddComponent(new Camera { FieldOfView = 45f });
        // Centred at y -0.5 and 1 high, the board has its top at y 0, the height of the points the
        // test aims at.
        var board = Build.Box(s, "Board", new Vector3(0, -0.5f, 0), new Vector3(12, 1, 20));
        board.Layer = 9;
        // Something in front of the board on another layer: the mask must look through it.
        Build.Box(s, "Glass", new Vector3(0, 2, -2), new Vector3(12, 0.1f, 12));
        s.CreateObject("Aimer").AddComponent(new Aimer());
    }

    [Fact]
    public void Pressing_and_dragging_at_board_points_aims_through_the_camera_at_those_points()
    {
        using var host = BareHost.Create(new GameHostOptions(), _ => { }, Layout);
        var aimer = host.Scene.Find("Aimer")!.GetComponent<Aimer>()!;

        host.PressAtBoard(new Vector3(-3, 0, 4));
        host.DragToBoard(new Vector3(2, 0, -1), frames: 4);
        host.Release();

        // One hit comes from the press and four from the drag; the release takes the sixth frame
        // with the button already up, so it adds none.
        Assert.Equal(5, aimer.Hits.Count);
        TransformTests.Near(new Vector3(-3, 0, 4), aimer.Hits[0], 1e-3f);
        TransformTests.Near(new Vector3(2, 0, -1), aimer.Hits[^1], 1e-3f);
        Assert.Equal(6, host.Frames);
        host.RunFrames(2);
        Assert.Equal(5, aimer.Hits.Count); // released: no more aiming
    }

    [Fact]
    public void RunUntil_stops_when_the_condition_holds_or_at_the_frame_limit()
    {
        using var host = BareHost.Create(new GameHostOptions(), _ => { }, Layout);

        // Frame counts add up across the calls: 10, then 20 that run out, and none when the
        // condition already holds, even with a limit of 0. One second adds 60, and 90 frames make
        // 1.5 seconds.
        Assert.True(host.RunUntil(() => host.Scene.Time.FrameCount == 10, maxFrames: 100));
        Assert.Equal(10, host.Frames);
        Assert.False(host.RunUntil(() => false, maxFrames: 20));
        Assert.Equal(30, host.Frames);
        Assert.True(host.RunUntil(() => true, maxFrames: 0));

        host.RunSeconds(1f);
        Assert.Equal(90, host.Frames);
        Assert.Equal(1.5, host.Scene.Time.Time, 1e-4);
    }

    [Fact]
    public void WorldToScreen_refuses_points_behind_the_camera_and_scenes_without_one()
    {
        // This point is level with the camera but 8 units back along z, so it has no place on the
        // screen.
        using var host = BareHost.Create(new GameHostOptions(), _ => { }, Layout);
        Assert.Throws<InvalidOperationException>(() => host.WorldToScreen(new Vector3(0, 14, -20)));

        using var bare = BareHost.Create(new GameHostOptions(), _ => { }, _ => { });
        Assert.Throws<InvalidOperationException>(() => bare.PressAtBoard(Vector3.Zero));
    }
}
