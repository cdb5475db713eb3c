using System.Collections;
using System.Reflection;

namespace Cleave.Engine.Core;

/// <summary>
/// Copies a scene object with its whole hierarchy: the one operation behind templates, sliced pieces and duplicated
/// skeletons.
/// <list type="bullet">
/// <item>The copy is a new hierarchy with the same names, tags, layers, active flags and local placements.</item>
/// <item>Each component is constructed fresh (runtime state keeps its construction defaults) and then gets the
/// original's content: public instance fields not marked <see cref="NonSerializedAttribute"/>, and fields marked
/// <see cref="ContentAttribute"/>; the enabled flag of behaviours.</item>
/// <item>Content referring to an object or component inside the copied hierarchy is redirected to its copy; references
/// outside it, and shared assets (meshes, materials, textures, clips), stay shared. Lists and arrays are copied
/// element by element with the same rule; content records are copied field by field.</item>
/// <item>Callback fields (delegates, and fields whose name starts with "On" and a capital) are not copied.</item>
/// <item>Creation and enable callbacks of the copy run at once when it ends up active.</item>
/// </list>
/// Main thread only.
/// </summary>
public static class ObjectCopier
{
    private static readonly Dictionary<Type, FieldInfo[]> FieldCache = [];

    public static GameObject Copy(GameObject original, Transform? parent = null, bool worldPositionStays = false,
        (Vec3 position, Quat rotation)? placement = null)
    {
        if (!original.Exists) throw new InvalidOperationException($"Cannot copy destroyed '{original.Name}'.");
        var scene = parent?.GameObject.Scene ?? Scene.Active
            ?? throw new InvalidOperationException($"Cannot copy '{original.Name}': no scene is active.");

        var map = new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        var pairs = new List<(Component from, Component to)>();
        var root = CopyHierarchy(original, map, pairs);

        foreach (var (from, to) in pairs) CopyContent(from, to, map);

        // Join the scene inactive, place, then let activation run the callbacks.
        bool wasActive = root.ActiveSelf;
        root.SetActiveSelfSilently(false);
        SetScene(root, scene);
        if (parent != null) root.Transform.LinkParent(parent);
        else scene.AddRoot(root);
        if (placement is { } p)
            root.Transform.SetPositionAndRotation(p.position, p.rotation);
        else if (worldPositionStays && original.Scene != null)
            root.Transform.SetPositionAndRotation(original.Transform.Position, original.Transform.Rotation);
        root.SetActive(wasActive);
        return root;
    }

    /// <summary>Copies the object holding <paramref name="original"/> and returns the matching component of the copy.</summary>
    public static T Copy<T>(T original, Transform? parent = null, bool worldPositionStays = false) where T : Component
    {
        var go = original.GameObject;
        var copy = Copy(go, parent, worldPositionStays);
        int index = go._components.IndexOf(original);
        return (T)copy._components[index];
    }

    private static GameObject CopyHierarchy(GameObject original, Dictionary<object, object> map, List<(Component, Component)> pairs)
    {
        var copy = GameObject.CreateIn(original.Name, null);
        copy.Tag = original.Tag;
        copy.Layer = original.Layer;
        copy.SetActiveSelfSilently(original.ActiveSelf);
        copy.Transform.CopyLocalPlacement(original.Transform);
        map[original] = copy;
        map[original.Transform] = copy.Transform;

        foreach (var c in original._components)
        {
            if (c is Transform || c._destroyed) continue;
            var fresh = (Component)(Activator.CreateInstance(c.GetType(), nonPublic: true)
                ?? throw new InvalidOperationException($"{c.GetType().Name} needs a parameterless constructor to be copied."));
            copy.AttachSilently(fresh);
            map[c] = fresh;
            pairs.Add((c, fresh));
        }
        foreach (var child in original.Transform._children)
        {
            if (child.GameObject._destroyed) continue;
            var childCopy = CopyHierarchy(child.GameObject, map, pairs);
            childCopy.Transform.LinkParent(copy.Transform);
        }
        return copy;
    }

    private static void SetScene(GameObject go, Scene scene)
    {
        go.Scene = scene;
        foreach (var child in go.Transform._children) SetScene(child.GameObject, scene);
    }

    private static void CopyContent(Component from, Component to, Dictionary<object, object> map)
    {
        if (from is Behaviour bf) ((Behaviour)to).SetEnabledSilently(bf.Enabled);
        foreach (var f in ContentFields(from.GetType()))
            f.SetValue(to, MapValue(f.GetValue(from), map));
    }

    /// <summary>Instance fields that are content, from the concrete type up to (not including) the engine's bases.</summary>
    private static FieldInfo[] ContentFields(Type type)
    {
        lock (FieldCache)
        {
            if (FieldCache.TryGetValue(type, out var cached)) return cached;
            var fields = new List<FieldInfo>();
            for (var t = type; t != null && t != typeof(Behaviour) && t != typeof(Component) && t != typeof(object); t = t.BaseType)
                foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                    if (IsContent(f)) fields.Add(f);
            cached = fields.ToArray();
            FieldCache[type] = cached;
            return cached;
        }
    }

    private static bool IsContent(FieldInfo f)
    {
        if (f.IsLiteral || f.IsDefined(typeof(NonSerializedAttribute))) return false;
        if (typeof(Delegate).IsAssignableFrom(f.FieldType)) return false;
        if (IsCallbackName(f.Name)) return false;
        if (f.Name.Contains('<')) return false; // compiler-made backing fields carry no content of their own
        return f.IsPublic || f.IsDefined(typeof(ContentAttribute));
    }

    private static bool IsCallbackName(string name) => name.Length > 2 && name[0] == 'O' && name[1] == 'n' && char.IsUpper(name[2]);

    private static object? MapValue(object? value, Dictionary<object, object> map)
    {
        switch (value)
        {
            case null:
                return null;
            case EngineObject eo:
                return map.TryGetValue(eo, out var mapped) ? mapped : eo;
            case string:
                return value;
            case Array array:
            {
                var elementType = array.GetType().GetElementType()!;
                if (elementType.IsValueType) return array.Clone();
                var copy = Array.CreateInstance(elementType, array.Length);
                for (int i = 0; i < array.Length; i++) copy.SetValue(MapValue(array.GetValue(i), map), i);
                return copy;
            }
            case IList list when value.GetType().IsGenericType && value.GetType().GetGenericTypeDefinition() == typeof(List<>):
            {
                var copy = (IList)Activator.CreateInstance(value.GetType(), list.Count)!;
                foreach (var item in list) copy.Add(MapValue(item, map));
                return copy;
            }
        }
        var type = value.GetType();
        if (!type.IsValueType && type.IsDefined(typeof(ContentAttribute), inherit: true))
        {
            if (map.TryGetValue(value, out var already)) return already; // one record referred to twice stays one record
            var record = Activator.CreateInstance(type, nonPublic: true)!;
            map[value] = record;
            foreach (var f in RecordFields(type)) f.SetValue(record, MapValue(f.GetValue(value), map));
            return record;
        }
        return value;
    }

    private static FieldInfo[] RecordFields(Type type)
    {
        lock (FieldCache)
        {
            if (FieldCache.TryGetValue(type, out var cached)) return cached;
            var fields = new List<FieldInfo>();
            for (var t = type; t != null && t != typeof(object); t = t.BaseType)
                foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                    if (IsContent(f)) fields.Add(f);
            cached = fields.ToArray();
            FieldCache[type] = cached;
            return cached;
        }
    }
}
