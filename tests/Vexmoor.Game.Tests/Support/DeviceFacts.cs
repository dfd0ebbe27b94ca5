namespace Vexmoor.Tests.Support;

/// <summary>
/// Tests that stand in for facts of the machine every game in the process reads (system language, device
/// identifiers, request timeout) or that run the executable (its log file and data folder): they run on their own.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class DeviceFacts
{
    public const string Name = "Device facts";
}
