using System.Collections;
using System.Reflection;
using System.Reflection.Emit;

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
    /// <summary>Copies the content fields of <paramref name="from"/> into <paramref name="to"/>, of one type.</summary>
    private delegate void CopyPlan(object from, object to, Dictionary<object, object> map);

    private static readonly Dictionary<Type, CopyPlan> Plans = [];
    private static readonly MethodInfo MapObjectMethod = typeof(ObjectCopier).GetMethod(nameof(MapObject), BindingFlags.NonPublic | BindingFlags.Static)!;
    private static readonly MethodInfo MapValueMethod = typeof(ObjectCopier).GetMethod(nameof(MapValue), BindingFlags.NonPublic | BindingFlags.Static)!;
    private static readonly MethodInfo MapArrayMethod = typeof(ObjectCopier).GetMethod(nameof(MapArray), BindingFlags.NonPublic | BindingFlags.Static)!;
    private static readonly MethodInfo MapListMethod = typeof(ObjectCopier).GetMethod(nameof(MapList), BindingFlags.NonPublic | BindingFlags.Static)!;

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
        PlanOf(from.GetType())(from, to, map);
    }

    /// <summary>
    /// The copy plan of a component or content record type: a method compiled once per type that copies every content
    /// field of one instance into another, each value through <see cref="MapValue"/> (plain values, strings and
    /// structs straight, scene objects through the map).
    /// </summary>
    private static CopyPlan PlanOf(Type type)
    {
        lock (Plans)
        {
            if (Plans.TryGetValue(type, out var plan)) return plan;
            plan = Compile(type, ContentFields(type));
            Plans[type] = plan;
            return plan;
        }
    }

    /// <summary>
    /// Instance fields that are content, from the concrete type up to (not including) the engine's bases for a
    /// component, or up to <see cref="object"/> for a content record.
    /// </summary>
    private static List<FieldInfo> ContentFields(Type type)
    {
        var fields = new List<FieldInfo>();
        for (var t = type; t != null && t != typeof(Behaviour) && t != typeof(Component) && t != typeof(object); t = t.BaseType)
            foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                if (IsContent(f)) fields.Add(f);
        return fields;
    }

    /// <summary>
    /// For each field: <c>((T)to).f = map(((T)from).f)</c>, compiled as a dynamic method (which may also write
    /// read-only and private fields, as reflection did).
    /// </summary>
    private static CopyPlan Compile(Type type, List<FieldInfo> fields)
    {
        var method = new DynamicMethod($"Copy {type.Name}", null, [typeof(object), typeof(object), typeof(Dictionary<object, object>)],
            typeof(ObjectCopier).Module, skipVisibility: true);
        var il = method.GetILGenerator();
        var from = il.DeclareLocal(type);
        var to = il.DeclareLocal(type);
        il.Emit(OpCodes.Ldarg_0);
        il.Emit(OpCodes.Castclass, type);
        il.Emit(OpCodes.Stloc, from);
        il.Emit(OpCodes.Ldarg_1);
        il.Emit(OpCodes.Castclass, type);
        il.Emit(OpCodes.Stloc, to);
        foreach (var f in fields)
        {
            il.Emit(OpCodes.Ldloc, to);
            il.Emit(OpCodes.Ldloc, from);
            il.Emit(OpCodes.Ldfld, f);
            if (MapperOf(f.FieldType) is { } mapper)
            {
                il.Emit(OpCodes.Ldarg_2);
                il.Emit(OpCodes.Call, mapper);
                if (mapper.ReturnType != f.FieldType) il.Emit(OpCodes.Castclass, f.FieldType);
            }
            il.Emit(OpCodes.Stfld, f);
        }
        il.Emit(OpCodes.Ret);
        return method.CreateDelegate<CopyPlan>();
    }

    /// <summary>
    /// The method that maps a value of the declared type <paramref name="type"/>, or null for values copied as they are
    /// (plain values, structs, strings): scene objects through the map, lists and arrays of references typed for their
    /// elements, anything else by what it holds.
    /// </summary>
    private static MethodInfo? MapperOf(Type type)
    {
        if (type.IsValueType || type == typeof(string)) return null;
        if (typeof(EngineObject).IsAssignableFrom(type)) return MapObjectMethod;
        if (type.IsArray && type.GetArrayRank() == 1 && !type.GetElementType()!.IsValueType)
            return MapArrayMethod.MakeGenericMethod(type.GetElementType()!);
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
            return MapListMethod.MakeGenericMethod(type.GetGenericArguments());
        return MapValueMethod;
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

    /// <summary>A scene object's copy when it is inside the copied hierarchy, else itself.</summary>
    private static object? MapObject(EngineObject? value, Dictionary<object, object> map) =>
        value != null && map.TryGetValue(value, out var mapped) ? mapped : value;

    /// <summary>An array of references, element by element; one of a derived element type by what it holds.</summary>
    private static T?[]? MapArray<T>(T?[]? array, Dictionary<object, object> map) where T : class
    {
        if (array == null || array.GetType() != typeof(T[])) return (T?[]?)MapValue(array, map);
        var copy = new T?[array.Length];
        for (int i = 0; i < array.Length; i++) copy[i] = (T?)MapValue(array[i], map);
        return copy;
    }

    /// <summary>A list, element by element; one of a type derived from the list by what it holds.</summary>
    private static List<T>? MapList<T>(List<T>? list, Dictionary<object, object> map)
    {
        if (list == null || list.GetType() != typeof(List<T>)) return (List<T>?)MapValue(list, map);
        var copy = new List<T>(list.Count);
        foreach (var item in list) copy.Add((T)MapValue(item, map)!);
        return copy;
    }

    private static object? MapValue(object? value, Dictionary<object, object> map)
    {
        switch (value)
        {
            case null:
                return null;
            case EngineObject eo:
                return MapObject(eo, map);
            case string:
                return value;
            case Array array:
            {
                var elementType = array.GetType().GetElementType()!;
                if (elementType.IsValueType) return array.Clone();
                // An array of references reads and writes as object[] (each store checks the element type).
                var source = (object?[])array;
                var copy = (object?[])Array.CreateInstance(elementType, source.Length);
                for (int i = 0; i < source.Length; i++) copy[i] = MapValue(source[i], map);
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
            PlanOf(type)(value, record, map);
            return record;
        }
        return value;
    }
}
