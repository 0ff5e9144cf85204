using System.Diagnostics;

namespace Korvex.Engine.AdNetworks;

/// <summary>
/// The thread the stand-in ad networks answer on, as a real network's library answers on threads of its own:
/// every load result, show result and close callback runs here, never on the engine's main thread. Work is run in
/// the order of its due time; a callback that throws is logged and the thread carries on.
/// </summary>
public sealed class AdSdkThread : IDisposable
{
    private readonly List<(long Due, long Order, Action Work)> _queue = new();
    private readonly Stopwatch _clock = Stopwatch.StartNew();
    private readonly Thread _thread;
    private readonly Log? _log;
    private long _order;
    private bool _running;
    private bool _stopped;

    public AdSdkThread(Log? log)
    {
        _log = log;
        _thread = new Thread(Loop) { IsBackground = true, Name = "Ad network SDK" };
        _thread.Start();
    }

    /// <summary>True when called from this thread.</summary>
    public bool IsCurrent => Thread.CurrentThread == _thread;

    /// <summary>Runs <paramref name="work"/> on this thread after <paramref name="delaySeconds"/> real seconds. Any thread.</summary>
    public void Schedule(float delaySeconds, Action work)
    {
        long due = _clock.ElapsedTicks + (long)(Math.Max(0f, delaySeconds) * Stopwatch.Frequency);
        lock (_queue)
        {
            if (_stopped) return;
            _queue.Add((due, _order++, work));
            Monitor.PulseAll(_queue);
        }
    }

    /// <summary>
    /// Blocks until nothing is queued or running (work queued meanwhile included), or <paramref name="timeout"/> has
    /// passed; true when idle. For tests and tools that want every answer due so far delivered.
    /// </summary>
    public bool WaitIdle(TimeSpan timeout)
    {
        var until = _clock.Elapsed + timeout;
        lock (_queue)
        {
            while (_queue.Count > 0 || _running)
            {
                var left = until - _clock.Elapsed;
                if (left <= TimeSpan.Zero) return false;
                Monitor.Wait(_queue, left);
            }
            return true;
        }
    }

    private void Loop()
    {
        while (true)
        {
            Action work;
            lock (_queue)
            {
                while (true)
                {
                    if (_stopped) return;
                    if (_queue.Count == 0) { Monitor.Wait(_queue); continue; }
                    int next = 0;
                    for (int i = 1; i < _queue.Count; i++)
                        if (_queue[i].Due < _queue[next].Due || (_queue[i].Due == _queue[next].Due && _queue[i].Order < _queue[next].Order)) next = i;
                    long wait = _queue[next].Due - _clock.ElapsedTicks;
                    if (wait > 0) { Monitor.Wait(_queue, TimeSpan.FromSeconds((double)wait / Stopwatch.Frequency)); continue; }
                    work = _queue[next].Work;
                    _queue.RemoveAt(next);
                    _running = true;
                    break;
                }
            }
            try { work(); }
            catch (Exception e) { _log?.Exception(e, "An ad network callback failed"); }
            lock (_queue)
            {
                _running = false;
                Monitor.PulseAll(_queue);
            }
        }
    }

    public void Dispose()
    {
        lock (_queue)
        {
            _stopped = true;
            _queue.Clear();
            Monitor.PulseAll(_queue);
        }
    }
}
