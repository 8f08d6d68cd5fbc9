/*
 * Copies a scene object with its components and descendants, so that references inside the copied
 * tree point at the copies and references leading out of it stay as they were. CopyHierarchy runs
 * in passes over one CopyContext: CopyTree builds the objects and shallow component clones and
 * records each original with its copy, RemapFields then rewrites the clones' fields, and only then
 * do the OnCopied hooks run. Field lists and collection copiers come from reflection and are
 * cached per type in the copier instance.
 */
using System.Reflection;

namespace Tarn.Engine;

/// <summary>How one field of a component is treated when the component is copied.</summary>
internal readonly record struct CopyField(FieldInfo Field, CopyFieldKind Kind);

/// <summary>
/// Chosen in FieldsOf from the declared field type. A field that fits no kind, such as a number, a
/// string or a struct, is left out of the list and keeps what the shallow clone gave it.
/// </summary>
internal enum CopyFieldKind
{
    /// <summary>A scene object or component: remapped when it points into the copy.</summary>
    Reference,

    /// <summary>A delegate: bound to the copy of its target when the target is in the copy.</summary>
    Delegate,

    /// <summary>
    /// A field whose value is looked at when copying: an interface or object field (it may hold a
    /// component, a delegate or a collection) or a collection, which the copy gets a copy of.
    /// </summary>
    Value,
}

/// <summary>
/// Remaps the fields of copied components. Lists, arrays, dictionaries, hash sets, queues and stacks
/// are copied so that no two copies share one, with their scene object and component elements
/// remapped; other objects (records of scene data, services) are shared. Field lists and collection
/// copiers are worked out once per type.
/// </summary>
internal sealed class ObjectCopier
{
    /// <summary>
    /// These six are open generic methods found by name; CollectionCopier closes them over the
    /// element types it meets.
    /// </summary>
    private static readonly MethodInfo CopyListMethod = Method(nameof(CopyList));
    private static readonly MethodInfo CopyArrayMethod = Method(nameof(CopyArray));
    private static readonly MethodInfo CopyDictionaryMethod = Method(nameof(CopyDictionary));
    private static readonly MethodInfo CopyHashSetMethod = Method(nameof(CopyHashSet));
    private static readonly MethodInfo CopyQueueMethod = Method(nameof(CopyQueue));
    private static readonly MethodInfo CopyStackMethod = Method(nameof(CopyStack));

    /// <summary>
    /// Both caches fill on first use without a lock, so a copier must not be used from two threads
    /// at once.
    /// </summary>
    private readonly Dictionary<Type, CopyField[]> _fields = [];
    /// <summary>
    /// A null entry records that the type is known to have no copier, which saves working it out
    /// again.
    /// </summary>
    private readonly Dictionary<Type, Func<object, CopyContext, object>?> _collectionCopiers = [];

    /// <summary>
    /// Copies an object's hierarchy and components, names the copy "(Clone)", remaps the copied
    /// fields and lets each copied component finish its copy. The copy is not yet in the scene.
    /// </summary>
    public SceneObject CopyHierarchy(World world, SceneObject original, bool intoTemplate)
    {
        var context = new CopyContext();
        var copy = CopyTree(world, original, null, context);
        copy.Name = original.Name + "(Clone)";
        // Remapping waits for the whole tree, because a component may refer to a sibling or child
        // that is copied after it.
        foreach (var (_, to) in context.Components)
        {
            RemapFields(to, context);
        }

        // A second loop, so that a hook sees the fields of all copied components remapped, not
        // just its own. A hook that throws is logged and the others still run.
        foreach (var (_, to) in context.Components)
        {
            try
            {
                to.OnCopied(context);
            }
            catch (Exception ex)
            {
                world.Log.Error($"{to.GetType().Name} could not finish its copy: {ex}");
            }
        }

        // CopyTree creates each object flagged as a template; the flag the caller asked for is set
        // only once remapping and hooks are done.
        foreach (var o in context.Objects.Values)
        {
            o.SetTemplateFlag(intoTemplate);
        }

        return copy;
    }

    private static SceneObject CopyTree(World world, SceneObject original, SceneObject? copyParent, CopyContext context)
    {
        var copy = new SceneObject(world, original.Name, isTemplate: true);
        copy.SetTagSilently(original.Tag);
        copy.Layer = original.Layer;
        copy.SetActiveSilently(original.ActiveSelf);
        copy.CopyTransformFrom(original);
        copy.AttachCopy(copyParent);
        context.Objects[original] = copy;
        foreach (var c in original.Components)
        {
            // A skipped component gets no map entry, so copied fields that refer to it keep the
            // original reference.
            if (c.Destroyed)
            {
                continue;
            }

            var cc = c.CopyShallow();
            // The clone still carries the original's owner, and FieldsOf stops before Component's
            // own fields, so the owner has to be set here.
            cc.Owner = copy;
            copy.AddCopiedComponent(cc);
            context.Components[c] = cc;
        }

        foreach (var child in original.Children)
        {
            if (!child.IsDestroyed)
            {
                CopyTree(world, child, copy, context);
            }
        }

        return copy;
    }

    /// <summary>
    /// Expects a context that already holds the full tree. Until this runs, the clone shares its
    /// lists and delegates with the original.
    /// </summary>
    public void RemapFields(Component copy, CopyContext context)
    {
        foreach (var f in FieldsOf(copy.GetType()))
        {
            var value = f.Field.GetValue(copy);
            if (value is null)
            {
                continue;
            }

            var mapped = f.Kind switch
            {
                CopyFieldKind.Reference => MapReference(value, context),
                CopyFieldKind.Delegate => MapDelegate((Delegate)value, context),
                _ => MapValue(value, context),
            };
            // Mapping hands back the same instance when nothing changed, which spares the
            // reflective write.
            if (!ReferenceEquals(mapped, value))
            {
                f.Field.SetValue(copy, mapped);
            }
        }
    }

    private object MapValue(object value, CopyContext context)
    {
        switch (value)
        {
            case SceneObject or Component:
                return MapReference(value, context);
            case Delegate d:
                return MapDelegate(d, context);
        }

        // Looks up the runtime type, not the declared one: an IReadOnlyList field holding a List
        // gets a copied List. Without a copier the object stays shared.
        var copier = CollectionCopier(value.GetType());
        return copier is null ? value : copier(value, context);
    }

    private CopyField[] FieldsOf(Type type)
    {
        if (_fields.TryGetValue(type, out var fields))
        {
            return fields;
        }

        var list = new List<CopyField>();
        // Private fields of a base class are not reported for the derived type, so each level is
        // asked for its own declared fields.
        for (var t = type; t is not null && t != typeof(Component); t = t.BaseType)
        {
            foreach (var field in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                var ft = field.FieldType;
                if (typeof(SceneObject).IsAssignableFrom(ft) || typeof(Component).IsAssignableFrom(ft))
                {
                    list.Add(new CopyField(field, CopyFieldKind.Reference));
                }
                else if (typeof(Delegate).IsAssignableFrom(ft))
                {
                    list.Add(new CopyField(field, CopyFieldKind.Delegate));
                }
                else if (ft.IsInterface || ft == typeof(object) || CollectionCopier(ft) is not null)
                {
                    list.Add(new CopyField(field, CopyFieldKind.Value));
                }
            }
        }

        fields = [.. list];
        _fields[type] = fields;
        return fields;
    }

    /// <summary>
    /// Matches exact generic definitions and one-dimensional arrays only; a class derived from
    /// List, or a two-dimensional array, yields null and is shared.
    /// </summary>
    private Func<object, CopyContext, object>? CollectionCopier(Type type)
    {
        if (_collectionCopiers.TryGetValue(type, out var copier))
        {
            return copier;
        }

        MethodInfo? method = null;
        if (type.IsArray && type.GetArrayRank() == 1 && type.GetElementType() is { } element)
        {
            method = CopyArrayMethod.MakeGenericMethod(element);
        }
        else if (type.IsGenericType)
        {
            var definition = type.GetGenericTypeDefinition();
            var arguments = type.GetGenericArguments();
            method = definition == typeof(List<>) ? CopyListMethod.MakeGenericMethod(arguments)
                : definition == typeof(Dictionary<,>) ? CopyDictionaryMethod.MakeGenericMethod(arguments)
                : definition == typeof(HashSet<>) ? CopyHashSetMethod.MakeGenericMethod(arguments)
                : definition == typeof(Queue<>) ? CopyQueueMethod.MakeGenericMethod(arguments)
                : definition == typeof(Stack<>) ? CopyStackMethod.MakeGenericMethod(arguments)
                : null;
        }

        // Binding to a delegate confines reflection to the first use of a type, and requires the
        // copy methods to keep this one signature.
        copier = method?.CreateDelegate<Func<object, CopyContext, object>>();
        _collectionCopiers[type] = copier;
        return copier;
    }

    /// <summary>
    /// Finds non-public static methods only, and the name must be unique: an overload would make
    /// the lookup throw.
    /// </summary>
    private static MethodInfo Method(string name) =>
        typeof(ObjectCopier).GetMethod(name, BindingFlags.NonPublic | BindingFlags.Static)!;

    /// <summary>
    /// Null elements and plain values pass through, as does a nested collection, which stays the
    /// same instance.
    /// </summary>
    private static T Map<T>(T value, CopyContext context) =>
        value is SceneObject or Component ? (T)MapReference(value, context) : value;

    private static object CopyList<T>(object value, CopyContext context)
    {
        var list = (List<T>)value;
        var copy = new List<T>(list.Count);
        foreach (var e in list)
        {
            copy.Add(Map(e, context));
        }

        return copy;
    }

    private static object CopyArray<T>(object value, CopyContext context)
    {
        var array = (T[])value;
        var copy = new T[array.Length];
        for (var i = 0; i < array.Length; i++)
        {
            copy[i] = Map(array[i], context);
        }

        return copy;
    }

    private static object CopyDictionary<TKey, TValue>(object value, CopyContext context)
        where TKey : notnull
    {
        var dictionary = (Dictionary<TKey, TValue>)value;
        // The comparer is carried over so that lookups in the copy follow the same equality.
        var copy = new Dictionary<TKey, TValue>(dictionary.Count, dictionary.Comparer);
        foreach (var (k, v) in dictionary)
        {
            copy[Map(k, context)] = Map(v, context);
        }

        return copy;
    }

    private static object CopyHashSet<T>(object value, CopyContext context)
    {
        var set = (HashSet<T>)value;
        var copy = new HashSet<T>(set.Count, set.Comparer);
        foreach (var e in set)
        {
            copy.Add(Map(e, context));
        }

        return copy;
    }

    private static object CopyQueue<T>(object value, CopyContext context)
    {
        var queue = (Queue<T>)value;
        var copy = new Queue<T>(queue.Count);
        foreach (var e in queue)
        {
            copy.Enqueue(Map(e, context));
        }

        return copy;
    }

    private static object CopyStack<T>(object value, CopyContext context)
    {
        // Enumerated from the top; pushed back from the bottom so the order stays.
        var items = ((Stack<T>)value).ToArray();
        var copy = new Stack<T>(items.Length);
        // With 1, 2, 3 pushed, ToArray gives 3, 2, 1; walking it backwards pushes 1, 2, 3 again,
        // leaving 3 on top.
        for (var i = items.Length - 1; i >= 0; i--)
        {
            copy.Push(Map(items[i], context));
        }

        return copy;
    }

    /// <summary>
    /// A target outside the copied tree has no entry in the context and comes back unchanged.
    /// </summary>
    private static object MapReference(object value, CopyContext context) => value switch
    {
        SceneObject o => context.Map(o),
        Component c => context.Map(c),
        _ => value,
    };

    /// <summary>
    /// Rebinds handler by handler, keeping their order: of two handlers, one on a copied component
    /// and one on an outside object, only the first moves to the copy. Static methods and lambdas
    /// whose target is a closure object stay as they are.
    /// </summary>
    private static Delegate MapDelegate(Delegate value, CopyContext context)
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
