/*
 * Runs store purchases and promo codes through the headless app while a FaultyProxy in front of
 * the user and concert APIs fails the requests a predicate picks. SignedIn starts an app with a
 * ready session and store, and Through builds endpoints that send just those two APIs by way of
 * the proxy, so the store keeps answering while a credit fails. The first test starts the app
 * twice on one account and data folder; the second sets up one failure per case and checks the
 * message, the callback and what reached the servers. Pending and BalanceOf ask the backend
 * directly, past the app and the proxy. The backend serves the whole class, so each test makes its
 * own account.
 */
using Orvane.App.Tests.backend;
using Orvane.Engine;

namespace Orvane.App.Tests.menus;

/// <summary>
/// Store purchases whose backend credit fails: they stay pending in the store and are credited on a later
/// start, exactly once; and every way a purchase or a promo code can fail, each with its message.
/// </summary>
public sealed class PurchaseRecoveryTests(MenuBackend backend) : IClassFixture<MenuBackend>
{
    const string ServerIssue = "Purchase do not proceed because we had a server issue. Please, contact our support.";

    /// <summary>
    /// Puts the account's tokens straight into the app's auth instead of going through the login
    /// form, then pumps frames until the store is ready too, because a purchase needs its products.
    /// With the same data folder a second call acts as a later start of the same installation.
    /// </summary>
    static MenuHarness SignedIn(BackendEndpoints endpoints, (string Id, string IdToken, string RefreshToken) account, string? data = null)
    {
        var app = new MenuHarness(endpoints, data);
        Game.firebase!.auth!.UseSession(new IdentityUser(account.Id, "Zoe", "zoe@example.test"), account.IdToken, account.RefreshToken, TimeSpan.FromHours(1));
        app.Until(() => Game.isSignedIn && InAppPurchaseManager.instance!.inAppStore!.IsReady, "signed in with the store ready");
        return app;
    }

    // The credit of a store purchase: the token pack's and the ticket's operation with a transaction id.
    static bool IsCredit(string path, IReadOnlyList<(string Name, string Value)> headers) =>
        (path == "/users/UserTokenBalance" || path == "/concerts/default/BuyUserTicket")
        && headers.Any(h => h.Name == "txid") && !headers.Any(h => h.Name == "priceTier" && h.Value == "-1");

    /// <summary>
    /// A promo code travels through the same operation as a ticket purchase and is told apart by a
    /// priceTier of -1. IsCredit excludes that value, so no request matches both predicates.
    /// </summary>
    static bool IsPromoCheck(string path, IReadOnlyList<(string Name, string Value)> headers) =>
        path == "/concerts/default/BuyUserTicket" && headers.Any(h => h.Name == "priceTier" && h.Value == "-1");

    /// <summary>
    /// The predicate gets the path and headers of a request; true makes the proxy fail it and list
    /// its path in Failed.
    /// </summary>
    FaultyProxy Failing(Func<string, IReadOnlyList<(string Name, string Value)>, bool> fails) => new(backend.Endpoints.BaseUrl, fails);

    // Both APIs through the proxy; the store, the content and the relay straight to the backend.
    BackendEndpoints Through(FaultyProxy proxy) =>
        backend.Endpoints with { UserApi = proxy.BaseUrl + "users/", ConcertApi = proxy.BaseUrl + "concerts/default/" };

    /// <summary>
    /// Counts what the store still holds as paid but unconfirmed: 1 after a failed credit, 0 once
    /// the credit went through and was confirmed.
    /// </summary>
    int Pending(string idToken) => backend.GetJson("store/v1/pending", idToken).GetProperty("purchases").GetArrayLength();

    /// <summary>
    /// The same story for both products: pay while the credit fails, close the app, start again
    /// without the proxy. The first app must be disposed before the second starts, since they share
    /// the data folder and the app's static state.
    /// </summary>
    [Theory]
    [InlineData("tokens")]
    [InlineData("ticket")]
    public void A_purchase_whose_credit_failed_is_credited_on_the_next_start_exactly_once(string product)
    {
        var account = Wait(backend.NewAccountAsync("Zoe"));
        var data = Directory.CreateTempSubdirectory("orvane-purchase-app").FullName;
        using var proxy = Failing(IsCredit);
        var broken = Through(proxy);
        var creditPath = product == "tokens" ? "/users/UserTokenBalance" : "/concerts/default/BuyUserTicket";
        try
        {
            // Paid in the store; the backend fails the credit.
            using (var app = SignedIn(broken, account, data))
            {
                // Stays null until the callback runs. Assert.False also fails on null, so a
                // callback that never came is caught as well as a wrong true.
                bool? verdict = null;
                if (product == "tokens") ShopTokens.instance!.Buy(0);
                else InAppPurchaseManager.instance!.BuyTicket(new Venue { id = "c01", name = "Aurora Lights Live", tierId = 2 }, "ticketTier2", ok => verdict = ok);
                app.ConfirmPurchase();
                app.ExpectMessage("Purchase Error", ServerIssue);
                Assert.False(WaitProgress.instance!.IsShown);
                if (product == "ticket") Assert.False(verdict);
                // One entry exactly: the credit was sent once in this session and not repeated
                // after it failed.
                Assert.Equal(new[] { creditPath }, proxy.Failed);
                Assert.Equal(1, Pending(account.IdToken));
            }

            // The next start with the backend back: credited from the store's pending list, then confirmed.
            using (var app = SignedIn(backend.Endpoints, account, data))
            {
                app.ExpectNotice("Purchase Done", product == "tokens"
                    ? "Thanks for your purchase. Your tokens are now available."
                    : "Thanks for your purchase. Your ticket is now available.");
                // Polled, since the confirmation to the store may arrive after the notice is
                // shown.
                app.Until(() => Pending(account.IdToken) == 0, "the purchase stayed pending in the store");
                if (product == "tokens") app.Until(() => NPCs.userTokenBalance.tokens == 220, "the balance did not show the tokens");
                else app.Until(() => Concerts.venues.TryGetValue("c01", out var c01) && c01.IsPurchased, "the ticket did not show");
                // Asked for at the store's readiness and at the sign-in, sent once; the backend credited once.
                Assert.Single(Log.InfoLines, l => l.StartsWith("Crediting a pending purchase", StringComparison.Ordinal));
                // Asks the backend itself, so a double credit cannot hide behind the app's own
                // figure: 150 + 70 = 220 for the pack, where two credits would give 290. The
                // ticket is paid in the store, so the tokens stay at 150.
                Assert.Equal(product == "tokens" ? 220 : 150, BalanceOf(account));
                Assert.False(Preferences.HasKey("pendingTickets"));
            }
        }
        finally
        {
            // A file still held open must not fail the test here, or replace the assertion error
            // that led into this block.
            try { Directory.Delete(data, recursive: true); } catch (IOException) { }
        }
    }

    /// <summary>
    /// The names are keys for the switches in the test below. A new name without arms of its own
    /// would pass through the proxy, redeem AURORA-VIP and expect the "not valid" message, so add
    /// it to each switch that matters. Names containing "promo" also get their callback checked.
    /// </summary>
    public static TheoryData<string> FailureCases => new()
    {
        "backend error", "missing receipt", "store failure reason", "cancelled on the store's sheet",
        "invalid promo code", "expired promo code", "promo server error", "promo for a concert already held",
    };

    /// <summary>
    /// Each case goes through the same steps: choose what the proxy and the store answer, act as
    /// the user, expect one message, then look at which requests were sent.
    /// </summary>
    [Theory]
    [MemberData(nameof(FailureCases))]
    public void Each_failure_closes_the_wait_and_says_why_without_crediting_anything(string failure)
    {
        var account = Wait(backend.NewAccountAsync("Zoe"));
        // Filled by the proxy's predicate in the cases where it fails nothing, as proof that no
        // credit was even attempted. It is a concurrent queue because the predicate need not run
        // on the test's thread.
        var creditsSent = new System.Collections.Concurrent.ConcurrentQueue<string>();
        using var proxy = Failing(failure switch
        {
            "backend error" => IsCredit,
            "promo server error" => IsPromoCheck,
            _ => (path, headers) =>
            {
                // Only noted; the false that follows lets the request go on to the backend.
                if (IsCredit(path, headers)) creditsSent.Enqueue(path);
                return false;
            },
        });
        // A store whose answer has no receipt, or a failure reason.
        using var store = new RawHttpListener
        {
            Body = failure == "missing receipt"
                ? "{\"productId\":\"orvane.tokens.70\",\"transactionId\":\"tx-1\",\"receipt\":\"\",\"state\":\"pending\",\"failureReason\":\"\"}"
                : "{\"productId\":\"orvane.tokens.70\",\"transactionId\":\"\",\"receipt\":\"\",\"state\":\"failed\",\"failureReason\":\"PaymentDeclined\"}",
        };
        // The account gets its c01 ticket before the app starts, through a real store purchase and
        // a direct credit. AURORA-VIP is a code for that same concert, so redeeming it later meets
        // a ticket already held.
        if (failure == "promo for a concert already held")
        {
            var (txid, receipt) = BuyInStore(account.IdToken, "orvane.ticket.tier2");
            Wait(backend.GetAsync("concerts/default/BuyUserTicket", account.IdToken, ("concertId", "c01"), ("priceTier", "2"), ("txid", txid),
                ("receipt", receipt), ("playerId", account.Id)));
        }

        // Declared after the proxy and the store, so it is disposed before them and they outlive
        // its requests. SignedIn also returns only when the store is ready, which has to come
        // before its address is changed below.
        using var app = SignedIn(Through(proxy), account);
        var manager = InAppPurchaseManager.instance!;
        // The products came from the backend's store; the purchase is answered by the other one.
        if (failure is "missing receipt" or "store failure reason" or "cancelled on the store's sheet") manager.inAppStore!.storeBase = store.BaseUrl;
        bool? verdict = null;
        switch (failure)
        {
            case "backend error" or "missing receipt" or "store failure reason":
                ShopTokens.instance!.Buy(0);
                app.ConfirmPurchase();
                break;
            case "cancelled on the store's sheet":
                ShopTokens.instance!.Buy(0);
                app.ConfirmPurchase(buy: false);
                break;
            case "invalid promo code": manager.CheckPromoCode("NOT-A-CODE", ok => verdict = ok); break;
            case "expired promo code": manager.CheckPromoCode("OLD-CODE", ok => verdict = ok); break;
            // Serves both "promo server error" and "promo for a concert already held". The code is
            // valid in both, so only the proxy or the held ticket can stop it. The concerts are
            // waited for first because the second message names the concert.
            default:
                app.Until(() => Concerts.venues.ContainsKey("c01"), "the concerts did not load");
                manager.CheckPromoCode("AURORA-VIP", ok => verdict = ok);
                break;
        }

        // The last arm covers the invalid and the expired code alike: the user gets the same text
        // for both.
        var (title, text) = failure switch
        {
            "backend error" => ("Purchase Error", ServerIssue),
            "missing receipt" => ("Purchase Error", "Purchase do not proceed because an error!"),
            "store failure reason" => ("Purchase Error", "Purchase do not proceed because the following error: PaymentDeclined"),
            "cancelled on the store's sheet" => ("Purchase Error", "Purchase do not proceed because the following error: UserCancelled"),
            "promo server error" => ("Promocode Error", "We had a server issue. Please, contact our support."),
            "promo for a concert already held" => ("Promocode not used",
                "You already have a ticket for Aurora Lights Live. The code was not used, so someone else can still redeem it."),
            _ => ("Promocode not valid", "This promo code is not valid. Please, try again or contact our support."),
        };
        app.ExpectMessage(title, text);
        Assert.False(WaitProgress.instance!.IsShown);
        // Only the promo cases pass a callback that sets the verdict; for a token pack it is still
        // null and would fail this check.
        if (failure.Contains("promo")) Assert.False(verdict);

        switch (failure)
        {
            case "backend error":
                Assert.Equal(new[] { "/users/UserTokenBalance" }, proxy.Failed);
                Assert.Equal(1, Pending(account.IdToken)); // paid, and still owed: a later start credits it
                break;
            case "missing receipt" or "store failure reason":
                // The request did reach the replacement store, so the error comes from its answer
                // and not from a purchase that was never sent.
                Assert.Contains(store.Take(), r => r.Path == "/purchase");
                Assert.Empty(creditsSent); // nothing went to the backend
                break;
            case "cancelled on the store's sheet":
                Assert.DoesNotContain(store.Take(), r => r.Path == "/purchase"); // nothing was charged
                Assert.Empty(creditsSent);
                Assert.False(StorePurchaseSheet.instance!.IsShown);
                break;
            case "promo server error":
                Assert.Equal(new[] { "/concerts/default/BuyUserTicket" }, proxy.Failed);
                break;
            case "promo for a concert already held":
                // Both of the code's uses are still there for others.
                foreach (var name in new[] { "Ann", "Ben" })
                {
                    // Redeemed directly at the backend by two new accounts. Had the refused
                    // attempt taken one of the code's two uses, Ben's request would not return the
                    // concert. The uses are shared by the whole class, so another test that
                    // redeems AURORA-VIP would break this check.
                    var someone = Wait(backend.NewAccountAsync(name));
                    Assert.Contains("\"concertId\":\"c01\"", Wait(backend.GetAsync("concerts/default/BuyUserTicket", someone.IdToken, ("concertId", ""),
                        ("priceTier", "-1"), ("txid", "AURORA-VIP"), ("receipt", ""), ("playerId", someone.Id))));
                }
                break;
        }
    }

    (string TxId, string Receipt) BuyInStore(string idToken, string productId)
    {
        // Pays in the store without the app and returns what the credit needs. No ticket exists
        // until the caller sends the transaction id and receipt to BuyUserTicket.
        using var request = new HttpRequestMessage(HttpMethod.Post, "store/v1/purchase")
        {
            Content = System.Net.Http.Json.JsonContent.Create(new { productId, store = "GooglePlay" }),
        };
        request.Headers.Authorization = new("Bearer", idToken);
        using var response = backend.Http.Send(request);
        var json = System.Text.Json.JsonDocument.Parse(Wait(response.Content.ReadAsStringAsync())).RootElement;
        return (json.GetProperty("transactionId").GetString()!, json.GetProperty("receipt").GetString()!);
    }

    /// <summary>
    /// Reads the balance the backend holds, not the copy the app keeps in NPCs.userTokenBalance.
    /// </summary>
    int BalanceOf((string Id, string IdToken, string RefreshToken) account) =>
        System.Text.Json.JsonDocument.Parse(Wait(backend.GetAsync("users/UserTokenBalance", account.IdToken, ("playerId", account.Id))))
            .RootElement.GetProperty("tokens").GetInt32();

    // The tests step the frame loop themselves; the backend's helpers are waited for in between.
    static T Wait<T>(Task<T> task) => task.GetAwaiter().GetResult();
}
