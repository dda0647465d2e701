using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Serialization;
using System.Text.Unicode;

namespace Pellora.Backend.Content;

[JsonSerializable(typeof(ContentReply))]
[JsonSerializable(typeof(QuestionListReply))]
[JsonSerializable(typeof(AssetVersionsReply))]
[JsonSerializable(typeof(IReadOnlyList<GameVersionEntry>))]
[JsonSerializable(typeof(GameVersionsReply))]
internal sealed partial class ContentJsonContext : JsonSerializerContext
{
    /// <summary>Khmer text goes out as UTF-8, not as \u escapes, which would triple the question list.</summary>
    public static ContentJsonContext Wire { get; } = new(new JsonSerializerOptions
    {
        Encoder = JavaScriptEncoder.Create(UnicodeRanges.All),
    });
}
