/*
 * Builds the channel list and the message screen under one holder node and wires them to the
 * components that run them. Build registers both components with the navigation and supplies the
 * callback that opens a channel. The two builders create the controls, hand references to the
 * components' fields and leave names, tag lines and messages blank. Parts of a row are addressed
 * by slot number, which follows creation order, so adding or moving a control inside a row builder
 * also means revising the numbers used in the RowStyle callbacks.
 */
using System.Numerics;
using Orvane.Engine;
using Orvane.Engine.UI;

namespace Orvane.App;

/// <summary>
/// The Chat tab's two screens: the channel list and one channel's messages with their input. The behaviour is
/// <see cref="ChatChannelsList"/>'s and <see cref="ChatChannelMessages"/>'s; both are opened by the navigation.
/// </summary>
public static class ChatScreens
{
    public static void Build(RectTransform screens, MetaGameUI ui)
    {
        // Both components sit on this holder while their screens are child nodes of it, so
        // switching a screen off leaves the holder and its components active.
        var holder = Ui.Node(screens, "Chat", Place.Fill);
        var channels = BuildChannelList(holder);
        var messages = BuildMessages(holder);
        ui.RegisterScreen(HookedScreen.channels, channels);
        ui.RegisterScreen(HookedScreen.chatMessages, messages);
        // Opens the screen first and fills it second. The callback captures the one messages
        // component, so every channel is shown on the same screen.
        ui.openChatMessages = (channel, header) =>
        {
            messages.Open();
            messages.FillList(channel, header);
        };
    }

    static ChatChannelsList BuildChannelList(RectTransform holder)
    {
        var list = holder.AddComponent<ChatChannelsList>();
        var screen = Ui.Node(holder, "ChannelsScreen", Place.Fill);
        list.screen = screen.SceneObject;
        Ui.Text(screen, "Heading", "Community channels", Place.Top(80, 30).Inset(AppTheme.Edge + 10, 0, AppTheme.Edge, 0), 44f, TextAnchor.MiddleLeft);
        // Rows are 190 high: insets of 25 leave the picture 140 x 140, and insets of 55 leave the
        // icon 80 x 80. Both centre on x = 94 (24 + 70 and 54 + 40), which puts the icon in the
        // middle of the picture.
        list.list = Ui.ScrollList(screen, "ChannelList", Place.Fill.Inset(AppTheme.Edge, 20, AppTheme.Edge, 130), 190f, row =>
        {
            // Pictures: 0 the card, 1 the channel's picture, 2 the icon over a stand-in picture, 3 the arrow.
            Ui.Panel(row, "Card", Place.Fill.Inset(0, 8, 0, 8), AppTheme.Card, 36f).RaycastTarget = false;
            var picture = Ui.Image(row, "Picture", Place.Left(140, 24).Inset(0, 25, 0, 25), preserveAspect: false);
            picture.CornerRadius = 28f;
            MenuKit.Icon(row, "Icon", IconPainter.Chat, Place.Left(80, 54).Inset(0, 55, 0, 55), Color.White.WithAlpha(0.9f));
            MenuKit.Icon(row, "Arrow", IconPainter.Next, Place.Right(44, 40).Inset(0, 73, 0, 73), AppTheme.Muted);
            // The side insets clear the picture, which ends at 164, and the arrow, which begins 84
            // from the right; a long name shrinks from 40 towards 28 to stay between them.
            var name = Ui.Text(row, "Name", "", Place.Top(60, 34).Inset(200, 0, 110, 0), 40f, TextAnchor.MiddleLeft, Color.White);
            name.BestFit = true;
            name.MinFontSize = 28f;
            Ui.Text(row, "TagLine", "", Place.Bottom(60, 34).Inset(200, 0, 110, 0), 30f, TextAnchor.MiddleLeft, AppTheme.Muted);
            // The card takes no pointer, so this clear panel over the same area is what the button
            // is pressed through.
            var open = Ui.Panel(row, "Open", Place.Fill.Inset(0, 8, 0, 8), Color.Clear, 36f);
            open.AddComponent<Button>().TargetGraphic = open;
        });
        // A header is a section title: a small picture of its type, the type centred across the row, no card.
        list.RowStyle = (row, header) =>
        {
            // Ordinary channels keep the look built above; the changes below are for headers.
            if (!header) return;
            row.Picture(0).Color = Color.Clear;
            row.Picture(3).Enabled = false;
            // In a 190-high row these insets give a 90 x 90 picture and a 50 x 50 icon, both
            // centred on x = 75.
            Place.Left(90, 30).Inset(0, 50, 0, 50).ApplyTo(row.Picture(1).RectTransform);
            Place.Left(50, 50).Inset(0, 70, 0, 70).ApplyTo(row.Picture(2).RectTransform);
            var name = row.Text(0);
            // The title starts at 140, clear of the smaller picture ending at 120, and the full
            // height centres it vertically instead of in the upper band.
            Place.Fill.Inset(140, 0, 140, 0).ApplyTo(name.RectTransform);
            name.Color = AppTheme.Glow;
            name.FontSize = 36f;
        };
        list.defaultConcert = IconPainter.Gradient("channel-concert", AppTheme.Violet, AppTheme.Glow);
        list.defaultArtist = IconPainter.Gradient("channel-artist", AppTheme.Glow, AppTheme.Gold);
        list.defaultCommunity = IconPainter.Gradient("channel-community", AppTheme.Mint, AppTheme.Violet);
        // The array carries no keys, so position alone tells the types apart: 0 concert, 1 artist,
        // 2 community.
        list.channelImages =
        [
            IconPainter.Gradient("channel-type-concert", AppTheme.Glow, AppTheme.Violet),
            IconPainter.Gradient("channel-type-artist", AppTheme.Gold, AppTheme.Glow),
            IconPainter.Gradient("channel-type-community", AppTheme.Violet, AppTheme.Mint),
        ];
        var spinner = Ui.ProgressRing(screen, "Loading", Place.At(new Vector2(0.5f, 0.6f), 110, 110), 12f, AppTheme.Glow, 0.3f);
        spinner.AddComponent<ChasingRing>();
        list.loadingIcon = spinner.SceneObject;
        list.failureNote = MenuKit.Note(screen, "NotLoaded", IconPainter.Chat,
            "The channels could not be loaded. Open the Chat tab again to try again.", Place.Top(400, 140).Inset(AppTheme.Edge, 0, AppTheme.Edge, 0)).Card.SceneObject;
        list.failureNote.SetActive(false);
        // The whole screen starts switched off, the spinner under it included.
        screen.SceneObject.SetActive(false);
        return list;
    }

    static ChatChannelMessages BuildMessages(RectTransform holder)
    {
        var messages = holder.AddComponent<ChatChannelMessages>();
        var screen = Ui.Node(holder, "ChannelScreen", Place.Fill);
        messages.screen = screen.SceneObject;
        messages.channelTittle = Ui.Text(screen, "ChannelTitle", "", Place.Top(70, 20).Inset(AppTheme.Edge + 10, 0, AppTheme.Edge, 0), 40f,
            TextAnchor.MiddleLeft, AppTheme.Glow);

        // Found by the component: images 0 the card, 1 the picture; texts 0 the name, 1 the tag line.
        var header = Ui.Panel(screen, "ChannelHeader", Place.Top(200, 100).Inset(AppTheme.Edge, 0, AppTheme.Edge, 0), AppTheme.Card, 40f);
        header.RaycastTarget = false;
        var picture = Ui.Image(header, "Picture", Place.Left(160, 20).Inset(0, 20, 0, 20));
        picture.CornerRadius = 30f;
        Ui.Text(header, "Name", "", Place.Top(70, 30).Inset(210, 0, 30, 0), 44f, TextAnchor.MiddleLeft, Color.White).BestFit = true;
        Ui.Text(header, "TagLine", "", Place.Bottom(60, 34).Inset(210, 0, 30, 0), 30f, TextAnchor.MiddleLeft, AppTheme.Muted);
        messages.headerPanel = header.SceneObject;

        // The list fills what is left between header and input: the top inset of 320 clears the
        // header, which ends at 300, and the bottom inset of 190 clears the input, whose top edge
        // is at 160.
        messages.list = Ui.ScrollList(screen, "Messages", Place.Fill.Inset(AppTheme.Edge, 190, AppTheme.Edge, 320), 215f, row =>
        {
            // Pictures: 0 the bubble, 1 the sender's icon. Texts: 0 name, 1 time, 2 message.
            Ui.Panel(row, "Bubble", Place.Fill.Inset(0, 8, 0, 8), AppTheme.Card, 36f).RaycastTarget = false;
            MenuKit.Icon(row, "Icon", IconPainter.Person, Place.At(new Vector2(0, 1), 80, 80, new Vector2(70, -62)), AppTheme.Muted);
            Ui.Text(row, "Name", "", Place.Top(56, 22).Inset(130, 0, 380, 0), 34f, TextAnchor.MiddleLeft, Color.White);
            Ui.Text(row, "Time", "", Place.Top(56, 22).Inset(0, 0, 30, 0), 26f, TextAnchor.MiddleRight, AppTheme.Muted);
            var text = Ui.Text(row, "Message", "", Place.Fill.Inset(130, 22, 30, 84), 32f, TextAnchor.UpperLeft, Color.White);
            // The row height is fixed, which leaves 109 units for the message (215 - 22 - 84).
            // Longer text first shrinks from 32 towards 18; what still does not fit is cut, so it
            // cannot run into the next row.
            text.BestFit = true;
            text.MinFontSize = 18f;
            text.VerticalOverflow = VerticalWrapMode.Truncate;
        }, 2f);
        messages.RowStyle = (row, own) =>
        {
            // Both outcomes set both colours, so a row styled before for another sender is fully
            // restyled.
            row.Picture(0).Color = own ? AppTheme.Violet.WithAlpha(0.35f) : AppTheme.Card;
            row.Picture(1).Color = own ? AppTheme.Glow : AppTheme.Muted;
        };
        messages.emptyNote = MenuKit.Note(screen, "NoMessages", IconPainter.Chat, "No messages yet. Say hello!",
            Place.Top(360, 340).Inset(AppTheme.Edge, 0, AppTheme.Edge, 0)).Card.SceneObject;
        messages.emptyNote.SetActive(false);

        var input = Ui.InputField(screen, "MessageInput", Place.Bottom(130, 30).Inset(AppTheme.Edge, 0, AppTheme.Edge + 170, 0), "Write a message");
        messages.input = input;
        // Lines up with the input: both span 30 to 160 from the bottom. The button is 140 wide
        // around 110 from the right edge, so it begins at 180, and the input stops at 210, a gap
        // of 30.
        MenuKit.IconButton(screen, "Send", IconPainter.Next, Place.At(new Vector2(1, 0), 140, 130, new Vector2(-AppTheme.Edge - 70, 95)),
            () => messages.Send(), AppTheme.Violet, Color.White, 30f, 36f);
        return messages;
    }
}
