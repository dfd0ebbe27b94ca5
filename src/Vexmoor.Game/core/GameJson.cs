using System.Text.Json;
using System.Text.Json.Serialization;
using System.Text.Json.Serialization.Metadata;
using Vexmoor.Engine.Resources;
using Vexmoor.GameUtils;

namespace Vexmoor;

/// <summary>
/// The shapes the game reads and writes as it starts (publisher configuration, advertisement settings, the reminder
/// store), described at build time: working them out by reflection at every start cost
/// about a tenth of it. Any other shape is still described by reflection.
/// </summary>
[JsonSourceGenerationOptions(IncludeFields = true)]
[JsonSerializable(typeof(AdNetworkSettings))]
[JsonSerializable(typeof(VxConfig))]
[JsonSerializable(typeof(LocalNotifications.Stored))]
internal sealed partial class GameJsonContext : JsonSerializerContext;

/// <summary>The game's JSON options: the engine's, with the shapes of <see cref="GameJsonContext"/> known in advance.</summary>
public static class GameJson
{
    /// <summary>The engine's reading rules (comments, trailing commas, any name case, public fields, enums by name).</summary>
    public static JsonSerializerOptions Options { get; } = Prepared(JsonText.Options);

    /// <summary>A copy of <paramref name="options"/> that finds the game's shapes first.</summary>
    public static JsonSerializerOptions Prepared(JsonSerializerOptions options)
    {
        var prepared = new JsonSerializerOptions(options)
        {
            TypeInfoResolver = JsonTypeInfoResolver.Combine(GameJsonContext.Default, new DefaultJsonTypeInfoResolver()),
        };
        prepared.MakeReadOnly();
        return prepared;
    }
}
