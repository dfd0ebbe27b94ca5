using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;

namespace Vexmoor.Engine;

/// <summary>
/// Copies one configuration field from a template to its clone. References to objects, transforms and components
/// inside the cloned tree are remapped to their copies; arrays, lists and plain records ([Serializable] types)
/// holding them are copied with the same rule; anything else is shared.
/// </summary>
internal sealed class FieldCopier
{
    private static readonly ConcurrentDictionary<Type, FieldCopier[]> RecordPlans = new();
    private readonly FieldInfo _field;
    private readonly ValueKind _kind;

    private FieldCopier(FieldInfo field)
    {
        _field = field;
        _kind = KindOf(field.FieldType);
    }

    private enum ValueKind
    {
        Plain,
        Reference,
        Array,
        List,
        Record,
        Skip,
    }

    public static FieldCopier[] PlanFor(Type type, Type stopAt)
    {
        var list = new List<FieldCopier>();
        for (Type? t = type; t is not null && t != stopAt && t != typeof(object); t = t.BaseType)
        {
            foreach (FieldInfo f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                bool config = f.IsPublic || f.IsDefined(typeof(ConfigFieldAttribute));
                if (!config || f.IsInitOnly || f.IsLiteral) continue;
                var copier = new FieldCopier(f);
                if (copier._kind != ValueKind.Skip) list.Add(copier);
            }
        }
        // Component's own configuration (the enabled flag) sits above stopAt.
        if (stopAt == typeof(Component))
        {
            FieldInfo enabled = typeof(Component).GetField("_enabled", BindingFlags.Instance | BindingFlags.NonPublic)!;
            list.Add(new FieldCopier(enabled));
        }
        return [.. list];
    }

    public void Copy(object source, object target, CloneMap map) => _field.SetValue(target, CopyValue(_field.GetValue(source), _kind, map));

    private static object? CopyValue(object? value, ValueKind kind, CloneMap map)
    {
        if (value is null) return null;
        switch (kind)
        {
            case ValueKind.Plain:
                return value;
            case ValueKind.Reference:
                return map.Remap(value);
            case ValueKind.Array:
            {
                var src = (Array)value;
                Type elementType = src.GetType().GetElementType()!;
                ValueKind ek = KindOf(elementType);
                var dst = Array.CreateInstance(elementType, src.Length);
                for (int i = 0; i < src.Length; i++) dst.SetValue(CopyValue(src.GetValue(i), ek, map), i);
                return dst;
            }
            case ValueKind.List:
            {
                var src = (IList)value;
                Type elementType = src.GetType().GetGenericArguments()[0];
                ValueKind ek = KindOf(elementType);
                var dst = (IList)Activator.CreateInstance(src.GetType(), src.Count)!;
                foreach (object? item in src) dst.Add(CopyValue(item, ek, map));
                return dst;
            }
            case ValueKind.Record:
            {
                Type t = value.GetType();
                object copy = t.IsValueType ? value : Activator.CreateInstance(t, nonPublic: true)!;
                foreach (FieldCopier fc in RecordPlans.GetOrAdd(t, static rt => PlanFor(rt, typeof(object))))
                    fc.Copy(value, copy, map);
                return copy;
            }
            default:
                return null;
        }
    }

    private static ValueKind KindOf(Type t)
    {
        if (typeof(Delegate).IsAssignableFrom(t)) return ValueKind.Skip;
        if (t == typeof(SceneObject) || t == typeof(Transform) || typeof(Component).IsAssignableFrom(t)) return ValueKind.Reference;
        if (t.IsArray) return ValueKind.Array;
        if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>)) return ValueKind.List;
        if (t.IsDefined(typeof(SerializableAttribute), inherit: false) && !t.IsPrimitive && !t.IsEnum && t != typeof(string)
            && t.Namespace?.StartsWith("System", StringComparison.Ordinal) != true)
            return ValueKind.Record;
        // Interfaces and object fields may hold a component: remap when they do, share otherwise.
        if (t.IsInterface || t == typeof(object)) return ValueKind.Reference;
        // Other collections are runtime state: the clone keeps its own initial value.
        if (!t.IsValueType && t != typeof(string) && typeof(IEnumerable).IsAssignableFrom(t)) return ValueKind.Skip;
        return ValueKind.Plain;
    }
}

/// <summary>Template-to-clone correspondence of one cloning operation.</summary>
internal sealed class CloneMap
{
    private readonly Dictionary<SceneObject, SceneObject> _objects = [];
    private readonly Dictionary<Component, Component> _components = [];

    public void Add(SceneObject source, SceneObject copy) => _objects[source] = copy;

    public void Add(Component source, Component copy) => _components[source] = copy;

    public object Remap(object value) => value switch
    {
        SceneObject o => _objects.GetValueOrDefault(o, o),
        Transform t => _objects.TryGetValue(t.Object, out SceneObject? c) ? c.Transform : t,
        Component c => _components.GetValueOrDefault(c, c),
        _ => value,
    };
}
