/*
 * Duplicates an object hierarchy in three steps that must keep their order. CloneSkeleton creates
 * the objects with unfilled components and records each source and its copy in a map. CopyFields
 * then fills the components through CopyValue, which looks references up in that map; the map must
 * be complete by then, because a field may point at any object in the hierarchy. Last, Copy places
 * and attaches the root, which can run component callbacks that rely on the finished fields.
 */
using System.Collections;
using System.Collections.Concurrent;
using System.Numerics;
using System.Reflection;

namespace Korvex.Engine.Scenes;

/// <summary>A field type that knows how to copy itself when its component is copied.</summary>
public interface ICopyable
{
    /// <summary>The value the copy gets; <paramref name="remap"/> maps objects and components of the copied hierarchy to their copies.</summary>
    object CopyFor(Func<object, object> remap);
}

/// <summary>
/// Copies object hierarchies with the state of every component. Every instance field is copied; references to
/// objects and components inside the copied hierarchy point to their copies, references outside it stay as they
/// are. Lists, arrays, dictionaries and sets get new containers; classes marked [Serializable] and structs are
/// copied member by member; anything else (meshes, materials, clips, delegates) is shared.
/// </summary>
internal static class ObjectCopier
{
    private static readonly ConcurrentDictionary<Type, FieldInfo[]> FieldCache = new();

    public static SceneObject Copy(SceneObject original, Vector3? position, Quaternion? rotation, Transform? parent)
        => Copy(original, position, rotation, parent, out _);

    public static SceneObject Copy(SceneObject original, Vector3? position, Quaternion? rotation, Transform? parent, out Dictionary<object, object> map)
    {
        if (original.IsDestroyed) throw new InvalidOperationException($"Cannot copy destroyed object '{original.Name}'.");
        map = new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        var ctx = EngineContext.Current;

        // 1. The skeleton: objects and empty components, not yet in any scene, so nothing runs while fields are copied.
        var root = CloneSkeleton(original, null, map);
        root.Name = original.Name + "(Clone)";

        // 2. Fields, with references remapped.
        var m = map;
        // Anything missing from the map lies outside the hierarchy and is returned unchanged. The
        // local m is needed because a local function cannot capture an out parameter.
        object Remap(object o) => m.TryGetValue(o, out var c) ? c : o;
        foreach (var (src, dst) in map.ToArray())
        {
            // Transforms are left out because the skeleton has set their pose and links. Stopping
            // at Component keeps its own bookkeeping, such as owner and state, from being copied.
            if (src is Component sc && dst is Component dc && sc is not Transform)
                CopyFields(sc, dc, typeof(Component), Remap);
        }

        // 3. Place and attach: the copy goes into the parent's container or the scene for new objects, then comes alive.
        var srcT = original.Transform;
        root.Transform.LocalScale = srcT.LocalScale;
        if (parent != null)
        {
            root.Transform.SetParent(parent, worldPositionStays: false);
            root.Transform.LocalPosition = srcT.LocalPosition;
            root.Transform.LocalRotation = srcT.LocalRotation;
            // A given position or rotation is in world space and replaces the local pose taken
            // over above.
            if (position.HasValue) root.Transform.Position = position.Value;
            if (rotation.HasValue) root.Transform.Rotation = rotation.Value;
        }
        else
        {
            // With no parent, local and world pose are the same, so the source's world pose is
            // used. A source at local (1, 0, 0) under an unrotated, unscaled parent at (5, 0, 0)
            // gives a copy at (6, 0, 0).
            root.Transform.LocalPosition = position ?? srcT.Position;
            root.Transform.LocalRotation = rotation ?? srcT.Rotation;
            var scene = ctx.Scenes.SceneForNewObjects;
            root.SetContainerRecursive(scene, false);
            scene.AddRoot(root);
            // A root in a scene still being built is not woken here; SceneManager.Activate calls
            // ActiveChanged on it later.
            if (root.IsLive && root.ActiveInHierarchy) Lifecycle.ActiveChanged(root);
        }
        return root;
    }

    private static SceneObject CloneSkeleton(SceneObject src, SceneObject? parent, Dictionary<object, object> map)
    {
        var dst = SceneObject.CreateTemplate(src.Name);
        dst.Tag = src.Tag;
        dst.Layer = src.Layer;
        if (!src.ActiveSelf) dst.SetActive(false);
        map[src] = dst;
        map[src.Transform] = dst.Transform;
        if (parent != null)
        {
            dst.Transform._parent = parent.Transform;
            parent.Transform._children.Add(dst.Transform);
        }
        dst.Transform.SetLocalPositionAndRotation(src.Transform.LocalPosition, src.Transform.LocalRotation);
        dst.Transform.LocalScale = src.Transform.LocalScale;
        foreach (var c in src._components)
        {
            if (c is Transform || c.IsDestroyed) continue;
            // Component types need a parameterless constructor, which may be private. Field values
            // it sets in derived classes are overwritten by the field pass.
            var copy = (Component)Activator.CreateInstance(c.GetType(), nonPublic: true)!;
            copy._owner = dst;
            copy.Enabled = c.Enabled;
            dst._components.Add(copy);
            map[c] = copy;
        }
        foreach (var child in src.Transform._children)
            if (!child.SceneObject.IsDestroyed) CloneSkeleton(child.SceneObject, dst, map);
        return dst;
    }

    /// <summary>
    /// Walks up the base classes because GetFields leaves out a base's private fields. The cache
    /// key omits stopAt, so a type must come with the same one each time: Component for components,
    /// ValueType for structs, object for other classes.
    /// </summary>
    private static FieldInfo[] FieldsOf(Type type, Type stopAt) => FieldCache.GetOrAdd(type, t =>
    {
        var list = new List<FieldInfo>();
        for (var cur = t; cur != null && cur != stopAt && cur != typeof(object); cur = cur.BaseType)
            list.AddRange(cur.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly));
        return list.ToArray();
    });

    private static void CopyFields(object src, object dst, Type stopAt, Func<object, object> remap)
    {
        foreach (var f in FieldsOf(src.GetType(), stopAt))
            f.SetValue(dst, CopyValue(f.GetValue(src), remap, 0));
    }

    private static object? CopyValue(object? value, Func<object, object> remap, int depth)
    {
        if (value == null) return null;
        // Each container level adds one, so an item of a list held in a field has depth 1; past 32
        // the value is shared.
        if (depth > 32) return value;
        var type = value.GetType();
        if (type.IsPrimitive || type.IsEnum || value is string || value is decimal) return value;
        // Order matters: a component that also implements ICopyable is still remapped to its copy.
        switch (value)
        {
            case SceneObject or Component: return remap(value);
            case ICopyable c: return c.CopyFor(remap);
            case GameEvent e: return e.CopyWithListeners();
            case Delegate: return value;
        }
        if (type.IsGenericType)
        {
            var def = type.GetGenericTypeDefinition();
            // A type pattern would need the type arguments, so the generic events are recognised
            // by definition and called by reflection.
            if (def == typeof(GameEvent<>) || def == typeof(GameEvent<,>))
                return type.GetMethod("CopyWithListeners", BindingFlags.Instance | BindingFlags.NonPublic)!.Invoke(value, null);
        }
        if (value is Array arr)
        {
            var elem = type.GetElementType()!;
            var copy = Array.CreateInstance(elem, arr.Length);
            // An int[] is copied in one block; a SceneObject[] goes item by item so that its items
            // are remapped.
            if (IsPlainValue(elem)) { Array.Copy(arr, copy, arr.Length); return copy; }
            for (int i = 0; i < arr.Length; i++) copy.SetValue(CopyValue(arr.GetValue(i), remap, depth + 1), i);
            return copy;
        }
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
        {
            var src = (IList)value;
            var copy = (IList)Activator.CreateInstance(type, src.Count)!;
            foreach (var item in src) copy.Add(CopyValue(item, remap, depth + 1));
            return copy;
        }
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(Dictionary<,>))
        {
            var src = (IDictionary)value;
            var copy = (IDictionary)Activator.CreateInstance(type)!;
            // Keys are remapped too, so a lookup by a copied object finds its entry.
            foreach (DictionaryEntry e in src) copy[CopyValue(e.Key, remap, depth + 1)!] = CopyValue(e.Value, remap, depth + 1);
            return copy;
        }
        if (type.IsGenericType && (type.GetGenericTypeDefinition() == typeof(HashSet<>) || type.GetGenericTypeDefinition() == typeof(Queue<>)))
        {
            return Activator.CreateInstance(type, value)!;
        }
        if (type.IsValueType)
        {
            if (IsPlainValue(type)) return value;
            // The fields are written into this new box, which is then unboxed into the target
            // field or container.
            var boxed = RuntimeHelpersCopy(value);
            CopyFields(value, boxed, typeof(ValueType), remap);
            return boxed;
        }
#pragma warning disable SYSLIB0050 // [Serializable] marks the game's plain records; no formatter is involved.
        // Framework types are shared even when marked. A class without a namespace gives null
        // here, not true, and so is copied.
        if ((type.Attributes & TypeAttributes.Serializable) != 0 && type.Namespace?.StartsWith("System", StringComparison.Ordinal) != true)
        {
            var copy = RuntimeHelpersCopy(value);
            CopyFields(value, copy, typeof(object), remap);
            return copy;
        }
#pragma warning restore SYSLIB0050
        return value;
    }

    /// <summary>
    /// Answers are kept per type because each one takes a reflection call. Vector3 is plain; a
    /// struct with a string field is not and is copied field by field.
    /// </summary>
    private static readonly ConcurrentDictionary<Type, bool> PlainCache = new();

    /// <summary>A value type with no references inside (copied bit for bit).</summary>
    private static bool IsPlainValue(Type t) => PlainCache.GetOrAdd(t, static type =>
        type.IsPrimitive || type.IsEnum || (type.IsValueType &&
            !(bool)typeof(System.Runtime.CompilerServices.RuntimeHelpers).GetMethod(nameof(System.Runtime.CompilerServices.RuntimeHelpers.IsReferenceOrContainsReferences))!
                .MakeGenericMethod(type).Invoke(null, null)!));

    /// <summary>
    /// MemberwiseClone is protected, so it is reached by reflection. It runs no constructor, and on
    /// a boxed struct it gives a new box.
    /// </summary>
    private static readonly MethodInfo MemberwiseCloneMethod = typeof(object).GetMethod("MemberwiseClone", BindingFlags.Instance | BindingFlags.NonPublic)!;
    private static object RuntimeHelpersCopy(object value) => MemberwiseCloneMethod.Invoke(value, null)!;
}
