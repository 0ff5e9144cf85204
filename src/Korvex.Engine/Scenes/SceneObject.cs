using System.Numerics;

namespace Korvex.Engine.Scenes;

/// <summary>
/// An object in a scene (or in a template): a name, a tag, a layer, an active flag, a <see cref="Engine.Transform"/>
/// and the components attached to it. Objects created with <c>new</c> go into the scene being built or, outside a
/// build, the active scene; <see cref="CreateTemplate"/> makes one outside every scene.
/// </summary>
public sealed partial class SceneObject
{
    private string _name;
    private bool _activeSelf = true;
    private int _layer;
    internal readonly List<Component> _components = new(4);
    internal Scene? _scene;
    internal bool _isTemplate;
    internal bool _destroyed;
    internal bool _destroyQueued;

    public string Name { get => _name; set => _name = value ?? ""; }
    public string Tag { get; set; } = "Untagged";
    public Transform Transform { get; }

    /// <summary>The layer index 0..31 (see <see cref="Layers"/>). A change reaches the physics in its next step.</summary>
    public int Layer
    {
        get => _layer;
        set
        {
            if (value is < 0 or > 31) throw new ArgumentOutOfRangeException(nameof(value), "A layer is 0 to 31.");
            if (_layer == value) return;
            _layer = value;
            LayerVersion++;
        }
    }

    /// <summary>Incremented on every layer change (the physics compares it to rebuild its filters).</summary>
    public int LayerVersion { get; private set; }

    /// <summary>The scene that holds this object, or null for a template.</summary>
    public Scene? Scene => _scene;
    public bool IsTemplate => _isTemplate;
    public bool IsDestroyed => _destroyed;
    public bool ActiveSelf => _activeSelf;

    /// <summary>Active itself and every parent active.</summary>
    public bool ActiveInHierarchy
    {
        get
        {
            for (var t = Transform; t != null; t = t._parent)
                if (!t.SceneObject._activeSelf) return false;
            return !_destroyed;
        }
    }

    /// <summary>In a loaded scene (not a template and not a scene still being built).</summary>
    internal bool IsLive => _scene != null && _scene.IsLive && !_destroyed;

    public IReadOnlyList<Component> Components => _components;

    /// <summary>Creates an object at the root of the scene being built or of the active scene.</summary>
    public SceneObject(string name = "Object") : this(name, null) { }

    /// <summary>Creates an object under <paramref name="parent"/> (in the parent's scene or template).</summary>
    public SceneObject(string name, Transform? parent)
    {
        _name = name ?? "";
        Transform = new Transform();
        Transform._owner = this;
        _components.Add(Transform);
        if (parent != null)
        {
            if (parent.SceneObject._destroyed) throw new InvalidOperationException("Cannot create a child of a destroyed object.");
            Transform._parent = parent;
            parent._children.Add(Transform);
            _scene = parent.SceneObject._scene;
            _isTemplate = parent.SceneObject._isTemplate;
        }
        else
        {
            _scene = EngineContext.Current.Scenes.SceneForNewObjects;
            _scene.AddRoot(this);
        }
        if (IsLive && ActiveInHierarchy) Lifecycle.ActiveChanged(this);
    }

    private SceneObject(string name, bool template)
    {
        _name = name;
        Transform = new Transform();
        Transform._owner = this;
        _components.Add(Transform);
        _isTemplate = template;
    }

    /// <summary>Creates an object outside every scene: a template for <see cref="Instantiate(SceneObject)"/>. Its components do not run.</summary>
    public static SceneObject CreateTemplate(string name) => new(name, template: true);

    /// <summary>Creates an object with a parent and a local position; a shorthand for builders.</summary>
    public static SceneObject Create(string name, Transform? parent, Vector3 localPosition)
    {
        var o = new SceneObject(name, parent);
        o.Transform.LocalPosition = localPosition;
        return o;
    }

    public void SetActive(bool value)
    {
        if (_activeSelf == value) return;
        bool before = ActiveInHierarchy;
        _activeSelf = value;
        if (before != ActiveInHierarchy) Lifecycle.ActiveChanged(this);
    }

    public bool CompareTag(string tag) => string.Equals(Tag, tag, StringComparison.Ordinal);

    // ---- components ----

    public T AddComponent<T>() where T : Component, new()
    {
        var c = new T();
        Attach(c);
        return c;
    }

    public Component AddComponent(Type type)
    {
        if (!typeof(Component).IsAssignableFrom(type) || type == typeof(Transform))
            throw new ArgumentException($"{type.Name} is not a component that can be added.", nameof(type));
        var c = (Component)Activator.CreateInstance(type)!;
        Attach(c);
        return c;
    }

    private void Attach(Component c)
    {
        if (_destroyed) throw new InvalidOperationException($"Cannot add a component to destroyed object '{Name}'.");
        if (c is Transform) throw new InvalidOperationException("An object has exactly one transform.");
        c._owner = this;
        _components.Add(c);
        if (IsLive && ActiveInHierarchy) Lifecycle.RefreshEnabled(c);
    }

    public T? GetComponent<T>() where T : class
    {
        for (int i = 0; i < _components.Count; i++)
            if (_components[i] is T t && !_components[i].IsDestroyed) return t;
        return null;
    }

    public Component? GetComponent(Type type)
    {
        for (int i = 0; i < _components.Count; i++)
            if (type.IsInstanceOfType(_components[i]) && !_components[i].IsDestroyed) return _components[i];
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component != null;
    }

    public T[] GetComponents<T>() where T : class
    {
        var list = new List<T>();
        GetComponents(list);
        return list.ToArray();
    }

    public void GetComponents<T>(List<T> results) where T : class
    {
        for (int i = 0; i < _components.Count; i++)
            if (_components[i] is T t && !_components[i].IsDestroyed) results.Add(t);
    }

    /// <summary>The first component of type T on this object or below it, depth first (inactive objects only when asked).</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy) return null;
        var own = GetComponent<T>();
        if (own != null) return own;
        var children = Transform._children;
        for (int i = 0; i < children.Count; i++)
        {
            var found = children[i].SceneObject.GetComponentInChildren<T>(includeInactive);
            if (found != null) return found;
        }
        return null;
    }

    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        GetComponentsInChildren(list, includeInactive);
        return list.ToArray();
    }

    /// <summary>Adds every component of type T on this object and below it to <paramref name="results"/>, depth first.</summary>
    public void GetComponentsInChildren<T>(List<T> results, bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy) return;
        GetComponents(results);
        var children = Transform._children;
        for (int i = 0; i < children.Count; i++)
            children[i].SceneObject.GetComponentsInChildren(results, includeInactive);
    }

    /// <summary>The first component of type T on this object or one of its parents, nearest first.</summary>
    public T? GetComponentInParent<T>() where T : class
    {
        for (var t = Transform; t != null; t = t._parent)
        {
            var c = t.SceneObject.GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }

    public override string ToString() => $"SceneObject '{Name}'";

    // ---- hierarchy plumbing used by Transform ----

    internal void DetachFromParentOrScene()
    {
        if (Transform._parent != null)
        {
            if (Transform._physicsBelow != 0) Transform._parent.AddPhysics(-Transform._physicsBelow);
            if (Transform._staticBelow != 0) Transform._parent.AddStatic(-Transform._staticBelow);
            Transform._parent._children.Remove(Transform);
            Transform._parent = null;
            Transform.Restamp();
        }
        else
        {
            _scene?.RemoveRoot(this);
        }
    }

    internal void AttachAsRoot()
    {
        if (_isTemplate) return;
        _scene ??= EngineContext.Current.Scenes.SceneForNewObjects;
        _scene.AddRoot(this);
    }

    internal void MoveToContainerOf(SceneObject other) => SetContainerRecursive(other._scene, other._isTemplate);

    internal void SetContainerRecursive(Scene? scene, bool template)
    {
        bool wasLive = IsLive;
        _scene = scene;
        _isTemplate = template;
        var children = Transform._children;
        for (int i = 0; i < children.Count; i++) children[i].SceneObject.SetContainerRecursive(scene, template);
        if (!wasLive && IsLive && ActiveInHierarchy && Transform._parent == null) Lifecycle.ActiveChanged(this);
    }

    internal void MoveRootToEnd()
    {
        if (_scene == null) return;
        _scene.RemoveRoot(this);
        _scene.AddRoot(this);
    }

    internal int RootIndex() => _scene?.RootIndexOf(this) ?? 0;
}
