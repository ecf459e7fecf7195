using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;

namespace Tilezoo.Platform;

/// <summary>
/// Copies a template object tree. Each component's configured fields (see <see cref="ConfiguredAttribute"/>)
/// are copied and the rest start as in a new component; references to
/// objects, transforms or components inside the copied tree point at their copies; lists and arrays
/// are copied so clones never share them; event subscriptions are not copied. The copies' creation
/// hooks run once the whole tree is built and wired.
/// </summary>
internal static class SceneCloner
{
    private static readonly ConcurrentDictionary<Type, FieldInfo[]> _fields = new();

    public static SceneObject Clone(SceneObject template, Transform? parent, bool worldPositionStays)
    {
        return Clone(template, parent, worldPositionStays, out _);
    }

    public static SceneObject Clone(SceneObject template, Transform? parent, bool worldPositionStays, out Dictionary<object, object> map)
    {
        if (template._pIsDestroyed) throw new ArgumentException("[SceneCloner] Cannot clone destroyed '" + template._pName + "'", nameof(template));
        map = new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        var pairs = new List<(Component Source, Component Copy)>();
        Engine engine = template._pEngine;
        SceneObject root;
        using (engine.BeginBuild())
        {
            root = CopyTree(template, parent, map, pairs);
            if (worldPositionStays)
            {
                root._pTransform._pPosition = template._pTransform._pPosition;
                root._pTransform._pRotation = template._pTransform._pRotation;
            }
            foreach (var (_, copy) in pairs)
            {
                Remap(copy, map);
            }
        }
        return root;
    }

    private static SceneObject CopyTree(SceneObject source, Transform? parent, Dictionary<object, object> map, List<(Component, Component)> pairs)
    {
        var copy = new SceneObject(source._pName, parent)
        {
            _pTag = source._pTag,
            _pLayer = source._pLayer,
        };
        copy.SetActiveSelfSilently(source._pActiveSelf);
        copy.RefreshActiveInHierarchy(copy._pActiveInHierarchy);
        Transform st = source._pTransform, ct = copy._pTransform;
        ct._pLocalPosition = st._pLocalPosition;
        ct._pLocalRotation = st._pLocalRotation;
        ct._pLocalScale = st._pLocalScale;
        map[source] = copy;
        map[st] = ct;
        foreach (Component c in source._pComponentList)
        {
            if (c._pIsDestroyed) continue;
            Component cc = NewLike(c);
            map[c] = cc;
            pairs.Add((c, cc));
            copy.Attach(cc);
        }
        for (int i = 0; i < st._pChildCount; i++)
        {
            CopyTree(st.GetChild(i)._pSceneObject, ct, map, pairs);
        }
        return copy;
    }

    private static Component NewLike(Component source)
    {
        var copy = (Component)Activator.CreateInstance(source.GetType(), nonPublic: true)!;
        if (!source._hookCreated) CopySetBeforeCreation(source, copy);
        foreach (FieldInfo f in FieldsOf(source.GetType()))
        {
            f.SetValue(copy, f.GetValue(source));
        }
        return copy;
    }

    /// <summary>
    /// A template whose hooks never ran (an inactive one, as pool templates are) holds nothing but what it
    /// was configured with, so a private field that differs from a new component's was set on purpose and
    /// a clone must not lose it. Numbers, flags and texts are copied; references to scene objects and
    /// components are caches the clone finds again; any other object set where a new component has none
    /// cannot be copied safely (it would be shared), so the log names the field.
    /// </summary>
    private static void CopySetBeforeCreation(Component source, Component copy)
    {
        foreach (FieldInfo f in OtherFieldsOf(source.GetType()))
        {
            object? set = f.GetValue(source);
            // A value is copied whether it differs or not (the same thing): some, fixed buffers, cannot be compared.
            if (f.FieldType.IsValueType)
            {
                f.SetValue(copy, set);
                continue;
            }
            object? fresh = f.GetValue(copy);
            if (Equals(set, fresh)) continue;
            if (f.FieldType == typeof(string))
            {
                f.SetValue(copy, set);
            }
            else if (fresh == null && set is not (Delegate or Component or SceneObject or Transform))
            {
                // Scene references are looked up again by the clone (caches); anything else would be lost.
                Log.Error("[SceneCloner] '" + source._pName + "': " + source.GetType().Name + "." + f.Name + " was set on the template but is not configuration, so its clones do not get it; mark it [Configured]");
            }
        }
    }

    private static readonly ConcurrentDictionary<Type, FieldInfo[]> _otherFields = new();

    private static FieldInfo[] OtherFieldsOf(Type type) => _otherFields.GetOrAdd(type, t =>
    {
        var result = new List<FieldInfo>();
        for (Type? k = t; k != null && k != typeof(Component); k = k.BaseType)
        {
            foreach (FieldInfo f in k.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (!IsConfiguration(k, f) && !f.IsInitOnly) result.Add(f);
            }
        }
        return result.ToArray();
    });

    private static void Remap(Component copy, Dictionary<object, object> map)
    {
        foreach (FieldInfo f in FieldsOf(copy.GetType()))
        {
            object? value = f.GetValue(copy);
            if (value == null) continue;
            if (value is Delegate)
            {
                f.SetValue(copy, null);
            }
            else if (map.TryGetValue(value, out object? mapped))
            {
                f.SetValue(copy, mapped);
            }
            else if (value is Array array)
            {
                var clone = (Array)array.Clone();
                for (int i = 0; i < clone.Length; i++)
                {
                    object? e = clone.GetValue(i);
                    if (e != null && map.TryGetValue(e, out object? m)) clone.SetValue(m, i);
                }
                f.SetValue(copy, clone);
            }
            else if (value is IList list && value.GetType().IsGenericType && value.GetType().GetGenericTypeDefinition() == typeof(List<>))
            {
                var clone = (IList)Activator.CreateInstance(value.GetType(), list.Count)!;
                foreach (object? e in list)
                {
                    clone.Add(e != null && map.TryGetValue(e, out object? m) ? m : e);
                }
                f.SetValue(copy, clone);
            }
            else if (value.GetType().Namespace == "System.Collections.Generic" && value is IEnumerable)
            {
                // Dictionaries, sets and queues: each clone gets its own, through the copy constructor.
                try
                {
                    f.SetValue(copy, Activator.CreateInstance(value.GetType(), value));
                }
                catch (MissingMethodException)
                {
                    f.SetValue(copy, Activator.CreateInstance(value.GetType()));
                }
            }
        }
    }

    private static FieldInfo[] FieldsOf(Type type) => _fields.GetOrAdd(type, t =>
    {
        var result = new List<FieldInfo>();
        for (Type? k = t; k != null && k != typeof(Component); k = k.BaseType)
        {
            foreach (FieldInfo f in k.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (IsConfiguration(k, f)) result.Add(f);
            }
        }
        return result.ToArray();
    });

    private static bool IsConfiguration(Type declaring, FieldInfo f)
    {
        if (f.IsPublic || f.IsDefined(typeof(ConfiguredAttribute), false)) return true;
        // An auto-property's backing field is named "<Name>k__BackingField".
        if (!f.Name.StartsWith('<')) return false;
        int end = f.Name.IndexOf('>', StringComparison.Ordinal);
        if (end < 2) return false;
        PropertyInfo? p = declaring.GetProperty(f.Name[1..end], BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly);
        return p != null && (p.SetMethod?.IsPublic == true || p.IsDefined(typeof(ConfiguredAttribute), false));
    }
}
