using System.Collections;
using System.Numerics;

namespace Korvex.Engine.Scenes;

/// <summary>Where a component is in its life.</summary>
public enum ComponentState
{
    /// <summary>Attached, but its object has not yet been active in a live scene.</summary>
    Attached,
    /// <summary><see cref="Component.OnCreate"/> has run.</summary>
    Created,
    /// <summary><see cref="Component.OnStart"/> has run.</summary>
    Started,
    /// <summary>Destroyed: no further calls.</summary>
    Destroyed,
}

/// <summary>
/// A piece of behaviour or data attached to a <see cref="SceneObject"/>. Override the lifecycle steps you need:
/// <see cref="OnCreate"/> (once, when the object is first active in a live scene), <see cref="OnEnable"/> and
/// <see cref="OnDisable"/>, <see cref="OnStart"/> (once, before its first fixed step or frame update),
/// <see cref="OnFixedUpdate"/> (every 0.02 s of game time, before the physics step), <see cref="OnUpdate"/>
/// (every frame), <see cref="OnLateUpdate"/> (every frame after all updates and routines) and
/// <see cref="OnDestroy"/>. All of them run on the main thread. Updates run only while the component is enabled
/// and its object is active in the hierarchy.
/// </summary>
public abstract partial class Component
{
    private bool _enabled = true;
    internal SceneObject _owner = null!;
    internal ComponentState _state = ComponentState.Attached;
    internal bool _enableCalled;
    internal bool _startQueued;
    internal int _dispatchSlotUpdate = -1, _dispatchSlotFixed = -1, _dispatchSlotLate = -1;
    internal List<Routine>? _routines;

    /// <summary>The object this component is attached to.</summary>
    public SceneObject SceneObject => _owner;
    /// <summary>The transform of the object this component is attached to.</summary>
    public Transform Transform => _owner.Transform;
    public string Name { get => _owner.Name; set => _owner.Name = value; }
    public string Tag { get => _owner.Tag; set => _owner.Tag = value; }
    public ComponentState State => _state;
    public bool IsDestroyed => _state == ComponentState.Destroyed;

    /// <summary>Enabled components receive updates; disabling calls <see cref="OnDisable"/>.</summary>
    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            Lifecycle.RefreshEnabled(this);
        }
    }

    /// <summary>Enabled and on an object active in the hierarchy.</summary>
    public bool IsActiveAndEnabled => _enabled && _owner.ActiveInHierarchy && _state is ComponentState.Created or ComponentState.Started;

    protected virtual void OnCreate() { }
    protected virtual void OnEnable() { }
    protected virtual void OnStart() { }
    protected virtual void OnUpdate() { }
    protected virtual void OnFixedUpdate() { }
    protected virtual void OnLateUpdate() { }
    protected virtual void OnDisable() { }
    protected virtual void OnDestroy() { }

    internal void InvokeCreate() => OnCreate();
    internal void InvokeEnable() => OnEnable();
    internal void InvokeStart() => OnStart();
    internal void InvokeUpdate() => OnUpdate();
    internal void InvokeFixedUpdate() => OnFixedUpdate();
    internal void InvokeLateUpdate() => OnLateUpdate();
    internal void InvokeDisable() => OnDisable();
    internal void InvokeDestroy() => OnDestroy();

    // ---- convenience ----

    public T? GetComponent<T>() where T : class => _owner.GetComponent<T>();
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => _owner.GetComponentInChildren<T>(includeInactive);
    public T? GetComponentInParent<T>() where T : class => _owner.GetComponentInParent<T>();
    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class => _owner.GetComponentsInChildren<T>(includeInactive);
    public bool CompareTag(string t) => _owner.CompareTag(t);

    // ---- routines and scheduled calls ----

    /// <summary>
    /// Starts a resumable routine: it runs at once up to its first <c>yield</c>, then resumes once per frame after the
    /// frame updates while what it yielded is satisfied (<c>null</c>: the next frame; <see cref="Wait"/> values; another
    /// routine or enumerator: when that one ends). It stops when the object is destroyed or deactivated.
    /// </summary>
    public Routine StartRoutine(IEnumerator routine)
    {
        ArgumentNullException.ThrowIfNull(routine);
        if (_state == ComponentState.Destroyed)
            throw new InvalidOperationException($"Cannot start a routine on destroyed component {GetType().Name} of '{Name}'.");
        if (!_owner.ActiveInHierarchy)
            throw new InvalidOperationException($"Cannot start a routine on '{Name}': the object is inactive.");
        var r = new Routine(this, routine);
        (_routines ??= new List<Routine>()).Add(r);
        EngineContext.Current.Routines.Start(r);
        return r;
    }

    /// <summary>Stops one routine started on this component.</summary>
    public void StopRoutine(Routine? routine)
    {
        if (routine == null || routine.Owner != this) return;
        routine.Stop();
    }

    /// <summary>Stops every routine started on this component.</summary>
    public void StopAllRoutines()
    {
        if (_routines == null) return;
        for (int i = _routines.Count - 1; i >= 0; i--) _routines[i].Stop();
        _routines.Clear();
    }

    /// <summary>Calls <paramref name="action"/> once after <paramref name="delay"/> seconds of game time.</summary>
    public ScheduledCall Invoke(Action action, float delay) => EngineContext.Current.Scheduler.Add(this, action, delay, -1f);

    /// <summary>Calls <paramref name="action"/> after <paramref name="delay"/> seconds of game time, then every <paramref name="interval"/> seconds.</summary>
    public ScheduledCall InvokeRepeating(Action action, float delay, float interval)
    {
        if (interval <= 0f) throw new ArgumentOutOfRangeException(nameof(interval), "The interval must be positive.");
        return EngineContext.Current.Scheduler.Add(this, action, delay, interval);
    }

    /// <summary>Cancels every scheduled call of this component.</summary>
    public void CancelInvoke() => EngineContext.CurrentOrNull?.Scheduler.CancelAll(this);

    /// <summary>Destroys this component at the end of the frame.</summary>
    public void DestroySelf() => SceneObject.Destroy(this);

    public override string ToString() => $"{GetType().Name} ({(_owner != null ? _owner.Name : "detached")})";
}
