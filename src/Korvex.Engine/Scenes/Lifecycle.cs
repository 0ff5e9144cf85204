/*
 * Moves components from attached through created, enabled and started to destroyed, and runs their
 * callbacks on the way. RefreshEnabled does this for one component and ActiveChanged applies it
 * down a hierarchy. A newly enabled component waits in PendingStarts until RunPendingStarts starts
 * it, and only then enters the dispatch lists. Destroyer decides when a destroy happens and hands
 * it to DestroyObject or DestroyComponent. Callbacks can re-enter this code, so flags and states
 * are set before a callback runs.
 */
using System.Collections.Concurrent;
using System.Reflection;

namespace Korvex.Engine.Scenes;

/// <summary>The lifecycle rules: when a component is created, enabled, started, disabled and destroyed.</summary>
internal static class Lifecycle
{
    private sealed record Overrides(bool Update, bool Fixed, bool Late);
    private static readonly ConcurrentDictionary<Type, Overrides> OverrideCache = new();

    /// <summary>
    /// Finds by reflection, once per type, which update methods are overridden, so the others cost
    /// no call in a pass. A class overriding just OnUpdate gives (true, false, false) and joins
    /// UpdateList alone.
    /// </summary>
    private static Overrides GetOverrides(Type t) => OverrideCache.GetOrAdd(t, static type =>
    {
        bool Has(string method)
        {
            var m = type.GetMethod(method, BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public);
            // The base definition must come from Component, which rules out a method that hides
            // the name with "new"; the declaring type must be another class, which rules out a
            // plainly inherited method.
            return m != null && m.GetBaseDefinition().DeclaringType == typeof(Component) && m.DeclaringType != typeof(Component);
        }
        return new Overrides(Has("OnUpdate"), Has("OnFixedUpdate"), Has("OnLateUpdate"));
    });

    /// <summary>
    /// The "or" belongs to the pattern: enabled, and state Created or Started, and owner live and
    /// active.
    /// </summary>
    private static bool ShouldBeEnabled(Component c)
        => c.Enabled && c._state is ComponentState.Created or ComponentState.Started && c._owner.IsLive && c._owner.ActiveInHierarchy;

    /// <summary>Brings one component's state in line with its enabled flag and its object's activity.</summary>
    internal static void RefreshEnabled(Component c)
    {
        if (c._state == ComponentState.Destroyed) return;
        var owner = c._owner;
        if (c._state == ComponentState.Attached)
        {
            // OnCreate waits until the object is live and active; until then even an enabled
            // component stays Attached.
            if (!owner.IsLive || !owner.ActiveInHierarchy) return;
            c._state = ComponentState.Created;
            c.InvokeCreate();
            if (c._state == ComponentState.Destroyed) return;
        }
        bool should = ShouldBeEnabled(c);
        var ctx = EngineContext.Current;
        if (should && !c._enableCalled)
        {
            // Set before OnEnable, so a nested refresh does not call OnEnable a second time.
            c._enableCalled = true;
            c.InvokeEnable();
            if (!c._enableCalled || c._state == ComponentState.Destroyed) return; // disabled or destroyed from OnEnable
            // A component started earlier goes straight back into the lists; a new one is queued
            // once, even if toggled several times before the queue runs.
            if (c._state == ComponentState.Started) Register(ctx, c);
            else if (!c._startQueued) { c._startQueued = true; ctx.PendingStarts.Add(c); }
        }
        else if (!should && c._enableCalled)
        {
            c._enableCalled = false;
            Unregister(ctx, c);
            c.InvokeDisable();
        }
    }

    /// <summary>An object's activity in the hierarchy may have changed: refresh it and everything below it.</summary>
    internal static void ActiveChanged(SceneObject o)
    {
        if (o._destroyed) return;
        bool active = o.ActiveInHierarchy && o.IsLive;
        var comps = o._components;
        // A component added from another's OnCreate is handled by AddComponent itself.
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (!active && c._routines is { Count: > 0 }) c.StopAllRoutines();
            RefreshEnabled(c);
            if (o._destroyed) return;
        }
        var children = o.Transform._children;
        for (int i = 0; i < children.Count; i++)
        {
            var child = children[i].SceneObject;
            // A child switched off itself was inactive before and still is, so its branch is
            // skipped.
            if (child.ActiveSelf) ActiveChanged(child);
        }
    }

    internal static void RunPendingStarts(EngineContext ctx)
    {
        var list = ctx.PendingStarts;
        // Count is read anew each turn, so components queued by an OnStart are started in this
        // same pass.
        for (int i = 0; i < list.Count; i++)
        {
            var c = list[i];
            c._startQueued = false;
            // Disabled or destroyed while waiting. With _startQueued cleared, a later enable can
            // queue it again.
            if (c._state != ComponentState.Created || !c._enableCalled) continue;
            c._state = ComponentState.Started;
            c.InvokeStart();
            // OnStart may have disabled or destroyed the component. If it toggled it off and on,
            // RefreshEnabled has registered it already and DispatchList.Add ignores the second
            // call.
            if (c._state == ComponentState.Started && c._enableCalled) Register(ctx, c);
        }
        list.Clear();
    }

    private static void Register(EngineContext ctx, Component c)
    {
        var o = GetOverrides(c.GetType());
        if (o.Update) ctx.UpdateList.Add(c);
        if (o.Fixed) ctx.FixedList.Add(c);
        if (o.Late) ctx.LateList.Add(c);
    }

    private static void Unregister(EngineContext ctx, Component c)
    {
        ctx.UpdateList.Remove(c);
        ctx.FixedList.Remove(c);
        ctx.LateList.Remove(c);
    }

    internal static void DestroyComponent(Component c)
    {
        if (c._state == ComponentState.Destroyed) return;
        var ctx = EngineContext.CurrentOrNull;
        if (c._enableCalled)
        {
            c._enableCalled = false;
            if (ctx != null) Unregister(ctx, c);
            c.InvokeDisable();
        }
        c.StopAllRoutines();
        ctx?.Scheduler.CancelAll(c);
        // Read before the state is overwritten: a component that had no OnCreate gets no
        // OnDestroy.
        bool created = c._state != ComponentState.Attached;
        c._state = ComponentState.Destroyed;
        if (created) c.InvokeDestroy();
        c._owner._components.Remove(c);
    }

    internal static void DestroyObject(SceneObject o)
    {
        if (o._destroyed) return;
        // Children first go inactive with their parent; destroy the subtree bottom-up after disabling top-down.
        DisableSubtree(o);
        DestroySubtree(o);
        o.DetachFromParentOrScene();
    }

    private static void DisableSubtree(SceneObject o)
    {
        var ctx = EngineContext.CurrentOrNull;
        foreach (var c in o._components)
        {
            if (c._enableCalled)
            {
                c._enableCalled = false;
                if (ctx != null) Unregister(ctx, c);
                c.InvokeDisable();
            }
        }
        foreach (var child in o.Transform._children.ToArray()) DisableSubtree(child.SceneObject);
    }

    private static void DestroySubtree(SceneObject o)
    {
        var ctx = EngineContext.CurrentOrNull;
        // Marked before the children go, so a DestroyObject on this object from one of their
        // callbacks returns at once.
        o._destroyed = true;
        foreach (var child in o.Transform._children.ToArray()) DestroySubtree(child.SceneObject);
        foreach (var c in o._components.ToArray())
        {
            c.StopAllRoutines();
            ctx?.Scheduler.CancelAll(c);
            bool created = c._state != ComponentState.Attached;
            c._state = ComponentState.Destroyed;
            if (created) c.InvokeDestroy();
        }
    }
}

/// <summary>Destroys queued at the end of the frame, and delayed destroys in game time.</summary>
internal sealed class Destroyer
{
    private readonly EngineContext _ctx;
    private readonly List<(SceneObject? Obj, Component? Comp)> _queue = new();
    private readonly List<(SceneObject? Obj, Component? Comp, double At)> _delayed = new();

    public Destroyer(EngineContext ctx) => _ctx = ctx;

    /// <summary>
    /// A positive delay waits in game time, a call outside a frame destroys at once, and a call
    /// within a frame waits for its end. The delay is tested first, so it also holds outside a
    /// frame.
    /// </summary>
    public void Queue(SceneObject? obj, Component? comp, float delay)
    {
        if (delay > 0f) { _delayed.Add((obj, comp, _ctx.Time.ElapsedPrecise + delay)); return; }
        if (!_ctx.InFrame)
        {
            if (obj != null) Lifecycle.DestroyObject(obj); else Lifecycle.DestroyComponent(comp!);
            return;
        }
        if (obj != null) obj._destroyQueued = true;
        _queue.Add((obj, comp));
    }

    public void EndOfFrame()
    {
        if (_delayed.Count > 0)
        {
            // With elapsed time 10 and a delay of 2, an entry is due at 12 and goes at the first
            // frame end where time plus Tolerance reaches 12.
            double now = _ctx.Time.ElapsedPrecise + GameTime.Tolerance;
            for (int i = 0; i < _delayed.Count; i++)
            {
                if (_delayed[i].At > now) continue;
                _queue.Add((_delayed[i].Obj, _delayed[i].Comp));
                _delayed.RemoveAt(i--);
            }
        }
        if (_queue.Count == 0) return;
        // Destroys may queue further destroys (OnDestroy of one object destroying another): run until empty.
        for (int i = 0; i < _queue.Count; i++)
        {
            var (obj, comp) = _queue[i];
            if (obj != null) Lifecycle.DestroyObject(obj);
            else if (comp != null) Lifecycle.DestroyComponent(comp);
        }
        _queue.Clear();
    }
}
