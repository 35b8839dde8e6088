using System.Collections;
using System.Numerics;
using System.Reflection;

namespace Velotra.Platform;

/// <summary>
/// Deep copies of object hierarchies. Fields that refer to objects or components inside the original are
/// remapped to their copies (also inside arrays, lists and delegates); everything else, materials and meshes
/// included, stays shared.
/// </summary>
internal static class Copier
{
    private static readonly Dictionary<Type, FieldInfo[]> FieldCache = [];

    public static SceneObject Copy(Scene scene, SceneObject template, Vector3 position, Quaternion rotation)
    {
        var map = new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        var components = new List<(Component Original, Component Copy)>();
        scene.BeginBatch();
        SceneObject root;
        try
        {
            root = CopyTree(scene, template, null, map, components);
            root.SetActive(true);
            root.LocalScale = template.LocalScale;
            root.Position = position;
            root.Rotation = rotation;
            foreach (var (original, copy) in components)
            {
                Remap(original, copy, map);
            }

            foreach (var (_, copy) in components)
            {
                copy.OnCopied();
            }
        }
        finally
        {
            scene.EndBatch();
        }

        scene.Lifecycle.WakeBuiltScene([root]);
        return root;
    }

    private static SceneObject CopyTree(
        Scene scene,
        SceneObject src,
        SceneObject? parent,
        Dictionary<object, object> map,
        List<(Component, Component)> components)
    {
        var o = scene.Create(src.Name, parent);
        map[src] = o;
        o.Tag = src.Tag;
        if (!src.ActiveSelf)
        {
            o.SetActive(false);
        }

        if (parent is not null)
        {
            o.LocalPosition = src.LocalPosition;
            o.LocalRotation = src.LocalRotation;
            o.LocalScale = src.LocalScale;
        }

        foreach (var c in src.Components)
        {
            var copy = c.CloneRaw();
            map[c] = copy;
            components.Add((c, copy));
            o.AddComponent(copy);
        }

        foreach (var child in src.Children)
        {
            CopyTree(scene, child, o, map, components);
        }

        return o;
    }

    private static void Remap(Component original, Component copy, Dictionary<object, object> map)
    {
        foreach (var f in FieldsOf(copy.GetType()))
        {
            var value = f.GetValue(copy);
            if (value is null)
            {
                continue;
            }

            var mapped = MapValue(value, map);
            if (!ReferenceEquals(mapped, value))
            {
                f.SetValue(copy, mapped);
            }
        }
    }

    private static object MapValue(object value, Dictionary<object, object> map)
    {
        switch (value)
        {
            case SceneObject or Component:
                return map.TryGetValue(value, out var m) ? m : value;
            case Delegate d:
                return MapDelegate(d, map);
            case Array arr when !arr.GetType().GetElementType()!.IsValueType:
                {
                    var copy = (Array)arr.Clone();
                    for (int i = 0; i < copy.Length; i++)
                    {
                        var e = copy.GetValue(i);
                        if (e is not null)
                        {
                            copy.SetValue(MapValue(e, map), i);
                        }
                    }

                    return copy;
                }

            case Array valueArray:
                return valueArray.Clone();
            case IList list when value.GetType().IsGenericType && value.GetType().GetGenericTypeDefinition() == typeof(List<>):
                {
                    var copy = (IList)Activator.CreateInstance(value.GetType())!;
                    foreach (var e in list)
                    {
                        copy.Add(e is null ? null : MapValue(e, map));
                    }

                    return copy;
                }

            default:
                return value;
        }
    }

    private static Delegate MapDelegate(Delegate d, Dictionary<object, object> map)
    {
        var parts = d.GetInvocationList();
        Delegate? result = null;
        bool changed = false;
        foreach (var p in parts)
        {
            var part = p;
            if (p.Target is not null && map.TryGetValue(p.Target, out var target))
            {
                part = Delegate.CreateDelegate(p.GetType(), target, p.Method);
                changed = true;
            }

            result = Delegate.Combine(result, part);
        }

        return changed ? result! : d;
    }

    private static FieldInfo[] FieldsOf(Type type)
    {
        lock (FieldCache)
        {
            if (!FieldCache.TryGetValue(type, out var fields))
            {
                var list = new List<FieldInfo>();
                for (var t = type; t is not null && t != typeof(Component); t = t.BaseType)
                {
                    foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                    {
                        if (!f.FieldType.IsValueType && f.FieldType != typeof(string))
                        {
                            list.Add(f);
                        }
                    }
                }

                fields = [.. list];
                FieldCache[type] = fields;
            }

            return fields;
        }
    }
}
