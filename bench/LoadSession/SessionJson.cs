using System.Text.Json.Serialization;

namespace GameHall.LoadSession;

/// <summary>
/// The settings and outcome as JSON without reflection: a generated context keeps their metadata in this assembly,
/// so no cache of the shared serializer holds a type of a client's context (which would keep it from unloading).
/// </summary>
[JsonSerializable(typeof(SessionSettings))]
[JsonSerializable(typeof(SessionOutcome))]
[JsonSerializable(typeof(ServerAddress))]
internal sealed partial class SessionJson : JsonSerializerContext
{
}
