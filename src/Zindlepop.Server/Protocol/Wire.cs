/*
 * Defines the JSON records for uploads, listings, likes, ad offers and accounts, together with the
 * serializer settings and a converter for pictures sent as number arrays. The records only hold
 * data; their attributes fix the key names, so C# properties can be renamed without changing the
 * JSON. In records that start with empty strings and lists, an unset property is written as empty
 * instead of null, while properties without an initial value stay null when their key is missing.
 */
using System.Text.Json;
using System.Text.Json.Serialization;
using System.Text.Json.Serialization.Metadata;

namespace Zindlepop.Server.Protocol;

// The game's records, key for key. Bodies are read strictly: a key of the wrong type refuses the request.

public sealed class Envelope<T>
{
    [JsonPropertyName("code")] public int Code { get; set; }
    [JsonPropertyName("msg")] public string Msg { get; set; } = "";
    /// <summary>
    /// Stays at the default of T when not set, which is null for a reference type and is written as
    /// such under WireJson.Options.
    /// </summary>
    [JsonPropertyName("data")] public T Data { get; set; }
}

public sealed class IdBody
{
    [JsonPropertyName("id")] public int Id { get; set; }
}

/// <summary>
/// UploadReader fills this record by hand and compares key names itself, so a key changed or added
/// here must be changed in its ObjectToken too.
/// </summary>
public sealed class UploadBody
{
    [JsonPropertyName("userId")] public string UserId { get; set; }
    [JsonPropertyName("bgName")] public string BgName { get; set; }
    [JsonPropertyName("modelName")] public string ModelName { get; set; }
    /// <summary>
    /// The converter is needed because System.Text.Json by default treats a byte array as a Base64
    /// string.
    /// </summary>
    [JsonPropertyName("modelPreview"), JsonConverter(typeof(ByteArrayAsNumbers))] public byte[] ModelPreview { get; set; }
    /// <summary>
    /// Null when the key is missing or null. UploadReader also keeps null entries, so code that
    /// walks the list has to expect them.
    /// </summary>
    [JsonPropertyName("_textureList")] public List<UploadTexture> TextureList { get; set; }
}

public sealed class UploadTexture
{
    [JsonPropertyName("texture"), JsonConverter(typeof(ByteArrayAsNumbers))] public byte[] Texture { get; set; }
    /// <summary>
    /// Like the texture list, this may be null or hold null entries after reading.
    /// </summary>
    [JsonPropertyName("submodelList")] public List<string> SubmodelList { get; set; }
}

public sealed class GiveNumberData
{
    [JsonPropertyName("userId")] public string UserId { get; set; } = "";
    [JsonPropertyName("likeCount")] public int LikeCount { get; set; }
}

public sealed class LikeData
{
    [JsonPropertyName("id")] public int Id { get; set; }
    [JsonPropertyName("likeCount")] public int LikeCount { get; set; }
}

public class PageData
{
    [JsonPropertyName("total_records")] public int TotalRecords { get; set; }
    [JsonPropertyName("page_index")] public int PageIndex { get; set; }
    [JsonPropertyName("page_size")] public int PageSize { get; set; }
    [JsonPropertyName("zindles")] public List<Zindle> Zindles { get; set; } = new();
}

/// <summary>
/// The inherited paging keys and "user" end up side by side in one JSON object, not nested.
/// </summary>
public sealed class UserPageData : PageData
{
    [JsonPropertyName("user")] public PageUser User { get; set; }
}

public sealed class PageUser
{
    [JsonPropertyName("id")] public string Id { get; set; } = "";
    [JsonPropertyName("username")] public string Username { get; set; } = "";
}

public sealed class Zindle
{
    [JsonPropertyName("id")] public int Id { get; set; }
    [JsonPropertyName("modelName")] public string ModelName { get; set; } = "";
    [JsonPropertyName("bgName")] public string BgName { get; set; } = "";
    /// <summary>
    /// A string here, unlike the byte array of the same key in UploadBody, so the two records
    /// cannot share a type.
    /// </summary>
    [JsonPropertyName("modelPreview")] public string ModelPreview { get; set; } = "";
    [JsonPropertyName("createdBy")] public string CreatedBy { get; set; } = "";
    [JsonPropertyName("createdByName")] public string CreatedByName { get; set; } = "";
    [JsonPropertyName("createdAt")] public string CreatedAt { get; set; } = "";
    [JsonPropertyName("listRank")] public int ListRank { get; set; }
    [JsonPropertyName("likeCount")] public int LikeCount { get; set; }
    [JsonPropertyName("liked")] public bool Liked { get; set; }
}

public sealed class ModelDetail
{
    [JsonPropertyName("id")] public int Id { get; set; }
    [JsonPropertyName("modelName")] public string ModelName { get; set; } = "";
    [JsonPropertyName("bgName")] public string BgName { get; set; } = "";
    [JsonPropertyName("modelPreview")] public string ModelPreview { get; set; } = "";
    [JsonPropertyName("createdBy")] public string CreatedBy { get; set; } = "";
    [JsonPropertyName("createdByName")] public string CreatedByName { get; set; } = "";
    [JsonPropertyName("createdAt")] public string CreatedAt { get; set; } = "";
    [JsonPropertyName("likeCount")] public int LikeCount { get; set; }
    [JsonPropertyName("liked")] public bool Liked { get; set; }
    [JsonPropertyName("_submodelList")] public List<DetailSubmodel> SubmodelList { get; set; } = new();
}

public sealed class DetailSubmodel
{
    [JsonPropertyName("texture")] public string Texture { get; set; } = "";
    [JsonPropertyName("submodelList")] public List<string> SubmodelList { get; set; } = new();
}

// Ad-offer server.

public sealed class OfferInfo
{
    [JsonPropertyName("code")] public int Code { get; set; }
    [JsonPropertyName("msg")] public string Msg { get; set; } = "";
    [JsonPropertyName("offers")] public List<Offer> Offers { get; set; } = new();
}

public sealed class Offer
{
    [JsonPropertyName("offer_id")] public int OfferId { get; set; }
    [JsonPropertyName("offer_name")] public string OfferName { get; set; } = "";
    [JsonPropertyName("click_url")] public string ClickUrl { get; set; } = "";
    [JsonPropertyName("creative_url")] public string CreativeUrl { get; set; } = "";
}

public sealed class AdEventBody
{
    [JsonPropertyName("package_name")] public string PackageName { get; set; }
    [JsonPropertyName("platform")] public string Platform { get; set; }
    /// <summary>
    /// A missing key leaves 0, which cannot be told apart from a 0 that was sent; null or a quoted
    /// number is refused under WireJson.Options.
    /// </summary>
    [JsonPropertyName("offer_id")] public int OfferId { get; set; }
    [JsonPropertyName("impression_time")] public string ImpressionTime { get; set; }
    [JsonPropertyName("click_time")] public string ClickTime { get; set; }
    [JsonPropertyName("idfa")] public string Idfa { get; set; }
    [JsonPropertyName("aid")] public string Aid { get; set; }
    [JsonPropertyName("gaid")] public string Gaid { get; set; }
}

// Social-network stand-in.

public sealed class AccountBody
{
    /// <summary>
    /// Null when the key is missing, so a check has to cover null as well as the empty string.
    /// </summary>
    [JsonPropertyName("name")] public string Name { get; set; }
    [JsonPropertyName("password")] public string Password { get; set; }
}

public sealed class SocialLoginAnswer
{
    [JsonPropertyName("user_id")] public string UserId { get; set; }
    [JsonPropertyName("access_token")] public string AccessToken { get; set; }
    [JsonPropertyName("name")] public string Name { get; set; }
}

public static class WireJson
{
    /// <summary>
    /// One shared instance, because the serializer caches type metadata per options object; it can
    /// no longer be changed after its first use. Strict number handling refuses "5" where 5 is
    /// expected. Key names are matched by exact case and unknown keys are ignored, both by default.
    /// The depth limit equals the one UploadReader sets for its own reader, so both ways of reading
    /// accept the same nesting.
    /// </summary>
    public static readonly JsonSerializerOptions Options = new()
    {
        TypeInfoResolver = new DefaultJsonTypeInfoResolver(),
        PropertyNamingPolicy = null,
        NumberHandling = JsonNumberHandling.Strict,
        ReadCommentHandling = JsonCommentHandling.Disallow,
        AllowTrailingCommas = false,
        MaxDepth = 16,
    };
}

/// <summary>A byte array written as a JSON array of numbers 0 to 255, as the game writes its PNGs.</summary>
public sealed class ByteArrayAsNumbers : JsonConverter<byte[]>
{
    /// <summary>
    /// Starts on the opening bracket and must return on the closing one, as the serializer
    /// continues from there. [0,255] gives two bytes and [] an empty array, which differs from the
    /// null returned for a JSON null.
    /// </summary>
    public override byte[] Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
    {
        if (reader.TokenType == JsonTokenType.Null) return null;
        if (reader.TokenType != JsonTokenType.StartArray) throw new JsonException("a byte array must be an array of numbers 0 to 255");
        var bytes = new MemoryStream();
        while (reader.Read())
        {
            if (reader.TokenType == JsonTokenType.EndArray) return bytes.ToArray();
            // The type is tested first because TryGetByte throws on a token that is not a number;
            // for 256 or 1.5 it returns false.
            if (reader.TokenType != JsonTokenType.Number || !reader.TryGetByte(out var b))
                throw new JsonException("a byte array must be an array of numbers 0 to 255");
            bytes.WriteByte(b);
        }
        // Reached only when the reader runs out of tokens before the closing bracket.
        throw new JsonException("byte array is cut short");
    }

    /// <summary>
    /// Writes the bytes 137 and 80 as [137,80]. The serializer writes a null property itself
    /// without calling this method, so value is expected to be an array.
    /// </summary>
    public override void Write(Utf8JsonWriter writer, byte[] value, JsonSerializerOptions options)
    {
        writer.WriteStartArray();
        foreach (var b in value) writer.WriteNumberValue(b);
        writer.WriteEndArray();
    }
}
