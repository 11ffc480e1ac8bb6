using System.Text.Json;

namespace Orvane.Content.Media;

/// <summary>The builder's JSON files: one indented object with a final newline, byte-for-byte stable.</summary>
static class JsonFile
{
    public static byte[] Write(Action<Utf8JsonWriter> body)
    {
        using var ms = new MemoryStream();
        using (var w = new Utf8JsonWriter(ms, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            body(w);
            w.WriteEndObject();
        }
        ms.WriteByte((byte)'\n');
        return ms.ToArray();
    }
}
