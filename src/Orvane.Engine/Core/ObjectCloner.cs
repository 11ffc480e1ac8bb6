/*
 * Instantiating a component takes two passes. CloneComponent makes a shallow copy that still
 * points at the original's objects and collections, then RemapFields swaps those references using
 * a map from originals to copies. The map must already hold the pairs a field may refer to, since
 * anything missing from it keeps pointing at the original.
 */
using System.Collections;
using System.Reflection;

namespace Orvane.Engine;

/// <summary>
/// Copies components for Instantiate: a field-by-field copy whose references into the copied tree are
/// redirected to the copies, and whose lists and arrays are copied rather than shared.
/// </summary>
static class ObjectCloner
{
    static readonly Dictionary<Type, FieldInfo[]> fieldCache = new();
    static readonly MethodInfo memberwiseClone = typeof(object).GetMethod("MemberwiseClone", BindingFlags.Instance | BindingFlags.NonPublic)!;

    public static Component CloneComponent(Component original)
    {
        // MemberwiseClone runs no constructor or field initializer, so the copy starts with the
        // original's field values.
        var copy = (Component)memberwiseClone.Invoke(original, null)!;
        copy.ResetForCopy();
        return copy;
    }

    public static void RemapFields(Component original, Component copy, Dictionary<object, object> map)
    {
        foreach (var f in Fields(copy.GetType()))
        {
            var value = f.GetValue(copy);
            if (value is null) continue;
            var mapped = Remap(value, map);
            if (!ReferenceEquals(mapped, value)) f.SetValue(copy, mapped);
        }
        // Runs last, so the override sees this copy's fields already redirected.
        copy.OnCopied(original);
    }

    static object Remap(object value, Dictionary<object, object> map)
    {
        if (map.TryGetValue(value, out var m)) return m;
        switch (value)
        {
            case string: return value;
            case Array arr when !arr.GetType().GetElementType()!.IsValueType:
                var newArr = (Array)arr.Clone();
                for (int i = 0; i < newArr.Length; i++)
                    if (newArr.GetValue(i) is { } e && map.TryGetValue(e, out var me)) newArr.SetValue(me, i);
                return newArr;
            case Array arr:
                return arr.Clone();
            // Only an exact List<T> is rebuilt; other collections, and lists nested inside this
            // one, stay shared. With A mapped to A2, [A, B, null] becomes [A2, B, null].
            case IList list when value.GetType().IsGenericType && value.GetType().GetGenericTypeDefinition() == typeof(List<>):
                var newList = (IList)Activator.CreateInstance(value.GetType(), list.Count)!;
                foreach (var e in list) newList.Add(e is not null && map.TryGetValue(e, out var le) ? le : e);
                return newList;
            default: return value;
        }
    }

    static FieldInfo[] Fields(Type t)
    {
        lock (fieldCache)
        {
            if (fieldCache.TryGetValue(t, out var cached)) return cached;
            var list = new List<FieldInfo>();
            // Stops before Component, whose own state ResetForCopy handles. Walking base types is
            // needed because GetFields omits inherited private fields.
            for (var type = t; type is not null && type != typeof(Component); type = type.BaseType)
                foreach (var f in type.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                    if (!f.IsInitOnly || f.FieldType.IsClass) list.Add(f);
            return fieldCache[t] = list.ToArray();
        }
    }
}
