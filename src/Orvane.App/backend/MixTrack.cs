/*
 * Lists the names MixPanelManager sends, taken from the members with ToString. Renaming a member
 * therefore changes what the collector receives, while its number is not sent.
 */
namespace Orvane.App;

/// <summary>The analytics events; the name sent is the value's name.</summary>
public enum MixTrack
{
    FirstOpen = 0, AppOpen = 1, AppClosed = 2, Signup = 3, LogIn = 4, LogOut = 5, SelectAvatar = 6, ViewConcert = 7,
    /// <summary>
    /// ConcertDuration, like DanceDuration below, also names a timer, so its start and its event
    /// must use the same member.
    /// </summary>
    SelectConcert = 8, EnterVenue = 9, LeaveVenue = 10, ConcertStart = 11, ConcertEnds = 12, ConcertDuration = 13,
    OpenFullScreen = 14, CloseFullScreen = 15, UseChat = 16, ActiveDance = 17, DanceDuration = 18, UseVoiceChat = 19,
    ViewFullConcert = 20, SendFriendInvite = 21, SendFriendMessage = 22, SendFriendDance = 23, AddFriends = 24,
    /// <summary>
    /// LifeTimeRevenue is used as a running total on the user profile, not as an event.
    /// </summary>
    ShareInvite = 25, SpentCurrency = 26, GetCurrency = 27, PurchasedCurrency = 28, PurchaseTicket = 29, LifeTimeRevenue = 30,
}

/// <summary>The property names of events and of the user profile.</summary>
public enum MixUserProperty
{
    UserDeviceType = 0, UserAvatar = 1, UserEmail = 2, UserName = 3, UserFriends = 4, CustomAvatar = 5, ConcertId = 6,
    RoomId = 7, StartTime = 8, EndTime = 9, DanceId = 10, UserCostumeId = 11, FriendId = 12, InAppPurchaseItemId = 13,
    InAppPurchaseItemTier = 14, InAppPurchasePrice = 15,
}
