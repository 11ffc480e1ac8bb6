using System.Globalization;
using System.Reflection;
using Orvane.Engine;

namespace Orvane.App;

/// <summary>App-wide configuration, the sign-in state, the platform tests and the shortcuts to the services.</summary>
public static class Game
{
    public static readonly string mainScene = "MVPStart";
    public static readonly string venueScene = "MVPOrvaneCity";
    public static readonly string avatarCustomId = "Custom";
    public static readonly int voiceFrameSize = 5000;
    public static readonly int voiceDefaultFreq = 16000;
    public static readonly float voiceResampleFreq = 8000f;

    /// <summary>The video-call service's application id (32 hexadecimal characters); the backend's CallAppId.</summary>
    public static string videoCallAppId = "6f0c2d9a41e84b7db3a5c0e19f27d864";

    /// <summary>The app's own version, as the build stamps it.</summary>
    public static string AppCurrentVersion => VersionOverride ?? BuildVersion;

    /// <summary>Lets tests run the version check against other own versions.</summary>
    internal static string? VersionOverride { get; set; }

    static readonly string BuildVersion =
        typeof(Game).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion.Split('+')[0]
        ?? typeof(Game).Assembly.GetName().Version?.ToString(3) ?? "";

    /// <summary>
    /// The process's identity client. The sign-in state is read from it, not from the scene's wrapper: the wrapper
    /// is replaced while a venue loads, and the user stays signed in meanwhile (analytics, bearer tokens).
    /// </summary>
    public static IdentityClient identity => IdentityClient.DefaultInstance;

    public static bool isSignedIn => identity.CurrentUser is not null;
    public static bool isSignedUp => isSignedIn && firebase.Exists() && firebase.isFirstTime;
    public static IdentityUser? LoggedUser => identity.CurrentUser;
    public static string playerId => LoggedUser?.UserId ?? "";

    public static string AppLatestVersion => NPCs.userData?.appversion ?? "";

    /// <summary>
    /// Whether the published version is newer than this one. Dotted numbers compare component by component
    /// ("1.10" is newer than "1.9", a missing component counts as 0); versions that are not dotted numbers
    /// count as old whenever they differ.
    /// </summary>
    public static bool IsOldVersion
    {
        get
        {
            var latest = AppLatestVersion;
            var own = AppCurrentVersion;
            if (string.IsNullOrEmpty(latest) || string.IsNullOrEmpty(own)) return false;
            if (VersionParts(own) is { } o && VersionParts(latest) is { } l)
            {
                for (int i = 0; i < Math.Max(o.Length, l.Length); i++)
                {
                    var a = i < o.Length ? o[i] : 0;
                    var b = i < l.Length ? l[i] : 0;
                    if (a != b) return a < b;
                }
                return false;
            }
            return !string.Equals(own, latest, StringComparison.Ordinal);
        }
    }

    static long[]? VersionParts(string version)
    {
        var parts = version.Split('.');
        var numbers = new long[parts.Length];
        for (int i = 0; i < parts.Length; i++)
        {
            if (parts[i].Length == 0 || !parts[i].All(char.IsAsciiDigit)
                || !long.TryParse(parts[i], NumberStyles.None, CultureInfo.InvariantCulture, out numbers[i])) return null;
        }
        return numbers;
    }

    // A desktop build takes the editor's road: the same content folder as the phone build it mirrors.
    public static bool isAndroid => false;
    public static bool isIOS => false;
    public static bool isEditor => true;
    public static string buildTarget => isAndroid || isEditor ? "Android" : "iOS";

    public static FirebaseWrapper? firebase => FirebaseWrapper.instance;
    public static FirebaseManager? authentication => FirebaseManager.instance;
    public static ManageAWS? Server => ManageAWS.instance;
    public static AvatarAWSInterface? ServerAPI => AvatarAWSInterface.instance;
    public static AddressableManager? RemoteAssets => AddressableManager.instance;
    public static MixPanelManager? Track => MixPanelManager.instance;

    public static bool isCustomAvatar(string id)
        => !string.IsNullOrEmpty(id) && id.ToLowerInvariant().Contains(avatarCustomId.ToLowerInvariant(), StringComparison.Ordinal);

    /// <summary>The standard message dialog with a title and a text.</summary>
    public static void Show(string title, string description)
    {
        if (UserMessage.instance.Exists()) UserMessage.instance.Show(title, description);
        else Log.Info($"{title}: {description}");
    }

    /// <summary>A brief notice that fades by itself, for news that asks nothing of the user.</summary>
    public static void Notify(string title, string description)
    {
        if (Notice.instance.Exists()) Notice.instance.Show(title, description);
        else Log.Info($"{title}: {description}");
    }

    /// <summary>
    /// Tells the user that a share link could not be made (<paramref name="why"/> is the link service's
    /// message). Callable from the worker the link arrives on: the message is shown on the frame loop.
    /// </summary>
    public static void ShareFailed(string title, string why)
    {
        Log.Error(why);
        MainThread.Post(() => Show(title, why + ". Please, try again."));
    }

    /// <summary>The share dialog with the texts, the link and its QR code.</summary>
    public static void Share(string title, string description, string link)
    {
        if (ShareLink.instance.Exists()) ShareLink.instance.Show(title, description, link);
        else Show(title, description + "\n" + link);
    }
}
