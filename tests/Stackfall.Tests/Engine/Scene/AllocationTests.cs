using System.Numerics;
using Stackfall.Engine;

namespace Stackfall.Tests.Engine.SceneGraph;

// Checks allocated bytes, not time: steady play must not feed the garbage collector every frame.
public sealed class AllocationTests
{
    private sealed class Spinner : Behaviour
    {
        public int Steps;

        public override void Update() => Owner.LocalPosition += new Vector3(0, 0, 0.01f);

        public IEnumerator<Wait> Tick()
        {
            while (true)
            {
                Steps++;
                yield return Wait.ForSeconds(0.02f);
            }
        }

        public IEnumerator<Wait> EveryFrame()
        {
            while (true)
            {
                Steps++;
                yield return Wait.Frame;
            }
        }
    }

    private static long AllocatedOver(Scene scene, int frames)
    {
        long before = GC.GetAllocatedBytesForCurrentThread();
        Build.Run(scene, frames);
        return GC.GetAllocatedBytesForCurrentThread() - before;
    }

    [Fact]
    public void Resuming_sequences_and_updating_behaviours_allocates_nothing_in_steady_state()
    {
        using var scene = new Scene();
        var spinners = new List<Spinner>();
        for (int i = 0; i < 100; i++)
        {
            var o = scene.CreateObject($"S{i}");
            var s = o.AddComponent(new Spinner());
            spinners.Add(s);
            s.StartSequence(s.Tick());
            s.StartSequence(s.Tick());
        }
        // A bouncing ball with a trail, a frame-wait, and a canvas under a held pointer, as in play.
        var ball = Build.Ball(scene, "Ball", new Vector3(0, 0, 0));
        ball.AddComponent(new TrailRenderer());
        Build.Box(scene, "Wall", new Vector3(5, 0, 0), new Vector3(1, 4, 4));
        Build.Box(scene, "Back", new Vector3(-5, 0, 0), new Vector3(1, 4, 4));
        spinners[0].StartSequence(spinners[0].EveryFrame());
        var canvas = scene.CreateObject("Canvas");
        canvas.AddComponent(new Canvas());
        for (int i = 0; i < 10; i++)
        {
            var b = scene.CreateObject($"B{i}", canvas);
            b.LocalPosition = new Vector3(0, i * 100, 0);
            b.AddComponent(new Button());
        }
        scene.Input.MousePosition = new Vector2(270, 480);
        scene.Input.MouseButtonHeld = true;
        scene.Tick(Build.Frame);
        ball.GetComponent<Rigidbody>()!.Velocity = new Vector3(8, 0, 0);
        Assert.Equal(201, scene.Sequences.Count);

        Build.Run(scene, 119);
        long first = AllocatedOver(scene, 150);
        long second = AllocatedOver(scene, 150);

        // A per-frame allocation shows in both halves. A pool of the physics library shared with other tests that
        // step their own worlds in parallel may grow once, in one half; that is not the engine's doing.
        Assert.Equal(0, Math.Min(first, second));
        // Every wait resumed on time: two 0.02 s sequences each (first step and every second frame), plus a frame-wait on the first.
        Assert.Equal(843, spinners[0].Steps);
        Assert.All(spinners.Skip(1), s => Assert.Equal(422, s.Steps));
        Assert.True(scene.Input.PressCapturedByUi);
        Assert.True(ball.GetComponent<TrailRenderer>()!.PointCount > 1);
    }
}
