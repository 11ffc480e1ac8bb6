/*
 * Opens the app's screens through one sequence: Enter sets the title, starts the music and closes
 * the other screens, and only then does the Show method open its content, which CloseAll would
 * otherwise shut again. Screens that depend on the avatars put their whole body in
 * SetAfterLoading, so the current screen stays until loading ends. The title is also state:
 * IsHomeShown and GoBack compare it with "HOME". Screens owned elsewhere are reached through the
 * hooked table, with a placeholder when no entry exists.
 */
namespace Orvane.App;

/// <summary>
/// The screen operations: each sets its title, cross-fades to its music and closes every other screen
/// before it opens its own content; some wait for the avatars first.
/// </summary>
public sealed partial class MetaGameUI
{
    /// <summary>
    /// Seconds for each half of a music change: with a clip playing, the old one fades out for 1.5
    /// and the new one in for 1.5, about 3 in all.
    /// </summary>
    const float Fade = 1.5f;

    IAvatarViewer? Viewer => avatarViewer;

    public void ShowHome()
    {
        // Shown again on the entry after a kept session's early layout: it fills in without a second fade.
        bool showing = IsHomeShown;
        // The showing flag must be read before this call, because Enter writes the title that
        // IsHomeShown tests; read afterwards, it could be true on a first visit and skip the fade.
        Enter("HOME", MusicScreen.main, keep: false, fade: !showing);
        // Hides any account form; while one is selected, GoBack refuses to act.
        Select(-1);
        BottomMenu.instance?.Select(0);
        if (ConcertsTickets.instance is { } tickets)
        {
            tickets.OpenConcertsList();
            tickets.FillList();
        }
        MainScreen.instance?.Open();
    }

    public void ShowConcerts()
    {
        Enter("CONCERTS", MusicScreen.concerts, keep: false);
        BottomMenu.instance?.Select(1);
        if (ConcertsManager.instance is { } concerts)
        {
            concerts.OpenConcertsList();
            concerts.FillList();
        }
    }

    public void ShowShopping() => SetAfterLoading(() =>
    {
        Enter("SHOPPING", MusicScreen.locker, keep: true);
        Viewer?.ShopView();
        // The callers here pass 0 for shopping and tokens, 1 for clothes, 2 for moves and 3 for
        // the face screen.
        ShoppingRoom.instance?.Open(0);
        ShopTokens.instance?.Open();
    });

    /// <summary>
    /// Does not wait for the avatars, unlike ShowShopping, so it opens even while they are loading.
    /// </summary>
    public void ShowTokensShop()
    {
        Enter("TOKENS", MusicScreen.tokensList, keep: true);
        BottomMenu.instance?.Select(2);
        ShoppingRoom.instance?.Open(0);
        ShopTokens.instance?.Open();
        Viewer?.IdleWithoutEffects();
        AvatarRAWIMAGE?.SetActive(true);
    }

    public void ShowMoves() => SetAfterLoading(() =>
    {
        Enter("Moves", MusicScreen.locker, keep: true);
        ShoppingRoom.instance?.Open(2);
        Viewer?.ShopView();
        OpenHooked(HookedScreen.movesShop);
        AvatarRAWIMAGE?.SetActive(true);
    });

    public void ShowClothRoom() => SetAfterLoading(() =>
    {
        Enter("CLOTHES", MusicScreen.locker, keep: true);
        ShoppingRoom.instance?.Open(1);
        OpenHooked(HookedScreen.clothingOptions);
        Viewer?.IdleWithoutEffects();
        // CloseAll leaves this image alone, so a screen that needs it on or off has to set it, as
        // the token and move shops do.
        AvatarRAWIMAGE?.SetActive(false);
    });

    public void ShowLockerRoom() => SetAfterLoading(() =>
    {
        Enter("LOCKER", MusicScreen.locker, keep: true);
        Viewer?.LockerView();
        OpenHooked(HookedScreen.lockerRoom);
    });

    public void ShowMyAvatar() => SetAfterLoading(() =>
    {
        Enter("MY AVATAR", MusicScreen.locker, keep: true);
        Viewer?.IdleWithoutEffects();
        MyAvatarScreen?.SetActive(true);
        Viewer?.OwnAvatarView();
        // This screen has no button in the bottom menu, so no icon may stay highlighted.
        BottomMenu.instance?.GreyBottomBar();
    });

    public void ShowAvatarChanges() => SetAfterLoading(() =>
    {
        Enter("CHANGE AVATAR", MusicScreen.locker, keep: true);
        Viewer?.OpenAvatarChanges();
        Viewer?.IdleWithoutEffects();
    });

    public void ShowAvatarCustomize() => SetAfterLoading(() =>
    {
        Enter("CUSTOMIZE AVATAR", MusicScreen.locker, keep: false);
        CustomizeAvatarScreen?.SetActive(true);
    });

    public void ShowMyAccessories()
    {
        Enter("MY ACCESSORIES", MusicScreen.locker, keep: false);
        MyAccessoriesScreen?.SetActive(true);
    }

    public void ShowMyMoves()
    {
        Enter("MY MOVES", MusicScreen.locker, keep: false);
        MyMovesScreen?.SetActive(true);
    }

    public void ShowOrvaneFace()
    {
        // Tested before Enter, so a refusal leaves the current screen open. With no Probe set, the
        // camera counts as absent.
        if (!DeviceCamera.IsAvailable)
        {
            UserMessage.instance?.Show("No device camera available!", 2f);
            return;
        }
        Enter("Orvane Face Customization", MusicScreen.locker, keep: false);
        ShoppingRoom.instance?.Open(3);
        OpenHooked(HookedScreen.faceGeneration);
    }

    public void ShowFriendsList()
    {
        Enter("FRIENDS", MusicScreen.friendsList, keep: false);
        BottomMenu.instance?.Select(3);
        OpenHooked(HookedScreen.friendsList);
    }

    public void OpenChannels()
    {
        Enter("CHANNELS", MusicScreen.community, keep: false);
        BottomMenu.instance?.Select(4);
        OpenHooked(HookedScreen.channels);
    }

    /// <summary>The chat screen's way to show a channel's messages with its header picture, once it exists.</summary>
    public Action<OpenChatChannel, Orvane.Engine.Sprite?>? openChatMessages;

    public void OpenChat(OpenChatChannel channel, Orvane.Engine.Sprite? header)
    {
        Enter("CHAT", MusicScreen.community, keep: false);
        if (openChatMessages is { } open) open(channel, header);
        else OpenHooked(HookedScreen.chatMessages);
    }

    public void ShowNFTList()
    {
        // With an empty collection the call does nothing, and the current screen stays.
        if (NPCs.userNFTs.Count == 0) return;
        Enter("Orvane NFT", MusicScreen.nftList, keep: false);
        OpenHooked(HookedScreen.nftGallery);
    }

    public void SelectAvatar() => SetAfterLoading(() =>
    {
        // Evaluated inside the callback, so it sees the value at the time the avatars are ready,
        // not at the time of the tap.
        if (NPCs.customUserAvatar)
        {
            Game.Show("Custom Avatar", "You have a custom avatar auto selected for you!");
            return;
        }
        if (SelectionRoom.instance is not { } room) return;
        // Enter is not used here: the room opens without closing the current screen. Its title
        // must be saved before SetTitle replaces it.
        room.returnTitle = pageTitle?.Value ?? "";
        SetTitle(SelectionRoom.Title);
        room.Open();
    });

    public void ShowSettings()
    {
        // The logout panel decides for both, and the avatar panel only when there is no logout
        // panel. If the logout panel is visible, show is false and both are hidden, even if they
        // had got out of step.
        bool show = !(logoutPannel?.ActiveSelf ?? avatarPannel?.ActiveSelf ?? false);
        logoutPannel?.SetActive(show);
        avatarPannel?.SetActive(show);
    }

    public void HideSettings()
    {
        logoutPannel?.SetActive(false);
        avatarPannel?.SetActive(false);
    }

    /// <summary>Escape on the screens: from a room list to its concert list, from any other screen home.</summary>
    public bool GoBack()
    {
        // Returns true when the step back was taken. Room lists are tested before the title,
        // because one opened from the home screen may leave the title at "HOME", and the last test
        // would then find nothing to leave.
        if (!Game.isSignedIn || SelectedForm >= 0 || Concerts.sceneLoaded) return false; // a room covers the screens
        if (ConcertsTickets.instance is { rooms.IsOpen: true }) { ShowHome(); return true; }
        if (ConcertsManager.instance is { rooms.IsOpen: true }) { ShowConcerts(); return true; }
        if (pageTitle is not null && pageTitle.Value != "HOME") { ShowHome(); return true; }
        return false;
    }

    /// <summary>Music of <paramref name="screen"/>, then every other screen closed.</summary>
    public void OnEnterScreen(MusicScreen screen, bool keep)
    {
        // Does nothing when that screen's music is already current, so moving between the locker
        // screens does not restart the loop.
        AppMusic.instance?.MusicSelection(screen, Fade);
        CloseAll(keep);
    }

    /// <summary>
    /// Does not close MainScreen, which is why IsHomeShown tests the title as well as whether that
    /// object is active. A new screen has to be added here or registered in hooked, or it will stay
    /// open beneath the next one.
    /// </summary>
    public void CloseAll(bool keep)
    {
        ConcertsManager.instance?.CloseRoomList();
        ConcertsTickets.instance?.CloseRoomList();
        ConcertsTickets.instance?.CloseConcertsList();
        ConcertsManager.instance?.CloseConcertsList();
        foreach (var screen in hooked.Values) screen.Close();
        ShopTokens.instance?.Close();
        SelectionRoom.instance?.Close();
        MyAvatarScreen?.SetActive(false);
        CustomizeAvatarScreen?.SetActive(false);
        MyMovesScreen?.SetActive(false);
        MyAccessoriesScreen?.SetActive(false);
        placeholderScreen?.SetActive(false);
        Viewer?.CloseAvatarChanges();
        // With keep true the 3D viewer stays open for a screen that shows the avatar; its
        // avatar-changes view is closed either way.
        if (!keep) Viewer?.Close();
        logoutPannel?.SetActive(false);
        avatarPannel?.SetActive(false);
    }

    /// <summary>The home screen is the one open.</summary>
    public bool IsHomeShown => MainScreen.instance is { SceneObject.ActiveInHierarchy: true } && pageTitle?.Value == "HOME";

    void Enter(string title, MusicScreen music, bool keep, bool fade = true)
    {
        SetTitle(title);
        OnEnterScreen(music, keep);
        if (fade) screenFade?.Play();
    }

    /// <summary>Opens another part's screen; while that part is missing, a placeholder says what will be here.</summary>
    void OpenHooked(HookedScreen which, bool show = true)
    {
        // A registered screen opens whatever show says; that flag governs only the placeholder.
        if (hooked.TryGetValue(which, out var screen)) screen.Open();
        else if (show && placeholderScreen is not null)
        {
            if (placeholderText is not null) placeholderText.Value = PlaceholderText(which);
            placeholderScreen.SetActive(true);
        }
    }

    /// <summary>
    /// The default text serves chat messages, face generation and the shopping room, as well as any
    /// value added to the enum later.
    /// </summary>
    static string PlaceholderText(HookedScreen which) => which switch
    {
        HookedScreen.friendsList => "Friends you meet at concerts will show up here.",
        HookedScreen.channels => "Chat channels are on their way.",
        HookedScreen.movesShop => "Dance moves are on their way.",
        HookedScreen.lockerRoom or HookedScreen.clothingOptions => "Your wardrobe is on its way.",
        HookedScreen.nftGallery => "Your collectibles are on their way.",
        _ => "Coming soon.",
    };
}
