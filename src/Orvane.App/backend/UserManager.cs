using Orvane.Engine;

namespace Orvane.App;

/// <summary>
/// The user data store: on each entry into the app it loads the user record, concerts, friends, token
/// balance, owned moves, outfit, custom head, chat channels and NFTs, and keeps them in <see cref="NPCs"/> and
/// <see cref="Concerts"/> for every screen. Screens call it to reload a part after a change.
/// </summary>
public sealed partial class UserManager : ServiceSingleton<UserManager>
{
    // Templates set on the store's template; a missing one is stood in for by a built-in (UserManager.StandIns.cs)
    // until the avatar catalog gives its own.
    public SceneObject? defaultAvatarPrefab;
    public SceneObject? defaultClothedPrefab;
    public SceneObject? defaultCustomFaceAvatarPrefab;
    public SceneObject? defaultCustomHairPrefab;
    public Material? defaultHeadMaterial;

    /// <summary>True once the store listens to the gateway's login event.</summary>
    public bool IsListening { get; private set; }

    /// <summary>How many entries into the app this store has seen (each one reloads the user's data).</summary>
    public int LoginCount { get; private set; }

    /// <summary>True once the user's avatar template is known.</summary>
    public bool avatarLoadingDone => NPCs.PlayerPrefab is not null;

    public float avatarsProgress => avatarLoadingDone ? 1f : 0.5f;

    protected override void OnServiceCreated()
    {
        NPCs.NPCsCatalogLoaded = false;
        NPCs.NPCsUserMovesLoaded = false;
        NPCs.NPCsUserCustomHeadChecked = false;
        HandTemplatesToNPCs();
        ManageAWS.WhenUp(this, server =>
        {
            server.OnUserLogin.AddListener(this, OnUserLogin);
            server.OnUserLogout.AddListener(this, OnUserLogout);
            IsListening = true;
        });
    }

    protected override void OnFirstFrame()
    {
        Concerts.isJoinningVenue = false;
        Concerts.currentVenue = null;
        if (Concerts.venues.Count > 0) Concerts.getDataTimedOut = true;
        StartRoutine(LoadAvatarCatalog());
    }

    /// <summary>Starts the login loads; their answers arrive in any order and are handled each on its own.</summary>
    public void OnUserLogin()
    {
        TakeOverFor(Game.playerId);
        LoginCount++;
        LoadUserData();
        LoadAllConcerts();
        LoadUserFriends();
        LoadUserTokenBalance();
        LoadUserMoves();
        CheckAndLoadCustomHead();
    }

    public void LoadUserData() => Game.Server?.GetUserMetaData(ForThisUser<string>(ProcessUserData));

    public void BuyUserToken(string txId, string rcpt, int value, Action<string> callback)
    {
        if (Game.Server.Exists()) Game.Server.BuyTokenPack(txId, rcpt, value, callback);
    }

    public void BuyUserTicket(string txId, string rcpt, string concertId, int value, Action<string> callback)
    {
        if (Game.Server.Exists()) Game.Server.BuyUserTicket(txId, rcpt, concertId, value, callback);
    }

    /// <summary>
    /// The face client checks for the user's generated head and loads it, then sets
    /// <see cref="NPCs.NPCsUserCustomHeadChecked"/>; without the face client there is no head to look for, so
    /// the check is complete at once (the avatar wait must not hang on it).
    /// </summary>
    public void CheckAndLoadCustomHead()
    {
        if (OrvaneFaceClient.instance.Exists()) OrvaneFaceClient.instance!.CheckForCustomHead();
        else NPCs.NPCsUserCustomHeadChecked = true;
    }

    /// <summary>Sets the display name unless it is blank: stored, and sent to the identity service by the wrapper.</summary>
    public void SetDisplayName(string name)
    {
        if (string.IsNullOrWhiteSpace(name))
        {
            Game.Show("Display Name", "Please, Enter a valid display name");
            return;
        }
        if (Game.firebase is { } wrapper) wrapper.UserDisplayName = name.Trim();
    }
}
