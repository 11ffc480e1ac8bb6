namespace Orvane.App;

/// <summary>
/// Friend actions. They travel by name (the "request" header of the friend operations, the "request" field of
/// real-time invitations); the numbers are never sent.
/// </summary>
public enum FriendRequest
{
    none = 0,
    list = 1,
    invite = 2,
    accept = 3,
    reject = 4,
    /// <summary>Direct message to a friend (real-time only).</summary>
    message = 5,
    /// <summary>Invitation to dance (real-time only).</summary>
    dance = 6,
    /// <summary>Acceptance of a dance invitation (real-time only).</summary>
    danceAccept = 7,
}
