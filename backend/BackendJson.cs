using Newtonsoft.Json;
using Newtonsoft.Json.Linq;

namespace Backend;

/// <summary>One JSON configuration for both ends of the protocol.</summary>
internal static class BackendJson
{
    public static readonly JsonSerializerSettings Settings = new()
    {
        NullValueHandling = NullValueHandling.Ignore,
        // Date-like texts inside free-form values (cloud function results, data values) must stay texts.
        DateParseHandling = DateParseHandling.None,
        DateTimeZoneHandling = DateTimeZoneHandling.Utc,
        DateFormatHandling = DateFormatHandling.IsoDateFormat,
        MaxDepth = 64,
        // The protocol has no type names or references: "$type", "$ref" and the like are plain unknown members.
        // (Read as metadata, a "$type" holding an object or null makes the reader fail with a null reference.)
        MetadataPropertyHandling = MetadataPropertyHandling.Ignore,
    };

    public static readonly JsonSerializer Serializer = JsonSerializer.Create(Settings);

    public static string Serialize(object value) => JsonConvert.SerializeObject(value, Settings);

    /// <summary>Parses any JSON value; null when the text is not exactly one JSON value.</summary>
    public static JToken? TryParse(string text)
    {
        try
        {
            using var reader = new JsonTextReader(new StringReader(text))
            {
                DateParseHandling = DateParseHandling.None,
                FloatParseHandling = FloatParseHandling.Double,
                MaxDepth = 64,
            };
            var token = JToken.ReadFrom(reader);
            // Trailing content after the value makes the whole text malformed.
            while (reader.Read())
                if (reader.TokenType != JsonToken.Comment) return null;
            return token;
        }
        catch (JsonException)
        {
            return null;
        }
    }
}
