using System.Text.Json;
using System.Text.Json.Serialization;
using System.Text.Json.Serialization.Metadata;
using Engine.Core.Text;
using Engine.Scenes.Content.Assets;

namespace Engine.Scenes.Content.Json;

/// <summary>
/// The one set of JSON rules for content: member names exactly as in the C# types (fields included), comments and
/// trailing commas allowed, enums by name or number (members only), vectors as arrays,
/// fields of asset types by content path or inline (see <see cref="ContentAsset"/>).
/// </summary>
public static class ContentJson
{
    public static JsonSerializerOptions Options { get; } = Create();

    public static readonly JsonDocumentOptions DocumentOptions = new()
    {
        AllowTrailingCommas = true,
        CommentHandling = JsonCommentHandling.Skip,
    };

    private static JsonSerializerOptions Create()
    {
        var options = new JsonSerializerOptions
        {
            IncludeFields = true,
            AllowTrailingCommas = true,
            ReadCommentHandling = JsonCommentHandling.Skip,
            PropertyNameCaseInsensitive = false,
            NumberHandling = JsonNumberHandling.Strict,
            // Polymorphic assets may name their "$type" anywhere among their members.
            AllowOutOfOrderMetadataProperties = true,
            TypeInfoResolver = new DefaultJsonTypeInfoResolver { Modifiers = { AssetJson.AttachToMembers } },
        };
        options.Converters.Add(new ContentEnumConverterFactory());
        options.Converters.Add(new Float2Converter());
        options.Converters.Add(new Float3Converter());
        options.Converters.Add(new Float4Converter());
        options.Converters.Add(new QuaternionConverter());
        options.Converters.Add(new FixedStringConverter<FixedTextBytes62>());
        options.Converters.Add(new FixedStringConverter<FixedTextBytes126>());
        options.Converters.Add(new ContentRefConverter());
        options.MakeReadOnly(populateMissingResolver: true);
        return options;
    }
}
