using System.Text.Json.Serialization;

namespace Game;

/// <summary>
/// The build-info reader, written at compile time: the file is read at every start, and the reflection-based
/// reader's first use costs more than everything else the launch procedure does. Same rules as the defaults:
/// names match exactly, unknown keys are ignored.
/// </summary>
[JsonSerializable(typeof(BuildInfo))]
internal sealed partial class BuildInfoJson : JsonSerializerContext;
