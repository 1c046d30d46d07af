using System.Text.Json.Serialization;

namespace Swarmline;

/// <summary>The session header's JSON, made at build time: writing it costs the game's start no reflection.</summary>
[JsonSerializable(typeof(SessionHeader))]
internal sealed partial class SessionHeaderJson : JsonSerializerContext;
