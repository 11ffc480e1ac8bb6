using Orvane.Engine;

namespace Orvane.App;

/// <summary>One dance move the app offers: its thumbnail, clip and controller, and its price in tokens (0 is free).</summary>
public class AvatarMove
{
    public string moveId = "";
    public string description = "";
    public int price;
    public Sprite? image;
    public AnimationClip? animation;
    public AnimatorController? controller;

    public bool IsFree => price == 0;
}

/// <summary>The move catalog, in the order the locker lists its moves; filled once by the locker screen.</summary>
public static class AvatarMoves
{
    public static OrderedDictionary<string, AvatarMove> moves = new();

    /// <summary>Adds or replaces a move; one without a description takes its thumbnail's name.</summary>
    public static void Add(AvatarMove move)
    {
        if (string.IsNullOrEmpty(move.description) && move.image is not null) move.description = move.image.Name;
        moves[move.moveId] = move;
    }

    /// <summary>
    /// Enters the moves of the avatar catalog's move list with their clips (the venue needs them before any
    /// shop screen ran); moves already known keep what they have.
    /// </summary>
    public static void AddFromCatalog(string json, IReadOnlyCollection<AnimationClip> clips)
    {
        MoveList? list;
        try { list = System.Text.Json.JsonSerializer.Deserialize<MoveList>(json, JsonOptions); }
        catch (System.Text.Json.JsonException e)
        {
            Log.Error("Move list not read: " + e.Message);
            return;
        }
        foreach (var entry in list?.moves ?? [])
        {
            if (string.IsNullOrEmpty(entry.moveId)) continue;
            var clip = clips.FirstOrDefault(c => c.Name == entry.clip);
            if (moves.TryGetValue(entry.moveId, out var known))
            {
                known.animation ??= clip;
                continue;
            }
            Add(new AvatarMove { moveId = entry.moveId, description = entry.description ?? "", price = entry.price, animation = clip });
        }
        // Free moves belong to everyone, also when the user's moves were read before this list arrived.
        var free = moves.Values.Where(m => m.IsFree).Select(m => m.moveId).Where(id => !NPCs.userMoves.Contains(id)).ToList();
        NPCs.userMoves.InsertRange(0, free);
    }

    static readonly System.Text.Json.JsonSerializerOptions JsonOptions = new() { PropertyNameCaseInsensitive = false };

    sealed record MoveList(List<MoveEntry>? moves);

    sealed record MoveEntry(string? moveId, string? description, int price, string? clip);

    internal static void Reset() => moves = new();
}
