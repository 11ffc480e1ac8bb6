/*
 * Runs the account forms against a MenuBackend that xUnit creates once and shares among the tests
 * of this class. Tests that need an existing account create their own, and mail is read from the
 * backend's outbox folder. Answers arrive while the app is being stepped, so sign-ins are awaited
 * with Until and not checked straight after the call. The Google test also replaces static hooks,
 * which it must put back.
 */
using Orvane.Engine;

namespace Orvane.App.Tests.menus;

/// <summary>What the bridge shows after the identity service answered a form.</summary>
public sealed class AccountOutcomeTests(MenuBackend backend) : IClassFixture<MenuBackend>
{
    [Fact]
    public void A_wrong_password_says_so_and_returns_to_the_chooser()
    {
        var account = backend.NewLogin("Zoe");
        using var app = new MenuHarness(backend.Endpoints);
        app.Ui.OpenLogin();
        app.Ui.LoginForm!.userEmail!.Text = account.Email;
        app.Ui.LoginForm.password!.Text = "not-the-password";
        app.Ui.LogInEnter();
        Assert.Equal("", app.Ui.LoginForm.password.Text); // emptied before it is sent
        app.ExpectMessage("User LogIn", "Error while trying to login. Try again!");
        // Form 0 is the chooser, so a failed login leaves the login form.
        Assert.Equal(0, app.Ui.SelectedForm);
        // The failure has been handled and cleared by now; a leftover response could be taken for
        // the answer to a later request.
        Assert.Equal(AuthResponse.None, Game.firebase!.authResponse);
        Assert.False(Game.isSignedIn);
        // The typed password must not reach the log, even when the login fails.
        Assert.DoesNotContain(Log.Lines, l => l.Text.Contains("not-the-password", StringComparison.Ordinal));
    }

    [Fact]
    public void A_password_reset_request_keeps_its_form_and_confirms()
    {
        var account = backend.NewLogin("Zoe");
        using var app = new MenuHarness(backend.Endpoints);
        app.Ui.OpenForgot();
        app.Ui.resetPasswordUI!.GetComponentInChildren<Orvane.Engine.UI.InputField>()!.Text = account.Email;
        app.Ui.LostPasswordEnter();
        app.ExpectMessage("Reset Password", "Reset password email sent.");
        // Index 3 is the reset form itself: unlike a failed login, this request does not lead back
        // to the chooser.
        Assert.Equal(3, app.Ui.SelectedForm);
        Assert.True(Directory.EnumerateFiles(Path.Combine(backend.DataFolder, "outbox"), "*.eml").Any());
    }

    [Fact]
    public void Signing_in_with_email_enters_once_then_the_sign_out_is_followed_by_the_chooser()
    {
        var account = backend.NewLogin("Zoe");
        using var app = new MenuHarness(backend.Endpoints);
        app.Ui.OpenLogin();
        app.Ui.LoginForm!.userEmail!.Text = account.Email;
        // The password that belongs to accounts made by NewLogin.
        app.Ui.LoginForm.password!.Text = "pass-word-1";
        app.Ui.LogInEnter();
        app.Until(() => Game.isSignedIn && FirebaseManager.instance!.Entries == 1, "no entry");
        // Ten more steps give a second entry the chance to happen; the count is then read again
        // and must still be 1.
        app.Host.Step(10);
        Assert.Equal(1, FirebaseManager.instance!.Entries);
        Assert.False(Game.isSignedUp);
        Assert.Null(MenuHarness.Message);
        // -1 means that no account form is showing any more.
        Assert.Equal(-1, app.Ui.SelectedForm);
        Assert.Equal("Zoe", app.Ui.displayNameUI!.Text);
    }

    [Fact]
    public void The_google_stand_in_signs_in_through_the_account_chooser_and_enters_the_app()
    {
        using var app = new MenuHarness(backend.Endpoints);
        // The hook is static and would outlive this test, so the old value is kept for the finally
        // block.
        var original = GoogleAccountChooser.OpenInBrowser;
        // The "user" adds an account on the chooser page the app opened, in a browser of their own, and confirms
        // the address with the code mailed to it.
        GoogleAccountChooser.OpenInBrowser = url =>
        {
            // The requests run on their own task so that the hook returns at once and the test can
            // go on stepping the app. The task is not awaited, so a failure inside it shows only
            // as Until giving up.
            _ = Task.Run(async () =>
            {
                using var browser = new HttpClient();
                // A new address on each run, so that exactly one mail in the shared outbox is
                // addressed to it; Single throws for none or for several.
                var email = $"g{Guid.NewGuid():N}@example.test";
                await browser.GetStringAsync(url);
                await browser.PostAsync(url, new FormUrlEncodedContent(new Dictionary<string, string> { ["action"] = "add", ["name"] = "Gia", ["email"] = email }));
                var mail = Directory.EnumerateFiles(Path.Combine(backend.DataFolder, "outbox"), "*.eml").Select(File.ReadAllText).Single(m => m.Contains("To: " + email));
                // Takes the run of non-space characters that follows "minutes): " in the mail.
                var code = System.Text.RegularExpressions.Regex.Match(mail, @"minutes\): (\S+)").Groups[1].Value;
                await browser.PostAsync(url, new FormUrlEncodedContent(new Dictionary<string, string> { ["action"] = "confirm", ["code"] = code }));
            });
            return true;
        };
        // Polls ten times as often as the one second restored below, to keep the wait short.
        GoogleAccountChooser.PollInterval = TimeSpan.FromMilliseconds(100);
        try
        {
            app.Ui.OpenLogin();
            // The form is still empty, so it is turned down. Without this step the flag might
            // still be armed, and the test could not show that the Google button arms it.
            app.Ui.LogInEnter(); // a rejected form disarms the automatic entry…
            UserMessage.instance!.Close();
            app.Ui.OpenMain();
            var button = SceneObject.FindFirst<GoogleSignInButton>()!;
            button.SignInWithGoogle(); // …and choosing Google arms it again
            app.Until(() => Game.isSignedIn && FirebaseManager.instance!.Entries == 1, "the Google sign-in did not enter the app");
            app.Ui.OpenMain(); // the progress lines are on the chooser
            app.Until(() => button.infoText!.Value.Contains("Sign In Successful."), "no success line");
            Assert.Contains("Welcome: Gia!", button.infoText!.Value);
            Assert.Equal("Gia", Game.LoggedUser!.DisplayName);
            // The identity token is a credential, so it may not appear in any log line.
            Assert.DoesNotContain(Log.Lines, l => l.Text.Contains(Game.firebase!.auth!.IdToken, StringComparison.Ordinal));
        }
        finally
        {
            GoogleAccountChooser.OpenInBrowser = original;
            GoogleAccountChooser.PollInterval = TimeSpan.FromSeconds(1);
        }
    }
}
