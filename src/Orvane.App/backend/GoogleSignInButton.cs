using System.Collections.Concurrent;
using Orvane.Engine;
using Orvane.Engine.UI;

namespace Orvane.App;

/// <summary>The sign-in configuration of the Google button.</summary>
public sealed record GoogleSignInConfiguration(bool RequestEmail, bool RequestIdToken, string WebClientId, bool UseGameSignIn = false);

/// <summary>
/// "Continue with Google": the account chooser of our identity stand-in, then a sign-in with the provider's
/// token. The automatic entry of the bridge takes the signed-in user into the app. Progress lines go to
/// <see cref="infoText"/>; the provider's token never does.
/// </summary>
public sealed class GoogleSignInButton : Component
{
    public Text? infoText;
    public string webClientId = "orvane-desktop.apps.local";
    public IdentityClient? auth;
    public GoogleSignInConfiguration? configuration;

    readonly ConcurrentQueue<string> lines = new();
    volatile bool busy;

    /// <summary>True while a sign-in is under way.</summary>
    public bool IsBusy => busy;

    protected override void OnCreated()
    {
        configuration = new GoogleSignInConfiguration(RequestEmail: true, RequestIdToken: true, webClientId);
        // Our stand-in has no platform dependencies to check: the client is there at once.
        auth = IdentityClient.DefaultInstance;
    }

    protected override void OnFrame()
    {
        while (lines.TryDequeue(out var line) && infoText is not null) infoText.Value += "\n" + line;
    }

    public void SignInWithGoogle()
    {
        configuration = (configuration ?? new(true, true, webClientId)) with { UseGameSignIn = false, RequestIdToken = true };
        Add("Calling SignIn");
        Start();
    }

    public void OnSignInSilently()
    {
        configuration = (configuration ?? new(true, true, webClientId)) with { UseGameSignIn = false, RequestIdToken = true };
        Add("Calling SignIn Silently");
        Start();
    }

    public void OnGamesSignIn()
    {
        configuration = (configuration ?? new(true, true, webClientId)) with { UseGameSignIn = true, RequestIdToken = false };
        Add("Calling Games SignIn");
        Start();
    }

    public void SignOutFromGoogle() => Add("Calling SignOut");

    public void OnDisconnect() => Add("Calling Disconnect");

    void Start()
    {
        if (busy || auth is null || configuration is null) return;
        busy = true;
        // The user chose Google on the start screen: enter the app once signed in, even after a form was tried.
        Game.authentication?.ArmEntry();
        var config = configuration;
        var client = auth;
        _ = Task.Run(async () =>
        {
            try
            {
                var (status, account, message) = await GoogleAccountChooser.SignInAsync(config.WebClientId).ConfigureAwait(false);
                if (status == GoogleSignInStatus.Faulted)
                {
                    Add("Got Error: " + status + " " + message);
                    return;
                }
                if (status == GoogleSignInStatus.Canceled || account is null)
                {
                    Add("Canceled");
                    return;
                }
                Add("Welcome: " + account.DisplayName + "!");
                Add("Email = " + account.Email);
                if (!config.RequestIdToken) return; // a games sign-in carries no token to sign in with
                var outcome = await client.SignInWithGoogleAsync(account.IdToken).ConfigureAwait(false);
                if (outcome.Succeeded) Add("Sign In Successful.");
                else Add("\nError code = 1 Message = " + outcome.Message);
            }
            finally
            {
                busy = false;
            }
        });
    }

    void Add(string line) => lines.Enqueue(line);
}
