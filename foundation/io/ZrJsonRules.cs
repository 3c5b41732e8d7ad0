using System.Reflection;
using System.Runtime.CompilerServices;
using Engine;
using Newtonsoft.Json;
using Newtonsoft.Json.Converters;
using Newtonsoft.Json.Linq;
using Newtonsoft.Json.Serialization;

namespace Zr;

/// <summary>
/// Writes a colour as {"a","r","g","b"} and reads one from its "r", "g", "b", "a" members in any order.
/// A JSON null reads as the colour with all four channels 0.
/// </summary>
public sealed class ColorConverter : JsonConverter
{
    public override bool CanConvert(Type objectType) => objectType == typeof(Color) || objectType == typeof(Color32);

    public override void WriteJson(JsonWriter writer, object? value, JsonSerializer serializer)
    {
        switch (value)
        {
            case null:
                writer.WriteNull();
                return;
            case Color c:
                writer.WriteStartObject();
                writer.WritePropertyName("a"); writer.WriteValue(c.a);
                writer.WritePropertyName("r"); writer.WriteValue(c.r);
                writer.WritePropertyName("g"); writer.WriteValue(c.g);
                writer.WritePropertyName("b"); writer.WriteValue(c.b);
                writer.WriteEndObject();
                return;
            case Color32 c32:
                // The 8-bit colour is only ever read from content; written, it keeps its own channel form.
                writer.WriteStartObject();
                writer.WritePropertyName("r"); writer.WriteValue(c32.r);
                writer.WritePropertyName("g"); writer.WriteValue(c32.g);
                writer.WritePropertyName("b"); writer.WriteValue(c32.b);
                writer.WritePropertyName("a"); writer.WriteValue(c32.a);
                writer.WriteEndObject();
                return;
            default:
                throw new JsonSerializationException($"ColorConverter cannot write {value.GetType().FullName}.");
        }
    }

    public override object ReadJson(JsonReader reader, Type objectType, object? existingValue, JsonSerializer serializer)
    {
        bool bytes = objectType == typeof(Color32);
        if (reader.TokenType == JsonToken.Null)
            return bytes ? new Color32(0, 0, 0, 0) : new Color(0, 0, 0, 0);
        if (reader.TokenType != JsonToken.StartObject)
            throw new JsonSerializationException($"A colour must be an object with \"r\", \"g\", \"b\" and \"a\", not {reader.TokenType}.");
        var obj = JObject.Load(reader);
        if (bytes)
            return new Color32(Channel<byte>(obj, "r"), Channel<byte>(obj, "g"), Channel<byte>(obj, "b"), Channel<byte>(obj, "a"));
        return new Color(Channel<float>(obj, "r"), Channel<float>(obj, "g"), Channel<float>(obj, "b"), Channel<float>(obj, "a"));
    }

    private static T Channel<T>(JObject obj, string name) where T : struct
    {
        var token = obj[name];
        return token is null || token.Type == JTokenType.Null ? default : token.ToObject<T>();
    }
}

/// <summary>
/// Member order is part of the file formats: fields before properties, each in declaration order, base class
/// members first.
/// </summary>
internal sealed class ZrContractResolver : DefaultContractResolver
{
    protected override IList<JsonProperty> CreateProperties(Type type, MemberSerialization memberSerialization)
    {
        var properties = base.CreateProperties(type, memberSerialization);
        return properties
            .Select(p => (Property: p, Member: Member(type, p)))
            .OrderBy(x => x.Member is PropertyInfo ? 1 : 0)
            .ThenBy(x => x.Member?.DeclaringType is null ? 0 : Depth(x.Member.DeclaringType))
            .ThenBy(x => x.Member?.MetadataToken ?? int.MaxValue)
            .Select(x => x.Property)
            .ToList();
    }

    private static MemberInfo? Member(Type type, JsonProperty p)
    {
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;
        var declaring = p.DeclaringType ?? type;
        var name = p.UnderlyingName ?? p.PropertyName!;
        return (MemberInfo?)declaring.GetField(name, flags | BindingFlags.DeclaredOnly)
               ?? declaring.GetProperty(name, flags | BindingFlags.DeclaredOnly)
               ?? (MemberInfo?)type.GetField(name, flags) ?? type.GetProperty(name, flags);
    }

    private static int Depth(Type t)
    {
        int depth = 0;
        for (var b = t.BaseType; b is not null; b = b.BaseType) depth++;
        return depth;
    }
}

/// <summary>
/// Type names in JSON are honoured only for the game's own record types: scores and news arrive from the
/// network, and an open binder would let a text pick any type in the process to construct. Newtonsoft then
/// also checks the type is assignable to the member's declared type.
/// </summary>
internal sealed class ZrRecordTypeBinder : ISerializationBinder
{
    private static readonly Assembly GameAssembly = typeof(ZrRecordTypeBinder).Assembly;
    private readonly DefaultSerializationBinder names = new();

    public Type BindToType(string? assemblyName, string typeName)
    {
        if (assemblyName == GameAssembly.GetName().Name && typeName.IndexOfAny(new[] { '[', ',', '`' }) < 0)
        {
            var type = GameAssembly.GetType(typeName, throwOnError: false);
            if (type is not null && IsRecordType(type)) return type;
        }
        throw new JsonSerializationException($"Type name \"{typeName}, {assemblyName}\" is not one of the game's record types and is refused.");
    }

    public void BindToName(Type serializedType, out string? assemblyName, out string? typeName) =>
        names.BindToName(serializedType, out assemblyName, out typeName);

    internal static bool IsRecordType(Type type) =>
        type.Namespace is { } ns && (ns == "Zr" || ns.StartsWith("Zr.", StringComparison.Ordinal))
        && !type.IsAbstract && !type.IsInterface && !type.IsGenericTypeDefinition && !type.ContainsGenericParameters
        && !typeof(Delegate).IsAssignableFrom(type)
        && !typeof(EngineObject).IsAssignableFrom(type)
        && (type.IsValueType || type.GetConstructor(Type.EmptyTypes) is not null);
}

internal static class ZrJsonInstaller
{
    /// <summary>Installs the rules before any code of the game can touch JSON, also through plain JsonConvert calls.</summary>
    // The game's assembly is the application here, which is exactly what the attribute is for.
#pragma warning disable CA2255
    [ModuleInitializer]
    internal static void Install() => JsonConvert.DefaultSettings = () => ZrReadWriteUtility.Settings;
#pragma warning restore CA2255
}
