using System.Text.Json;
using System.Text.Json.Serialization;

namespace Korvex;

/// <summary>
/// The track file's reader, written when the game is compiled rather than worked out by reflection when a race
/// starts (that took a tenth of a second before the first race frame).
/// </summary>
[JsonSourceGenerationOptions(ReadCommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true, UnmappedMemberHandling = JsonUnmappedMemberHandling.Disallow)]
[JsonSerializable(typeof(TrackDefinition))]
internal sealed partial class TrackJsonContext : JsonSerializerContext;
