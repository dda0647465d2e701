/*
 * Clones in passes that depend on their order. CopyTree first builds the whole object tree,
 * recording each template object, rectangle and component against its copy in one map and listing
 * the component copies. Redirect then rewrites the fields of those copies through Translate, which
 * needs the map to be complete. Only then are the components added to their new owners, inside a
 * lifecycle build that is closed even on failure.
 */
using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;

namespace Pellora.Engine;

/// <summary>
/// Copies an object tree with its components. References into the copied tree (objects,
/// rectangles, components, arrays and lists of them) are redirected to the copies; references to
/// anything outside stay as they are. Collections are copied so the copy never edits the
/// template's; delegates and event listeners are not copied, since they were bound to the template.
/// </summary>
internal static class ObjectCloner
{
    private static readonly ConcurrentDictionary<Type, FieldInfo[]> FieldCache = new();

    public static GameObject Clone(GameObject template, GameObject parent, string name)
    {
        // Keys compare by identity, so two distinct objects that count as equal still get separate
        // copies.
        var map = new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        var engine = template.Engine;
        var pairs = new List<(Component Source, Component Copy, GameObject Owner)>();
        engine.Lifecycle.BeginBuild();
        try
        {
            var root = CopyTree(template, parent, map, pairs);
            root.Name = name;
            // A field may point to a component further down the tree, so no field is redirected
            // until every copy is in the map. AfterClone sees its own component's fields already
            // redirected, but runs before that component is added to its owner.
            foreach (var (_, copy, _) in pairs)
            {
                Redirect(copy, map);
                copy.AfterClone();
            }

            foreach (var (_, copy, owner) in pairs)
            {
                owner.AddComponent(copy);
            }

            return root;
        }
        finally
        {
            engine.Lifecycle.EndBuild();
        }
    }

    private static GameObject CopyTree(
        GameObject source, GameObject parent, Dictionary<object, object> map, List<(Component, Component, GameObject)> pairs)
    {
        var copy = new GameObject(source.Engine, source.Name, parent);
        map[source] = copy;
        map[source.Rect] = copy.Rect;
        var from = source.Rect;
        var to = copy.Rect;
        to.AnchorMin = from.AnchorMin;
        to.AnchorMax = from.AnchorMax;
        to.Pivot = from.Pivot;
        to.AnchoredPosition = from.AnchoredPosition;
        to.SizeDelta = from.SizeDelta;
        to.LocalScale = from.LocalScale;
        to.RotationZ = from.RotationZ;
        // Set while the copy has no components, so the change triggers no enable or disable hooks.
        // Children created below take over the resulting active state.
        copy.SetActive(source.ActiveSelf);
        foreach (var component in source.ComponentList)
        {
            // A skipped component gets no map entry, so a field that refers to it keeps its
            // reference.
            if (component.IsDestroyed)
            {
                continue;
            }

            var clone = component.CopyForClone();
            map[component] = clone;
            pairs.Add((component, clone, copy));
        }

        foreach (var child in source.ChildList)
        {
            if (child.IsAlive)
            {
                CopyTree(child, copy, map, pairs);
            }
        }

        return copy;
    }

    private static void Redirect(Component copy, Dictionary<object, object> map)
    {
        foreach (var field in FieldsOf(copy.GetType()))
        {
            var value = field.GetValue(copy);
            if (value is null)
            {
                continue;
            }

            var replaced = Translate(value, field.FieldType, map);
            if (!ReferenceEquals(replaced, value))
            {
                field.SetValue(copy, replaced);
            }
        }
    }

    /// <summary>
    /// Returns the same instance when nothing has to change, which Redirect takes as a sign not to
    /// write the field. Containers are translated one level deep: with A in the tree and X outside
    /// it, an array of A and X becomes a new array of A's copy and X.
    /// </summary>
    private static object? Translate(object value, Type declared, Dictionary<object, object> map)
    {
        if (map.TryGetValue(value, out var mapped))
        {
            return mapped;
        }

        switch (value)
        {
            case Delegate:
                return null;
            case string or GameObject or Component or RectTransform:
                return value;
            case Array array when !array.GetType().GetElementType()!.IsValueType:
                var copy = (Array)array.Clone();
                for (var i = 0; i < copy.Length; i++)
                {
                    if (copy.GetValue(i) is { } item && map.TryGetValue(item, out var target))
                    {
                        copy.SetValue(target, i);
                    }
                }

                return copy;
        }

        var type = value.GetType();
        if (type.Namespace == typeof(UI.UiEvent).Namespace && type.Name.StartsWith(nameof(UI.UiEvent), StringComparison.Ordinal))
        {
            return Activator.CreateInstance(type);
        }

        if (type.IsGenericType && value is IList list && type.GetGenericTypeDefinition() == typeof(List<>))
        {
            // Nulls, duplicates and order are kept.
            var copy = (IList)Activator.CreateInstance(type)!;
            foreach (var item in list)
            {
                copy.Add(item is not null && map.TryGetValue(item, out var target) ? target : item);
            }

            return copy;
        }

        if (type.IsGenericType && (type.GetGenericTypeDefinition() == typeof(Dictionary<,>) || type.GetGenericTypeDefinition() == typeof(HashSet<>)))
        {
            return Activator.CreateInstance(type, value);
        }

        return value;
    }

    /// <summary>
    /// Climbs base by base, stopping before Component, because reflection on a derived type leaves
    /// out private fields of its bases. Plain value fields such as int are skipped; generic structs
    /// stay in the list.
    /// </summary>
    private static FieldInfo[] FieldsOf(Type type) => FieldCache.GetOrAdd(type, static t =>
    {
        var fields = new List<FieldInfo>();
        for (var current = t; current is not null && current != typeof(Component); current = current.BaseType)
        {
            foreach (var field in current.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (!field.FieldType.IsValueType || field.FieldType.IsGenericType)
                {
                    fields.Add(field);
                }
            }
        }

        return [.. fields];
    });
}
