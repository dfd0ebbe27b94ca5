using System.Collections.Concurrent;
using System.Reflection;

namespace Vexmoor.Engine;

/// <summary>What the runtime needs to know about a component class, worked out once per class.</summary>
internal sealed class ComponentTypeInfo
{
    private static readonly ConcurrentDictionary<Type, ComponentTypeInfo> Cache = new();
    private readonly ConcurrentDictionary<string, MethodInfo> _methods = new();
    private readonly Type _type;
    private FieldCopier[]? _clonePlan;

    private ComponentTypeInfo(Type type)
    {
        _type = type;
        Order = type.GetCustomAttribute<ExecutionOrderAttribute>(inherit: true)?.Order ?? 0;
        HasPhysicsStep = Overrides(type, nameof(Component.OnPhysicsStep));
        HasFrame = Overrides(type, nameof(Component.OnFrame));
        HasLateFrame = Overrides(type, nameof(Component.OnLateFrame));
        HasQuit = Overrides(type, nameof(Component.OnQuit));
        HasPause = Overrides(type, nameof(Component.OnPause));
    }

    public int Order { get; }

    public bool HasPhysicsStep { get; }

    public bool HasFrame { get; }

    public bool HasLateFrame { get; }

    public bool HasQuit { get; }

    public bool HasPause { get; }

    /// <summary>How to copy configuration fields from a template component to its clone.</summary>
    public FieldCopier[] ClonePlan => _clonePlan ??= FieldCopier.PlanFor(_type, typeof(Component));

    public static ComponentTypeInfo Of(Type type) => Cache.GetOrAdd(type, static t => new ComponentTypeInfo(t));

    public MethodInfo Method(string name) => _methods.GetOrAdd(name, n =>
    {
        for (Type? t = _type; t is not null && t != typeof(Component); t = t.BaseType)
        {
            MethodInfo? m = t.GetMethod(n, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly, Type.EmptyTypes);
            if (m is not null) return m;
        }
        throw new MissingMethodException($"{_type.Name} has no parameterless method '{n}' to call by name");
    });

    private static bool Overrides(Type type, string hook)
    {
        MethodInfo? m = type.GetMethod(hook, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic);
        return m is not null && m.GetBaseDefinition().DeclaringType == typeof(Component) && m.DeclaringType != typeof(Component);
    }
}
