using System.Buffers;

namespace Stackfall.Engine.Storage;

/// <summary>Writes one file's bytes; null when it worked, else what stopped it.</summary>
public delegate Exception? FileWrite(ReadOnlySpan<byte> data);

/// <summary>
/// One thread that writes a file's saves in order, as soon as it can, so a slow disk never stalls a frame. Saves that
/// pile up while it writes become the latest one. A save that fails is kept and written again at <see cref="Retry"/>
/// (or by a newer save); closing makes one last attempt.
/// </summary>
public sealed class BackgroundWriter : IDisposable
{
    private readonly object _gate = new();
    private readonly FileWrite _write;
    private readonly Action<Exception?> _done;
    private readonly Thread _thread;
    // Both reused: saves come with every gem, so handing one over must not build a new buffer each time.
    private ArrayBufferWriter<byte> _next = new(1024);
    private ArrayBufferWriter<byte> _writing = new(1024);
    private bool _hasNext, _ready, _busy, _stopping;

    /// <param name="name">The thread's name, for a debugger.</param>
    /// <param name="write">Writes the bytes (on the writer's thread).</param>
    /// <param name="done">Called on the writer's thread after every attempt with its failure, or null.</param>
    public BackgroundWriter(string name, FileWrite write, Action<Exception?> done)
    {
        _write = write ?? throw new ArgumentNullException(nameof(write));
        _done = done ?? throw new ArgumentNullException(nameof(done));
        // A background thread: it never keeps the process alive; closing waits for it instead.
        _thread = new Thread(Run) { IsBackground = true, Name = name };
        _thread.Start();
    }

    /// <summary>Hands the bytes over to be written; a save not yet started is replaced.</summary>
    public void Post(ReadOnlySpan<byte> data)
    {
        lock (_gate)
        {
            _next.ResetWrittenCount();
            _next.Write(data);
            _hasNext = _ready = true;
            Monitor.PulseAll(_gate);
        }
    }

    /// <summary>Writes a save that failed once more (nothing when none is waiting).</summary>
    public void Retry()
    {
        lock (_gate)
        {
            if (!_hasNext || _ready) return;
            _ready = true;
            Monitor.PulseAll(_gate);
        }
    }

    /// <summary>Waits until every save handed over has been tried; false when the time ran out first.</summary>
    public bool Flush(TimeSpan timeout)
    {
        long deadline = Environment.TickCount64 + (long)timeout.TotalMilliseconds;
        lock (_gate)
        {
            while (_busy || (_hasNext && _ready))
            {
                long left = deadline - Environment.TickCount64;
                if (left <= 0 || !Monitor.Wait(_gate, (int)Math.Min(left, int.MaxValue))) return !(_busy || (_hasNext && _ready));
            }
            return true;
        }
    }

    /// <summary>Writes what is waiting (a failed save gets one last attempt) and ends the thread; false when the time ran out.</summary>
    public bool Close(TimeSpan timeout)
    {
        lock (_gate)
        {
            _stopping = true;
            Monitor.PulseAll(_gate);
        }
        return _thread.Join(timeout);
    }

    public void Dispose() => Close(TimeSpan.FromSeconds(5));

    private void Run()
    {
        while (true)
        {
            bool last;
            lock (_gate)
            {
                while (!_ready && !_stopping) Monitor.Wait(_gate);
                if (!_hasNext)
                {
                    _ready = false;
                    if (_stopping) return;
                    continue;
                }
                (_next, _writing) = (_writing, _next);
                _hasNext = _ready = false;
                _busy = true;
                last = _stopping;
            }

            Exception? failure;
            try
            {
                failure = _write(_writing.WrittenSpan);
            }
            catch (Exception e)
            {
                // Whatever went wrong, the thread lives on and the save stays due.
                failure = e;
            }

            lock (_gate)
            {
                // Kept for the next attempt unless a newer save came in meanwhile.
                if (failure != null && !_hasNext)
                {
                    (_next, _writing) = (_writing, _next);
                    _hasNext = true;
                }
            }
            // Still busy while it is told: a flush returns only once the attempt's outcome is out.
            _done(failure);
            lock (_gate)
            {
                _busy = false;
                Monitor.PulseAll(_gate);
            }
            if (last && failure != null) return;
        }
    }
}
