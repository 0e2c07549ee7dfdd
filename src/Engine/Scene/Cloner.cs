/*
 * Copies an object tree in two passes that share one map from each source item to its copy. The
 * first pass builds the objects, transforms and empty components; the second fills the component
 * fields. The split lets a field refer to any object in the subtree, even one that comes later in
 * the tree. Fields are found by reflection once per type and then cached.
 */
using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;
using System.Runtime.CompilerServices;

namespace Engine;

/// <summary>
/// Deep copy of an object and its subtree for instantiation. Components are made anew (their field
/// initialisers run), then their stored fields are copied: public fields and [Stored] non-public ones.
/// References into the copied subtree are remapped to the copies; references outside it (other scene
/// objects, meshes, materials, clips) are shared. Arrays, lists and [Serializable] records are copied.
/// </summary>
internal static class Cloner
{
    /// <summary>
    /// Two caches because the rules differ: a component gives only public or marked fields, a
    /// record its private ones too.
    /// </summary>
    private static readonly ConcurrentDictionary<Type, FieldInfo[]> StoredFields = new();
    private static readonly ConcurrentDictionary<Type, FieldInfo[]> RecordFields = new();

    public static SceneObject CopyDetached(SceneObject source)
    {
        var map = new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        var copy = CopyShape(source, map);
        // The pairs are gathered before any field is copied, because CopyFields adds records to
        // the map and that would break an enumeration still running over it.
        var pairs = new List<(Component, Component)>();
        foreach (var (from, to) in map)
            if (from is Component fc && to is Component tc) pairs.Add((fc, tc));
        foreach (var (fc, tc) in pairs) CopyFields(fc, tc, map);
        return copy;
    }

    /// <summary>
    /// Builds the object, its components and then its children, depth first, entering each in the
    /// map. Component fields keep their initial values until the second pass.
    /// </summary>
    private static SceneObject CopyShape(SceneObject src, Dictionary<object, object> map)
    {
        // Compared by exact type, so a derived transform is made as its own kind and not as a
        // plain one.
        var transformType = src.Transform.GetType();
        var dst = transformType == typeof(Transform)
            ? new SceneObject(src.Name)
            : CreateWithTransform(src.Name, transformType);
        dst.Tag = src.Tag;
        dst.Layer = src.Layer;
        if (!src.IsActiveSelf) dst.SetActive(false);
        CopyTransform(src.Transform, dst.Transform);
        map[src] = dst;
        map[src.Transform] = dst.Transform;
        foreach (var c in src.ComponentList)
        {
            // A destroyed component gets no copy and no map entry, so a field that refers to it
            // keeps the source reference.
            if (c.IsDestroyed) continue;
            var cc = (Component)Activator.CreateInstance(c.GetType())!;
            cc.Object = dst;
            // Copied by hand because FindStored leaves out the fields of Component itself. The new
            // component is still at the Template stage, so the setter stores the flag without
            // calling enable or disable.
            cc.Enabled = c.Enabled;
            dst.ComponentList.Add(cc);
            map[c] = cc;
        }
        foreach (var child in src.Transform.Children)
        {
            var cd = CopyShape(child.Object, map);
            // The child already has its copied local pose, which must stay as it is under the new
            // parent.
            cd.Transform.SetParent(dst.Transform, keepWorldPose: false);
        }
        return dst;
    }

    /// <summary>
    /// The transform type is known only at run time, so the generic Create is closed over it by
    /// reflection.
    /// </summary>
    private static SceneObject CreateWithTransform(string name, Type transformType)
    {
        var method = typeof(SceneObject).GetMethod(nameof(SceneObject.Create))!.MakeGenericMethod(transformType);
        return (SceneObject)method.Invoke(null, [name])!;
    }

    private static void CopyTransform(Transform src, Transform dst)
    {
        dst.SetLocalPose(src.LocalPosition, src.LocalRotation);
        dst.LocalScale = src.LocalScale;
        if (src is ICopyableTransform ct) ct.CopyTo(dst);
    }

    private static void CopyFields(Component src, Component dst, Dictionary<object, object> map)
    {
        foreach (var f in StoredFields.GetOrAdd(src.GetType(), FindStored))
            f.SetValue(dst, CopyValue(f.GetValue(src), map));
    }

    /// <summary>
    /// Climbs to just below Component and reads only the fields each class declares, since a
    /// derived type does not report its bases' private fields. Component's own life-cycle state is
    /// thus never copied.
    /// </summary>
    private static FieldInfo[] FindStored(Type type)
    {
        var list = new List<FieldInfo>();
        for (var t = type; t != null && t != typeof(Component); t = t.BaseType)
        {
            foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                // Read-only fields keep what the new component's initialisers made.
                if (f.IsInitOnly || f.IsDefined(typeof(NonSerializedAttribute)) || f.IsDefined(typeof(NotStoredAttribute))) continue;
                if (f.IsDefined(typeof(CompilerGeneratedAttribute))) continue;
                // Skipping delegates keeps the source's subscribers from being called by the copy.
                if (typeof(Delegate).IsAssignableFrom(f.FieldType)) continue;
                if (f.IsPublic || f.IsDefined(typeof(StoredAttribute))) list.Add(f);
            }
        }
        return list.ToArray();
    }

    /// <summary>
    /// Picks the copy rule by the kind of value and calls itself for elements and record fields.
    /// Whatever matches no rule is shared.
    /// </summary>
    internal static object? CopyValue(object? value, Dictionary<object, object> map)
    {
        switch (value)
        {
            case null: return null;
            case string: return value;
            case SceneObject or Component or Transform:
                // A reference to a child inside the copied tree becomes the copied child; one to
                // an object elsewhere stays the same.
                return map.TryGetValue(value, out var mapped) ? mapped : value;
            case Array array:
            {
                var elementType = array.GetType().GetElementType()!;
                if (elementType.IsPrimitive || elementType.IsEnum) return array.Clone();
                var copy = Array.CreateInstance(elementType, array.Length);
                for (int i = 0; i < array.Length; i++) copy.SetValue(CopyValue(array.GetValue(i), map), i);
                return copy;
            }
        }
        var type = value.GetType();
        // A struct is taken over whole, without looking at references inside it.
        if (type.IsValueType) return value;
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
        {
            var src = (IList)value;
            var copy = (IList)Activator.CreateInstance(type, src.Count)!;
            foreach (var item in src) copy.Add(CopyValue(item, map));
            return copy;
        }
        if (type.IsDefined(typeof(SerializableAttribute), false) && !typeof(Delegate).IsAssignableFrom(type))
        {
            // A record reached by two fields is copied once, so both copied fields share it as the
            // originals did.
            if (map.TryGetValue(value, out var done)) return done;
            // Without a public parameterless constructor the record starts zeroed and no
            // initialiser runs, so skipped fields stay at their defaults.
            object copy = type.GetConstructor(Type.EmptyTypes) != null
                ? Activator.CreateInstance(type)!
                : RuntimeHelpers.GetUninitializedObject(type);
            // Entered before its fields are copied, so a record that leads back to itself finds
            // this copy and the recursion ends.
            map[value] = copy;
            foreach (var f in RecordFields.GetOrAdd(type, FindRecordFields))
                f.SetValue(copy, CopyValue(f.GetValue(value), map));
            return copy;
        }
        return value;
    }

    /// <summary>
    /// Private fields and the backing fields of settable properties count here; read-only,
    /// NonSerialized and delegate fields do not.
    /// </summary>
    private static FieldInfo[] FindRecordFields(Type type)
    {
        var list = new List<FieldInfo>();
        for (var t = type; t != null && t != typeof(object); t = t.BaseType)
            foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                if (!f.IsDefined(typeof(NonSerializedAttribute)) && !typeof(Delegate).IsAssignableFrom(f.FieldType) && !f.IsInitOnly) list.Add(f);
        return list.ToArray();
    }
}

/// <summary>A transform kind with extra layout state that instantiation must copy.</summary>
public interface ICopyableTransform
{
    /// <summary>
    /// Called on the source after the local pose and scale are set; the target was made with the
    /// source's own transform type.
    /// </summary>
    void CopyTo(Transform target);
}
