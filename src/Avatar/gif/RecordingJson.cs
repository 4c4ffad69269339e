using System.Text.Json.Serialization;

namespace OrvyAvatar.Gif;

/// <summary>The multi-animation recording request's reader, generated at build time.</summary>
[JsonSerializable(typeof(RecordAnimationsEmojiConfig))]
internal sealed partial class RecordingJson : JsonSerializerContext;
