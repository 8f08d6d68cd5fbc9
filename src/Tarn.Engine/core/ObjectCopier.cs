using System.Collections;
using System.Reflection;

namespace Tarn.Engine;

/// <summary>How one field of a component is treated when the component is copied.</summary>
internal readonly record struct CopyField(FieldInfo Field, CopyFieldKind Kind);

internal enum CopyFieldKind
{
    /// <summary>A scene object or component: remapped when it points into the copy.</summary>
    Reference,

    /// <summary>A list or array: copied, and its object or component elements remapped.</summary>
    Collection,

    /// <summary>A delegate: bound to the copy of its target when the target is in the copy.</summary>
    Delegate,
}

/// <summary>Remaps the fields of copied components; field lists are worked out once per type.</summary>
internal static class ObjectCopier
{
    public static void RemapFields(Component copy, CopyContext context, Dictionary<Type, CopyField[]> cache)
    {
        foreach (var f in FieldsOf(copy.GetType(), cache))
        {
            var value = f.Field.GetValue(copy);
            if (value is null)
            {
                continue;
            }

            var mapped = f.Kind switch
            {
                CopyFieldKind.Reference => MapReference(value, context),
                CopyFieldKind.Collection => CopyCollection(value, context),
                CopyFieldKind.Delegate => MapDelegate((Delegate)value, context),
                _ => value,
            };
            if (!ReferenceEquals(mapped, value))
            {
                f.Field.SetValue(copy, mapped);
            }
        }
    }

    private static CopyField[] FieldsOf(Type type, Dictionary<Type, CopyField[]> cache)
    {
        if (cache.TryGetValue(type, out var fields))
        {
            return fields;
        }

        var list = new List<CopyField>();
        for (var t = type; t is not null && t != typeof(Component); t = t.BaseType)
        {
            foreach (var field in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                var ft = field.FieldType;
                if (field.IsInitOnly && !IsCollection(ft))
                {
                    continue;
                }

                if (typeof(SceneObject).IsAssignableFrom(ft) || typeof(Component).IsAssignableFrom(ft))
                {
                    list.Add(new CopyField(field, CopyFieldKind.Reference));
                }
                else if (typeof(Delegate).IsAssignableFrom(ft))
                {
                    list.Add(new CopyField(field, CopyFieldKind.Delegate));
                }
                else if (IsCollection(ft))
                {
                    list.Add(new CopyField(field, CopyFieldKind.Collection));
                }
            }
        }

        fields = [.. list];
        cache[type] = fields;
        return fields;
    }

    private static bool IsCollection(Type t) =>
        t.IsArray || (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>));

    private static object MapReference(object value, CopyContext context) => value switch
    {
        SceneObject o => context.Map(o),
        Component c => context.Map(c),
        _ => value,
    };

    private static object CopyCollection(object value, CopyContext context)
    {
        if (value is Array array)
        {
            var copy = (Array)array.Clone();
            for (var i = 0; i < copy.Length; i++)
            {
                var e = copy.GetValue(i);
                if (e is SceneObject or Component)
                {
                    copy.SetValue(MapReference(e, context), i);
                }
            }

            return copy;
        }

        var list = (IList)value;
        var newList = (IList)Activator.CreateInstance(value.GetType(), list.Count)!;
        foreach (var e in list)
        {
            newList.Add(e is SceneObject or Component ? MapReference(e, context) : e);
        }

        return newList;
    }

    private static object MapDelegate(Delegate value, CopyContext context)
    {
        var parts = value.GetInvocationList();
        var changed = false;
        for (var i = 0; i < parts.Length; i++)
        {
            if (parts[i].Target is Component target && context.Components.TryGetValue(target, out var mapped))
            {
                parts[i] = Delegate.CreateDelegate(value.GetType(), mapped, parts[i].Method);
                changed = true;
            }
        }

        return changed ? Delegate.Combine(parts)! : value;
    }
}
