/*
 * A component copied shallowly still refers to the original subtree, so Remap rewrites its fields
 * through a map from each original to its copy. FieldsOf picks the fields by declared type;
 * MapValue works out each replacement, calling itself for elements and MapDelegate for handlers.
 * Objects missing from the map stay as they are, which keeps references leading out of the
 * subtree. The map must therefore be complete before Remap runs, or links to originals remain.
 */
using System.Collections;
using System.Reflection;

namespace Zarvo.Host;

/// <summary>
/// Points the fields of a cloned component at the copies of the nodes and components it referred to inside
/// the cloned subtree: plain references, lists and arrays of them, and handlers bound to them. It remembers
/// each component type's candidate fields; a host keeps one for its clones.
/// </summary>
internal sealed class CloneRemapper
{
    private readonly Dictionary<Type, FieldInfo[]> fieldsByType = [];

    public void Remap(Component component, Dictionary<object, object> map)
    {
        foreach (var field in FieldsOf(component.GetType()))
        {
            var value = field.GetValue(component);
            if (value == null)
                continue;
            var mapped = MapValue(value, field.FieldType, map);
            // An unmapped node or unchanged delegate comes back as the same object and needs no
            // write; arrays and lists of references come back new.
            if (!ReferenceEquals(mapped, value))
                field.SetValue(component, mapped);
        }
    }

    private static object MapValue(object value, Type declared, Dictionary<object, object> map)
    {
        switch (value)
        {
            case Node or Component:
                return map.TryGetValue(value, out var m) ? m : value;
            case Delegate d:
                return MapDelegate(d, map);
            case Array array when IsReferenceElement(array.GetType().GetElementType()!):
                // Copied even if no element is mapped, as the clone would otherwise share one
                // array with its original.
                var copy = (Array)array.Clone();
                for (var i = 0; i < copy.Length; i++)
                {
                    if (copy.GetValue(i) is { } e)
                        copy.SetValue(MapValue(e, e.GetType(), map), i);
                }
                return copy;
            case IList list when declared.IsGenericType && value.GetType().GetGenericTypeDefinition() == typeof(List<>)
                                 && IsReferenceElement(value.GetType().GetGenericArguments()[0]):
                var newList = (IList)Activator.CreateInstance(value.GetType())!;
                foreach (var e in list)
                    newList.Add(e == null ? null : MapValue(e, e.GetType(), map));
                return newList;
            default:
                return value;
        }
    }

    private static bool IsReferenceElement(Type t) =>
        typeof(Node).IsAssignableFrom(t) || typeof(Component).IsAssignableFrom(t) || typeof(Delegate).IsAssignableFrom(t);

    private static Delegate MapDelegate(Delegate d, Dictionary<object, object> map)
    {
        var parts = d.GetInvocationList();
        var changed = false;
        for (var i = 0; i < parts.Length; i++)
        {
            // Static handlers have a null target and are kept, as are handlers on objects outside
            // the map. Order in the invocation list is preserved.
            if (parts[i].Target is { } target && map.TryGetValue(target, out var newTarget))
            {
                parts[i] = Delegate.CreateDelegate(parts[i].GetType(), newTarget, parts[i].Method);
                changed = true;
            }
        }
        return changed ? Delegate.Combine(parts)! : d;
    }

    private FieldInfo[] FieldsOf(Type type)
    {
        if (fieldsByType.TryGetValue(type, out var known))
            return known;
        var fields = new List<FieldInfo>();
        // GetFields on a derived type omits private fields of its bases, including those behind
        // events, so each level is read separately. Stopping at Component leaves its own
        // bookkeeping fields untouched.
        for (var k = type; k != null && k != typeof(Component); k = k.BaseType)
        {
            fields.AddRange(k.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly)
                .Where(f => IsCandidate(f.FieldType)));
        }
        return fieldsByType[type] = fields.ToArray();
    }

    private static bool IsCandidate(Type t) =>
        IsReferenceElement(t)
        || (t.IsArray && IsReferenceElement(t.GetElementType()!))
        || (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>) && IsReferenceElement(t.GetGenericArguments()[0]));
}
