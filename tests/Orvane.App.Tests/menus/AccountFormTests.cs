/*
 * Each test opens a form on a MenuHarness built without endpoints, fills its fields, calls the
 * same entry method as the form and reads the outcome from MenuHarness.Message and the fields.
 * Registration is checked twice, when page one slides on and again at submission, and the two
 * checks do not empty the same fields. Where a request must not go out, the test plants
 * AuthResponse.Canceled beforehand and expects to find it untouched.
 */
namespace Orvane.App.Tests.menus;

/// <summary>The account forms' own checks, their texts and which fields they empty; no backend is needed for them.</summary>
public sealed class AccountFormTests
{
    /// <summary>
    /// These texts are compared in full, spelling included, so a change of wording in the forms has
    /// to be made here too.
    /// </summary>
    const string Fill = "You need to fill email, password, retype password fields to signup";
    const string Bad = "User name must be at valid email.";
    const string Mismatch = "Password and retyped password do not match.";
    const string Short = "Password must be at least 6 digits long.";

    [Theory]
    [InlineData("zoe@example.com", true)]
    [InlineData("z@b.c", true)]
    [InlineData("zoe@example", false)]
    [InlineData("zoe@@example.com", false)]
    [InlineData("zoe@a@example.com", false)]
    [InlineData("zoe.example.com", false)]
    [InlineData("", false)]
    public void The_email_check_wants_one_at_sign_and_a_dot_after_it(string email, bool valid) =>
        Assert.Equal(valid, MetaGameUI.ValidateEmail(email));

    // email, password, retype → title, text ("" none), password left, retype left
    [Theory]
    [InlineData("", "secret1", "secret1", "User sign up", Fill, "secret1", "secret1")]
    [InlineData("zoe@example.com", "secret1", "", "User sign up", Fill, "secret1", "")]
    [InlineData("zoe@example.com", "secret1", "secret2", "User signup", Mismatch, "secret1", "")]
    [InlineData("zoe@example.com", "abcde", "abcde", "User signup", Short, "abcde", "abcde")]
    [InlineData("zoe@example", "secret1", "secret1", "User signup", Bad, "secret1", "secret1")]
    [InlineData("zoe@example.com", "secret1", "secret1", "", "", "secret1", "secret1")]
    public void Page_one_of_the_registration_checks_before_it_slides_on(string email, string password, string retype,
        string title, string text, string passwordLeft, string retypeLeft)
    {
        using var app = new MenuHarness(null);
        app.Ui.OpenRegister();
        var form = app.Ui.RegisterForm!;
        var pager = form.pager!;
        // The resting position before the swipe, against which both outcomes are measured:
        // unchanged after a refusal, 1080 to the left after a pass.
        var before = pager.panelLocation;
        form.userEmail!.Text = email;
        form.password!.Text = password;
        form.passwordConfirm!.Text = retype;
        // An empty field is reported before any other rule: an empty address gives the fill text
        // and not the address text, and an empty retype is not called a mismatch.
        pager.SwipeForDisplayName();
        // Gives the slide time to finish; the position is compared to within 0.01, so a panel
        // still moving would fail.
        app.Host.StepSeconds(0.7f);

        // A row with an empty title expects no message at all, which is null and not a pair of
        // empty strings.
        Assert.Equal(title == "" ? null : (title, text), MenuHarness.Message);
        Assert.Equal(title == "" ? 2 : 1, pager.currentPage);
        if (title != "") Assert.Equal(before, pager.panelLocation);
        else Assert.Equal(before.X - 1080f, pager.GetComponent<Orvane.Engine.UI.RectTransform>()!.AnchoredPosition.X, 0.01f);
        // A mismatch empties the retyped password only. A password that is too short leaves both
        // fields as they were on this page.
        Assert.Equal((passwordLeft, retypeLeft), (form.password.Text, form.passwordConfirm.Text));
    }

    // name, email, password, retype → title, text, password left, retype left
    [Theory]
    [InlineData("", "zoe@example.com", "secret1", "secret1", "User sign up", "You need to enter at least your first name.", "secret1", "secret1")]
    [InlineData("Zoe", "zoe@example.com", "", "secret1", "User sign up", Fill, "", "secret1")]
    [InlineData("Zoe", "zoe@example.com", "secret1", "secret2", "User signup", Mismatch, "secret1", "")]
    [InlineData("Zoe", "zoe@example.com", "abcde", "abcde", "User signup", Short, "", "")]
    [InlineData("Zoe", "zoe@example", "secret1", "secret1", "User signup", Bad, "secret1", "secret1")]
    public void Submitting_the_registration_checks_again_and_empties_what_the_rules_say(string name, string email, string password, string retype,
        string title, string text, string passwordLeft, string retypeLeft)
    {
        using var app = new MenuHarness(null);
        app.Ui.OpenRegister();
        var form = app.Ui.RegisterForm!;
        form.displayName!.Text = name;
        form.userEmail!.Text = email;
        form.password!.Text = password;
        form.passwordConfirm!.Text = retype;
        Game.firebase!.authResponse = AuthResponse.Canceled; // a call to the wrapper would reset it
        // Armed by hand, since the check for disarming would mean nothing if the flag were already
        // off.
        FirebaseManager.instance!.autoLog = true;
        app.Ui.RegisterEnter();

        Assert.Equal((title, text), MenuHarness.Message);
        // Here a short password empties both fields, unlike on page one, while a mismatch still
        // empties only the retyped one.
        Assert.Equal((passwordLeft, retypeLeft), (form.password.Text, form.passwordConfirm.Text));
        Assert.Equal(AuthResponse.Canceled, Game.firebase.authResponse);
        Assert.False(FirebaseManager.instance.autoLog); // disarmed even when the form turns the entry down
    }

    [Theory]
    [InlineData("zoe@example.com", "", "User LogIn", "You need to fill user name (email) and password fields to login")]
    [InlineData("", "secret1", "User LogIn", "You need to fill user name (email) and password fields to login")]
    [InlineData("zoe@example", "secret1", "User signup", Bad)]
    public void Signing_in_with_a_field_missing_or_a_bad_address_asks_nothing_of_the_identity_service(string email, string password, string title, string text)
    {
        using var app = new MenuHarness(null);
        app.Ui.OpenLogin();
        var form = app.Ui.LoginForm!;
        form.userEmail!.Text = email;
        form.password!.Text = password;
        // Serves as a marker: if it is still there after the entry, the form stopped before the
        // wrapper was called.
        Game.firebase!.authResponse = AuthResponse.Canceled;
        app.Ui.LogInEnter();
        Assert.Equal((title, text), MenuHarness.Message);
        Assert.Equal(AuthResponse.Canceled, Game.firebase.authResponse);
        // A refused entry keeps the typed password, so the user only has to correct the other
        // field.
        Assert.Equal(password, form.password.Text);
    }

    [Fact]
    public void A_lost_password_request_without_an_address_says_what_is_missing()
    {
        using var app = new MenuHarness(null);
        app.Ui.OpenForgot();
        // The address field was not filled after the form opened, so the missing address is the
        // reason for the message.
        app.Ui.LostPasswordEnter();
        Assert.Equal(("Reset Password", "You need to enter an existing account email."), MenuHarness.Message);
    }

    [Fact]
    public void Exactly_one_form_is_shown_and_minus_one_hides_them_all()
    {
        using var app = new MenuHarness(null);
        // The order matters, since a form's place here is the index Select takes: 0 the chooser, 1
        // registration, 2 login, 3 password reset.
        var forms = new[] { app.Ui.authUI!, app.Ui.registerUI!, app.Ui.loginUI!, app.Ui.resetPasswordUI! };
        for (int i = -1; i < 4; i++)
        {
            app.Ui.Select(i);
            // For i = 2 the expected row is false, false, true, false. For -1 no k matches, so all
            // four must be hidden.
            Assert.Equal(Enumerable.Range(0, 4).Select(k => k == i), forms.Select(f => f.ActiveSelf));
        }
    }
}
