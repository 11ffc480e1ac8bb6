/*
 * Shows at most one of the four account panels and turns their input into calls on the Firebase
 * wrapper. Select is the single switch: the Open methods and Logout go through it, and
 * SelectedForm tells GoBack whether a form covers the screens. The Enter methods check their
 * fields in order, stop at the first failure with a message, and call the wrapper only when the
 * checks pass. Where a password is handed over, it is copied and its field cleared before the
 * call.
 */
namespace Orvane.App;

/// <summary>The account forms: which one is shown, their checks, and the hand-over to the authentication wrapper.</summary>
public sealed partial class MetaGameUI
{
    const string LoginFill = "You need to fill user name (email) and password fields to login";
    const string SignupFill = "You need to fill email, password, retype password fields to signup";
    const string BadEmail = "User name must be at valid email.";
    const string Mismatch = "Password and retyped password do not match.";
    const string TooShort = "Password must be at least 6 digits long.";

    /// <summary>Index of the account form shown: 0 chooser, 1 registration, 2 e-mail sign-in, 3 lost password, -1 none.</summary>
    public int SelectedForm { get; private set; } = -1;

    /// <summary>
    /// Searched again on each access, inactive objects included, so the fields can be reached while
    /// the panel is hidden. Null when there is no panel.
    /// </summary>
    public LoginItems? LoginForm => loginUI?.GetComponentInChildren<LoginItems>(includeInactive: true);
    public RegisterItems? RegisterForm => registerUI?.GetComponentInChildren<RegisterItems>(includeInactive: true);

    public bool IsRegisterVisible => registerUI is { ActiveSelf: true };
    public bool IsLoginVisible => loginUI is { ActiveSelf: true };
    public bool IsResetPasswordVisible => resetPasswordUI is { ActiveSelf: true };

    public void Select(int index)
    {
        // An index outside 0 to 3 is stored as -1 and matches no panel below, so Select(-1) hides
        // all four; ShowHome relies on this.
        SelectedForm = index is >= 0 and <= 3 ? index : -1;
        authUI?.SetActive(index == 0);
        registerUI?.SetActive(index == 1);
        loginUI?.SetActive(index == 2);
        resetPasswordUI?.SetActive(index == 3);
        // The pager keeps its position while hidden, so without this a reopened registration could
        // start on a later page.
        if (index == 1) RegisterForm?.pager?.ResetToFirstPage();
        var shown = index switch { 0 => authUI, 1 => registerUI, 2 => loginUI, 3 => resetPasswordUI, _ => null };
        shown?.GetComponent<Orvane.Engine.UI.FadeIn>()?.Play();
    }

    public void OpenMain() => Select(0);
    public void OpenRegister() => Select(1);
    public void OpenLogin() => Select(2);
    public void OpenForgot() => Select(3);

    public void Logout()
    {
        Game.firebase?.Signout();
        logoutPannel?.SetActive(false);
        avatarPannel?.SetActive(false);
        // The avatar that was loaded is gone with its user: the next user's screens wait for their own.
        avatarsLoaded = false;
        progressAvatarsLoad = 0f;
        // A screen still waiting for avatars was requested by the user who is leaving; dropping
        // the callback keeps UpdateLoading from opening it for the next one.
        afterLoading = null;
        RefreshLoadingProgress();
        UpdateDisplayNameUI("");
        Select(0);
    }

    /// <summary>One "@", and a "." in what follows it.</summary>
    public static bool ValidateEmail(string email)
    {
        if (string.IsNullOrEmpty(email) || !email.Contains('@')) return false;
        var parts = email.Split('@');
        return parts.Length == 2 && parts[1].Contains('.');
    }

    public void LogInEnter()
    {
        // Runs before the checks, so an attempt that they reject has stopped the automatic sign-in
        // as well.
        Game.authentication?.StopAutoLog();
        var form = LoginForm;
        if (form?.userEmail is not { } email || form.password is not { } password) return;
        if (email.Text == "" || password.Text == "")
        {
            Game.Show("User LogIn", LoginFill);
            return;
        }
        if (!ValidateEmail(email.Text))
        {
            Game.Show("User signup", BadEmail);
            return;
        }
        // Copied first because the next line empties the field; the user has to type the password
        // again after a failed sign-in.
        var secret = password.Text;
        password.Text = "";
        Game.firebase?.Signin(email.Text, secret);
    }

    /// <summary>The checks of the registration form's first page; false (with a message) when it cannot go on.</summary>
    public bool ValidateRegisterFields()
    {
        // A missing form or field returns false without a message. RegisterEnter does not call
        // this method but repeats its checks, so a changed rule has to be changed in both places.
        // They also differ in clearing: a short password stays in the fields here and is emptied
        // there.
        var form = RegisterForm;
        if (form?.userEmail is not { } email || form.password is not { } password || form.passwordConfirm is not { } retype) return false;
        if (email.Text == "" || password.Text == "" || retype.Text == "")
        {
            Game.Show("User sign up", SignupFill);
            return false;
        }
        if (password.Text != retype.Text)
        {
            retype.Text = "";
            Game.Show("User signup", Mismatch);
            return false;
        }
        // Five characters fail and six pass; the same limit stands in RegisterEnter.
        if (password.Text.Length < 6)
        {
            Game.Show("User signup", TooShort);
            return false;
        }
        if (!ValidateEmail(email.Text))
        {
            Game.Show("User signup", BadEmail);
            return false;
        }
        return true;
    }

    public void RegisterEnter()
    {
        Game.authentication?.StopAutoLog();
        var form = RegisterForm;
        if (form?.userEmail is not { } email || form.password is not { } password || form.passwordConfirm is not { } retype || form.displayName is not { } name) return;
        if (name.Text == "")
        {
            Game.Show("User sign up", "You need to enter at least your first name.");
            return;
        }
        if (email.Text == "" || password.Text == "" || retype.Text == "")
        {
            Game.Show("User sign up", SignupFill);
            return;
        }
        // One chain, so a press gives one message and Register is reached only from the last
        // branch. A mismatch clears just the retyped password, leaving the first one to compare
        // against.
        if (password.Text != retype.Text)
        {
            retype.Text = "";
            Game.Show("User signup", Mismatch);
        }
        else if (password.Text.Length < 6)
        {
            password.Text = "";
            retype.Text = "";
            Game.Show("User signup", TooShort);
        }
        else if (!ValidateEmail(email.Text))
        {
            Game.Show("User signup", BadEmail);
        }
        else
        {
            var secret = password.Text;
            password.Text = "";
            retype.Text = "";
            Game.firebase?.Register(name.Text, email.Text, secret);
        }
    }

    public void LostPasswordEnter()
    {
        var email = resetPasswordUI?.GetComponentInChildren<Orvane.Engine.UI.InputField>(includeInactive: true);
        // Only emptiness is tested here, not the e-mail's shape. A missing panel or field ends in
        // the same message as an empty one.
        if (email is not null && email.Text != "") Game.firebase?.SendResetPassword(email.Text);
        else Game.Show("Reset Password", "You need to enter an existing account email.");
    }
}
