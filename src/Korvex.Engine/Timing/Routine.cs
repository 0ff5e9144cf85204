using System.Collections;

namespace Korvex.Engine.Timing;

/// <summary>A running resumable routine, started by <see cref="Component.StartRoutine"/>.</summary>
public sealed class Routine
{
    private readonly Stack<IEnumerator> _stack = new(2);
    internal object? Waiting;           // null: next frame; WaitInstruction; Routine
    internal int YieldFrame;
    internal int ResumedFrame;
    internal long YieldFixedStep;

    public Component Owner { get; }
    /// <summary>The routine has run to its end or was stopped.</summary>
    public bool IsDone { get; private set; }

    internal Routine(Component owner, IEnumerator body)
    {
        Owner = owner;
        _stack.Push(body);
    }

    public void Stop()
    {
        if (IsDone) return;
        IsDone = true;
        _stack.Clear();
        Owner._routines?.Remove(this);
    }

    internal bool WaitsForEndOfFrame => Waiting is Wait.WaitEndOfFrame;

    /// <summary>Runs the routine until its next yield. Returns false when it has ended.</summary>
    internal bool Step(EngineContext ctx)
    {
        while (!IsDone)
        {
            var top = _stack.Peek();
            bool moved;
            try { moved = top.MoveNext(); }
            catch (Exception e)
            {
                ctx.Log.Exception(e, $"Routine on {Owner} failed");
                Finish();
                return false;
            }
            if (IsDone) return false; // stopped from inside
            if (!moved)
            {
                _stack.Pop();
                if (_stack.Count == 0) { Finish(); return false; }
                continue; // resume the parent at once
            }
            var y = top.Current;
            switch (y)
            {
                case IEnumerator nested:
                    _stack.Push(nested);
                    continue;
                case WaitInstruction w:
                    w.Begin(ctx);
                    break;
                case Routine or null:
                    break;
                default:
                    // Any other value waits one frame.
                    y = null;
                    break;
            }
            Waiting = y;
            YieldFrame = ctx.Time.FrameCount;
            YieldFixedStep = ctx.Time.FixedStepCount;
            return true;
        }
        return false;
    }

    private void Finish()
    {
        IsDone = true;
        _stack.Clear();
        Owner._routines?.Remove(this);
    }
}

/// <summary>Resumes the running routines once per frame, and the end-of-frame ones after drawing.</summary>
internal sealed class RoutineRunner
{
    private readonly EngineContext _ctx;
    private readonly List<Routine> _running = new();

    public RoutineRunner(EngineContext ctx) => _ctx = ctx;
    public int Count => _running.Count;

    public void Start(Routine r)
    {
        if (r.Step(_ctx)) _running.Add(r);
    }

    /// <summary>The frame pass: resumes routines whose wait is over (never in the frame they yielded).</summary>
    public void ResumeFrame() => Resume(endOfFrame: false);

    /// <summary>The end-of-frame pass.</summary>
    public void ResumeEndOfFrame() => Resume(endOfFrame: true);

    private void Resume(bool endOfFrame)
    {
        int frame = _ctx.Time.FrameCount;
        int n = _running.Count;
        bool anyFinished = false;
        for (int i = 0; i < n; i++)
        {
            var r = _running[i];
            if (r.IsDone) continue;
            if (!Ready(r, frame, endOfFrame)) continue;
            r.ResumedFrame = frame;
            if (!r.Step(_ctx)) anyFinished = true;
        }
        // A routine that waits for one that just ended resumes in the same pass, whatever their order.
        for (int pass = 0; anyFinished && !endOfFrame && pass < 8; pass++)
        {
            anyFinished = false;
            for (int i = 0; i < n; i++)
            {
                var r = _running[i];
                if (r.IsDone || r.Waiting is not Routine { IsDone: true } || r.YieldFrame == frame && r.ResumedFrame == frame) continue;
                r.ResumedFrame = frame;
                if (!r.Step(_ctx)) anyFinished = true;
            }
        }
        // Drop the finished ones, keeping order.
        _running.RemoveAll(static r => r.IsDone);
    }

    private bool Ready(Routine r, int frame, bool endOfFrame)
    {
        if (!r.Owner.SceneObject.ActiveInHierarchy && !r.Owner.IsDestroyed) return false;
        switch (r.Waiting)
        {
            case null:
                return !endOfFrame && frame > r.YieldFrame;
            case Wait.WaitEndOfFrame:
                return endOfFrame;
            case Routine child:
                return !endOfFrame && child.IsDone;
            case WaitInstruction w:
                return !endOfFrame && frame > r.YieldFrame && w.IsSatisfied(_ctx, r);
            default:
                return !endOfFrame;
        }
    }

    public void DropDestroyedOwners()
    {
        foreach (var r in _running) if (r.Owner.IsDestroyed) r.Stop();
        _running.RemoveAll(static r => r.IsDone);
    }
}
