/*
 * Plays one long session through the real screens and then a second start on the same data folder.
 * The first harness registers, buys a ticket, redeems a code and buys tokens, each step building
 * on the state the one before it left in the app and the backend. The second must restore the
 * session from disk, show the home screen without any form, and finally sign out. Network answers
 * arrive while frames are pumped, so state that depends on the backend is waited for with Until
 * before it is asserted.
 */
using Orvane.Engine;

namespace Orvane.App.Tests.menus;

/// <summary>A user's first session and a second start, through the screens, against the real backend.</summary>
public sealed class SignInToShopEndToEndTests(MenuBackend backend) : IClassFixture<MenuBackend>
{
    /// <summary>
    /// One test on purpose-built order: the later figures and lists hold only if the earlier
    /// purchases went through, so a step cannot be moved or removed without adjusting those after
    /// it.
    /// </summary>
    [Fact]
    public void Register_buy_a_ticket_redeem_a_code_buy_tokens_then_come_back_signed_in_and_sign_out()
    {
        var data = Directory.CreateTempSubdirectory("orvane-e2e-app").FullName;
        // A fresh address for each run, so the registration cannot collide with an existing
        // account.
        var email = $"e2e{Guid.NewGuid():N}@example.test";
        try
        {
            using (var app = new MenuHarness(backend.Endpoints, data))
            {
                Assert.Equal(0, app.Ui.SelectedForm); // the sign-in chooser
                app.Ui.OpenRegister();
                var form = app.Ui.RegisterForm!;
                form.userEmail!.Text = email;
                form.password!.Text = "secret-42";
                form.passwordConfirm!.Text = "secret-42";
                // The form has two pages: e-mail and passwords first, and the display name only
                // after this swipe.
                form.pager!.SwipeForDisplayName();
                Assert.Equal(2, form.pager.currentPage);
                form.displayName!.Text = "Mira";
                app.Ui.RegisterEnter();

                // Being signed in is not enough: the list must be open and filled with the four
                // concerts, or the order checked below would be read too early.
                app.Until(() => Game.isSignedIn && ConcertsTickets.instance!.IsListOpen && Concerts.venues.Count == 4
                    && ConcertsTickets.instance.venuesList.Count == 4, "registration did not reach the home screen");
                Assert.Equal(-1, app.Ui.SelectedForm);
                Assert.True(Game.isSignedUp);
                Assert.Equal("HOME", app.Ui.pageTitle!.Value);
                // Latest start first: next week's programme, the show about to start, the one playing now, yesterday's rehearsal.
                Assert.Equal(new[] { "c03", "c01", "c02", "c04_NoBots" }, ConcertsTickets.instance!.venuesList.Select(v => v.id));
                app.Until(() => MainScreen.instance!.displaynameField!.Text == "Mira" && Game.LoggedUser!.DisplayName == "Mira", "display name");

                // A ticket through the store: pending there until the backend credited it, then confirmed.
                app.Until(() => InAppPurchaseManager.instance!.inAppStore!.IsReady, "the store did not come up");
                // The balance belongs to a player only once it has loaded; checking the 150 tokens
                // before that would race with the request.
                app.Until(() => NPCs.userTokenBalance.playerId != "", "balance");
                Assert.Equal(150, NPCs.userTokenBalance.tokens);
                ConcertsTickets.instance.SelectPurchaseTicket();
                Assert.Equal(new[] { "c03", "c01" }, ConcertsTickets.instance!.venuesList.Select(v => v.id));
                // The purchase tab lists c03 and c01, so index 1 is the row of c01, the concert
                // expected to be purchased further down.
                var row = ConcertsTickets.instance.VertScrollList!.Rows[1];
                Assert.Equal("$4.99", row.Text(4).Value); // the store's price of tier 2
                Assert.Equal("BUY", row.Text(5).Value);
                row.Button(1).Click();
                // The wait shows right after the click, before the store's sheet is up.
                Assert.Equal("Ticket Purchase", WaitProgress.instance!.title!.Value);
                // The store's sheet names what is charged; only its Buy goes on.
                app.Until(() => StorePurchaseSheet.instance is { IsShown: true }, "no purchase sheet");
                Assert.Equal(("Orvane Concert Ticket", "$4.99"), (StorePurchaseSheet.instance!.ProductText, StorePurchaseSheet.instance.PriceText));
                app.ConfirmPurchase();
                app.ExpectNotice("Purchase Done", "Thanks for your purchase. Your ticket is now available.");
                Assert.False(WaitProgress.instance.IsShown);
                Assert.Equal(1, ConcertsTickets.instance.TabIndex);
                app.Until(() => Concerts.venues["c01"].IsPurchased, "the bought concert did not become purchased");
                var token = Game.firebase!.auth!.IdToken;
                // Asked of the backend's store directly, and polled because the confirmation may
                // follow the notice.
                app.Until(() => backend.GetJson("store/v1/pending", token).GetProperty("purchases").GetArrayLength() == 0, "the purchase stayed pending");

                app.Ui.ShowConcerts();
                Assert.Equal("CONCERTS", app.Ui.pageTitle!.Value);
                Assert.Contains("c01", ConcertsManager.instance!.venuesList.Select(v => v.id));
                // c04_NoBots is missing here and appears in the same list once its code is
                // redeemed below.
                Assert.DoesNotContain("c04_NoBots", ConcertsManager.instance.venuesList.Select(v => v.id));

                // A promo code, typed with blanks around it.
                app.Ui.ShowHome();
                ConcertsTickets.instance.SelectPromoCodes();
                Assert.Equal("Redeem your code", PromoCodeMessage.instance!.title!.Value);
                PromoCodeMessage.instance.input!.Text = "  ORVANE-REHEARSAL ";
                PromoCodeMessage.instance.Redeem();
                app.ExpectNotice("Promocode Acepted", "Your ticket is now available.");
                app.Until(() => Concerts.venues["c04_NoBots"].IsPurchased, "the code's concert did not become purchased");
                app.Ui.ShowConcerts();
                Assert.Equal(new[] { "c01", "c02", "c04_NoBots" }, ConcertsManager.instance.venuesList.Select(v => v.id));

                // A token pack.
                app.Ui.ShowTokensShop();
                Assert.Equal("TOKENS", app.Ui.pageTitle!.Value);
                var pack = ShopTokens.instance!.list!.Rows[0];
                Assert.Equal(("70 tokens pack", "$0.99"), (pack.Text(0).Value, pack.Text(1).Value));
                pack.Button(0).Click();
                app.ConfirmPurchase();
                app.ExpectNotice("Purchase Done", "Thanks for your purchase. Your tokens are now available.");
                // 150 + 70 = 220: the pack is added to the opening balance, and the ticket, paid
                // in the store, took no tokens.
                Assert.Equal(220, NPCs.userTokenBalance.tokens);
                // One frame lets the balance label take over the new figure.
                app.Host.Step();
                Assert.Equal("220", SceneObject.FindFirst<TokenBalance>()!.label!.Value);

                // The kept session must exist as a file that only its owner can read and write;
                // the mode is not checked on Windows, where .NET does not support GetUnixFileMode.
                // The refresh token must not turn up in any log line either.
                var session = new FileInfo(Path.Combine(data, SessionStore.FileName));
                Assert.True(session.Exists);
                if (!OperatingSystem.IsWindows()) Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(session.FullName));
                Assert.DoesNotContain(Log.Lines, l => l.Text.Contains(Game.firebase.auth.RefreshTokenForStorage, StringComparison.Ordinal));
            }

            // A new start of the app with the same data: straight to the home screen, no form on the way. Its
            // layout shows uncovered on the first frame, before the restored session enters the app.
            using (var again = new MenuHarness(backend.Endpoints, data, startServices: false))
            {
                // Stepped by hand instead of with Until, because each single frame has to be
                // looked at: a form that showed for just one frame would otherwise go unnoticed.
                bool formShown = false;
                // A homeAt of 0 means the home screen has not been seen yet, and -1 cannot be
                // mistaken for a real count of entries.
                int frames = 0, homeAt = 0, entriesThen = -1;
                var end = DateTime.UtcNow.AddSeconds(15);
                while (DateTime.UtcNow < end && !(Game.isSignedIn && ConcertsTickets.instance!.IsListOpen && Concerts.venues.Count == 4))
                {
                    again.Host.Step();
                    frames++;
                    formShown |= MetaGameUI.instance is { SelectedForm: >= 0 };
                    // Records only the first frame with the home screen uncovered, along with the
                    // entries made by then. The expected (1, 0) means frame 1, with no session
                    // entered yet.
                    if (homeAt == 0 && !ServicesLauncher.covering && MetaGameUI.instance is { IsHomeShown: true })
                        (homeAt, entriesThen) = (frames, FirebaseManager.instance!.Entries);
                    // Gives the services a little real time between frames, so that the 15 seconds
                    // are not spent in a busy loop.
                    Thread.Sleep(1);
                }
                Assert.True(Game.isSignedIn, "the kept session was not restored");
                Assert.False(formShown);
                Assert.Equal((1, 0), (homeAt, entriesThen));
                // True after registering in the first session, but a restored session is not a
                // sign-up.
                Assert.False(Game.isSignedUp);
                // The restored session entered the app exactly once, after the 0 recorded on the
                // first frame.
                Assert.Equal(1, FirebaseManager.instance!.Entries);
                Assert.Equal("Mira", Game.LoggedUser!.DisplayName);
                again.Until(() => Concerts.venues["c01"].IsPurchased && NPCs.userTokenBalance.tokens == 220, "the user's data did not load");

                again.Ui.ShowSettings();
                Assert.True(again.Ui.logoutPannel!.ActiveSelf);
                again.Ui.Logout();
                Assert.False(Game.isSignedIn);
                Assert.Equal(0, again.Ui.SelectedForm);
                // The sign-out shows at once in the state and the form; the session file is
                // checked after two more frames.
                again.Host.Step(2);
                Assert.False(File.Exists(Path.Combine(data, SessionStore.FileName)));
            }
        }
        finally
        {
            // Clean-up is best effort: a locked file must not hide the result of the test.
            try { Directory.Delete(data, recursive: true); } catch (IOException) { }
        }
    }
}
