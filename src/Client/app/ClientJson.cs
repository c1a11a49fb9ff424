using System.Text.Json.Serialization;

namespace Game;

/// <summary>
/// The readers of the client's small JSON answers (the HTTP version file and the native layer's account
/// answers; the voice envelope has its own, SCHttpVoiceJson), written at compile time with the serializer's
/// default rules (keys as the property names, matched case-sensitively): a client compiled ahead of time has
/// no reflection-based reader.
/// </summary>
[JsonSerializable(typeof(VersionInfo))]
[JsonSerializable(typeof(ThirdPlatformUserItem))]
[JsonSerializable(typeof(ThirdPlatformFriends))]
internal sealed partial class ClientJson : JsonSerializerContext;
