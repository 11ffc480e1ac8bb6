using System.Text;

namespace Orvane.Server.Users;

public sealed record ClothPiece(string Type, string Name);

/// <summary>The app's clothing key: "Cloth:" then "type|name|price" entries joined by ",". Read with the app's own
/// rules (from the first "Cloth:", every marker removed, entries with fewer than three fields skipped, a later
/// piece of a slot replacing an earlier one); the price inside is the client's and is ignored.</summary>
public static class ClothingKey
{
    public const string Marker = "Cloth:";
    static readonly string[] Slots = ["head", "body", "legs", "shoes"];

    public static bool IsClothing(string moveId) => moveId.Contains(Marker, StringComparison.Ordinal);

    /// <summary>The pieces in slot order of first appearance, or null when the key names no valid piece.</summary>
    public static IReadOnlyList<ClothPiece>? Parse(string key)
    {
        var start = key.IndexOf(Marker, StringComparison.Ordinal);
        if (start < 0) return null;
        var pieces = new List<ClothPiece>();
        foreach (var entry in key[start..].Replace(Marker, "", StringComparison.Ordinal).Split(','))
        {
            var fields = entry.Split('|');
            if (fields.Length < 3) continue;
            var type = fields[0].Trim();
            var name = fields[1].Trim();
            if (!Slots.Contains(type) || name.Length is 0 or > 64 || name.Contains(':') || name.Any(char.IsControl)) return null;
            var index = pieces.FindIndex(p => p.Type == type);
            if (index >= 0) pieces[index] = new ClothPiece(type, name);
            else pieces.Add(new ClothPiece(type, name));
        }
        return pieces.Count == 0 ? null : pieces;
    }

    /// <summary>The key as the server stores it, with the server's prices.</summary>
    public static string Build(IEnumerable<(ClothPiece Piece, int Price)> pieces)
    {
        var text = new StringBuilder(Marker);
        var first = true;
        foreach (var (piece, price) in pieces)
        {
            if (!first) text.Append(',');
            text.Append(piece.Type).Append('|').Append(piece.Name).Append('|').Append(price);
            first = false;
        }
        return text.ToString();
    }
}
