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

    internal static void Reset() => moves = new();
}
