using System.Text.Json.Serialization;

namespace Game;

/// <summary>
/// The readers of the client's small JSON answers (the HTTP version file, the voice envelope, the native
/// layer's account answers), written at compile time with the serializer's default rules (keys as the
/// property names, matched case-sensitively): the published client is compiled ahead of time and has no
/// reflection-based reader.
/// </summary>
[JsonSerializable(typeof(VersionInfo))]
[JsonSerializable(typeof(SCHttpVoice))]
[JsonSerializable(typeof(ThirdPlatformUserItem))]
[JsonSerializable(typeof(ThirdPlatformFriends))]
internal sealed partial class ClientJson : JsonSerializerContext;
