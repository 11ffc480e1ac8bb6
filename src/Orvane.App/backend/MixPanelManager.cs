/*
 * Turns app state and calls from other parts into named events and user-profile values, and passes
 * them to one AnalyticsClient. The client is made on the first frame unless one was set before;
 * while there is none, tracking calls do nothing and are not kept for later. OnFrame ticks the
 * client, reports the launch, then compares the sign-in state in Game with userLogged to report
 * sign-ins and sign-outs. The concert and dance methods share concertStart and currentDanceId, and
 * close each timed event by tracking the same name again.
 */
using System.Globalization;
using Orvane.Engine;

namespace Orvane.App;

/// <summary>
/// The analytics tracker: launches, sign-ins and sign-outs, concerts, dances, friends and purchases, sent
/// to our analytics collector in batches that never hold up a frame.
/// </summary>
public sealed class MixPanelManager : ServiceSingleton<MixPanelManager>
{
    public string FirstLaunchKey = "firstLaunch";
    public bool appLaunch = true;
    /// <summary>
    /// The sign-in state last reported, not the current one; OnFrame finds a change by comparing it
    /// with Game.
    /// </summary>
    public bool userLogged;
    public bool concertStart;
    /// <summary>
    /// Empty means no dance is being timed.
    /// </summary>
    public string currentDanceId = "";

    public AnalyticsClient? client;

    /// <summary>
    /// Used with the invariant culture, because "/" and ":" in a format are otherwise replaced by
    /// the separators of the device's culture.
    /// </summary>
    const string TimeFormat = "MM/dd/yyyy HH:mm:ss";

    double Now => Time.NowPrecise;

    protected override void OnFirstFrame() => client ??= new AnalyticsClient();

    protected override void OnFrame()
    {
        if (client is null) return;
        client.Tick(Now);

        // The launch stays pending, frame after frame, until the client is initialised. Clearing
        // appLaunch then limits it to one report per run.
        if (appLaunch && client.IsInitialised)
        {
            appLaunch = false;
            if (!Preferences.HasKey(FirstLaunchKey))
            {
                Preferences.SetInt(FirstLaunchKey, 1);
                TrackEvent(MixTrack.FirstOpen);
            }
            else TrackEvent(MixTrack.AppOpen);
        }

        if (userLogged)
        {
            if (!Game.isSignedIn)
            {
                userLogged = false;
                // Tracked and flushed before the identity is cleared, so the sign-out still
                // belongs to the user who is leaving.
                TrackEvent(MixTrack.LogOut);
                Flush();
                // Later events are nobody's until the next user is identified.
                TrackId("");
            }
            // A signed-in user needs nothing more, and after a sign-out the next user is looked
            // for on the following frame at the earliest.
            return;
        }
        if (Game.LoggedUser is { } user)
        {
            // Set at once so the next frame does not report the same sign-in again. The id goes
            // first, so the profile values and the event that follow are recorded under this user.
            userLogged = true;
            TrackId(user.UserId);
            TrackUser(MixUserProperty.UserName, user.DisplayName);
            TrackUser(MixUserProperty.UserEmail, user.Email);
            TrackEvent(Game.isSignedUp ? MixTrack.Signup : MixTrack.LogIn);
            Flush();
        }
    }

    protected override void OnAppQuit()
    {
        // Only the registered instance reports the close, so a duplicate adds no second AppClosed.
        if (!IsTheInstance || client is null) return;
        TrackEvent(MixTrack.AppClosed);
        // Waits, for two seconds at most, because no later frame will tick the client.
        client.FlushAndWait(TimeSpan.FromSeconds(2));
    }

    /// <summary>
    /// Only the presence of the key counts, not its value. Once OnFrame has reported the launch
    /// this reads false, even during the first run; setting it to true deletes the key, so the next
    /// launch reports FirstOpen again.
    /// </summary>
    public bool IsFirstLaunch
    {
        get => !Preferences.HasKey(FirstLaunchKey);
        set { if (!value) Preferences.SetInt(FirstLaunchKey, 1); else Preferences.DeleteKey(FirstLaunchKey); }
    }

    // ---- operations of the other parts ----

    public void SelectAvatar(string modelId)
    {
        TrackUser(MixUserProperty.UserAvatar, modelId);
        TrackUser(MixUserProperty.CustomAvatar, "no");
        TrackEvent(MixTrack.SelectAvatar, MixUserProperty.UserAvatar, modelId);
        Flush();
    }

    /// <summary>The model the user record names; reported as custom only when the user really plays a custom avatar.</summary>
    public void UserSelection(string modelId, bool isCustom)
    {
        TrackUser(MixUserProperty.UserAvatar, modelId);
        TrackUser(MixUserProperty.CustomAvatar, isCustom ? "yes" : "no");
    }

    public void ViewConcert(string concertId) => TrackEvent(MixTrack.ViewConcert, MixUserProperty.ConcertId, concertId);

    public void SelectConcert(Venue venue) => TrackEvent(MixTrack.SelectConcert, new Dictionary<MixUserProperty, string>
    {
        [MixUserProperty.ConcertId] = venue.id,
        [MixUserProperty.RoomId] = venue.roomId,
    });

    public void EnterVenue()
    {
        // Cleared so that leaving before the concert starts sends LeaveVenue without a duration.
        concertStart = false;
        TrackEvent(MixTrack.EnterVenue, VenueProperties());
        Flush();
    }

    public void ConcertStart()
    {
        concertStart = true;
        var props = VenueProperties();
        props[MixUserProperty.StartTime] = LocalTime();
        TrackEvent(MixTrack.ConcertStart, props);
        // Starts the clock under the name ConcertDuration; ConcertEnds stops it by tracking an
        // event of that name.
        TrackTimedEvent(MixTrack.ConcertDuration);
    }

    /// <summary>
    /// A skipped concert sends only its duration, and SkipVenue flushes it together with
    /// LeaveVenue. A concert watched to the end also sends ConcertEnds and ViewFullConcert, with
    /// the same properties and end time.
    /// </summary>
    public void ConcertEnds(bool skipped)
    {
        concertStart = false;
        var props = VenueProperties();
        props[MixUserProperty.EndTime] = LocalTime();
        TrackEvent(MixTrack.ConcertDuration, props);
        if (skipped) return;
        TrackEvent(MixTrack.ConcertEnds, props);
        TrackEvent(MixTrack.ViewFullConcert, props);
        Flush();
    }

    public void SkipVenue()
    {
        if (concertStart) ConcertEnds(true);
        TrackEvent(MixTrack.LeaveVenue, VenueProperties());
        Flush();
    }

    public void FullScreen(bool open) => TrackEvent(open ? MixTrack.OpenFullScreen : MixTrack.CloseFullScreen);

    public void UseChat() => TrackEvent(MixTrack.UseChat);

    public void ActiveDance(string danceId)
    {
        if (string.IsNullOrEmpty(danceId)) return;
        // Closes the running dance while currentDanceId still names it. Going from dance "a" to
        // "b" sends DanceDuration for "a", then ActiveDance for "b".
        StopDance();
        currentDanceId = danceId;
        TrackEvent(MixTrack.ActiveDance, MixUserProperty.DanceId, danceId);
        TrackTimedEvent(MixTrack.DanceDuration);
    }

    /// <summary>Ends the timed dance; nothing when no dance is being timed (a "stop" with no dance on).</summary>
    public void StopDance()
    {
        if (currentDanceId == "") return;
        TrackEvent(MixTrack.DanceDuration, MixUserProperty.DanceId, currentDanceId);
        currentDanceId = "";
    }

    public void SendInvite(string friendId) => TrackEvent(MixTrack.SendFriendInvite, MixUserProperty.FriendId, friendId);
    public void SendFriendMessage(string friendId) => TrackEvent(MixTrack.SendFriendMessage, MixUserProperty.FriendId, friendId);
    public void SendFriendDance(string friendId) => TrackEvent(MixTrack.SendFriendDance, MixUserProperty.FriendId, friendId);

    /// <summary>
    /// The price is recorded three ways: as a charge, as an addition to the LifeTimeRevenue total
    /// of the profile, and as event text. The invariant culture keeps 4.99 as "4.99" where the
    /// device would write a decimal comma.
    /// </summary>
    public void TrackInAppPurchases(MixTrack type, string itemId, int itemTier, double itemPrice)
    {
        TrackUserExpend(itemPrice);
        TrackUserAdd(MixTrack.LifeTimeRevenue, itemPrice);
        TrackEvent(type, new Dictionary<MixUserProperty, string>
        {
            [MixUserProperty.InAppPurchaseItemId] = itemId,
            [MixUserProperty.InAppPurchaseItemTier] = itemTier.ToString(CultureInfo.InvariantCulture),
            [MixUserProperty.InAppPurchasePrice] = itemPrice.ToString(CultureInfo.InvariantCulture),
        });
    }

    public void PurchasedCurrency(string packId, int priceTier, double price) => TrackInAppPurchases(MixTrack.PurchasedCurrency, packId, priceTier, price);
    public void PurchasedTicket(string concertId, int priceTier, double price) => TrackInAppPurchases(MixTrack.PurchaseTicket, concertId, priceTier, price);

    public void UseVoiceChat() { }
    public void AddFriends() { }
    public void ShareInvite() { }
    public void SpentCurrency() { }
    public void GetCurrency() { }

    // ---- general forms ----

    public void TrackEvent(MixTrack type) => client?.Track(type.ToString(), null, Now);

    public void TrackEvent(MixTrack type, MixUserProperty propKey, string propValue) =>
        TrackEvent(type, new Dictionary<MixUserProperty, string> { [propKey] = propValue });

    /// <summary>
    /// Enum keys become their names here, and the event is stamped with the time of this call, not
    /// of the later sending.
    /// </summary>
    public void TrackEvent(MixTrack type, IReadOnlyDictionary<MixUserProperty, string> props) =>
        client?.Track(type.ToString(), props.ToDictionary(p => p.Key.ToString(), p => p.Value), Now);

    public void TrackUser(MixUserProperty type, string value) => client?.Set(type.ToString(), value);

    public void TrackId(string id) => client?.Identify(id);

    public void TrackTimedEvent(MixTrack type) => client?.StartTimedEvent(type.ToString(), Now);

    public void TrackUserAdd(MixTrack type, double value) => client?.Add(type.ToString(), value);

    public void TrackUserExpend(double value) => client?.Charge(value);

    public void Flush() => client?.Flush();

    /// <summary>
    /// Builds a new dictionary on each call, so callers may add their own times to it. With no
    /// current venue both ids are sent as empty strings, not left out.
    /// </summary>
    static Dictionary<MixUserProperty, string> VenueProperties() => new()
    {
        [MixUserProperty.ConcertId] = Concerts.currentVenue?.id ?? "",
        [MixUserProperty.RoomId] = Concerts.currentVenue?.roomId ?? "",
    };

    static string LocalTime() => AppClock.Now.ToString(TimeFormat, CultureInfo.InvariantCulture);
}
