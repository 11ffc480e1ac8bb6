using Orvane.Engine;

namespace Orvane.App;

/// <summary>
/// The purchase flows: token packs and concert tickets through the store, held pending there until the
/// backend has checked the receipt and credited the goods, and promo codes checked by the backend. A
/// purchase whose credit failed stays pending in the store and is credited from the store's pending list
/// once the store is ready and at every sign-in, so a user never pays without getting the goods. The
/// backend credits each transaction once, however often it is asked.
/// </summary>
public sealed class InAppPurchaseManager : ServiceSingleton<InAppPurchaseManager>
{
    public InAppStore? inAppStore;
    public StorePurchase? pendingProduct;
    public StorePurchase? pendingTicket;
    public Venue? pendingConcert;
    public Action<bool>? pendingCallback;

    // Transactions whose credit is being asked for: a restore must not send one the flow is already sending.
    readonly HashSet<string> crediting = [];
    // Credited in this run: the store's pending list may still name one until its confirmation has landed.
    readonly HashSet<string> credited = [];

    const string ServerIssue = "Purchase do not proceed because we had a server issue. Please, contact our support.";

    protected override void OnFirstFrame()
    {
        if (!IsTheInstance) return;
        if (inAppStore is null)
        {
            inAppStore = new InAppStore { restoredPurchase = OnPendingPurchase };
            inAppStore.Initialize(InAppConfig.allProducts, RetryPending);
        }
    }

    /// <summary>Wired at start-up: each sign-in credits what the user's store still holds pending.</summary>
    public void ListenTo(ManageAWS gateway) => gateway.OnUserLogin.AddListener(this, RetryPending);

    /// <summary>Asks the store for purchases left pending, once it is ready and someone has entered the app.</summary>
    public void RetryPending()
    {
        // Before the services are up the credit could not be sent; the sign-in that follows asks again.
        if (inAppStore is { IsReady: true } store && Game.isSignedIn && ServicesLauncher.appStarted) store.RestorePending();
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
            CreditTokens(purchase, tokens, interactive: true);
            return;
        }
        WaitProgress.instance?.Close();
        Game.Show("Purchase Error", "Purchase do not proceed because an error!");
    }

    void CreditTokens(StorePurchase purchase, int tokens, bool interactive)
    {
        var txid = purchase.transactionID;
        if (!crediting.Add(txid)) return;
        void Credited(string answer)
        {
            crediting.Remove(txid);
            if (IsFailure(answer))
            {
                if (interactive) WaitProgress.instance?.Close();
                Game.Show("Purchase Error", ServerIssue);
                return; // the store purchase stays pending
            }
            credited.Add(txid);
            inAppStore?.Confirm(purchase);
            if (ReferenceEquals(pendingProduct, purchase)) pendingProduct = null;
            UserManager.instance?.UpdateUserTokenBalance(answer);
            // A restore runs beside the sign-in's own balance load, whose older answer may land last.
            if (!interactive) UserManager.instance?.LoadUserTokenBalance();
            if (interactive) WaitProgress.instance?.Close();
            Game.Notify("Purchase Done", "Thanks for your purchase. Your tokens are now available.");
        }
        if (UserManager.instance.Exists()) UserManager.instance.BuyUserToken(txid, purchase.receipt, tokens, Credited);
        else Credited("");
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
        // Paid from here on: should the credit fail, a later start still knows which concert it was for.
        PendingTickets.Remember(purchase.transactionID, venue.id, venue.tierId);
        CreditTicket(purchase, venue.id, venue.tierId, pendingCallback, interactive: true);
    }

    void CreditTicket(StorePurchase purchase, string concertId, int tierId, Action<bool>? callback, bool interactive)
    {
        var txid = purchase.transactionID;
        if (!crediting.Add(txid)) return;
        void Credited(string answer)
        {
            crediting.Remove(txid);
            if (IsFailure(answer))
            {
                callback?.Invoke(false);
                if (interactive) WaitProgress.instance?.Close();
                Game.Show("Purchase Error", ServerIssue);
                return; // the store purchase stays pending
            }
            credited.Add(txid);
            inAppStore?.Confirm(purchase);
            PendingTickets.Forget(txid);
            if (ReferenceEquals(pendingTicket, purchase)) pendingTicket = null;
            callback?.Invoke(true);
            if (interactive) WaitProgress.instance?.Close();
            Game.Notify("Purchase Done", "Thanks for your purchase. Your ticket is now available.");
        }
        if (UserManager.instance.Exists()) UserManager.instance.BuyUserTicket(txid, purchase.receipt, concertId, tierId, Credited);
        else Credited("");
    }

    /// <summary>A purchase paid earlier and never credited (its answer failed, or the app closed meanwhile).</summary>
    void OnPendingPurchase(StorePurchase purchase)
    {
        var id = purchase.definition.id;
        var txid = purchase.transactionID;
        if (purchase.receipt == "" || crediting.Contains(txid) || credited.Contains(txid)) return;
        Log.Info("Crediting a pending purchase of " + id);
        if (InAppConfig.GetProductValue(id) is var tokens and > 0)
            CreditTokens(purchase, tokens, interactive: false);
        else if (PendingTickets.Find(txid) is { } ticket)
            CreditTicket(purchase, ticket.ConcertId, ticket.TierId, ok => { if (ok) UserManager.instance?.LoadAllConcerts(); }, interactive: false);
        else
            Log.Error("A pending purchase of " + id + " names no concert on this device; it stays pending in the store");
    }

    static bool IsFailure(string answer) => answer == "" || answer.Contains("Error", StringComparison.Ordinal);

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
        if (response is { concertId.Length: > 0, alreadyHeld: true })
        {
            // Valid, but for a concert the user holds already: the backend kept the code's use.
            callback?.Invoke(false);
            WaitProgress.instance?.Close();
            var concert = Concerts.venues.TryGetValue(response.concertId, out var venue) && venue.name != "" ? venue.name : response.concertId;
            Game.Show("Promocode not used", "You already have a ticket for " + concert + ". The code was not used, so someone else can still redeem it.");
            return;
        }
        if (response is { concertId.Length: > 0 })
        {
            WaitProgress.instance?.Close();
            callback?.Invoke(true);
            Game.Notify("Promocode Acepted", "Your ticket is now available.");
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
