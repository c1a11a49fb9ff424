using System.Text.Json.Serialization;

namespace Game;

/// <summary>
/// The voice answer's reader, written at compile time. The reflection-based reader caches what it learns of the type
/// in the serializer's process-wide tables, which would keep a client's load context from unloading when several
/// clients run in one process. Same rules as the defaults: names match exactly, unknown keys are ignored.
/// </summary>
[JsonSerializable(typeof(SCHttpVoice))]
internal sealed partial class SCHttpVoiceJson : JsonSerializerContext;
