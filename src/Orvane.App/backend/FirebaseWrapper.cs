using Orvane.Engine;

namespace Orvane.App;

/// <summary>The outcome of an account operation.</summary>
public enum AuthResponse { None = 0, Success = 1, Fail = 2, Canceled = 3 }

/// <summary>An e-mail credential, kept in memory only (never stored, logged or shown).</summary>
public sealed class EmailCredential(string email, string password)
{
    public string Email { get; } = email;
    internal string Password { get; } = password;
    public override string ToString() => "EmailCredential";
}

/// <summary>
/// The authentication wrapper: the account operations over our identity service, the user's id and
/// display name, and the share links. Operations complete on workers, which only set plain fields
/// (<see cref="authResponse"/>, <see cref="isFirstTime"/>, <see cref="userCredential"/>) or call the
/// given response; the screens follow on the frame loop. Share links in FirebaseWrapper.Links.cs.
/// </summary>
public sealed partial class FirebaseWrapper : SceneSingleton<FirebaseWrapper>
{
    public IdentityClient? auth;
    public volatile EmailCredential? userCredential;

    volatile int response;
    public AuthResponse authResponse
    {
        get => (AuthResponse)response;
        set => response = (int)value;
    }

    volatile bool firstTime;
    public bool isFirstTime { get => firstTime; set => firstTime = value; }

    public const string DefaultDisplayNameKey = "DisplayName";
    public string displayNameKey = DefaultDisplayNameKey;

    public bool isInitialised => auth is not null;
    public bool isSignedIn => auth is { CurrentUser: not null };
    public bool isSignedUp => isSignedIn && isFirstTime;
    public IdentityUser? LoggedUser => auth?.CurrentUser;
    public string UserId => auth?.CurrentUser?.UserId ?? "";

    /// <summary>True while a session kept from an earlier run is being restored.</summary>
    public bool isRestoring => restoring || auth is null && keptToken.Length > 0;

    volatile bool restoring;
    string keptToken = "";
    string savedToken = "";

    // Worker results the frame loop carries out.
    volatile string? registeredName;
    volatile bool profileUpdated;

    /// <summary>The provider's display name; else the stored copy, but only when it is this user's own.</summary>
    public string UserDisplayName
    {
        get
        {
            if (auth?.CurrentUser is { DisplayName.Length: > 0 } user) return user.DisplayName;
            return UserPreferences.IsOwner(UserId) && Preferences.HasKey(displayNameKey) ? Preferences.GetString(displayNameKey) : "";
        }
        set
        {
            UserPreferences.Claim(UserId);
            Preferences.SetString(displayNameKey, value);
            UpdateDisplayName(value);
        }
    }

    protected override void OnSingletonCreated()
    {
        // Read now, so the screen controller's first frame already knows a kept session is coming.
        var client = IdentityClient.DefaultInstance;
        if (client.CurrentUser is null && !client.keptSessionTried) keptToken = SessionStore.Load();
    }

    protected override void OnFirstFrame()
    {
        auth = IdentityClient.DefaultInstance;
        savedToken = auth.RefreshTokenForStorage.Length > 0 ? auth.RefreshTokenForStorage : keptToken;
        if (auth.CurrentUser is null && !auth.keptSessionTried && keptToken.Length > 0) RestoreKeptSession(keptToken);
        auth.keptSessionTried = true;
    }

    protected override void OnDestroyed() => auth = null;

    protected override void OnFrame()
    {
        KeepSession();
        if (registeredName is { } name)
        {
            registeredName = null;
            MainScreen.instance?.SetDisplayNameUI(name);
        }
        if (profileUpdated)
        {
            profileUpdated = false;
            MetaGameUI.instance?.UpdateDisplayNameUI(UserDisplayName);
        }
    }

    // The refresh token rotates on every use: keep the latest one, and none after a sign-out.
    void KeepSession()
    {
        if (auth is null || restoring) return;
        var token = auth.RefreshTokenForStorage;
        if (ReferenceEquals(token, savedToken) || token == savedToken) return;
        savedToken = token;
        SessionStore.Save(token);
    }

    void RestoreKeptSession(string token)
    {
        restoring = true;
        var client = auth!;
        _ = Task.Run(async () =>
        {
            try
            {
                var (outcome, refused) = await client.RestoreAsync(token).ConfigureAwait(false);
                if (!outcome.Succeeded)
                {
                    Log.Info("The kept session could not be restored: " + outcome.Message);
                    // A refused token never works again and is forgotten; one the service could not check is kept
                    // for the next run.
                    if (!refused) savedToken = "";
                }
            }
            finally
            {
                restoring = false;
            }
        });
    }

    // ---- account operations ----

    public void Register(string displayName, string email, string password)
    {
        authResponse = AuthResponse.None;
        var client = auth;
        if (client is null) { authResponse = AuthResponse.Fail; return; }
        // Set before the user appears, so whoever sees the new user also sees that it registered just now.
        isFirstTime = true;
        _ = Task.Run(async () =>
        {
            var outcome = await client.SignUpAsync(email, password, displayName).ConfigureAwait(false);
            if (outcome.Status != IdentityStatus.Success)
            {
                isFirstTime = false;
                Log.Error((outcome.Status == IdentityStatus.Canceled ? "Sign up in was canceled." : "Fail to create a user new user") + " " + outcome.Message);
                authResponse = outcome.Status == IdentityStatus.Canceled ? AuthResponse.Canceled : AuthResponse.Fail;
                return;
            }
            isFirstTime = true;
            userCredential = new EmailCredential(email, password);
            if (displayName != "") registeredName = displayName;
            authResponse = AuthResponse.Success;
        });
    }

    public void Signin(string email, string password)
    {
        authResponse = AuthResponse.None;
        var client = auth;
        if (client is null) { authResponse = AuthResponse.Fail; return; }
        isFirstTime = false;
        _ = Task.Run(async () =>
        {
            var outcome = await client.SignInAsync(email, password).ConfigureAwait(false);
            if (outcome.Status != IdentityStatus.Success)
            {
                Log.Error((outcome.Status == IdentityStatus.Canceled ? "Sign in was canceled." : "Fail to Sign in.") + " " + outcome.Message);
                authResponse = outcome.Status == IdentityStatus.Canceled ? AuthResponse.Canceled : AuthResponse.Fail;
                return;
            }
            isFirstTime = false;
            userCredential = new EmailCredential(email, password);
            authResponse = AuthResponse.Success;
        });
    }

    /// <summary>
    /// Signs out and forgets everything of the user on this machine: the kept session, the stored preferences,
    /// and (through the gateway's <see cref="ManageAWS.OnUserLogout"/>) the data the app holds in memory.
    /// </summary>
    public void Signout()
    {
        isFirstTime = false;
        userCredential = null;
        _ = auth?.SignOut();
        savedToken = "";
        SessionStore.Save("");
        UserPreferences.Forget();
        Game.Server?.OnUserLogout.Invoke();
    }

    public void SendResetPassword(string emailAddress)
    {
        authResponse = AuthResponse.None;
        var client = auth;
        if (client is null) { authResponse = AuthResponse.Fail; return; }
        _ = Task.Run(async () =>
        {
            var outcome = await client.SendPasswordResetAsync(emailAddress).ConfigureAwait(false);
            if (!outcome.Succeeded) Log.Error("Fail to reset Password " + outcome.Message);
            authResponse = outcome.Succeeded ? AuthResponse.Success : AuthResponse.Fail;
        });
    }

    public void AutoSignin(Action<AuthResponse> response) => AutoSignin(userCredential, response);

    public void AutoSignin(EmailCredential? credential, Action<AuthResponse> response)
    {
        var client = auth;
        if (client is null || credential is null) { response(AuthResponse.Fail); return; }
        Run(client.SignInAsync(credential.Email, credential.Password), "Fail to login.", ok =>
        {
            if (ok) isFirstTime = false;
        }, response);
    }

    public void ResendVerificationEmail() => ResendVerificationEmail(_ => { });

    public void ResendVerificationEmail(Action<AuthResponse> response)
    {
        if (!isSignedIn) return;
        Run(auth!.SendVerificationAsync(), "Fail to send verification email", null, response);
    }

    public void ChangePassword(string newPassword, Action<AuthResponse> response)
    {
        if (!isSignedIn) return;
        Run(auth!.UpdatePasswordAsync(newPassword), "Fail to update Password", null, response);
    }

    public void ReauthenticateUser(Action<AuthResponse> response) => ReauthenticateUser(userCredential, response);

    public void ReauthenticateUser(EmailCredential? credential, Action<AuthResponse> response)
    {
        if (!isSignedIn) return;
        if (credential is null) { response(AuthResponse.Fail); return; }
        Run(auth!.ReauthenticateAsync(credential.Email, credential.Password), "Fail to Reauthenticate user", null, response);
    }

    public void ReauthenticateUser(string email, string password, Action<AuthResponse> response)
    {
        if (!isSignedIn) return;
        userCredential = new EmailCredential(email, password);
        ReauthenticateUser(userCredential, response);
    }

    public void DeleteUser(Action<AuthResponse> response)
    {
        if (!isSignedIn) return;
        Run(auth!.DeleteAccountAsync(), "Fail to delete profile", null, response);
    }

    public void UpdateProfile(string name, string photoUrl)
    {
        if (!isSignedIn) return;
        var client = auth!;
        _ = Task.Run(async () =>
        {
            var outcome = await client.UpdateProfileAsync(name ?? "", photoUrl ?? "").ConfigureAwait(false);
            if (outcome.Succeeded) profileUpdated = true;
            else Log.Error("Fail to update profile " + outcome.Message);
        });
    }

    public void UpdateDisplayName(string name) => UpdateProfile(name, "");

    public void UpdatePhoto(string photoUrl) => UpdateProfile("", photoUrl);

    static void Run(Task<IdentityOutcome> operation, string failure, Action<bool>? then, Action<AuthResponse> response) =>
        _ = operation.ContinueWith(t =>
        {
            var outcome = t.IsCompletedSuccessfully ? t.Result : new IdentityOutcome(IdentityStatus.Fail, "");
            if (!outcome.Succeeded) Log.Error(failure + " " + outcome.Message);
            then?.Invoke(outcome.Succeeded);
            response(outcome.Status switch
            {
                IdentityStatus.Success => AuthResponse.Success,
                IdentityStatus.Canceled => AuthResponse.Canceled,
                _ => AuthResponse.Fail,
            });
        }, TaskScheduler.Default);
}
