/*
 * Carries marker screen positions to and from the JSON text that PhotoPointsManager keeps in
 * Preferences. Saving goes through ToString and loading through FromJson, and both reach the
 * nested converter by the attribute on the list. List order is the only link between a position
 * and its marker, so it must survive the round trip.
 */
using System.Numerics;
using System.Text.Json;
using System.Text.Json.Serialization;
using Orvane.Engine;

namespace Orvane.App;

/// <summary>The markers' positions on screen, in marker order; text form {"positions":[{"x":…,"y":…,"z":…},…]}.</summary>
public sealed class PhotoPointsPositions
{
    /// <summary>
    /// Vector3 holds X, Y and Z in fields, which System.Text.Json leaves out by default.
    /// </summary>
    [JsonConverter(typeof(PositionListConverter))]
    public List<Vector3> positions = new();

    public override string ToString() => JsonRecord.ToJson(this);

    /// <summary>Reads the text form; throws <see cref="JsonRecordException"/> when it is not one.</summary>
    public static PhotoPointsPositions FromJson(string json) => JsonRecord.FromJson<PhotoPointsPositions>(json);

    // Vectors as objects with lower-case members, as the stored form has them.
    sealed class PositionListConverter : JsonConverter<List<Vector3>>
    {
        /// <summary>
        /// Entered on the array's opening token and must return on its closing one, or the
        /// serializer rejects the converter.
        /// </summary>
        public override List<Vector3> Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
        {
            if (reader.TokenType != JsonTokenType.StartArray) throw new JsonException("positions must be an array");
            var list = new List<Vector3>();
            while (reader.Read() && reader.TokenType != JsonTokenType.EndArray)
            {
                if (reader.TokenType != JsonTokenType.StartObject) throw new JsonException("a position must be an object");
                var v = Vector3.Zero;
                while (reader.Read() && reader.TokenType != JsonTokenType.EndObject)
                {
                    string name = reader.GetString() ?? "";
                    reader.Read();
                    if (reader.TokenType != JsonTokenType.Number)
                    {
                        // Skip passes over a whole nested object or array, so its closing brace
                        // cannot end this position early. The component stays 0: {"x":5,"y":"a"}
                        // gives (5, 0, 0).
                        reader.Skip();
                        continue;
                    }
                    float value = reader.GetSingle();
                    // Names match by exact case; others are ignored, and a repeated name keeps its
                    // last value.
                    switch (name)
                    {
                        case "x": v.X = value; break;
                        case "y": v.Y = value; break;
                        case "z": v.Z = value; break;
                    }
                }
                // Even {} adds a zero vector, so later positions keep their index.
                list.Add(v);
            }
            return list;
        }

        public override void Write(Utf8JsonWriter writer, List<Vector3> value, JsonSerializerOptions options)
        {
            writer.WriteStartArray();
            foreach (var v in value)
            {
                writer.WriteStartObject();
                writer.WriteNumber("x", v.X);
                writer.WriteNumber("y", v.Y);
                writer.WriteNumber("z", v.Z);
                writer.WriteEndObject();
            }
            writer.WriteEndArray();
        }
    }
}
