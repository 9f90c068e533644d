/*
 * Pins down when sequences, the IEnumerator<Wait> routines started through a behaviour, take their
 * steps and when they end. Most tests start routines from a Probe hook or between frames, advance
 * the scene with Build.Run, and compare recorded frame numbers or step counts with exact values.
 * StartSequence runs the first step at once and returns a handle; later steps come from the
 * scene's ticks until the routine finishes, its handle is stopped, its owner is destroyed or the
 * scene reloads. Time scale and the host's pause hold back different kinds of wait, so they are
 * tested apart.
 */
using System.Numerics;
using Stackfall.Engine;

namespace Stackfall.Tests.Engine.SceneGraph;

/// <summary>
/// During a tick FrameCount is the number of the frame being run; between ticks it is already the
/// number of the coming one. After Build.Run(scene, 2) on a new scene it reads 2, and the expected
/// lists below depend on that.
/// </summary>
public sealed class SequenceTests
{
    // Frames (numbered from 0) in which the steps of a sequence started in Start of frame 0 run, at 60 fps.
    [Theory]
    [InlineData(0.02f, new[] { 0, 2, 4, 6, 8, 10 })]
    [InlineData(0.05f, new[] { 0, 3, 6, 9, 12, 15 })]
    [InlineData(0.1f, new[] { 0, 6, 12, 18, 24, 30 })]
    [InlineData(-1f, new[] { 0, 1, 2, 3, 4, 5 })] // a frame wait
    public void A_wait_resumes_in_the_first_frame_at_which_it_is_over(float seconds, int[] expectedFrames)
    {
        // A wait of 0.02 s is 1.2 frames, so it ends in the second frame after it began. The next
        // wait is counted from that resume, with no credit for the overshoot, hence 0, 2, 4 rather
        // than 0, 2, 3. The waits of 0.05 s and 0.1 s are 3 and 6 whole frames, where a rounding
        // error must not cost an extra frame.
        using var scene = new Scene();
        var steps = new List<long>();
        var probe = scene.CreateObject("O").AddComponent(new Probe());
        probe.WhenStarted = p => p.StartSequence(Build.Counting(
            () => seconds < 0 ? Wait.Frame : Wait.ForSeconds(seconds),
            () => steps.Add(p.Scene.Time.FrameCount)));

        // Frames count from 0, so reaching the last expected frame takes one tick more than its
        // number.
        Build.Run(scene, expectedFrames[^1] + 1);

        Assert.Equal(expectedFrames.Select(f => (long)f), steps);
    }

    [Fact]
    public void A_frame_wait_begun_between_frames_or_while_the_layout_builds_resumes_in_the_coming_frame()
    {
        using var scene = new Scene();
        var steps = new List<string>();
        scene.Load(s =>
        {
            var p = s.CreateObject("O").AddComponent(new Probe());
            // Read while the layout builds and kept in a local, because LoadCount goes up
            // afterwards: the first build sees 0 and the reload's build sees 1.
            int load = s.LoadCount;
            p.WhenCreated = q => q.StartSequence(Build.Counting(() => Wait.Frame, () => steps.Add($"load{load}:{s.Time.FrameCount}")));
        });
        var probe = scene.CreateObject("P").AddComponent(new Probe());
        Build.Run(scene, 2);
        probe.StartSequence(Build.Counting(() => Wait.Frame, () => steps.Add($"between:{scene.Time.FrameCount}")));
        Build.Run(scene, 1);
        scene.RequestReload();
        Build.Run(scene, 1);

        // The first entry of each sequence is the step taken inside StartSequence; the second has
        // the same frame number because the wait ends in the coming frame, not one later. The
        // reload ends both old sequences before they can step in frame 3, so only the new layout's
        // entries appear there.
        Assert.Equal(new[]
        {
            "load0:0", "load0:0", "load0:1",
            "between:2", "load0:2", "between:2",
            "load1:3", "load1:3",
        }, steps);
    }

    [Fact]
    public void Starting_runs_the_first_step_inside_the_caller_up_to_the_first_wait()
    {
        using var scene = new Scene();
        var probe = scene.CreateObject("O").AddComponent(new Probe());
        var log = new List<string>();

        IEnumerator<Wait> Routine()
        {
            log.Add("first");
            yield return Wait.ForSeconds(0.02f);
            log.Add("second");
        }

        // The scene is never ticked in this test, so whatever the log holds was run by
        // StartSequence itself.
        var handle = probe.StartSequence(Routine());
        log.Add("returned");
        Assert.Equal(new[] { "first", "returned" }, log);
        Assert.True(handle.IsRunning);

        // A routine that ends in its first step is over when the call returns.
        var done = probe.StartSequence(Enumerable.Empty<Wait>().GetEnumerator());
        Assert.False(done.IsRunning);
    }

    [Fact]
    public void Time_scale_zero_freezes_seconds_waits_and_physics_but_not_frames_or_updates()
    {
        using var scene = new Scene();
        var ball = Build.Ball(scene, "Ball", new Vector3(0, 10, 0), gravity: true);
        var probe = ball.AddComponent(new Probe());
        int secondsSteps = 0, frameSteps = 0;
        probe.WhenStarted = p =>
        {
            p.StartSequence(Build.Counting(() => Wait.ForSeconds(0.02f), () => secondsSteps++));
            p.StartSequence(Build.Counting(() => Wait.Frame, () => frameSteps++));
        };

        Build.Run(scene, 10);
        Assert.True(ball.Position.Y < 10f, "the ball falls at normal speed");
        var frozenAt = ball.Position;
        int secondsBefore = secondsSteps, framesBefore = frameSteps, updatesBefore = probe.Updates;

        scene.Time.TimeScale = 0f;
        Build.Run(scene, 30);
        Assert.Equal(frozenAt, ball.Position);
        // Y is masked out because the ball may keep its falling speed while frozen; only sideways
        // motion is ruled out here.
        Assert.Equal(Vector3.Zero, ball.GetComponent<Rigidbody>()!.Velocity with { Y = 0 });
        Assert.Equal(secondsBefore, secondsSteps);
        Assert.Equal(framesBefore + 30, frameSteps);
        Assert.Equal(updatesBefore + 30, probe.Updates);
        Assert.Equal(0f, scene.Time.DeltaTime);

        scene.Time.TimeScale = 1f;
        Build.Run(scene, 10);
        Assert.True(ball.Position.Y < frozenAt.Y, "the ball falls again");
        // Ten frames at two frames per 0.02 s wait give five steps. The frozen frames add none, so
        // no burst of missed steps follows the freeze.
        Assert.Equal(secondsBefore + 5, secondsSteps);
    }

    /// <summary>
    /// The pause differs from a time scale of zero in that it holds frame waits as well. The frames
    /// run 0 to 2 freely, 3 to 37 paused, then 38 and 39 freely.
    /// </summary>
    [Fact]
    public void The_hosts_pause_freezes_frame_waits_too_and_they_go_on_in_the_first_frame_after_it()
    {
        using var scene = new Scene();
        var probe = scene.CreateObject("O").AddComponent(new Probe());
        var frameSteps = new List<long>();
        int secondsSteps = 0;
        probe.WhenStarted = p =>
        {
            p.StartSequence(Build.Counting(() => Wait.Frame, () => frameSteps.Add(p.Scene.Time.FrameCount)));
            p.StartSequence(Build.Counting(() => Wait.ForSeconds(0.02f), () => secondsSteps++));
        };
        Build.Run(scene, 3);
        Assert.Equal(new long[] { 0, 1, 2 }, frameSteps);

        scene.Time.Paused = true;
        int secondsBefore = secondsSteps, updatesBefore = probe.Updates;
        Build.Run(scene, 30);
        Assert.Equal(new long[] { 0, 1, 2 }, frameSteps);
        Assert.Equal(secondsBefore, secondsSteps);
        Assert.Equal(updatesBefore + 30, probe.Updates); // behaviours still see every frame (the pause panel's own)

        // A frame wait begun while paused (a control's handler) waits for the pause to end as well.
        probe.StartSequence(Build.Counting(() => Wait.Frame, () => frameSteps.Add(-scene.Time.FrameCount)));
        Build.Run(scene, 5);
        Assert.Equal(new long[] { 0, 1, 2, -33 }, frameSteps);

        scene.Time.Paused = false;
        Build.Run(scene, 2);
        // Within a frame the two sequences step in the order they were started, so 38 comes before
        // -38.
        Assert.Equal(new long[] { 0, 1, 2, -33, 38, -38, 39, -39 }, frameSteps);
    }

    [Fact]
    public void Stopping_a_handle_twice_late_or_from_inside_its_own_step_is_harmless()
    {
        using var scene = new Scene();
        var probe = scene.CreateObject("O").AddComponent(new Probe());
        int a = 0, b = 0, selfSteps = 0;
        bool cleanedUp = false;

        IEnumerator<Wait> WithCleanup()
        {
            try
            {
                while (true)
                {
                    a++;
                    yield return Wait.Frame;
                }
            }
            finally
            {
                cleanedUp = true;
            }
        }

        // Declared ahead of the routine that captures it, and set only when StartSequence returns.
        SequenceHandle? self = null;
        IEnumerator<Wait> StopsItself()
        {
            // This wait is needed: the first step runs inside StartSequence, when self is still
            // null. By the next step the handle has been assigned.
            yield return Wait.Frame;
            selfSteps++;
            self!.Stop();
            // The stop does not cut off the step in progress, which runs on to this yield. The
            // routine is then not resumed, so selfSteps stays at 1.
            yield return Wait.Frame;
            selfSteps++;
        }

        var ha = probe.StartSequence(WithCleanup());
        var hb = probe.StartSequence(Build.Counting(() => Wait.Frame, () => b++));
        self = probe.StartSequence(StopsItself());
        Build.Run(scene, 2);

        ha.Stop();
        Assert.True(cleanedUp, "stopping ends the routine (its finally runs)");
        ha.Stop();
        Behaviour.StopSequence(ha);
        Behaviour.StopSequence(null);
        Assert.False(ha.IsRunning);
        int aAtStop = a;

        // Yields a single frame wait and then ends by itself, so the two stops below reach a
        // handle whose routine finished normally.
        var finished = probe.StartSequence(Enumerable.Repeat(Wait.Frame, 1).GetEnumerator());
        Build.Run(scene, 3);
        Assert.False(finished.IsRunning);
        finished.Stop();
        finished.Stop();

        Assert.Equal(aAtStop, a);
        // One step inside StartSequence, two from the first run and three from the second.
        Assert.Equal(6, b); // the others run on untouched
        Assert.True(hb.IsRunning);
        Assert.Equal(1, selfSteps);
        Assert.False(self.IsRunning);
        // Only hb is left: stopped and finished sequences must leave the scheduler's count too,
        // not just report that they ended.
        Assert.Equal(1, scene.Sequences.Count);
    }

    /// <summary>
    /// Destroy only takes effect at the end of the frame. In frame 2 the handle is still running
    /// right after the call and the step of that frame is recorded; by frame 3 the routine has been
    /// ended and its finally block has run.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)] // the owner goes with its parent
    public void Sequences_end_with_their_owner_at_the_end_of_the_frame_of_its_destroy(bool destroyParent)
    {
        using var scene = new Scene();
        var parent = scene.CreateObject("Parent");
        var owner = scene.CreateObject("Owner", parent);
        var probe = owner.AddComponent(new Probe());
        var steps = new List<long>();
        bool cleanedUp = false;

        IEnumerator<Wait> Routine()
        {
            try
            {
                while (true)
                {
                    steps.Add(scene.Time.FrameCount);
                    yield return Wait.Frame;
                }
            }
            finally
            {
                cleanedUp = true;
            }
        }

        SequenceHandle handle = null!;
        probe.WhenStarted = p => handle = p.StartSequence(Routine());
        var killer = scene.CreateObject("Killer").AddComponent(new Probe());
        killer.WhenUpdated = k =>
        {
            if (k.Scene.Time.FrameCount == 2) k.Scene.Destroy(destroyParent ? parent : owner);
            if (k.Scene.Time.FrameCount == 2) Assert.True(handle.IsRunning);
        };

        Build.Run(scene, 6);

        // Every frame up to and including the frame of the destroy.
        Assert.Equal(new long[] { 0, 1, 2 }, steps);
        Assert.False(handle.IsRunning);
        Assert.True(cleanedUp);
        Assert.Equal(0, scene.Sequences.Count);
        handle.Stop();

        // Starting a sequence on a destroyed object does nothing.
        bool ran = false;
        // The body of an iterator runs only when it is first advanced, so ran would turn true if
        // StartSequence took even one step.
        IEnumerator<Wait> Late() { ran = true; yield break; }
        Assert.False(probe.StartSequence(Late()).IsRunning);
        Assert.False(ran);
    }

    [Fact]
    public void A_reload_ends_every_sequence_and_rebuilds_the_layout_with_fresh_objects()
    {
        using var scene = new Scene();
        int collections = 0;
        // Replaces the scene's collection hook with a counter, so the test can see the call
        // without forcing a real collection.
        scene.CollectGarbage = () => collections++;
        var handles = new List<SequenceHandle>();
        var cleanups = 0;

        IEnumerator<Wait> Forever()
        {
            try
            {
                while (true) yield return Wait.ForSeconds(0.02f);
            }
            finally
            {
                cleanups++;
            }
        }

        scene.Load(s =>
        {
            var holder = s.CreateObject("Holder");
            var child = s.CreateObject("Child", holder);
            child.AddComponent(new Probe()).WhenStarted = p => handles.Add(p.StartSequence(Forever()));
            holder.AddComponent(new Probe()).WhenStarted = p => handles.Add(p.StartSequence(Forever()));
        });
        Assert.Equal(1, scene.LoadCount);
        Build.Run(scene, 5);
        var oldHolder = scene.Find("Holder")!;
        var oldChild = oldHolder.FindChild("Child")!;
        var oldProbe = oldHolder.GetComponent<Probe>()!;
        // Copied because the reload's new behaviours append to the same list; entries 0 and 1 are
        // the old handles, 2 and 3 the new ones.
        var oldHandles = handles.ToArray();
        Assert.Equal(2, scene.Sequences.Count);

        scene.RequestReload();
        Assert.Same(oldHolder, scene.Find("Holder")); // nothing happens before the next frame
        scene.Tick(Build.Frame);

        Assert.Equal(2, scene.LoadCount);
        // One call in total, after the first Load and the reload together.
        Assert.Equal(1, collections);
        Assert.All(oldHandles, h => Assert.False(h.IsRunning));
        Assert.Equal(2, cleanups);
        Assert.False(SceneObject.Exists(oldHolder));
        Assert.False(SceneObject.Exists(oldChild));
        Assert.Equal(1, oldProbe.DestroyedCalls);

        var newHolder = scene.Find("Holder");
        Assert.NotNull(newHolder);
        Assert.NotSame(oldHolder, newHolder);
        Assert.NotNull(newHolder.FindChild("Child"));
        // Child hangs under Holder, so a second root would mean that the old Holder had survived
        // the reload.
        Assert.Single(scene.Roots);
        // The new layout's behaviours started in the reload frame and their sequences run.
        Assert.Equal(4, handles.Count);
        Assert.Equal(2, scene.Sequences.Count);
        Assert.True(handles[2].IsRunning && handles[3].IsRunning);
    }
}
