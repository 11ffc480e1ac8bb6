using Orvane.Engine;
using Orvane.Engine.UI;

namespace Orvane.App;

/// <summary>
/// The screen controller of the start scene: the account forms, every screen with its title and music,
/// and the screens held back until the avatars have loaded. Forms in MetaGameUI.Forms.cs, screens in
/// MetaGameUI.Screens.cs, the avatar wait in MetaGameUI.Loading.cs.
/// </summary>
public sealed partial class MetaGameUI : SceneSingleton<MetaGameUI>
{
    public SceneObject? authUI;
    public SceneObject? registerUI;
    public SceneObject? loginUI;
    public SceneObject? resetPasswordUI;
    public SceneObject? logoutPannel;
    public SceneObject? avatarPannel;
    public Text? pageTitle;
    public InputField? displayNameUI;
    public SceneObject? assetsLoadingScreen;
    public SceneObject? AvatarRAWIMAGE;
    public SceneObject? MyAvatarScreen;
    public SceneObject? CustomizeAvatarScreen;
    public SceneObject? MyAccessoriesScreen;
    public SceneObject? MyMovesScreen;

    /// <summary>Shown for a screen of a part of the app that is not there yet.</summary>
    public SceneObject? placeholderScreen;
    public Text? placeholderText;

    /// <summary>Fades the screens in at each screen change.</summary>
    public FadeIn? screenFade;

    /// <summary>The 3D avatar viewer, once it exists.</summary>
    public IAvatarViewer? avatarViewer;

    /// <summary>False at launch; true after the first controller's first frame, for the rest of the process.</summary>
    public static bool appStarted { get; private set; }

    internal static void ResetForTests() => appStarted = false;

    readonly Dictionary<HookedScreen, IMenuScreen> hooked = new();

    /// <summary>Where another part of the app puts its screen for the navigation to open.</summary>
    public void RegisterScreen(HookedScreen which, IMenuScreen screen) => hooked[which] = screen;

    protected override void OnSingletonCreated()
    {
        sliderLoading = assetsLoadingScreen?.GetComponentInChildren<Slider>(includeInactive: true);
        var back = AddComponent<EscapeHandler>();
        back.Order = EscapeHandler.BackOrder;
        back.Handle = GoBack;
        ManageAWS.WhenUp(this, server => server.OnNewConcertLoaded.AddListener(this, OnConcertLoaded));
    }

    protected override void OnFirstFrame()
    {
        SetTitle("HOME");
        logoutPannel?.SetActive(false);
        avatarPannel?.SetActive(false);
        assetsLoadingScreen?.SetActive(false);
        afterLoading = null;
        CloseAll(keep: false); // a fresh scene starts with no screen open

        if (Concerts.sceneLoadingError)
        {
            Concerts.sceneLoadingError = false;
            Game.Show("Load venue error", "The venue do not loaded due to a communication error. Please, try again.");
        }

        if (!Game.isSignedIn)
        {
            // A session kept from an earlier run is being restored: the home screen's layout shows at once and
            // fills in on the entry; the sign-in forms show only if the restore fails.
            if (Game.firebase is { isRestoring: true }) { ShowHome(); waitingForKeptSession = true; }
            else OpenMain();
        }
        else if (appStarted) ShowHome();
        else Select(-1);

        bool known = UserManager.instance.Exists() && UserManager.instance.avatarLoadingDone;
        avatarsLoaded = known;
        progressAvatarsLoad = known ? 1f : 0f;
        concertsLoaded = false;
        progressConcertsLoad = 0f;
        RefreshLoadingProgress();
        appStarted = true;
    }

    bool waitingForKeptSession;

    protected override void OnFrame()
    {
        if (waitingForKeptSession && !Game.isSignedIn && Game.firebase is not { isRestoring: true })
        {
            waitingForKeptSession = false;
            OpenMain();
        }
        if (Game.isSignedIn) waitingForKeptSession = false;
        UpdateLoading();
    }

    public void SetTitle(string title)
    {
        if (pageTitle is not null) pageTitle.Value = title;
    }

    /// <summary>Puts <paramref name="name"/> into the display-name field.</summary>
    public void UpdateDisplayNameUI(string name)
    {
        if (displayNameUI is not null) displayNameUI.Text = name;
    }

    void OnConcertLoaded() => SetConcertLoading(1f, true);
}
