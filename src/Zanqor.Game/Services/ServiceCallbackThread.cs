using System.Collections.Concurrent;
using Zanqor.Engine;

namespace Zanqor.Game.Services;

/// <summary>
/// The thread on which a local outside service delivers its callbacks, as a real one would from its
/// own threads. <see cref="Flush"/> waits until everything posted so far has been delivered.
/// </summary>
public sealed class ServiceCallbackThread
{
    private readonly BlockingCollection<Action> queue = new();
    private readonly object gate = new();
    private long posted, delivered;

    public ServiceCallbackThread(string name)
    {
        var t = new Thread(Run) { IsBackground = true, Name = name };
        t.Start();
    }

    /// <summary>The thread's id, so tests can see where a callback ran.</summary>
    public int ThreadId { get; private set; } = -1;

    public void Post(Action action)
    {
        lock (gate) posted++;
        queue.Add(action);
    }

    /// <summary>Blocks until every callback posted before the call has run (at most 5 s).</summary>
    public bool Flush()
    {
        lock (gate)
        {
            long target = posted;
            var until = DateTime.UtcNow.AddSeconds(5);
            while (delivered < target)
            {
                var left = until - DateTime.UtcNow;
                if (left <= TimeSpan.Zero) return false;
                Monitor.Wait(gate, left);
            }
            return true;
        }
    }

    private void Run()
    {
        ThreadId = Environment.CurrentManagedThreadId;
        foreach (var a in queue.GetConsumingEnumerable())
        {
            try { a(); }
            catch (Exception e) { Log.Error("A service callback failed: " + GameLog.Clip(e.Message)); }
            lock (gate)
            {
                delivered++;
                Monitor.PulseAll(gate);
            }
        }
    }
}
