using Orvane.Engine;

namespace Orvane.App;

/// <summary>One dance move the app offers: its thumbnail, clip and controller, and its price in tokens (0 is free).</summary>
public class AvatarMove
{
    public string moveId = "";
    public string description = "";
    /// <summary>The short name the moves panel shows under the picture ("Bounce"); the catalog's, else the id.</summary>
    public string name = "";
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
                if (known.name.Length == 0) known.name = entry.name ?? "";
                known.image ??= pictures.GetValueOrDefault(entry.image ?? entry.moveId);
                continue;
            }
            Add(new AvatarMove
            {
                moveId = entry.moveId, name = entry.name ?? "", description = entry.description ?? "", price = entry.price, animation = clip,
                image = pictures.GetValueOrDefault(entry.image ?? entry.moveId),
            });
            if (entry.image is { Length: > 0 } key) imageKeys[entry.moveId] = key;
        }
        // Free moves belong to everyone, also when the user's moves were read before this list arrived.
        var free = moves.Values.Where(m => m.IsFree).Select(m => m.moveId).Where(id => !NPCs.userMoves.Contains(id)).ToList();
        NPCs.userMoves.InsertRange(0, free);
    }

    static readonly System.Text.Json.JsonSerializerOptions JsonOptions = new() { PropertyNameCaseInsensitive = false };

    sealed record MoveList(List<MoveEntry>? moves);

    /// <summary>
    /// A move picture from the catalog, by its key (the move list names each move's picture); given to the moves
    /// that use it now or once they are listed.
    /// </summary>
    public static void SetPicture(string key, Sprite picture)
    {
        pictures[key] = picture;
        foreach (var move in moves.Values)
            if (move.image is null && imageKeys.GetValueOrDefault(move.moveId, move.moveId) == key) move.image = picture;
    }

    static Dictionary<string, Sprite> pictures = new();
    static Dictionary<string, string> imageKeys = new();

    sealed record MoveEntry(string? moveId, string? name, string? description, int price, string? clip, string? image);

    internal static void Reset()
    {
        moves = new();
        pictures = new();
        imageKeys = new();
    }
}
