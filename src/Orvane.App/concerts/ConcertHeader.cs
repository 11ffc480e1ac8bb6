/*
 * Shows one concert's details above its room list. OnCreated finds the pictures and texts that
 * were not assigned, by their position among the children, and Fill copies a venue's values into
 * whichever of them exist.
 */
using Orvane.Engine;
using Orvane.Engine.UI;

namespace Orvane.App;

/// <summary>The head of a room list: the concert's banner, name, description and times.</summary>
public sealed class ConcertHeader : Component
{
    public Image? banner;
    public Image? back;
    public Text? title;
    public Text? description;
    public Text? remainTime;
    public Text? startDate;
    public Color liveColor = Color.FromHex("#FF4FA3");
    public Color waitColor = Color.FromHex("#302650");

    protected override void OnCreated()
    {
        // Second and third picture under the header, first four texts.
        var images = SceneObject.GetComponentsInChildren<Image>(includeInactive: true).ToList();
        // The order of the children matters here: adding or moving an Image or Text can shift
        // these indexes. A missing element gives null, which Fill skips.
        banner ??= images.ElementAtOrDefault(1);
        back ??= images.ElementAtOrDefault(2);
        var texts = SceneObject.GetComponentsInChildren<Text>(includeInactive: true).ToList();
        title ??= texts.ElementAtOrDefault(0);
        description ??= texts.ElementAtOrDefault(1);
        remainTime ??= texts.ElementAtOrDefault(2);
        startDate ??= texts.ElementAtOrDefault(3);
    }

    public void Fill(Venue venue)
    {
        if (banner is not null)
        {
            // The image wins over the photo, the reverse of ConcertOrder.FillConcertRow. With
            // neither, the banner is disabled, so a previous concert's picture doesn't stay
            // visible.
            var picture = venue.HasImage ? venue.image : venue.HasPhoto ? venue.photo : null;
            banner.Enabled = picture is not null;
            if (picture is not null)
            {
                banner.Sprite = ConcertOrder.SpriteOf(picture);
                banner.Color = Color.White;
            }
        }
        if (back is not null) back.Color = venue.HasStarted ? liveColor : waitColor;
        if (title is not null) title.Value = venue.name;
        if (description is not null) description.Value = venue.description;
        if (remainTime is not null) remainTime.Value = venue.DisplayTimeLeft;
        if (startDate is not null) startDate.Value = venue.DisplayStartTimeFull;
    }
}
