using Orvane.Engine;

namespace Orvane.App;

/// <summary>
/// The authentication bridge, every frame on the frame loop: turns the outcome of the account forms into
/// dialogs and enters the app once a user is signed in. The automatic entry also waits until the services
/// exist, so the gateway's login event always has the user data store listening.
/// </summary>
public sealed class FirebaseManager : SceneSingleton<FirebaseManager>
{
    /// <summary>The automatic entry is armed.</summary>
    public bool autoLog = true;

    /// <summary>How many times this bridge entered the app.</summary>
    public int Entries { get; private set; }

    protected override void OnFirstFrame() => autoLog = true;

    /// <summary>Disarms the automatic entry (the forms do before they submit).</summary>
    public void StopAutoLog() => autoLog = false;

    /// <summary>Arms the automatic entry again (a Google sign-in started from the chooser).</summary>
    public void ArmEntry() => autoLog = true;

    public void ResendVerificationEmail() => Game.firebase?.ResendVerificationEmail();

    protected override void OnFrame()
    {
        if (!ServicesLauncher.appStarted) return;
        if (autoLog && Game.isSignedIn)
        {
            autoLog = false;
            EnterGame();
        }
        var wrapper = Game.firebase;
        if (wrapper is null) return;
        var outcome = wrapper.authResponse;
        if (outcome == AuthResponse.None) return;
        wrapper.authResponse = AuthResponse.None;
        var ui = MetaGameUI.instance;

        if (outcome == AuthResponse.Success && Game.isSignedIn)
        {
            EnterGame();
            return;
        }
        if (outcome == AuthResponse.Success && ui is { IsResetPasswordVisible: true })
        {
            Game.Show("Reset Password", "Reset password email sent.");
            return;
        }
        bool failed = outcome is AuthResponse.Fail or AuthResponse.Canceled;
        if (failed && ui is { IsRegisterVisible: true }) Game.Show("User register", "Error while trying to register. Try again!");
        else if (failed && ui is { IsLoginVisible: true }) Game.Show("User LogIn", "Error while trying to login. Try again!");
        else if (failed && ui is { IsResetPasswordVisible: true }) Game.Show("Reset Password", "Reset password error.");
        else Game.Show("Authentication error", "Error while trying to authenticate. Try again!");
        ui?.OpenMain();
    }

    /// <summary>The entry into the app: the name field, a fresh user record, the login loads, the home screen.</summary>
    public void EnterGame()
    {
        Entries++;
        var ui = MetaGameUI.instance;
        if (ui is not null) ui.UpdateDisplayNameUI(Game.firebase?.UserDisplayName ?? "");
        NPCs.userData = null;
        Game.Server?.OnUserLogin.Invoke();
        if (ui is not null)
        {
            ui.Select(-1);
            ui.ShowHome();
        }
    }
}
