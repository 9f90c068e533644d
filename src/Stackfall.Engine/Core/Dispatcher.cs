namespace Stackfall.Engine;

/// <summary>Runs callbacks from any thread on the main thread, at a fixed point of the frame.</summary>
public sealed class Dispatcher
{
    private readonly object _gate = new();
    private List<Action> _pending = new();
    private List<Action> _running = new();

    /// <summary>Queues an action for the next <see cref="RunPending"/>; safe from any thread.</summary>
    public void Post(Action action)
    {
        lock (_gate) _pending.Add(action);
    }

    /// <summary>Runs everything queued so far, in order; actions posted meanwhile wait for the next call.</summary>
    public void RunPending()
    {
        lock (_gate)
        {
            if (_pending.Count == 0) return;
            (_pending, _running) = (_running, _pending);
        }
        foreach (var a in _running) a();
        _running.Clear();
    }

    public int PendingCount
    {
        get { lock (_gate) return _pending.Count; }
    }
}
