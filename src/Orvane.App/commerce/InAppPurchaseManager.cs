using Orvane.Engine;

namespace Orvane.App;

/// <summary>
/// The purchase flows: token packs and concert tickets through the store, held pending there until the
/// backend has checked the receipt and credited the goods, and promo codes checked by the backend.
/// </summary>
public sealed class InAppPurchaseManager : ServiceSingleton<InAppPurchaseManager>
{
    public InAppStore? inAppStore;
    public StorePurchase? pendingProduct;
    public StorePurchase? pendingTicket;
    public Venue? pendingConcert;
    public Action<bool>? pendingCallback;

    protected override void OnFirstFrame()
    {
        if (!IsTheInstance) return;
        if (inAppStore is null)
        {
            inAppStore = new InAppStore();
            inAppStore.Initialize(InAppConfig.allProducts);
        }
    }

    /// <summary>Buys the token pack <paramref name="productId"/>.</summary>
    public void Buy(string productId)
    {
        if (inAppStore is null) { Fail("PurchasingUnavailable"); return; }
        inAppStore.Purchase(productId, OnTokenPurchase);
    }

    void OnTokenPurchase(StorePurchase purchase, string error)
    {
        if (error != "") { Fail(error); return; }
        var id = purchase.definition.id;
        int tokens = InAppConfig.GetProductValue(id);
        double price = InAppConfig.GetProductPurchaseValue(id);
        if (tokens > 0 && purchase.transactionID != "" && purchase.receipt != "")
        {
            Game.Track?.PurchasedCurrency(id, tokens, price);
            WaitProgress.instance?.Show("Adding Tokens", "Please, wait while we are adding your tokens to your account.");
            pendingProduct = purchase;
            if (UserManager.instance.Exists()) UserManager.instance.BuyUserToken(purchase.transactionID, purchase.receipt, tokens, OnTokensCredited);
            else OnTokensCredited("");
            return;
        }
        WaitProgress.instance?.Close();
        Game.Show("Purchase Error", "Purchase do not proceed because an error!");
    }

    void OnTokensCredited(string answer)
    {
        if (answer == "" || answer.Contains("Error", StringComparison.Ordinal))
        {
            WaitProgress.instance?.Close();
            Game.Show("Purchase Error", "Purchase do not proceed because we had a server issue. Please, contact our support.");
            return; // the store purchase stays pending
        }
        if (pendingProduct is { } done) inAppStore?.Confirm(done);
        pendingProduct = null;
        UserManager.instance?.UpdateUserTokenBalance(answer);
        WaitProgress.instance?.Close();
        Game.Show("Purchase Done", "Thanks for your purchase. Your tokens are now available.");
    }

    /// <summary>Buys the ticket product <paramref name="ticketTierId"/> for <paramref name="venue"/>; <paramref name="callback"/> gets the backend's verdict.</summary>
    public void BuyTicket(Venue venue, string ticketTierId, Action<bool> callback)
    {
        pendingConcert = venue;
        pendingCallback = callback;
        if (inAppStore is null) { Fail("PurchasingUnavailable"); return; }
        inAppStore.Purchase(ticketTierId, OnTicketPurchase);
    }

    void OnTicketPurchase(StorePurchase purchase, string error)
    {
        if (error != "") { Fail(error); return; }
        var venue = pendingConcert;
        if (venue is null) { Fail("Unknown"); return; }
        double price = InAppConfig.GetProductPurchaseValue(purchase.definition.id);
        Game.Track?.PurchasedTicket(venue.id, venue.tierId, price);
        WaitProgress.instance?.Show("Adding Ticket", "Please, wait while we are adding your ticket to your account.");
        pendingTicket = purchase;
        if (UserManager.instance.Exists()) UserManager.instance.BuyUserTicket(purchase.transactionID, purchase.receipt, venue.id, venue.tierId, OnTicketCredited);
        else OnTicketCredited("");
    }

    void OnTicketCredited(string answer)
    {
        var callback = pendingCallback;
        if (answer == "" || answer.Contains("Error", StringComparison.Ordinal))
        {
            callback?.Invoke(false);
            WaitProgress.instance?.Close();
            Game.Show("Purchase Error", "Purchase do not proceed because we had a server issue. Please, contact our support.");
            return;
        }
        if (pendingTicket is { } done) inAppStore?.Confirm(done);
        pendingTicket = null;
        callback?.Invoke(true);
        WaitProgress.instance?.Close();
        Game.Show("Purchase Done", "Thanks for your purchase. Your ticket is now available.");
    }

    /// <summary>Has the backend check <paramref name="code"/> as a promo code.</summary>
    public void CheckPromoCode(string code, Action<bool> callback)
    {
        pendingConcert = null;
        pendingCallback = callback;
        WaitProgress.instance?.Show("Promo Code", "Please, wait while we are checking your promocode.");
        if (UserManager.instance.Exists()) UserManager.instance.BuyUserTicket(code, "", "", -1, OnPromoCodeChecked);
        else OnPromoCodeChecked("");
    }

    void OnPromoCodeChecked(string answer)
    {
        var callback = pendingCallback;
        if (answer == "")
        {
            callback?.Invoke(false);
            WaitProgress.instance?.Close();
            Game.Show("Promocode not valid", "This promo code is not valid. Please, try again or contact our support.");
            return;
        }
        if (answer.Contains("Error", StringComparison.Ordinal))
        {
            callback?.Invoke(false);
            WaitProgress.instance?.Close();
            Game.Show("Promocode Error", "We had a server issue. Please, contact our support.");
            return;
        }
        PromoCodeResponse? response = null;
        try { response = JsonRecord.FromJson<PromoCodeResponse>(answer); }
        catch (JsonRecordException e) { Log.Error("PromoCodeResponse error: " + e.Message); }
        if (response is { concertId.Length: > 0 })
        {
            WaitProgress.instance?.Close();
            callback?.Invoke(true);
            Game.Show("Promocode Acepted", "Your ticket is now available.");
            return;
        }
        callback?.Invoke(false);
        WaitProgress.instance?.Close();
        Game.Show("Promocode not valid", "This promo code is not valid. Please, try again or contact our support.");
    }

    // A store-side failure: the caller's callback is not called.
    static void Fail(string error)
    {
        WaitProgress.instance?.Close();
        Game.Show("Purchase Error", "Purchase do not proceed because the following error: " + error);
    }
}
