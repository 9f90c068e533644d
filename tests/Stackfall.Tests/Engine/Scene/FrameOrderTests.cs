/*
 * Pins down the order of work inside one Scene.Tick by comparing a written trace with the exact
 * lines expected. Recorders append their create, start, contact, update and destroy events to a
 * shared list, each prefixed with the frame count, and the dispatcher callback, the sequence and
 * the garbage collection hook write into the same list. The first test walks through four frames,
 * clearing the trace after each, while the other two cover when Start is held back and when it is
 * put off to the next frame. Any change to the order of steps in a frame shows up here as a
 * differing list.
 */
using System.Numerics;
using Stackfall.Engine;

namespace Stackfall.Tests.Engine.SceneGraph;

public sealed class FrameOrderTests
{
    /// <summary>
    /// Writes once per resume, so each "seq" in the trace marks the moment the scene ran this
    /// sequence.
    /// </summary>
    private static IEnumerator<Wait> EveryFrame(Recorder r)
    {
        while (true)
        {
            r.Write("seq");
            yield return Wait.Frame;
        }
    }

    [Fact]
    public void One_frame_runs_reload_time_start_physics_update_sequences_destroys_in_that_order()
    {
        var trace = new List<string>();
        int collections = 0;
        using var scene = new Scene(seed: 1);
        // Replacing the hook puts the collection into the trace, where its place after the rebuild
        // can be checked.
        scene.CollectGarbage = () => { collections++; trace.Add("gc"); };

        scene.Load(s =>
        {
            var a = s.CreateObject("A");
            // StartSequence runs the sequence up to its first yield at once, which is why "A.seq"
            // directly follows "A.start" in the first frame and comes after the updates in the
            // second.
            a.AddComponent(new Recorder(trace, "A")).OnStart = r => r.StartSequence(EveryFrame(r));

            // Touching at load, so the first physics step reports the contact.
            var ball = Build.Ball(s, "Ball", new Vector3(0, 0.74f, 0), radius: 0.25f);
            ball.AddComponent(new Recorder(trace, "Ball"));
            // The floor's top is at 0.5 and the ball's lowest point at 0.74 - 0.25 = 0.49, an
            // overlap of 0.01.
            var floor = Build.Box(s, "Floor", new Vector3(0, 0, 0), new Vector3(4, 1, 4));
            floor.AddComponent(new Recorder(trace, "Floor"));

            var b = s.CreateObject("B");
            b.AddComponent(new Recorder(trace, "B")).OnUpdate = r =>
            {
                switch (r.Scene.Time.FrameCount)
                {
                    case 0:
                        // Created during a frame: no Start and no Update before the next frame.
                        r.Scene.CreateObject("C").AddComponent(new Recorder(trace, "C"));
                        break;
                    case 1:
                        // A has already had its Update in this frame, yet its sequence still runs
                        // once more before the destroy takes effect.
                        r.Scene.Destroy(r.Scene.Find("A"));
                        r.Write(r.Scene.Find("A") != null ? "sees A" : "lost A");
                        break;
                    case 2:
                        // Only a request: B's frame finishes as usual and the layout is replaced
                        // at the beginning of the next tick.
                        r.Scene.RequestReload();
                        break;
                }
            };
        });
        scene.Dispatcher.Post(() => trace.Add("dispatch"));

        // Load builds the objects at once, but neither Start nor the posted callback runs until
        // the first tick. There is no "gc" either, so the first load does not call the hook.
        Assert.Equal(new[] { "0:A.create", "0:Ball.create", "0:Floor.create", "0:B.create" }, trace);
        trace.Clear();

        scene.Tick(Build.Frame);
        // The number after t is one ahead of the frame prefix: time has already advanced when
        // Start runs, while the frame count moves on only after the frame. C appears last, with
        // its creation only.
        Assert.Equal(new[]
        {
            "dispatch",
            "0:A.start t1", "0:A.seq", "0:Ball.start t1", "0:Floor.start t1", "0:B.start t1",
            "0:Ball.contact Floor", "0:Floor.contact Ball",
            "0:A.update", "0:Ball.update", "0:Floor.update", "0:B.update", "0:C.create",
        }, trace);
        trace.Clear();

        scene.Tick(Build.Frame);
        Assert.Equal(new[]
        {
            "1:C.start t2",
            "1:A.update", "1:Ball.update", "1:Floor.update", "1:B.update", "1:B.sees A", "1:C.update",
            "1:A.seq",
            "1:A.destroyed",
        }, trace);
        trace.Clear();

        scene.Tick(Build.Frame);
        // A writes neither an update nor a "seq", so its sequence ended together with it.
        Assert.Equal(new[] { "2:Ball.update", "2:Floor.update", "2:B.update", "2:C.update" }, trace);
        trace.Clear();

        scene.Tick(Build.Frame);
        Assert.Equal(1, collections);
        Assert.Equal(2, scene.LoadCount);
        // The old objects go in reverse order of creation. The frame count is not reset by a
        // reload, so the new B sees 3, matches no case and creates no C; the posted callback does
        // not run again either.
        Assert.Equal(new[]
        {
            // The old layout goes, the new one is built, then the garbage collection.
            "3:C.destroyed", "3:B.destroyed", "3:Floor.destroyed", "3:Ball.destroyed",
            "3:A.create", "3:Ball.create", "3:Floor.create", "3:B.create",
            "gc",
            "3:A.start t4", "3:A.seq", "3:Ball.start t4", "3:Floor.start t4", "3:B.start t4",
            "3:Ball.contact Floor", "3:Floor.contact Ball",
            "3:A.update", "3:Ball.update", "3:Floor.update", "3:B.update",
        }, trace);
    }

    [Fact]
    public void Start_runs_once_before_the_first_update_and_waits_while_the_object_is_inactive_or_the_behaviour_disabled()
    {
        var trace = new List<string>();
        using var scene = new Scene();
        var o = scene.CreateObject("O");
        var r = o.AddComponent(new Recorder(trace, "O"));
        o.SetActive(false);

        Build.Run(scene, 3);
        Assert.Equal(0, r.Starts);
        Assert.Equal(0, r.Updates);

        o.SetActive(true);
        Build.Run(scene, 3);
        Assert.Equal(1, r.Starts);
        Assert.Equal(3, r.Updates);
        // The three hidden frames, 0 to 2, leave nothing in the trace; Start and the first Update
        // share frame 3, the first one after the object is shown.
        Assert.Equal(new[] { "0:O.create", "3:O.start t4", "3:O.update", "4:O.update", "5:O.update" }, trace);

        // Switched off and on again: Updates pause, Start is not repeated.
        o.SetActive(false);
        Build.Run(scene, 2);
        o.SetActive(true);
        Build.Run(scene, 1);
        Assert.Equal(1, r.Starts);
        // Three updates from before plus one after the second showing; the two frames switched off
        // add none.
        Assert.Equal(4, r.Updates);

        // A disabled behaviour on an active object also waits for its Start until it is enabled.
        var late = scene.CreateObject("Late").AddComponent(new Recorder(trace, "Late"));
        // Disabled before any frame has run, so Start has had no chance to happen yet.
        late.Enabled = false;
        Build.Run(scene, 2);
        Assert.Equal(0, late.Starts);
        late.Enabled = true;
        Build.Run(scene, 1);
        Assert.Equal(1, late.Starts);
        Assert.Equal(1, late.Updates);
    }

    [Fact]
    public void Behaviours_created_in_Start_or_by_a_dispatcher_callback_start_in_the_next_frame()
    {
        var trace = new List<string>();
        using var scene = new Scene();
        scene.CreateObject("A").AddComponent(new Recorder(trace, "A")).OnStart =
            r => r.Scene.CreateObject("FromStart").AddComponent(new Recorder(trace, "FromStart"));
        // Callbacks run before the Start step of the same frame, so this object already exists
        // when A starts and must still wait for the next frame. Being created before FromStart, it
        // also starts and updates ahead of it.
        scene.Dispatcher.Post(() => scene.CreateObject("FromCallback").AddComponent(new Recorder(trace, "FromCallback")));

        Build.Run(scene, 2);

        Assert.Equal(new[]
        {
            "0:A.create", "0:FromCallback.create", "0:A.start t1", "0:FromStart.create", "0:A.update",
            "1:FromCallback.start t2", "1:FromStart.start t2", "1:A.update", "1:FromCallback.update", "1:FromStart.update",
        }, trace);
    }
}
