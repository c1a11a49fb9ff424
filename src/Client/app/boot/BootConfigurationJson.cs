using System.Text.Json;
using System.Text.Json.Serialization;

namespace Game;

/// <summary>
/// The boot configuration reader, written at compile time: the file is read at every start, before the
/// window opens, and the reflection-based reader's first use costs more than a tenth of a second there.
/// The rules are those the file always had: camelCase keys, comments and trailing commas allowed, unknown
/// keys refused, enums by name (or number).
/// </summary>
[JsonSourceGenerationOptions(
    PropertyNamingPolicy = JsonKnownNamingPolicy.CamelCase,
    ReadCommentHandling = JsonCommentHandling.Skip,
    AllowTrailingCommas = true,
    UnmappedMemberHandling = JsonUnmappedMemberHandling.Disallow,
    UseStringEnumConverter = true)]
[JsonSerializable(typeof(BootConfiguration))]
internal sealed partial class BootConfigurationJson : JsonSerializerContext;
