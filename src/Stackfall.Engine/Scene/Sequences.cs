namespace Stackfall.Engine;

/// <summary>A handle of a running timed sequence.</summary>
public sealed class SequenceHandle
{
    internal IEnumerator<Wait>? Routine;
    internal SceneObject? Owner;
    internal double ResumeAt;
    internal bool WaitsFrame;
    internal long ResumeFrame;

    /// <summary>True until the sequence finishes or is stopped.</summary>
    public bool IsRunning => Routine != null && Owner is { IsDestroyed: false };

    /// <summary>Ends the sequence; harmless when repeated or after it finished.</summary>
    public void Stop()
    {
        var r = Routine;
        Routine = null;
        Owner = null;
        r?.Dispose();
    }
}

/// <summary>The timed sequences of a scene, resumed once per frame after the behaviours' updates.</summary>
public sealed class SequenceRunner
{
    private const double Epsilon = 1e-7;
    private readonly Scene _scene;
    private readonly List<SequenceHandle> _running = new();

    internal SequenceRunner(Scene scene) => _scene = scene;

    /// <summary>Sequences still running.</summary>
    public int Count
    {
        get
        {
            int n = 0;
            foreach (var h in _running) if (h.IsRunning) n++;
            return n;
        }
    }

    /// <summary>Starts a sequence owned by an object: its first step runs inside this call.</summary>
    public SequenceHandle Start(SceneObject owner, IEnumerator<Wait> routine)
    {
        var handle = new SequenceHandle { Routine = routine, Owner = owner };
        if (owner.IsDestroyed)
        {
            handle.Stop();
            return handle;
        }
        if (Advance(handle)) _running.Add(handle);
        return handle;
    }

    // Runs one step; false when the sequence has ended.
    private bool Advance(SequenceHandle h)
    {
        var r = h.Routine;
        if (r == null) return false;
        bool more;
        try
        {
            more = r.MoveNext();
        }
        catch
        {
            h.Stop();
            throw;
        }
        if (!more || h.Routine == null)
        {
            h.Stop();
            return false;
        }
        var w = r.Current;
        if (w.IsFrame)
        {
            h.WaitsFrame = true;
            h.ResumeFrame = _scene.Time.FramesBegun + 1;
        }
        else
        {
            h.WaitsFrame = false;
            h.ResumeAt = _scene.Time.Time + w.Seconds;
        }
        return true;
    }

    internal void ResumeDue()
    {
        long frame = _scene.Time.FramesBegun;
        double now = _scene.Time.Time;
        int count = _running.Count; // sequences started during this pass wait for the next frame
        for (int i = 0; i < count; i++)
        {
            var h = _running[i];
            if (!h.IsRunning) { h.Stop(); continue; }
            bool due = h.WaitsFrame ? frame >= h.ResumeFrame : now + Epsilon >= h.ResumeAt;
            if (due) Advance(h);
        }
        Compact();
    }

    private void Compact()
    {
        int w = 0;
        for (int i = 0; i < _running.Count; i++)
        {
            var h = _running[i];
            if (h.IsRunning) _running[w++] = h;
        }
        if (w < _running.Count) _running.RemoveRange(w, _running.Count - w);
    }

    internal void StopAll()
    {
        foreach (var h in _running) h.Stop();
        _running.Clear();
    }
}
