/*
 * Covers rules that can be checked without a service: how share links are put together, the size
 * limits of QR codes, the ticket price table and a purchase made too early. The tests that need
 * the app's objects build a MenuHarness without endpoints, while the price tests call InAppConfig
 * directly. The price table and the clipboard hook are static, so the tests that change them also
 * reset them.
 */
using Orvane.Engine;

namespace Orvane.App.Tests.menus;

/// <summary>Share links, QR codes and the product table: the rules that need no backend.</summary>
public sealed class LinksAndProductsTests
{
    [Fact]
    public void A_concert_link_is_the_site_link_with_the_id_as_its_query_value_wrapped_unescaped_in_the_long_link()
    {
        using var app = new MenuHarness(null);
        var w = Game.firebase!;
        w.orvaneLinkUrl = "https://orvane.example";
        w.dynamicLinkUrl = "https://orvane.example/l";
        w.orvaneAppStoreId = "123";
        Assert.Equal("https://orvane.example/concert?concertId=c01", w.ConcertDeepLink("c01"));
        // The inner link goes in as it stands, with its own question mark. It carries a single
        // query value and so no ampersand, which leaves the first & to begin the outer link's next
        // value.
        Assert.Equal("https://orvane.example/l/?link=https://orvane.example/concert?concertId=c01&apn=com.orvane.orvane&isi=123"
            + "&ibi=com.orvane.virtualconcert&ofl=https://orvane.example&efr=1", w.CreateConcertShareLink("c01"));
        Assert.Equal("https://orvane.example/share", w.orvaneAppLinkUrl);
    }

    [Theory]
    [InlineData(2000, 1024)]
    [InlineData(50, 128)]
    [InlineData(800, 800)]
    public void A_qr_code_is_made_at_a_size_between_128_and_1024(int asked, int made)
    {
        using var app = new MenuHarness(null);
        var encoder = new SceneObject("QR").AddComponent<QREncodeManager>();
        Sprite? result = null;
        // The result is read without stepping the app, so the callback has to run before Encode
        // returns.
        encoder.Encode("https://orvane.example/l/abc", asked, s => result = s);
        Assert.Equal(made, result!.Texture.Width);
        Assert.Equal(made, result.Texture.Height);
    }

    [Fact]
    public void The_share_dialog_asks_for_an_800_pixel_code_and_says_when_there_is_no_clipboard()
    {
        using var app = new MenuHarness(null);
        app.Host.Step(2);
        // Makes each copy attempt report failure, as on a device without a clipboard.
        ClipboardAccess.Override = _ => false;
        try
        {
            Game.Share("Share concert", "Use the link bellow to share this concert with your friends.", "https://orvane.example/l/abc");
            var dialog = ShareLink.instance!;
            Assert.True(dialog.IsShown);
            Assert.Equal(800, dialog.code!.Sprite!.Texture.Width);
            dialog.Copy();
            Assert.Equal(("Copy link", "There is no clipboard on this device. Select the link and copy it by hand."), MenuHarness.Message);
            dialog.Close();
            // Closing also empties the link, so the dialog cannot show the previous one when it
            // opens again.
            Assert.Equal("", dialog.link!.Value);
            Assert.False(dialog.IsShown);
        }
        finally
        {
            ClipboardAccess.Override = null;
        }
    }

    [Theory]
    [InlineData(0, "ticketTier1")]
    [InlineData(1, "ticketTier1")]
    [InlineData(3, "ticketTier3")]
    [InlineData(9, "ticketTier5")]
    public void A_ticket_tier_outside_the_table_takes_the_nearest_one(int tier, string product) =>
        Assert.Equal(product, InAppConfig.GetTicketId(tier));

    [Fact]
    public void Ticket_prices_show_the_concerts_own_price_until_the_store_gives_its_own()
    {
        // Store texts live in a static table, so they are cleared before the first check and again
        // after the change.
        InAppConfig.ResetStoreTexts();
        // The asterisk marks the concert's own price, formatted with two decimals: 4.5 becomes
        // *$4.50. A store text replaces it whole, without the mark.
        Assert.Equal("*$4.50", InAppConfig.GetTicketDisplayPrice(2, InAppConfig.DefaultTicketPrice(4.5f)));
        // Index 1 holds tier 2, because tiers count from 1.
        InAppConfig.ticketTiers[1].localizadedPriceDisplay = "$4.99";
        Assert.Equal("$4.99", InAppConfig.GetTicketDisplayPrice(2, InAppConfig.DefaultTicketPrice(4.5f)));
        InAppConfig.ResetStoreTexts();
        Assert.Equal(2800, InAppConfig.GetProductValue("tokens2800"));
        // Only token products carry a token amount; a ticket counts as 0.
        Assert.Equal(0, InAppConfig.GetProductValue("ticketTier1"));
    }

    [Fact]
    public void A_purchase_asked_before_the_store_is_ready_closes_the_wait_overlay_with_the_reason()
    {
        using var app = new MenuHarness(null);
        app.Host.Step(2);
        ShopTokens.instance!.Buy(2);
        // The overlay appears within the call itself, while the refusal arrives in the steps that
        // follow and must take the overlay away.
        Assert.True(WaitProgress.instance!.IsShown);
        app.Host.Step(2);
        Assert.False(WaitProgress.instance.IsShown);
        Assert.Equal(("Purchase Error", "Purchase do not proceed because the following error: PurchasingUnavailable"), MenuHarness.Message);
        Assert.Equal("-", SceneObject.FindFirst<TokenBalance>()!.label!.Value); // no balance loaded
    }
}
