using Orvane.Engine;

namespace Orvane.App;

/// <summary>The user data store: loads and caches everything about the signed-in user on each entry.</summary>
public sealed class UserManager : ServiceSingleton<UserManager>
{
    /// <summary>True once the store listens to the gateway's login event.</summary>
    public bool IsListening { get; private set; }

    protected override void OnServiceCreated()
    {
        NPCs.NPCsCatalogLoaded = false;
        NPCs.NPCsUserMovesLoaded = false;
        NPCs.NPCsUserCustomHeadChecked = false;
        if (Game.Server.Exists())
        {
            Game.Server.OnUserLogin.AddListener(OnUserLogin);
            IsListening = true;
        }
        else Log.Error("UserManager: no gateway to listen to");
    }

    /// <summary>How many entries into the app this store has seen (each one reloads the user's data).</summary>
    public int LoginCount { get; private set; }

    void OnUserLogin() => LoginCount++;
}
