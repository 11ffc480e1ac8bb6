using Orvane.Engine;

namespace Orvane.App;

/// <summary>
/// The stored preferences that belong to one user: the chosen avatar ("char") and the copy of the display name
/// ("DisplayName"). They are kept with the id of the user they belong to, so whoever signs in next on the same
/// machine never gets them: they go at sign-out, and when someone else enters the app.
/// </summary>
public static class UserPreferences
{
    /// <summary>The id of the user the stored values belong to.</summary>
    public const string OwnerKey = "owner";

    static string[] Keys => [NPCs.key, Game.firebase.Exists() ? Game.firebase.displayNameKey : FirebaseWrapper.DefaultDisplayNameKey];

    /// <summary>Whether the stored values are <paramref name="playerId"/>'s.</summary>
    public static bool IsOwner(string playerId) => playerId != "" && Preferences.GetString(OwnerKey) == playerId;

    /// <summary>
    /// Makes the stored values <paramref name="playerId"/>'s: another user's are dropped first; values stored
    /// while nobody was signed in are taken over.
    /// </summary>
    public static void Claim(string playerId)
    {
        var owner = Preferences.GetString(OwnerKey);
        if (playerId == "" || owner == playerId) return;
        if (owner != "") Forget();
        Preferences.SetString(OwnerKey, playerId);
    }

    /// <summary>Drops the stored values, the avatar id read from them, and their owner.</summary>
    public static void Forget()
    {
        foreach (var key in Keys) Preferences.DeleteKey(key);
        Preferences.DeleteKey(OwnerKey);
        NPCs.playerModelId = "";
    }
}
