/*
 * Serialises the move table and the clothing catalogue to JSON bytes, one method for each.
 * JsonFile.Write opens and closes the root object, so each callback writes just one named array
 * inside it. Entries keep the order of their source lists.
 */
using System.Text.Json;
using Orvane.Content.Media;
using Orvane.Content.Clothing;

namespace Orvane.Content.Moves;

/// <summary>The product lists the shops read: moves (with their clips and pictures) and clothing pieces.</summary>
public static class ProductJson
{
    public const string MovesKey = "MovesCatalog", ClothingKey = "ClothingCatalog";

    /// <summary>
    /// The image field repeats the move id, so changing an id also changes the picture name that
    /// readers get. The controller is the same key for every move.
    /// </summary>
    public static byte[] Moves() => JsonFile.Write(w =>
    {
        w.WriteStartArray("moves");
        foreach (var m in MoveInfo.All)
        {
            w.WriteStartObject();
            w.WriteString("moveId", m.Id);
            w.WriteString("name", m.Title);
            w.WriteString("description", m.Description);
            w.WriteNumber("price", m.Price);
            w.WriteString("image", m.Id);
            w.WriteString("clip", m.Clip);
            w.WriteString("controller", Clips.ControllerJson.Key);
            w.WriteEndObject();
        }
        w.WriteEndArray();
    });

    /// <summary>
    /// Type and label are both derived from the slot through Garment, so they cannot disagree with
    /// each other within an entry.
    /// </summary>
    public static byte[] Clothing() => JsonFile.Write(w =>
    {
        w.WriteStartArray("pieces");
        foreach (var p in ClothingCatalog.Pieces)
        {
            w.WriteStartObject();
            w.WriteString("type", Garment.KeyType(p.Slot));
            w.WriteString("name", p.Name);
            w.WriteNumber("price", p.Price);
            w.WriteString("description", p.Description);
            w.WriteString("label", Garment.Label(p.Slot));
            w.WriteEndObject();
        }
        w.WriteEndArray();
    });
}
