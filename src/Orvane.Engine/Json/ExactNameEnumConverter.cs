using System.Text.Json;
using System.Text.Json.Serialization;

namespace Orvane.Engine;

/// <summary>
/// Enumeration values travel by their declared name, and only by it: System.Text.Json's own string converter
/// also accepts other letter cases ("Invite" for <c>invite</c>) and numbers, which the wire convention rejects.
/// </summary>
sealed class ExactNameEnumConverterFactory : JsonConverterFactory
{
    public override bool CanConvert(Type typeToConvert) => typeToConvert.IsEnum;

    public override JsonConverter CreateConverter(Type typeToConvert, JsonSerializerOptions options) =>
        (JsonConverter)Activator.CreateInstance(typeof(ExactNameEnumConverter<>).MakeGenericType(typeToConvert))!;
}

sealed class ExactNameEnumConverter<T> : JsonConverter<T> where T : struct, Enum
{
    readonly Dictionary<string, T> byName = new(StringComparer.Ordinal);
    readonly Dictionary<T, JsonEncodedText> names = [];

    public ExactNameEnumConverter()
    {
        foreach (var name in Enum.GetNames<T>())
        {
            var value = Enum.Parse<T>(name);
            byName[name] = value;
            // With aliases (two names, one value) the first declared name is the one written.
            names.TryAdd(value, JsonEncodedText.Encode(name));
        }
    }

    public override T Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
    {
        if (reader.TokenType != JsonTokenType.String)
            throw new JsonException($"{typeof(T).Name} travels by name; found {reader.TokenType}.");
        return Lookup(reader.GetString()!);
    }

    public override void Write(Utf8JsonWriter writer, T value, JsonSerializerOptions options)
    {
        if (names.TryGetValue(value, out var name)) writer.WriteStringValue(name);
        else writer.WriteStringValue(value.ToString()); // undeclared value or flag combination: best effort
    }

    public override T ReadAsPropertyName(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options) =>
        Lookup(reader.GetString()!);

    public override void WriteAsPropertyName(Utf8JsonWriter writer, T value, JsonSerializerOptions options)
    {
        if (names.TryGetValue(value, out var name)) writer.WritePropertyName(name);
        else writer.WritePropertyName(value.ToString());
    }

    T Lookup(string name) => byName.TryGetValue(name, out var value)
        ? value
        : throw new JsonException($"\"{name}\" is not a name of {typeof(T).Name}.");
}
