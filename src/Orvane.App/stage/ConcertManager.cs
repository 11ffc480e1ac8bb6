using System.Collections;
using System.Numerics;
using Orvane.Engine;
using Orvane.Engine.UI;
using Orvane.Engine.Video;

namespace Orvane.App;

/// <summary>
/// The concert on the stage screen, in step with its published start: the countdown before it, the video from
/// the start (a late arrival joins at the point the time passed since the start gives), the full-screen view,
/// the name-label switch and the leave and quit actions of the venue screen.
/// </summary>
public sealed class ConcertManager : SceneSingleton<ConcertManager>
{
    public SceneObject? streamingScreen;
    public SceneObject? fullScreenStreaming;
    public SceneObject? concertCountDown;
    public Text? countDown;
    /// <summary>Shown on the stage when the video cannot play at all (no decoder, or the address failed).</summary>
    public Text? stageNotice;
    /// <summary>Says the concert is over in the full-screen view.</summary>
    public SceneObject? fullScreenEndedNote;
    public DateTimeOffset concertStart;
    public bool concertStarted;
    public bool playerInitialised;
    public bool isPlaying;
    /// <summary>The video has played to its end: the stage shows the concert's card, not the last frame.</summary>
    public bool videoEnded;

    /// <summary>What the notice says when the decoder is missing.</summary>
    public const string NoDecoderNotice = "The concert video needs ffmpeg.\nInstall the \"ffmpeg\" package to watch it.";
    public const string VideoErrorNotice = "The concert video could not be played.";
    public const string EndedText = "This concert has ended";
    /// <summary>How bright the concert's card is on the screen once the video is over.</summary>
    static readonly Color EndedCardTint = new(0.6f, 0.6f, 0.6f);
    const double RestartDelaySeconds = 5;

    public VideoPlayer? Player => streamingScreen?.GetComponent<VideoPlayer>();

    public Vector3 ScreenPosition => streamingScreen?.Transform.Position ?? Vector3.Zero;

    protected override void OnSingletonCreated()
    {
        concertStart = Concerts.currentVenue?.startTime ?? AppClock.Now;
        // Escape leaves full screen as a link of the UI's Escape chain: a dialog over the stage closes first.
        var escape = AddComponent<Orvane.Engine.UI.EscapeHandler>();
        escape.Order = Orvane.Engine.UI.EscapeHandler.FullScreenOrder;
        escape.Handle = () =>
        {
            if (!IsFullScreen) return false;
            CloseFullScreen();
            return true;
        };
    }

    protected override void OnFirstFrame()
    {
        fullScreenStreaming?.SetActive(false);
        StartRoutine(Begin());
    }

    IEnumerator Begin()
    {
        Game.Track?.EnterVenue();
        concertStarted = playerInitialised = isPlaying = videoEnded = false;
        if (Player is not { } player) yield break;
        var venue = Concerts.currentVenue;
        player.RequestHeaders = BearerHeaders;
        player.ErrorReceived += OnVideoError;
        player.Url = venue?.streamURL ?? "";
        player.Prepare();
        Log.Info("p: " + NPCs.Bool(player.IsPrepared) + " f: " + player.Frame + " fc: " + player.FrameCount);
        if (countDown is not null) countDown.Value = "";
        if (player.Error is { } error) OnVideoError(player, error);

        while (!player.IsPrepared) yield return null;
        concertStart = Concerts.currentVenue?.startTime ?? concertStart;
        var ahead = concertStart - AppClock.Now;
        if (ahead.TotalDays < 1)
        {
            double passed = Math.Max(0, (AppClock.Now - concertStart).TotalSeconds);
            if (passed > 0)
            {
                // Over already: the video starts again from its beginning a few seconds from now.
                if (player.Length - passed <= 0) concertStart = AppClock.Now.AddSeconds(RestartDelaySeconds);
                else player.Seek(passed);
            }
        }
        else if (countDown is not null) countDown.Value = ConcertCountdown.Days(ahead);
        playerInitialised = true;
    }

    protected override void OnFrame()
    {
        if (Input.GetKeyDown(Key.F11))
        {
            if (IsFullScreen) CloseFullScreen();
            else GoFullScreen();
        }
        if (!playerInitialised || concertStarted || Player is not { } player) return;
        var remaining = concertStart - AppClock.Now;
        if (remaining <= TimeSpan.Zero)
        {
            concertCountDown?.SetActive(false);
            Game.Track?.ConcertStart();
            player.LoopPointReached += OnVideoEnded;
            player.Play();
            concertStarted = isPlaying = true;
            Log.Info("Concert started at " + player.Time.ToString("0.0", System.Globalization.CultureInfo.InvariantCulture) + " s");
            return;
        }
        if (countDown is not null) countDown.Value = ConcertCountdown.Text(remaining);
    }

    void OnVideoEnded(VideoPlayer player)
    {
        if (!isPlaying) return;
        isPlaying = false;
        Game.Track?.ConcertEnds(false);
        ShowEnded(player);
    }

    /// <summary>
    /// The screens (stage and full screen) show the concert's own picture, dimmed, and the panel over the stage
    /// says the concert is over; without a picture the screen goes dark.
    /// </summary>
    void ShowEnded(VideoPlayer player)
    {
        videoEnded = true;
        var venue = Concerts.currentVenue;
        var card = venue is null ? null : venue.HasPhoto ? venue.photo : venue.HasImage ? venue.image : null;
        if (player.TargetMaterial is { } screen)
        {
            screen.MainTexture = card;
            screen.Color = card is null ? Color.Black : EndedCardTint;
        }
        fullScreenStreaming?.GetComponent<VideoView>()?.ShowStill(card, EndedCardTint);
        fullScreenEndedNote?.SetActive(true);
        if (countDown is not null) countDown.Value = EndedText;
        concertCountDown?.SetActive(true);
        Log.Info("Concert video ended");
    }

    void OnVideoError(VideoPlayer _, string error)
    {
        Log.Error("Concert video: " + error);
        if (stageNotice is null) return;
        stageNotice.Value = error.Contains("ffmpeg", StringComparison.OrdinalIgnoreCase) ? NoDecoderNotice : VideoErrorNotice;
        stageNotice.SceneObject.SetActive(true);
    }

    // The video route is private to signed-in users with a ticket.
    static IEnumerable<KeyValuePair<string, string>> BearerHeaders()
    {
        var token = Game.Server?.Tokens?.IdToken ?? "";
        return token.Length == 0 ? [] : [KeyValuePair.Create("Authorization", "Bearer " + token)];
    }

    // ---- the venue screen's controls ----

    public void LeaveVenue()
    {
        Log.Info("LeaveVenue");
        Game.ServerAPI?.LeaveVenue();
    }

    /// <summary>The stage over everything, the window filling the desktop (F11 or the button; Escape or F11 leaves).</summary>
    public void GoFullScreen()
    {
        DeviceScreen.SetOrientation(ScreenOrientation.LandscapeLeft);
        Game.Track?.FullScreen(true);
        fullScreenStreaming?.SetActive(true);
        HostServices.FullScreen = true;
    }

    public void CloseFullScreen()
    {
        Game.Track?.FullScreen(false);
        fullScreenStreaming?.SetActive(false);
        DeviceScreen.SetOrientation(ScreenOrientation.AutoRotation);
        HostServices.FullScreen = false;
    }

    public bool IsFullScreen => fullScreenStreaming is { } view && view.ActiveSelf;

    /// <summary>The name-label toggle: on shows the names.</summary>
    public void ChangeVisibility(bool state)
    {
        Concerts.hideDisplayNames = !state;
        Log.Info("CONCL " + NPCs.Bool(Concerts.hideDisplayNames));
    }

    public void QuitApplication() => HostServices.RequestQuit();

    protected override void OnAppQuit()
    {
        if (!Concerts.isJoinningVenue) return;
        Game.Track?.SkipVenue();
        Game.ServerAPI?.Disconnect();
    }

    protected override void OnDestroyed()
    {
        // Leaving the venue from full screen gives the window back.
        HostServices.FullScreen = false;
        if (Player is { } player)
        {
            player.ErrorReceived -= OnVideoError;
            player.LoopPointReached -= OnVideoEnded;
        }
    }
}
