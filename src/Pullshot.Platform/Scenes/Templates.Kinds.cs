using System.Collections;
using System.Collections.Concurrent;
using System.Diagnostics.CodeAnalysis;
using System.Reflection;
using Pullshot.Platform.Timing;

namespace Pullshot.Platform.Scenes;

/// <summary>What the cloner does with a value, by its type: told once per type and kept.</summary>
public static partial class Templates
{
    /// <summary>How a value of one runtime type is copied.</summary>
    private enum CopyKind
    {
        /// <summary>Kept as it is: plain values, and objects the copies share (meshes, materials, records).</summary>
        Share,

        /// <summary>A scene object or component: the copy's own if it is in the tree.</summary>
        Mapped,

        /// <summary>A handle to engine work: a copy starts with none of its own.</summary>
        Emptied,
        Delegate,
        Array,
        List,

        /// <summary>A struct (a tuple too) with fields that may hold references of the tree.</summary>
        Struct,

        /// <summary>A collection that may hold references of the tree and that the cloner cannot rebuild.</summary>
        Refused,
    }

    private static readonly ConcurrentDictionary<Type, CopyKind> Kinds = new();
    private static readonly ConcurrentDictionary<Type, bool> MayHoldCache = new();

    private static CopyKind KindOf(Type t)
    {
        if (typeof(SceneObject).IsAssignableFrom(t) || typeof(Component).IsAssignableFrom(t))
        {
            return CopyKind.Mapped;
        }

        if (typeof(IEngineHandle).IsAssignableFrom(t))
        {
            return CopyKind.Emptied;
        }

        if (typeof(Delegate).IsAssignableFrom(t))
        {
            return CopyKind.Delegate;
        }

        if (t.IsArray)
        {
            return CopyKind.Array;
        }

        if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>))
        {
            return CopyKind.List;
        }

        if (t.IsValueType)
        {
            return MayHoldSceneReferences(t) ? CopyKind.Struct : CopyKind.Share;
        }

        return t != typeof(string) && typeof(IEnumerable).IsAssignableFrom(t) && Array.Exists(t.GetGenericArguments(), MayHoldSceneReferences)
            ? CopyKind.Refused
            : CopyKind.Share;
    }

    /// <summary>Whether a value of declared type <paramref name="t"/> may refer to an object or component of the tree (or is an engine handle).</summary>
    private static bool MayHoldSceneReferences(Type t) => MayHoldCache.GetOrAdd(t, static x => MayHold(x, []));

    [UnconditionalSuppressMessage("Trimming", "IL2070", Justification = "Value types keep their instance fields (they make the layout); tuples' fields are public.")]
    private static bool MayHold(Type t, HashSet<Type> visiting)
    {
        if (t.IsPrimitive || t.IsEnum || t.IsPointer || t == typeof(string) || t == typeof(decimal))
        {
            return false;
        }

        // object and interfaces may hold a component; no other class is a base of one.
        if (t == typeof(object) || t.IsInterface || typeof(SceneObject).IsAssignableFrom(t) || typeof(Component).IsAssignableFrom(t)
            || typeof(Delegate).IsAssignableFrom(t) || typeof(IEngineHandle).IsAssignableFrom(t))
        {
            return true;
        }

        if (!visiting.Add(t))
        {
            return false; // a type that holds itself through a list: the outer visit answers
        }

        if (t.IsArray)
        {
            return MayHold(t.GetElementType()!, visiting);
        }

        if (t.IsValueType)
        {
            foreach (FieldInfo f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic))
            {
                if (MayHold(f.FieldType, visiting))
                {
                    return true;
                }
            }

            return false;
        }

        // Other classes are shared; a collection of them matters only through what it holds.
        if (typeof(IEnumerable).IsAssignableFrom(t))
        {
            foreach (Type a in t.GetGenericArguments())
            {
                if (MayHold(a, visiting))
                {
                    return true;
                }
            }
        }

        return false;
    }
}
