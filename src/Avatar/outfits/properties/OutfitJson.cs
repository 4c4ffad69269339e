using System.Text.Json.Serialization;

namespace OrvyAvatar;

/// <summary>
/// The outfit configuration's reader, generated at build time (fields included, names matched
/// without regard to case), so the first configuration read costs no reflection.
/// </summary>
[JsonSourceGenerationOptions(IncludeFields = true, PropertyNameCaseInsensitive = true)]
[JsonSerializable(typeof(MakeUpConfig))]
internal sealed partial class OutfitJson : JsonSerializerContext;
