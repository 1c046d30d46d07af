using System.Text.Json.Serialization;

namespace Swarmline;

/// <summary>
/// The ads settings file's JSON as the first start writes it, made at build time: the serialiser's
/// reflection costs that start some 40 ms. Written as the data files' reader expects it (fields
/// included, indented).
/// </summary>
[JsonSourceGenerationOptions(IncludeFields = true, WriteIndented = true)]
[JsonSerializable(typeof(AdsSettings))]
internal sealed partial class AdsSettingsJson : JsonSerializerContext;
