using System.Text.Json;

namespace Orvane.Engine;

/// <summary>
/// The free-form JSON object a content file attached to a node (glTF "extras"), e.g. <c>{"tag":"…"}</c>,
/// <c>{"light":"point","range":8}</c> or <c>{"camera":true}</c>. Read-only; copies share it.
/// </summary>
public sealed class ContentExtras : Component
{
    JsonElement root;
    string json = "{}";

    /// <summary>The extras as JSON text.</summary>
    public string Json
    {
        get => json;
        set
        {
            using var doc = JsonDocument.Parse(string.IsNullOrWhiteSpace(value) ? "{}" : value);
            root = doc.RootElement.Clone();
            json = value;
        }
    }

    public JsonElement Root => root;

    /// <summary>The "tag" text, or null.</summary>
    public string? Tag => GetString("tag");

    public bool Has(string name) => root.ValueKind == JsonValueKind.Object && root.TryGetProperty(name, out _);

    public string? GetString(string name) =>
        TryGet(name, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString() : null;

    public double? GetNumber(string name) =>
        TryGet(name, out var v) && v.ValueKind == JsonValueKind.Number ? v.GetDouble() : null;

    public bool? GetBool(string name) =>
        TryGet(name, out var v) && v.ValueKind is JsonValueKind.True or JsonValueKind.False ? v.GetBoolean() : null;

    bool TryGet(string name, out JsonElement value)
    {
        value = default;
        return root.ValueKind == JsonValueKind.Object && root.TryGetProperty(name, out value);
    }
}
