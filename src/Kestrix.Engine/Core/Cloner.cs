/*
 * Copies a game object tree in two passes inside one scene batch. CopyTree first builds the
 * objects and components and records each original with its copy in a map; CopyFields then fills
 * the component fields, using that map to turn references within the tree into references to the
 * copies. The root stays inactive until fields and placement are done, and is switched on last.
 * FieldsOf decides which fields count and caches the answer per type.
 */
using System.Collections;
using System.Numerics;
using System.Reflection;

namespace Kestrix.Engine;

/// <summary>Marks a non-public field as designer-set: Instantiate copies it like a public one.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class SerializeFieldAttribute : Attribute { }

/// <summary>
/// Deep copy of an object tree. A copy gets what a designer could set: public and [SerializeField]
/// fields, with references into the copied tree pointing at the copies and references outside kept.
/// Everything else is as the component's constructor leaves it.
/// </summary>
internal static class Cloner
{
    private static readonly Dictionary<Type, FieldInfo[]> fieldCache = new();

    public static T Clone<T>(T original, Transform? parent, bool worldPositionStays, Vector3? position, Quaternion? rotation) where T : EngineObject
    {
        if (original is null || original.IsDestroyed) throw new ArgumentException("cannot copy a destroyed object");
        GameObject srcRoot = original switch
        {
            GameObject g => g,
            Component c => c.GameObject,
            _ => throw new ArgumentException("cannot copy " + original.GetType().Name),
        };
        var scene = Scene.Active;
        // Also used to find the return value: when a component was passed in, its whole object is
        // copied and the matching component handed back.
        var map = new Dictionary<EngineObject, EngineObject>(ReferenceEqualityComparer.Instance);
        GameObject copyRoot;
        using (scene.Batch())
        {
            copyRoot = CopyTree(srcRoot, null, scene, map);
            // Runs only once the map is complete, since a field may refer to an object that comes
            // later in the tree. Transforms are left out because CopyTree has already placed them.
            foreach (var (src, dst) in map)
                if (src is Component sc && sc is not Transform) CopyFields(sc, (Component)dst, map);

            var t = copyRoot.Transform;
            var st = srcRoot.Transform;
            if (parent is not null) t.SetParent(parent, false);
            // A given position wins over worldPositionStays. With a parent and neither of these,
            // the local pose set by CopyTree stands.
            if (position.HasValue)
            {
                t.Position = position.Value;
                t.Rotation = rotation ?? Quaternion.Identity;
            }
            else if (parent is not null && worldPositionStays)
            {
                t.Position = st.Position;
                t.Rotation = st.Rotation;
            }
            else if (parent is null)
            {
                t.Position = st.Position;
                t.Rotation = st.Rotation;
                // Without a parent the inherited scale would be lost, so it is folded in: local
                // scale 2 under a parent of scale 3 gives 6.
                t.LocalScale = st.LossyScale;
            }
            copyRoot.SetActive(srcRoot.ActiveSelf);
        }
        return original is GameObject ? (T)(EngineObject)copyRoot : (T)map[original];
    }

    private static GameObject CopyTree(GameObject src, Transform? parent, Scene scene, Dictionary<EngineObject, EngineObject> map)
    {
        var go = new GameObject(src.Name, scene) { Tag = src.Tag, Layer = src.Layer };
        // children are built under an inactive root so nothing wakes before the copy is complete
        go.SetActive(parent is null ? false : src.ActiveSelf);
        if (parent is not null) go.Transform.SetParent(parent, false);
        go.Transform.SetLocalPositionAndRotation(src.Transform.LocalPosition, src.Transform.LocalRotation);
        go.Transform.LocalScale = src.Transform.LocalScale;
        map[src] = go;
        map[src.Transform] = go.Transform;
        foreach (var c in src.components)
        {
            if (c is Transform || c.destroyed) continue;
            var copy = (Component)Activator.CreateInstance(c.GetType())!;
            // Set before attaching, so the scene meets the component with its final flag.
            // CopyFields would not carry it, as FieldsOf stops short of Component.
            copy.SetEnabledSilently(c.Enabled);
            go.AttachComponent(copy);
            map[c] = copy;
        }
        foreach (var child in src.Transform.children) CopyTree(child.GameObject, go.Transform, scene, map);
        return go;
    }

    private static void CopyFields(object src, object dst, Dictionary<EngineObject, EngineObject> map)
    {
        foreach (var f in FieldsOf(src.GetType()))
            f.SetValue(dst, CopyValue(f.GetValue(src), f.GetValue(dst), map, 0));
    }

    /// <summary>
    /// Plain objects are not in the map, so a list held by two fields becomes two lists, and a
    /// cycle ends only at the depth limit. Null overwrites a constructor's default.
    /// </summary>
    private static object? CopyValue(object? v, object? constructorValue, Dictionary<EngineObject, EngineObject> map, int depth)
    {
        if (v is null) return null;
        if (depth > 32) throw new InvalidOperationException("field copy nested too deep (a cycle of plain records?)");
        switch (v)
        {
            case EngineObject e:
                return map.TryGetValue(e, out var m) ? m : e;
            // Must come before the IEnumerable test below, which strings would also match.
            case string:
                return v;
            case Delegate:
                return constructorValue;
        }
        var type = v.GetType();
        // Fields inside a struct are not visited, so references in it stay as they are.
        if (type.IsValueType) return v;
        if (type.IsArray)
        {
            var a = (Array)v;
            var copy = Array.CreateInstance(type.GetElementType()!, a.Length);
            // Elements have no constructor value to fall back on, so a delegate or dictionary in
            // an array or list becomes null.
            for (int i = 0; i < a.Length; i++) copy.SetValue(CopyValue(a.GetValue(i), null, map, depth + 1), i);
            return copy;
        }
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
        {
            var list = (IList)v;
            var copy = (IList)Activator.CreateInstance(type, list.Count)!;
            foreach (var item in list) copy.Add(CopyValue(item, null, map, depth + 1));
            return copy;
        }
        if (v is IEnumerable) return constructorValue; // dictionaries, sets, queues: runtime state, not designer data
        if (type.IsDefined(typeof(SerializableAttribute), false))
        {
            // Needs a parameterless constructor, which may be private.
            var copy = Activator.CreateInstance(type, nonPublic: true)!;
            foreach (var f in FieldsOf(type))
                f.SetValue(copy, CopyValue(f.GetValue(v), f.GetValue(copy), map, depth + 1));
            return copy;
        }
        return v; // shared assets: meshes, materials, clips, sprites
    }

    internal static FieldInfo[] FieldsOf(Type type)
    {
        lock (fieldCache)
        {
            if (fieldCache.TryGetValue(type, out var cached)) return cached;
            var list = new List<FieldInfo>();
            // Walks up type by type because reflection does not return a base class's private
            // fields from the derived type. Stopping at Component keeps engine state such as slots
            // and owner out of the copy.
            for (var t = type; t is not null && t != typeof(Component) && t != typeof(EngineObject) && t != typeof(object); t = t.BaseType)
            {
                foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                {
                    if (f.IsInitOnly || f.IsLiteral || f.IsDefined(typeof(NonSerializedAttribute), false)) continue;
                    if (!f.IsPublic && !f.IsDefined(typeof(SerializeFieldAttribute), true)) continue;
                    list.Add(f);
                }
            }
            var arr = list.ToArray();
            // Later calls get this same array, so callers must not change it.
            fieldCache[type] = arr;
            return arr;
        }
    }
}
