using System.Reflection;
using Vexmoor.Engine.Physics;

namespace Vexmoor.Engine.Tests.Physics;

public sealed class PhysicsApiTests
{
    [Fact]
    public void No_Jitter_type_appears_in_the_public_physics_surface()
    {
        var jitter = typeof(Jitter2.World).Assembly;
        var leaks = new List<string>();
        foreach (var type in typeof(Rigidbody).Assembly.GetExportedTypes().Where(t => t.Namespace == typeof(Rigidbody).Namespace))
        {
            if (type.BaseType?.Assembly == jitter || type.GetInterfaces().Any(i => i.Assembly == jitter))
            {
                leaks.Add(type.Name);
            }

            const BindingFlags visible = BindingFlags.Public | BindingFlags.Instance | BindingFlags.Static | BindingFlags.DeclaredOnly;
            foreach (var m in type.GetMembers(visible).Concat(type.GetMembers(BindingFlags.NonPublic | BindingFlags.Instance | BindingFlags.DeclaredOnly)
                         .Where(x => x is MethodBase { IsFamily: true } or MethodBase { IsFamilyOrAssembly: true })))
            {
                var types = m switch
                {
                    PropertyInfo p => [p.PropertyType],
                    FieldInfo f => [f.FieldType],
                    MethodInfo mi => mi.GetParameters().Select(p => p.ParameterType).Append(mi.ReturnType),
                    ConstructorInfo c => c.GetParameters().Select(p => p.ParameterType),
                    EventInfo e => [e.EventHandlerType!],
                    _ => [],
                };
                if (types.Any(t => (t.IsByRef ? t.GetElementType()! : t).Assembly == jitter))
                {
                    leaks.Add($"{type.Name}.{m.Name}");
                }
            }
        }

        Assert.Empty(leaks);
    }
}
