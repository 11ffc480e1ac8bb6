using Orvane.Engine;
using Orvane.Engine.UI;

namespace Orvane.App;

/// <summary>
/// The Chat tab: the backend's community channels grouped by type, a header row per type followed by its
/// channels; a channel row opens that channel's messages. Made by scenes/ChatScreens.cs.
/// </summary>
public sealed class ChatChannelsList : SceneSingleton<ChatChannelsList>, IMenuScreen
{
    /// <summary>Header and channel entries, one per row.</summary>
    public List<OpenChatChannel> channelsList = new();
    /// <summary>The picture of each row.</summary>
    public List<Sprite?> channelsHeaderList = new();
    public ScrollList? list;
    public SceneObject? loadingIcon;
    public Sprite? defaultConcert;
    public Sprite? defaultArtist;
    public Sprite? defaultCommunity;
    /// <summary>Pictures of channel types: a picture whose name contains a type stands for it.</summary>
    public List<Sprite> channelImages = new();

    /// <summary>The screen this component shows and hides.</summary>
    public SceneObject? screen;
    /// <summary>Says that the channels could not be loaded.</summary>
    public SceneObject? failureNote;

    /// <summary>Picture slots of a row: 0 its frame, 1 the channel's picture, 2 the icon shown over a stand-in picture.</summary>
    const int PictureSlot = 1, IconSlot = 2;

    public bool IsOpen => screen is { ActiveSelf: true };

    public void Open() => screen?.SetActive(true);

    public void Close() => screen?.SetActive(false);

    // The navigation opens the list and fills it from the backend.
    void IMenuScreen.Open()
    {
        Open();
        FillList();
    }

    public void FillList()
    {
        loadingIcon?.SetActive(true);
        failureNote?.SetActive(false);
        if (UserManager.instance is not { } store) return;
        store.LoadChatChannels(OnChannels);
    }

    void OnChannels(string json)
    {
        if (list is not null) list.SpacingPercent = 0f;
        if (UserManager.instance?.SaveChannelsList(json) != true)
        {
            // Not a spinner for ever: the user is told, and opening the tab again tries again.
            loadingIcon?.SetActive(false);
            failureNote?.SetActive(true);
            return;
        }
        loadingIcon?.SetActive(false);
        if (NPCs.openChatChannels.Count == 0) return;

        channelsList.Clear();
        foreach (var (type, channels) in NPCs.openChatChannels)
        {
            channelsList.Add(new OpenChatChannel(type));
            channelsList.AddRange(channels.Select(c => new OpenChatChannel(c)));
        }
        channelsHeaderList = Enumerable.Repeat<Sprite?>(null, channelsList.Count).ToList();
        picturesShown = ConcertPictures();
        list?.Fill(channelsList.Count, FillRow);
    }

    void FillRow(int index, ListRow row)
    {
        var entry = channelsList[index];
        bool header = entry.id == "";
        var name = row.Text(0);
        name.Value = header ? entry.type.ToUpperInvariant() : "# " + entry.name;
        name.Alignment = header ? TextAnchor.MiddleCenter : TextAnchor.MiddleLeft;
        row.Text(1).Value = header ? "" : entry.tagLine;
        ConcertOrder.Bind(row.Button(0), header ? null : () => OpenChannel(index));
        ShowPicture(index, row);
        RowStyle?.Invoke(row, header);
    }

    void ShowPicture(int index, ListRow row)
    {
        var entry = channelsList[index];
        var (picture, standIn) = entry.id == "" ? (TypePicture(entry.type), true) : ChannelPicture(entry);
        channelsHeaderList[index] = picture;
        row.Picture(PictureSlot).Sprite = picture;
        if (row.PictureCount > IconSlot) row.Picture(IconSlot).Enabled = standIn;
    }

    int picturesShown;

    /// <summary>Concert pictures arrive after the records: rows already shown take them when they come.</summary>
    protected override void OnFrame()
    {
        if (!IsOpen || list is null || list.Rows.Count != channelsList.Count) return;
        int pictures = ConcertPictures();
        if (pictures == picturesShown) return;
        picturesShown = pictures;
        foreach (var row in list.Rows) ShowPicture(row.Index, row);
    }

    static int ConcertPictures() => Concerts.venues.Values.Sum(v => (v.HasImage ? 1 : 0) + (v.HasPhoto ? 1 : 0));

    /// <summary>Lets the scene give header rows their own look.</summary>
    public Action<ListRow, bool>? RowStyle { get; set; }

    void OpenChannel(int index)
    {
        if (index < 0 || index >= channelsList.Count) return;
        MetaGameUI.instance?.OpenChat(channelsList[index], channelsHeaderList[index]);
    }

    Sprite? TypePicture(string type)
    {
        var lower = type.ToLowerInvariant();
        return channelImages.FirstOrDefault(s => s is not null && s.Name.ToLowerInvariant().Contains(lower, StringComparison.Ordinal)) ?? defaultCommunity;
    }

    /// <summary>The picture of the first concert whose id contains the channel's; else the stand-in of its type.</summary>
    (Sprite? Picture, bool StandIn) ChannelPicture(OpenChatChannel channel)
    {
        var id = channel.id.ToLowerInvariant();
        foreach (var venue in Concerts.venues.Values)
        {
            if (!venue.HasImage || !venue.id.ToLowerInvariant().Contains(id, StringComparison.Ordinal)) continue;
            return (ConcertOrder.SpriteOf(venue.HasPhoto ? venue.photo! : venue.image!), false);
        }
        return (channel.type switch
        {
            "concert" => defaultConcert,
            "artist" => defaultArtist,
            _ => defaultCommunity,
        }, true);
    }
}
