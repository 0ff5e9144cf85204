/*
 * Keeps listeners in an immutable-by-convention array: adding, removing or clearing swaps in
 * another array and leaves the old one's elements untouched. Raising walks the array it picked up
 * at the start, calling listeners synchronously in the order they were added. The three classes
 * repeat this logic for zero, one and two arguments, so a change to one belongs in the others too.
 */
namespace Korvex.Engine.Events;

/// <summary>
/// A multicast event with add listener, remove listener, remove all listeners and raise. Listeners added or
/// removed while it is being raised take effect from the next raise. Raising allocates nothing.
/// </summary>
public sealed class GameEvent
{
    private Action[] _listeners = Array.Empty<Action>();
    public int ListenerCount => _listeners.Length;
    public void AddListener(Action listener) => _listeners = [.. _listeners, listener];
    public void RemoveListener(Action listener)
    {
        // Delegates compare by target and method, and only the first match goes: removing A from
        // [A, B, A] leaves [B, A].
        int i = Array.IndexOf(_listeners, listener);
        if (i < 0) return;
        var l = _listeners.ToList();
        l.RemoveAt(i);
        _listeners = l.ToArray();
    }
    public void RemoveAllListeners() => _listeners = Array.Empty<Action>();
    public void Invoke()
    {
        var snapshot = _listeners;
        // An exception from a listener leaves the loop, so later listeners are not called.
        for (int i = 0; i < snapshot.Length; i++) snapshot[i]();
    }
    /// <summary>
    /// Both events share one array until either changes its list, which then affects that event
    /// alone.
    /// </summary>
    internal GameEvent CopyWithListeners() => new() { _listeners = _listeners };
}

/// <summary>A multicast event with one argument.</summary>
public sealed class GameEvent<T>
{
    private Action<T>[] _listeners = Array.Empty<Action<T>>();
    public int ListenerCount => _listeners.Length;
    public void AddListener(Action<T> listener) => _listeners = [.. _listeners, listener];
    public void RemoveListener(Action<T> listener)
    {
        int i = Array.IndexOf(_listeners, listener);
        if (i < 0) return;
        var l = _listeners.ToList();
        l.RemoveAt(i);
        _listeners = l.ToArray();
    }
    public void RemoveAllListeners() => _listeners = Array.Empty<Action<T>>();
    public void Invoke(T arg)
    {
        // A listener removed during the raise is still called if its turn has not come.
        var snapshot = _listeners;
        for (int i = 0; i < snapshot.Length; i++) snapshot[i](arg);
    }
    internal GameEvent<T> CopyWithListeners() => new() { _listeners = _listeners };
}

/// <summary>A multicast event with two arguments.</summary>
public sealed class GameEvent<T1, T2>
{
    private Action<T1, T2>[] _listeners = Array.Empty<Action<T1, T2>>();
    public int ListenerCount => _listeners.Length;
    public void AddListener(Action<T1, T2> listener) => _listeners = [.. _listeners, listener];
    public void RemoveListener(Action<T1, T2> listener)
    {
        int i = Array.IndexOf(_listeners, listener);
        if (i < 0) return;
        var l = _listeners.ToList();
        l.RemoveAt(i);
        _listeners = l.ToArray();
    }
    public void RemoveAllListeners() => _listeners = Array.Empty<Action<T1, T2>>();
    public void Invoke(T1 a, T2 b)
    {
        var snapshot = _listeners;
        for (int i = 0; i < snapshot.Length; i++) snapshot[i](a, b);
    }
    /// <summary>
    /// Sharing the array relies on no method writing to its elements.
    /// </summary>
    internal GameEvent<T1, T2> CopyWithListeners() => new() { _listeners = _listeners };
}
