using System.Collections.Concurrent;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Serialization;
using System.Text.Json.Serialization.Metadata;

namespace Orvane.Engine;

/// <summary>
/// The one JSON convention for records that travel: a record is a plain class of public fields whose names are
/// the wire keys, exactly as spelled (case-sensitive, misspellings kept).
/// <list type="bullet">
/// <item>Writing: public fields in declaration order, base record first; enumeration values by declared name;
/// floats in the shortest text that reads back as the same single-precision value; null text as <c>null</c>;
/// lists, arrays and nested records as JSON arrays and objects. NaN and infinities are written as the strings
/// "NaN", "Infinity", "-Infinity" rather than failing the whole record.</item>
/// <item>Reading: only the keys present are filled, the others keep the value the record's constructor or
/// initialisers gave (or, for <see cref="FromJsonOverwrite"/>, the value they had); unknown keys are ignored;
/// a JSON integer fills a float or double field. Throws <see cref="JsonRecordException"/> on malformed or
/// empty text and on values that do not fit their field.</item>
/// </list>
/// Output is compact UTF-8-friendly text: only what JSON requires is escaped, so non-ASCII text stays
/// readable and Base64 payloads do not grow ("+" is not turned into \u002B).
/// </summary>
public static class JsonRecord
{
    internal static readonly JsonSerializerOptions Options = CreateOptions();

    static readonly ConcurrentDictionary<Type, Dictionary<string, JsonPropertyInfo>> writableByType = new();

    /// <summary>The record as JSON text, written by its runtime type.</summary>
    public static string ToJson(object record)
    {
        ArgumentNullException.ThrowIfNull(record);
        return JsonSerializer.Serialize(record, record.GetType(), Options);
    }

    /// <summary>A new <typeparamref name="T"/> filled from the keys present in <paramref name="json"/>.</summary>
    /// <exception cref="JsonRecordException">The text is null, empty, malformed, the JSON literal null, or a
    /// value does not fit its field.</exception>
    public static T FromJson<T>(string? json)
    {
        if (string.IsNullOrEmpty(json)) throw new JsonRecordException($"No JSON text to read a {typeof(T).Name} from.");
        T? record;
        try
        {
            record = JsonSerializer.Deserialize<T>(json, Options);
        }
        catch (JsonException e)
        {
            throw new JsonRecordException($"Cannot read {typeof(T).Name} from JSON: {e.Message}", e);
        }
        return record ?? throw new JsonRecordException($"The JSON text is null, not a {typeof(T).Name}.");
    }

    /// <summary>
    /// Sets the fields of <paramref name="target"/> whose keys are present in <paramref name="json"/> and leaves
    /// every other field as it is. A nested record or list present in the text replaces the old one whole.
    /// Nothing is changed when the text cannot be read.
    /// </summary>
    /// <exception cref="JsonRecordException">As for <see cref="FromJson{T}"/>, or the text is not a JSON object.</exception>
    /// <exception cref="ArgumentException"><paramref name="target"/> is a struct (it would be filled as a copy)
    /// or not a record with fields.</exception>
    public static void FromJsonOverwrite(string? json, object target)
    {
        ArgumentNullException.ThrowIfNull(target);
        var type = target.GetType();
        if (type.IsValueType) throw new ArgumentException($"{type.Name} is a struct; overwrite needs a class.", nameof(target));
        var writable = writableByType.GetOrAdd(type, WritableMembers);
        if (string.IsNullOrEmpty(json)) throw new JsonRecordException($"No JSON text to read a {type.Name} from.");

        var values = new List<(JsonPropertyInfo Member, object? Value)>();
        try
        {
            var reader = new Utf8JsonReader(Encoding.UTF8.GetBytes(json));
            if (!reader.Read() || reader.TokenType != JsonTokenType.StartObject)
                throw new JsonException($"Expected a JSON object, found {reader.TokenType}.");
            while (reader.Read() && reader.TokenType == JsonTokenType.PropertyName)
            {
                var key = reader.GetString()!;
                reader.Read();
                if (writable.TryGetValue(key, out var member))
                    values.Add((member, JsonSerializer.Deserialize(ref reader, member.PropertyType, Options)));
                else
                    reader.Skip();
            }
            if (reader.Read()) throw new JsonException("Text continues after the JSON object.");
        }
        catch (JsonException e)
        {
            throw new JsonRecordException($"Cannot read {type.Name} from JSON: {e.Message}", e);
        }

        foreach (var (member, value) in values) member.Set!(target, value);
    }

    static Dictionary<string, JsonPropertyInfo> WritableMembers(Type type)
    {
        var info = Options.GetTypeInfo(type);
        if (info.Kind != JsonTypeInfoKind.Object) throw new ArgumentException($"{type.Name} is not a record with fields.", "target");
        var writable = new Dictionary<string, JsonPropertyInfo>(StringComparer.Ordinal);
        foreach (var member in info.Properties)
            if (member.Set != null) writable[member.Name] = member;
        return writable;
    }

    static JsonSerializerOptions CreateOptions()
    {
        var options = new JsonSerializerOptions
        {
            IncludeFields = true,
            PropertyNameCaseInsensitive = false,
            NumberHandling = JsonNumberHandling.AllowNamedFloatingPointLiterals,
            Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping, // never embedded in HTML
            TypeInfoResolver = new DefaultJsonTypeInfoResolver { Modifiers = { RecordContract.Apply } },
        };
        options.Converters.Add(new ExactNameEnumConverterFactory());
        options.MakeReadOnly();
        return options;
    }
}
