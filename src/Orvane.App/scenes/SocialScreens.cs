/*
 * Builds the friends list screen, the gift dialog and the private message dialog. Each build
 * method creates the nodes, adds the component that runs them and fills its fields with the nodes
 * it has to reach. The friends screen is also registered with the MetaGameUI passed in; the two
 * dialogs are modals, each with a UiScope for its default button, cancel button and first focus.
 */
using System.Numerics;
using Orvane.Engine;
using Orvane.Engine.UI;

namespace Orvane.App;

/// <summary>The friends list of the Friends tab, the gift dialog and the private message dialog of the venue.</summary>
public static class SocialScreens
{
    public static void BuildFriendsList(RectTransform screens, MetaGameUI ui)
    {
        var screen = Ui.Node(screens, "FriendsScreen", Place.Fill);
        Ui.Text(screen, "Hint", "Invite people you meet at concerts from their avatar; gift tokens to your friends.",
            Place.Top(90, 20).Inset(AppTheme.Edge + 10, 0, AppTheme.Edge, 0), 28f, TextAnchor.MiddleLeft, AppTheme.Muted);
        var list = Ui.ScrollList(screen, "FriendList", Place.Fill.Inset(AppTheme.Edge, 20, AppTheme.Edge, 130), 170f, BuildRow, 6f);
        // The note starts 130 from the top, just where the list does, so it lies over the list's
        // upper part when shown. The component therefore gets the whole card as well as its text.
        var (card, note) = MenuKit.Note(screen, "Note", IconPainter.Friends, "", Place.Top(420, 130).Inset(AppTheme.Edge, 0, AppTheme.Edge, 0));
        var friends = screen.AddComponent<FriendsListUI>();
        friends.list = list;
        friends.note = note;
        friends.noteCard = card.SceneObject;
        friends.addIcon = IconPainter.Friends;
        friends.giftIcon = IconPainter.Gift;
        // Registered last, when the fields are set, so the MetaGameUI receives a complete screen.
        ui.RegisterScreen(HookedScreen.friendsList, friends);
    }

    // Slots: picture 0 the avatar disc, 1 its person, 2 the action's icon; text 0 the name, 1 the action, 2 the line under the name.
    static void BuildRow(RectTransform row)
    {
        var bg = row.AddComponent<Image>();
        bg.Color = AppTheme.Card;
        bg.CornerRadius = 32f;
        // Pictures and texts are created in the order of the slot numbers above, with the action's
        // label before the status line. Keep the two in step when adding or moving one.
        var disc = Ui.Image(row, "Avatar", Place.Left(110, 30).Inset(0, 30, 0, 30), IconPainter.Gradient("friend", AppTheme.Glow, AppTheme.Violet));
        MenuKit.Icon(disc, "Person", IconPainter.Person, Place.Fill.Inset(20));
        var name = Ui.Text(row, "Name", "", Place.Fill.Inset(170, 70, 360, 22), 40f, TextAnchor.MiddleLeft, Color.White);
        name.BestFit = true;
        name.MinFontSize = 24f;
        var action = Ui.Panel(row, "Action", Place.At(new Vector2(1, 0.5f), 290, 100, new Vector2(-175, 0)), AppTheme.Violet, 30f);
        var button = action.AddComponent<Button>();
        button.TargetGraphic = action;
        // Icon and label are children of the row, laid over the action panel, which spans 30 to
        // 320 from the right edge: the icon takes 242 to 298 and the label 40 to 230.
        MenuKit.Icon(row, "ActionIcon", IconPainter.Gift, Place.At(new Vector2(1, 0.5f), 56, 56, new Vector2(-270, 0)));
        var label = Ui.Text(row, "ActionLabel", "", Place.At(new Vector2(1, 0.5f), 190, 90, new Vector2(-135, 0)), 34f, TextAnchor.MiddleCenter, Color.White);
        label.BestFit = true;
        label.MinFontSize = 20f;
        Ui.Text(row, "Status", "", Place.Fill.Inset(170, 22, 360, 100), 26f, TextAnchor.MiddleLeft, AppTheme.Muted);
    }

    public static void BuildGiftMessage(Canvas canvas)
    {
        var (root, card) = MenuKit.Modal(canvas, "GiftMessage", 940, 1120);
        var dialog = root.AddComponent<GiftMessage>();
        MenuKit.Icon(card, "Gift", IconPainter.Gift, Place.Top(110, 40), AppTheme.Gold);
        dialog.header = Ui.Text(card, "Header", "", Place.Top(90, 160).Inset(60, 0, 60, 0), 50f, TextAnchor.MiddleCenter);
        dialog.header.BestFit = true;
        dialog.balance = Ui.Text(card, "Balance", "", Place.Top(60, 255).Inset(60, 0, 60, 0), 30f, TextAnchor.MiddleCenter, AppTheme.Muted);
        var one = Gift(card, "Gift1", Place.Top(150, 350).Inset(60, 0, 490, 0), dialog.Gift1);
        var two = Gift(card, "Gift2", Place.Top(150, 350).Inset(490, 0, 60, 0), dialog.Gift2);
        // The gift buttons are created with empty labels, so their texts are handed over for
        // GiftMessage to fill.
        dialog.gift1 = Label(one);
        dialog.gift2 = Label(two);
        Ui.Text(card, "Other", "Or another amount", Place.Top(60, 540).Inset(70, 0, 60, 0), 30f, TextAnchor.MiddleLeft, AppTheme.Muted);
        // Field and Send share one line of the 940 wide card, at 60 to 610 and 640 to 880. The
        // field's length limit is 12 characters.
        dialog.amount = MenuKit.Field(card, "Amount", Place.Top(130, 610).Inset(60, 0, 330, 0), "Tokens", IconPainter.Coin, InputContentType.Standard, 12);
        // Enter sends the typed amount, Escape is "No".
        var scope = root.AddComponent<UiScope>();
        scope.DefaultButton = MenuKit.Secondary(card, "SendAmount", "Send", Place.Top(130, 610).Inset(640, 0, 60, 0), dialog.GiftTyped);
        dialog.problem = Ui.Text(card, "Problem", "", Place.Top(90, 750).Inset(60, 0, 60, 0), 30f, TextAnchor.MiddleCenter, AppTheme.Glow);
        var no = MenuKit.Secondary(card, "No", "", Place.Bottom(UiTheme.ControlHeight, 50).Inset(260, 0, 260, 0), dialog.No);
        scope.CancelButton = no;
        scope.FirstFocus = dialog.amount;
        dialog.no = Label(no);
    }

    static Button Gift(Image card, string name, Place place, Action onClick)
    {
        var b = MenuKit.Primary(card, name, "", place, onClick);
        // Taking 45 off the top and bottom of a 150 high button leaves 60, so the coin's place is
        // square; another button height needs other insets.
        MenuKit.Icon(b, "Coin", IconPainter.Coin, Place.Left(60, 30).Inset(0, 45, 0, 45), AppTheme.Gold);
        return b;
    }

    /// <summary>
    /// Looks the text up by child name, so an icon added beside it does not matter. A button
    /// without a child called "Label" makes this throw; a child without a Text makes it return null
    /// in spite of the return type.
    /// </summary>
    static Text Label(Button b) => b.SceneObject.Transform.Find("Label")!.SceneObject.GetComponent<Text>()!;

    public static void BuildFriendMessage(Canvas canvas)
    {
        var (root, card) = MenuKit.Modal(canvas, "FriendMessage", 940, 720);
        var dialog = root.AddComponent<FriendMessage>();
        MenuKit.Icon(card, "Chat", IconPainter.Chat, Place.Top(100, 40), AppTheme.Violet);
        dialog.header = Ui.Text(card, "Header", "", Place.Top(90, 150).Inset(60, 0, 60, 0), 46f, TextAnchor.MiddleCenter);
        dialog.header.BestFit = true;
        // The input's limit is the component's own constant, so the two cannot drift apart.
        dialog.input = MenuKit.Field(card, "Message", Place.Top(130, 270).Inset(60, 0, 60, 0), "Write a message...", IconPainter.Chat,
            InputContentType.Standard, FriendMessage.MaxLength);
        // The cast gives null, rather than throwing, when the placeholder is not a Text.
        dialog.placeHolder = dialog.input.Placeholder as Text;
        dialog.problem = Ui.Text(card, "Problem", "", Place.Top(80, 410).Inset(60, 0, 60, 0), 30f, TextAnchor.MiddleCenter, AppTheme.Glow);
        // Confirming the input (Enter) sends it, Escape cancels.
        var scope = root.AddComponent<UiScope>();
        scope.DefaultButton = MenuKit.Primary(card, "Send", "Send", Place.Bottom(UiTheme.ControlHeight, 50).Inset(480, 0, 60, 0), dialog.Yes);
        scope.CancelButton = MenuKit.Secondary(card, "Cancel", "Cancel", Place.Bottom(UiTheme.ControlHeight, 50).Inset(60, 0, 480, 0), dialog.No);
        scope.FirstFocus = dialog.input;
    }
}
