using System.Numerics;

namespace Korvex.Engine.Scenes;

public sealed partial class SceneObject
{
    // ---- destroying ----

    /// <summary>Destroys an object and everything below it at the end of the frame (or after <paramref name="delay"/> seconds of game time).</summary>
    public static void Destroy(SceneObject? obj, float delay = 0f)
    {
        if (obj == null || obj._destroyed) return;
        EngineContext.Current.Destroyer.Queue(obj, null, delay);
    }

    /// <summary>Removes a component from its object at the end of the frame (or after a delay).</summary>
    public static void Destroy(Component? component, float delay = 0f)
    {
        if (component == null || component.IsDestroyed) return;
        if (component is Transform) throw new InvalidOperationException("A transform is destroyed with its object.");
        EngineContext.Current.Destroyer.Queue(null, component, delay);
    }

    /// <summary>Destroys at once. Prefer <see cref="Destroy(SceneObject?, float)"/> during a frame.</summary>
    public static void DestroyImmediate(SceneObject? obj)
    {
        if (obj == null || obj._destroyed) return;
        Lifecycle.DestroyObject(obj);
    }

    public static void DestroyImmediate(Component? component)
    {
        if (component == null || component.IsDestroyed) return;
        Lifecycle.DestroyComponent(component);
    }

    /// <summary>Keeps a root object (and everything below it) alive across scene loads.</summary>
    public static void DontDestroyOnLoad(SceneObject obj)
    {
        var root = obj.Transform.Root.SceneObject;
        if (root._isTemplate || root._destroyed) return;
        EngineContext.Current.Scenes.MoveToPersistent(root);
    }

    // ---- copies ----

    /// <summary>Copies an object (a template or a live one) with all its components into the active scene, named "&lt;name&gt;(Clone)".</summary>
    public static SceneObject Instantiate(SceneObject original) => ObjectCopier.Copy(original, null, null, null);

    public static SceneObject Instantiate(SceneObject original, Vector3 position, Quaternion rotation)
        => ObjectCopier.Copy(original, position, rotation, null);

    public static SceneObject Instantiate(SceneObject original, Vector3 position, Quaternion rotation, Transform? parent)
        => ObjectCopier.Copy(original, position, rotation, parent);

    public static SceneObject Instantiate(SceneObject original, Transform? parent)
        => ObjectCopier.Copy(original, null, null, parent);

    /// <summary>Copies the object of a component and returns the copy's matching component.</summary>
    public static T Instantiate<T>(T original, Vector3 position, Quaternion rotation) where T : Component
    {
        var copy = ObjectCopier.Copy(original.SceneObject, position, rotation, null, out var map);
        return (T)map[original];
    }

    // ---- finding ----

    /// <summary>Every component of type T on active objects in the loaded scenes, in scene order (depth first, parents before children).</summary>
    public static T[] FindAll<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        FindAll(list, includeInactive);
        return list.ToArray();
    }

    /// <summary>Adds every component of type T in the loaded scenes to <paramref name="results"/>, in scene order.</summary>
    public static void FindAll<T>(List<T> results, bool includeInactive = false) where T : class
    {
        foreach (var scene in EngineContext.Current.Scenes.LoadedScenes())
        {
            var roots = scene.Roots;
            for (int i = 0; i < roots.Count; i++) roots[i].GetComponentsInChildren(results, includeInactive);
        }
    }

    /// <summary>The first component of type T on an active object in the loaded scenes, in scene order.</summary>
    public static T? FindFirst<T>() where T : class
    {
        foreach (var scene in EngineContext.Current.Scenes.LoadedScenes())
        {
            var roots = scene.Roots;
            for (int i = 0; i < roots.Count; i++)
            {
                var c = roots[i].GetComponentInChildren<T>();
                if (c != null) return c;
            }
        }
        return null;
    }

    /// <summary>The first active object with this name in the loaded scenes, or null. A path "a/b" finds b under root a.</summary>
    public static SceneObject? Find(string name)
    {
        int slash = name.IndexOf('/');
        foreach (var scene in EngineContext.Current.Scenes.LoadedScenes())
        {
            var roots = scene.Roots;
            for (int i = 0; i < roots.Count; i++)
            {
                SceneObject? found;
                if (slash >= 0)
                {
                    if (roots[i].Name != name[..slash] || !roots[i].ActiveInHierarchy) continue;
                    found = roots[i].Transform.Find(name[(slash + 1)..])?.SceneObject;
                    if (found != null && !found.ActiveInHierarchy) found = null;
                }
                else found = FindIn(roots[i], o => o.Name == name);
                if (found != null) return found;
            }
        }
        return null;
    }

    /// <summary>The first active object with this tag, or null.</summary>
    public static SceneObject? FindWithTag(string tag)
    {
        foreach (var scene in EngineContext.Current.Scenes.LoadedScenes())
        {
            var roots = scene.Roots;
            for (int i = 0; i < roots.Count; i++)
            {
                var found = FindTagIn(roots[i], tag);
                if (found != null) return found;
            }
        }
        return null;
    }

    /// <summary>Every active object with this tag, in scene order.</summary>
    public static SceneObject[] FindAllWithTag(string tag)
    {
        var list = new List<SceneObject>();
        foreach (var scene in EngineContext.Current.Scenes.LoadedScenes())
            foreach (var root in scene.Roots) Collect(root, o => o.Tag == tag, list);
        return list.ToArray();
    }

    // Without a captured delegate: scripts look their player up by tag every frame.
    private static SceneObject? FindTagIn(SceneObject o, string tag)
    {
        if (!o.ActiveInHierarchy) return null;
        if (o.Tag == tag) return o;
        foreach (var c in o.Transform._children)
        {
            var f = FindTagIn(c.SceneObject, tag);
            if (f != null) return f;
        }
        return null;
    }

    private static SceneObject? FindIn(SceneObject o, Func<SceneObject, bool> match)
    {
        if (!o.ActiveInHierarchy) return null;
        if (match(o)) return o;
        foreach (var c in o.Transform._children)
        {
            var f = FindIn(c.SceneObject, match);
            if (f != null) return f;
        }
        return null;
    }

    private static void Collect(SceneObject o, Func<SceneObject, bool> match, List<SceneObject> list)
    {
        if (!o.ActiveInHierarchy) return;
        if (match(o)) list.Add(o);
        foreach (var c in o.Transform._children) Collect(c.SceneObject, match, list);
    }
}

/// <summary>Null-and-destroyed checks for references that may outlive what they point at.</summary>
public static class AliveExtensions
{
    /// <summary>True when the object exists and has not been destroyed.</summary>
    public static bool Alive(this SceneObject? o) => o != null && !o.IsDestroyed;
    /// <summary>True when the component exists and has not been destroyed.</summary>
    public static bool Alive(this Component? c) => c != null && !c.IsDestroyed;
}
