using System.Runtime.CompilerServices;
using Orvane.Engine;
using Orvane.Engine.UI;

namespace Orvane.App;

/// <summary>What the concert lists share: their order, the concert row and the pictures.</summary>
public static class ConcertOrder
{
    /// <summary>
    /// The registry's concerts that pass <paramref name="filter"/>, from the latest start to the earliest; a
    /// concert starting at the same time as an entry already listed goes before it, unless that entry is the last.
    /// </summary>
    public static List<Venue> Arrange(IEnumerable<Venue> registry, Func<Venue, bool> filter)
    {
        var list = new List<Venue>();
        foreach (var venue in registry)
        {
            if (venue.LoadFail) continue;
            if (list.Count == 0 || venue.startTime <= list[^1].startTime)
            {
                if (filter(venue)) list.Add(venue);
                continue;
            }
            int at = list.FindIndex(v => v.startTime <= venue.startTime);
            if (!filter(venue)) continue;
            if (at >= 0) list.Insert(at, venue);
            else list.Add(venue);
        }
        return list;
    }

    /// <summary>
    /// Changes whenever a concert record is added or replaced (a reload after a purchase replaces them all):
    /// the lists refill on it as well as on a new picture, which may never come.
    /// </summary>
    public static int RegistryVersion()
    {
        int h = Concerts.venues.Count;
        foreach (var v in Concerts.venues.Values) h = h * 31 + RuntimeHelpers.GetHashCode(v);
        return h;
    }

    /// <summary>Picture slot 2 and texts 0 to 3 of a concert row.</summary>
    public static void FillConcertRow(ListRow row, Venue venue)
    {
        var picture = row.Picture(2);
        if (venue.HasPhoto) Show(picture, SpriteOf(venue.photo!), ImageType.Simple);
        else if (venue.HasImage) Show(picture, SpriteOf(venue.image!), ImageType.Tiled);
        else picture.Enabled = false;
        row.Text(0).Value = venue.name;
        row.Text(1).Value = venue.shortDescription;
        row.Text(2).Value = venue.DisplayTimeLeft;
        row.Text(3).Value = venue.DisplayStartTimeFull;
    }

    static void Show(Image picture, Sprite sprite, ImageType type)
    {
        picture.Sprite = sprite;
        picture.Type = type;
        picture.PixelsPerUnitMultiplier = 1f;
        picture.Color = Color.White;
        picture.Enabled = true;
    }

    static readonly ConditionalWeakTable<Texture2D, Sprite> sprites = new();

    /// <summary>One sprite per downloaded picture, however often the lists refill.</summary>
    public static Sprite SpriteOf(Texture2D texture) => sprites.GetValue(texture, t => new Sprite(t) { Name = t.Name });

    /// <summary>Points a row button at <paramref name="action"/>, or makes it inert when there is none.</summary>
    public static void Bind(Button button, Action? action)
    {
        button.OnClick.RemoveAllListeners();
        if (action is not null) button.OnClick.AddListener(action);
        button.Interactable = action is not null;
    }
}
