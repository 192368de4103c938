using System.Collections;
using System.Collections.Concurrent;
using System.Diagnostics.CodeAnalysis;
using System.Reflection;
using Pullshot.Platform.Timing;
using Pullshot.Platform.Tweens;

namespace Pullshot.Platform.Scenes;

/// <summary>
/// Clones an object tree with its components. Field values are copied; references to objects and
/// components inside the tree are pointed at their copies, references outside it stay; lists and
/// arrays are copied (with the same remapping) so a copy never shares a list with its source, and
/// references inside structs and tuples (a list of (object, value) pairs) are remapped the same way.
/// A field whose collection could hold references of the tree but is neither a list nor an array (a
/// dictionary, a set) is refused with an exception naming it, rather than left pointing at the source.
/// Delegates bound to a component of the tree call the copy's component. Handles to timed calls,
/// routines and tweens, and fields marked <see cref="NotClonedAttribute"/>, start empty in the copy.
/// Other objects a field refers to (meshes, materials, plain records) are shared.
/// </summary>
public static partial class Templates
{
    // Read for every cloned component by every engine in the process (the verifier's threads): reads take no lock.
    private static readonly ConcurrentDictionary<Type, (FieldInfo Field, bool Reset)[]> FieldCache = new();
    private static readonly ConcurrentDictionary<Type, PropertyInfo?> CapacityCache = new();

    /// <summary>A detached copy of <paramref name="source"/> and everything under it.</summary>
    public static SceneObject Clone(SceneObject source)
    {
        var map = new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        SceneObject root = CloneObjects(source, null, map);
        foreach (KeyValuePair<object, object> pair in map)
        {
            if (pair.Value is Component copy)
            {
                RemapFields(copy, map);
            }
        }

        foreach (KeyValuePair<object, object> pair in map)
        {
            if (pair.Value is Component copy)
            {
                copy.OnCloned((Component)pair.Key);
            }
        }

        return root;
    }

    private static SceneObject CloneObjects(SceneObject src, SceneObject? parent, Dictionary<object, object> map)
    {
        var o = new SceneObject(src.Name) { Tag = src.Tag };
        o.SetLocalPose(src.LocalPosition, src.LocalRotation);
        o.LocalScale = src.LocalScale;
        if (!src.ActiveSelf)
        {
            o.SetActive(false);
        }

        map[src] = o;
        if (parent is not null)
        {
            o.SetParent(parent, false);
        }

        foreach (Component c in src.Components)
        {
            if (c.IsDestroyed || c.DestroyQueued)
            {
                continue;
            }

            var copy = (Component)CloneMemberwise(c);
            copy.ResetLifecycleForClone();
            map[c] = copy;
            o.AddComponent(copy);
        }

        foreach (SceneObject child in src.Children)
        {
            if (!child.IsDestroyed && !child.DestroyQueued)
            {
                CloneObjects(child, o, map);
            }
        }

        return o;
    }

    private static readonly MethodInfo MemberwiseCloneMethod =
        typeof(object).GetMethod("MemberwiseClone", BindingFlags.Instance | BindingFlags.NonPublic)!;

    private static object CloneMemberwise(object o) => MemberwiseCloneMethod.Invoke(o, null)!;

    private static void RemapFields(Component copy, Dictionary<object, object> map)
    {
        foreach ((FieldInfo f, bool reset) in FieldsOf(copy.GetType()))
        {
            if (reset)
            {
                f.SetValue(copy, null); // null sets a value-type field to its default
                continue;
            }

            object? value = f.GetValue(copy);
            if (value is null)
            {
                continue;
            }

            object? replaced = Remap(value, map, f);

            // A struct comes back as a fresh box with its references remapped, so it is always written back.
            if (!ReferenceEquals(replaced, value) || value.GetType().IsValueType)
            {
                f.SetValue(copy, replaced);
            }
        }
    }

    private static object? Remap(object value, Dictionary<object, object> map, FieldInfo field)
    {
        Type t = value.GetType();
        switch (Kinds.GetOrAdd(t, KindOf))
        {
            case CopyKind.Mapped:
                return map.TryGetValue(value, out object? mapped) ? mapped : value;

            case CopyKind.Emptied:
                return EmptyHandle(value);

            case CopyKind.Delegate:
                return RemapDelegate((Delegate)value, map);

            case CopyKind.Array:
                return RemapArray((Array)value, map, field);

            case CopyKind.List:
                return RemapList((IList)value, map, field);

            case CopyKind.Struct:
                return RemapStruct(value, map, field);

            case CopyKind.Refused:
                throw new InvalidOperationException(
                    $"{field.DeclaringType?.Name}.{field.Name} holds a {t.Name} that may refer to objects of the tree; a copy could not " +
                    "point it at its own objects. Hold them in a list or an array, or mark the field [NotCloned].");

            default:
                return value;
        }
    }

    private static object EmptyHandle(object handle) => handle switch
    {
        TimedCallHandle => default(TimedCallHandle),
        RoutineHandle => default(RoutineHandle),
        Tween => default(Tween),
        _ => handle,
    };

    private static Array RemapArray(Array array, Dictionary<object, object> map, FieldInfo field)
    {
        var copy = (Array)array.Clone();
        if (MayHoldSceneReferences(array.GetType().GetElementType()!))
        {
            for (int i = 0; i < copy.Length; i++)
            {
                object? e = copy.GetValue(i);
                if (e is not null)
                {
                    copy.SetValue(Remap(e, map, field), i);
                }
            }
        }

        return copy;
    }

    [DynamicDependency(DynamicallyAccessedMemberTypes.PublicConstructors | DynamicallyAccessedMemberTypes.PublicProperties, typeof(List<>))]
    [UnconditionalSuppressMessage("Trimming", "IL2072", Justification = "Only lists a component's field holds are copied: constructed list types, whose constructors the dependency above keeps.")]
    private static IList RemapList(IList source, Dictionary<object, object> map, FieldInfo field)
    {
        Type t = source.GetType();
        // The copy keeps the source's room, so a template's pre-sized list stays pre-sized in every copy.
        var copy = (IList)Activator.CreateInstance(t, Math.Max(source.Count, CapacityOf(t, source)))!;
        bool remap = MayHoldSceneReferences(t.GetGenericArguments()[0]);
        foreach (object? e in source)
        {
            copy.Add(remap && e is not null ? Remap(e, map, field) : e);
        }

        return copy;
    }

    [UnconditionalSuppressMessage("Trimming", "IL2075", Justification = "Value types keep their instance fields (they make the layout); tuples' fields are public.")]
    private static object RemapStruct(object boxed, Dictionary<object, object> map, FieldInfo field)
    {
        // The box is the caller's own copy (a field or element read boxes afresh), so it is changed in place.
        foreach (FieldInfo f in boxed.GetType().GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic))
        {
            if (!MayHoldSceneReferences(f.FieldType))
            {
                continue;
            }

            object? v = f.GetValue(boxed);
            if (v is not null)
            {
                f.SetValue(boxed, Remap(v, map, field));
            }
        }

        return boxed;
    }

    [UnconditionalSuppressMessage("Trimming", "IL2070", Justification = "List<T>.Capacity; if trimmed away the copy is sized by its count.")]
    private static int CapacityOf(Type listType, IList list)
    {
        if (!CapacityCache.TryGetValue(listType, out PropertyInfo? capacity))
        {
            capacity = CapacityCache.GetOrAdd(listType, listType.GetProperty(nameof(List<int>.Capacity)));
        }

        return capacity?.GetValue(list) is int n ? n : 0;
    }

    /// <summary>A delegate bound to an operation of a component in the tree is bound to the copy's operation instead.</summary>
    private static Delegate RemapDelegate(Delegate d, Dictionary<object, object> map)
    {
        Delegate[] parts = d.GetInvocationList();
        bool changed = false;
        for (int i = 0; i < parts.Length; i++)
        {
            Delegate p = parts[i];
            if (p.Target is not null && map.TryGetValue(p.Target, out object? target))
            {
                parts[i] = Delegate.CreateDelegate(p.GetType(), target, p.Method);
                changed = true;
            }
        }

        return changed ? Delegate.Combine(parts)! : d;
    }

    private static (FieldInfo Field, bool Reset)[] FieldsOf([DynamicallyAccessedMembers(Component.Reflected)] Type t) =>
        FieldCache.TryGetValue(t, out (FieldInfo, bool)[]? fields) ? fields : FieldCache.GetOrAdd(t, LookUpFields(t));

    [UnconditionalSuppressMessage("Trimming", "IL2075", Justification = "The walk stops at Component: every base type on the way is a component subclass, whose fields the annotation keeps.")]
    private static (FieldInfo Field, bool Reset)[] LookUpFields([DynamicallyAccessedMembers(Component.Reflected)] Type t)
    {
        var list = new List<(FieldInfo, bool)>();
        for (Type? x = t; x is not null && x != typeof(Component); x = x.BaseType)
        {
            foreach (FieldInfo f in x.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (f.IsDefined(typeof(NotClonedAttribute), inherit: false))
                {
                    list.Add((f, true));
                }
                else if (typeof(IEngineHandle).IsAssignableFrom(f.FieldType))
                {
                    // A copy starts with no pending call, routine or tween of its own.
                    list.Add((f, true));
                }
                else if (MayHoldSceneReferences(f.FieldType) || !f.FieldType.IsValueType)
                {
                    // Plain value fields are already right after the memberwise copy; lists and arrays are copied whatever they hold.
                    list.Add((f, false));
                }
            }
        }

        return [.. list];
    }
}
