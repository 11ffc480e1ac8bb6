/*
 * Builds the token shop, the promo-code dialog, the share dialog and the store's purchase sheet.
 * Each method lays out its nodes under the given parent, adds the component that runs them and
 * stores in its fields the nodes it has to reach; nothing is returned to the caller. In the three
 * dialogs the component comes before the buttons, whose handlers are its methods, and a UiScope
 * names the default and cancel buttons.
 */
using Orvane.Engine;
using Orvane.Engine.UI;

namespace Orvane.App;

/// <summary>The token shop and the promo-code dialog.</summary>
public static class ShopScreens
{
    public static void BuildTokenShop(RectTransform screens)
    {
        var shop = Ui.Node(screens, "TokenShop", Place.Fill);
        var head = Ui.Image(shop, "Balance", Place.Top(260, 20).Inset(AppTheme.Edge, 0, AppTheme.Edge, 0), IconPainter.Gradient("tokens", AppTheme.Violet, AppTheme.Glow));
        MenuKit.Icon(head, "Coin", IconPainter.Coin, Place.Left(150, 50).Inset(0, 55, 0, 55), AppTheme.Gold);
        Ui.Text(head, "Caption", "Your tokens", Place.Top(60, 50).Inset(240, 0, 40, 0), 34f, TextAnchor.MiddleLeft, Color.White.WithAlpha(0.85f));
        // Insets run left, bottom, right, top. In the 260 high header, 40 and 110 leave a band of
        // 110 that starts where the caption ends.
        var amount = Ui.Text(head, "Amount", "-", Place.Fill.Inset(240, 40, 40, 110), 90f, TextAnchor.MiddleLeft, Color.White);
        head.AddComponent<TokenBalance>().label = amount;
        Ui.Text(shop, "Hint", "Spend tokens on dance moves and gifts for friends.", Place.Top(60, 300).Inset(AppTheme.Edge + 10, 0, AppTheme.Edge, 0),
            28f, TextAnchor.MiddleLeft, AppTheme.Muted);
        // The row is a blank template, with empty texts and no click action, since no pack is
        // known while it is built. The top inset of 380 clears the hint, which ends at 360.
        var list = Ui.ScrollList(shop, "Packs", Place.Fill.Inset(AppTheme.Edge, 20, AppTheme.Edge, 380), 170f, row =>
        {
            var bg = row.AddComponent<Image>();
            bg.Color = AppTheme.Card;
            bg.CornerRadius = 32f;
            MenuKit.Icon(row, "Coin", IconPainter.Coin, Place.Left(90, 40).Inset(0, 40, 0, 40), AppTheme.Gold);
            Ui.Text(row, "Pack", "", Place.Fill.Inset(160, 70, 320, 20), 40f, TextAnchor.MiddleLeft, Color.White);
            // In the 170 high row the pack name takes 20 to 100 from the top and the price 100 to
            // 150. The right inset of 320 keeps both clear of the Buy button, which reaches 270
            // from the right edge.
            Ui.Text(row, "Price", "", Place.Fill.Inset(160, 20, 320, 100), 30f, TextAnchor.MiddleLeft, AppTheme.Gold);
            Ui.Button(row, "Buy", "BUY", Place.At(new(1, 0.5f), 240, 100, new(-150, 0)), null, AppTheme.Violet);
        }, 6f);
        var component = shop.AddComponent<ShopTokens>();
        component.list = list;
    }

    public static void BuildPromoCode(Canvas canvas)
    {
        var (root, card) = MenuKit.Modal(canvas, "PromoCodeMessage", 940, 820);
        var dialog = root.AddComponent<PromoCodeMessage>();
        MenuKit.Icon(card, "Gift", IconPainter.Gift, Place.Top(100, 40), AppTheme.Gold);
        dialog.title = Ui.Text(card, "Title", "", Place.Top(90, 150).Inset(60, 0, 60, 0), 52f, TextAnchor.MiddleCenter);
        dialog.message = Ui.Text(card, "Message", "", Place.Top(220, 250).Inset(60, 0, 60, 0), 30f, TextAnchor.UpperCenter, AppTheme.Muted);
        // 64 is the length limit, passed where the private message dialog passes
        // FriendMessage.MaxLength.
        dialog.input = MenuKit.Field(card, "Code", Place.Top(130, 480).Inset(60, 0, 60, 0), "Promo code", IconPainter.Ticket, InputContentType.Standard, 64);
        var scope = root.AddComponent<UiScope>();
        scope.DefaultButton = MenuKit.Primary(card, "Redeem", "Redeem", Place.Bottom(UiTheme.ControlHeight, 50).Inset(480, 0, 60, 0), dialog.Redeem);
        scope.CancelButton = MenuKit.Secondary(card, "Cancel", "Cancel", Place.Bottom(UiTheme.ControlHeight, 50).Inset(60, 0, 480, 0), dialog.Close);
        scope.FirstFocus = dialog.input;
    }

    public static void BuildShare(Canvas canvas)
    {
        var (root, card) = MenuKit.Modal(canvas, "ShareLink", 940, 1500);
        var dialog = root.AddComponent<ShareLink>();
        dialog.encoder = root.AddComponent<QREncodeManager>();
        dialog.title = Ui.Text(card, "Title", "", Place.Top(90, 40).Inset(60, 0, 60, 0), 52f, TextAnchor.MiddleCenter);
        dialog.message = Ui.Text(card, "Message", "", Place.Top(110, 140).Inset(60, 0, 60, 0), 30f, TextAnchor.UpperCenter, AppTheme.Muted);
        // A QR code needs a light margin to be read, so the plate is white and the picture is
        // inset by 30. That leaves 680 by 660, in which the kept aspect makes a square code 660
        // wide.
        var plate = Ui.Panel(card, "QRPlate", Place.Top(720, 270).Inset(100, 0, 100, 0), Color.White, 36f);
        plate.RaycastTarget = false;
        dialog.code = Ui.Image(plate, "QRCode", Place.Fill.Inset(30), IconPainter.Gradient("qr-blank", Color.FromHex("#EEEAF7"), Color.FromHex("#DCD5EE")), preserveAspect: true);
        var linkBox = Ui.Panel(card, "LinkBox", Place.Top(110, 1020).Inset(60, 0, 60, 0), UiTheme.FieldBackground, 28f);
        linkBox.RaycastTarget = false;
        dialog.link = Ui.Text(linkBox, "Link", "", Place.Fill.Inset(30, 6, 30, 6), 28f, TextAnchor.MiddleCenter, Color.White);
        dialog.link.BestFit = true;
        dialog.link.MinFontSize = 18f;
        // Copy starts 190 above the card's bottom and Close 40 above it, so UiTheme.ControlHeight
        // must not exceed 150 or the two overlap.
        var copy = MenuKit.Primary(card, "Copy", "Copy link", Place.Bottom(UiTheme.ControlHeight, 190).Inset(60, 0, 60, 0), dialog.Copy);
        MenuKit.Icon(copy, "Icon", IconPainter.Copy, Place.Left(60, 40).Inset(0, 30, 0, 30));
        var scope = root.AddComponent<UiScope>();
        scope.DefaultButton = copy;
        scope.CancelButton = MenuKit.Secondary(card, "Close", "Close", Place.Bottom(UiTheme.ControlHeight, 40).Inset(60, 0, 60, 0), dialog.Close);
    }

    /// <summary>The store's own purchase sheet: what is bought, its price, Buy and Cancel.</summary>
    public static void BuildPurchaseSheet(Canvas canvas)
    {
        var root = Ui.Node(canvas, "StorePurchaseSheet", Place.Fill);
        Ui.ModalBackdrop(root);
        // The negative bottom inset pushes the sheet 40 below the canvas's edge, which takes most
        // of its lower corners, of radius 48, out of view.
        var sheet = Ui.Panel(root, "Sheet", Place.Bottom(820, 0).Inset(0, -40, 0, 0), Color.FromHex("#F6F5FA"), 48f);
        sheet.RectTransform.MaxWidth = 1080f;
        var ink = Color.FromHex("#1F1B2E");
        var dialog = root.AddComponent<StorePurchaseSheet>();
        Ui.Text(sheet, "Store", "Store", Place.Top(70, 50).Inset(70, 0, 70, 0), UiTheme.SmallSize, TextAnchor.MiddleLeft, Color.FromHex("#6B6680"));
        dialog.title = Ui.Text(sheet, "Product", "", Place.Top(90, 130).Inset(70, 0, 360, 0), 50f, TextAnchor.MiddleLeft, ink);
        dialog.title.BestFit = true;
        dialog.title.MinFontSize = 30f;
        // Shares its line with the title. Its width is the sheet's less 770: 310 at the cap of
        // 1080, and less on a narrower canvas.
        dialog.price = Ui.Text(sheet, "Price", "", Place.Top(90, 130).Inset(700, 0, 70, 0), 50f, TextAnchor.MiddleRight, ink);
        dialog.description = Ui.Text(sheet, "Description", "", Place.Top(130, 240).Inset(70, 0, 70, 0), UiTheme.SmallSize + 2f, TextAnchor.UpperLeft, Color.FromHex("#4A4560"));
        Ui.Text(sheet, "Account", "Charged to the account you are signed in with.", Place.Top(60, 390).Inset(70, 0, 70, 0), 30f, TextAnchor.MiddleLeft, Color.FromHex("#6B6680"));
        var scope = root.AddComponent<UiScope>();
        dialog.buyButton = scope.DefaultButton = Ui.Button(sheet, "Buy", "Buy", Place.Bottom(UiTheme.ControlHeight, 220).Inset(70, 0, 70, 0), dialog.Buy, Color.FromHex("#1A73E8"));
        var cancel = Ui.Button(sheet, "Cancel", "Cancel", Place.Bottom(UiTheme.ControlHeight, 80).Inset(70, 0, 70, 0), dialog.Cancel, Color.FromHex("#E4E1EE"));
        // The pale button needs dark text. The label is found by its child name, so this relies on
        // Ui.Button calling it "Label"; the null-forgiving operators check nothing at run time,
        // and a missing child would throw here.
        cancel.SceneObject.Transform.Find("Label")!.SceneObject.GetComponent<Text>()!.Color = ink;
        dialog.cancelButton = scope.CancelButton = cancel;
    }
}
