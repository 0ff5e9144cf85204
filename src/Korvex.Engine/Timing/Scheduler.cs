namespace Korvex.Engine.Timing;

/// <summary>A call scheduled with <see cref="Component.Invoke"/> or <see cref="Component.InvokeRepeating"/>.</summary>
public sealed class ScheduledCall
{
    internal Component Owner = null!;
    internal Action Action = null!;
    internal double Next;
    internal float Interval;
    public bool IsCancelled { get; internal set; }
    public void Cancel() => IsCancelled = true;
}

/// <summary>Runs scheduled calls in game time, once per frame after the frame updates.</summary>
internal sealed class Scheduler
{
    private readonly EngineContext _ctx;
    private readonly List<ScheduledCall> _calls = new();

    public Scheduler(EngineContext ctx) => _ctx = ctx;

    public ScheduledCall Add(Component owner, Action action, float delay, float interval)
    {
        var c = new ScheduledCall { Owner = owner, Action = action, Next = _ctx.Time.ElapsedPrecise + MathF.Max(0f, delay), Interval = interval };
        _calls.Add(c);
        return c;
    }

    public void CancelAll(Component owner)
    {
        for (int i = 0; i < _calls.Count; i++) if (_calls[i].Owner == owner) _calls[i].IsCancelled = true;
    }

    public void Run()
    {
        double now = _ctx.Time.ElapsedPrecise + GameTime.Tolerance;
        int n = _calls.Count;
        for (int i = 0; i < n; i++)
        {
            var c = _calls[i];
            if (c.IsCancelled || c.Owner.IsDestroyed) { c.IsCancelled = true; continue; }
            if (!c.Owner.SceneObject.ActiveInHierarchy) continue;
            // A long frame can be owed several calls of a repeating schedule; at most a few run at once.
            int guard = 0;
            while (!c.IsCancelled && c.Next <= now && guard++ < 8)
            {
                try { c.Action(); }
                catch (Exception e) { _ctx.Log.Exception(e, $"Scheduled call on {c.Owner} failed"); }
                if (c.Interval > 0f) c.Next += c.Interval;
                else c.IsCancelled = true;
            }
            if (c.Interval > 0f && c.Next <= now) c.Next = now + c.Interval;
        }
        _calls.RemoveAll(static c => c.IsCancelled);
    }

    public void DropDestroyedOwners() => _calls.RemoveAll(static c => c.Owner.IsDestroyed);
}
