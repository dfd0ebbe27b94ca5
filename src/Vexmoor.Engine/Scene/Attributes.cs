namespace Vexmoor.Engine;

/// <summary>Orders a component class within each lifecycle step: lower runs first; the default group is 0.</summary>
[AttributeUsage(AttributeTargets.Class, Inherited = true)]
public sealed class ExecutionOrderAttribute(int order) : Attribute
{
    public int Order { get; } = order;
}

/// <summary>Marks a non-public field as configuration: cloning copies it like a public field.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class ConfigFieldAttribute : Attribute;
