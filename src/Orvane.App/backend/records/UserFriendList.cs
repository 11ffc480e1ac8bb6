namespace Orvane.App;

/// <summary>
/// The user's friends, the requests waiting for the user's answer ("invited") and the users who declined the
/// user's invitation ("rejected"). Lists show the invited entries first, then the friends.
/// </summary>
public class UserFriendList
{
    public List<UserFriendDetails> friends = new();
    public List<UserFriendDetails> invited = new();
    public List<UserFriendDetails> rejected = new();

    public UserFriendList() { }

    /// <summary>A deep copy: the entries are new records too.</summary>
    public UserFriendList(UserFriendList other)
    {
        friends = Copy(other.friends);
        invited = Copy(other.invited);
        rejected = Copy(other.rejected);
    }

    /// <summary>Rows a list shows: friends and pending requests (rejections are not shown).</summary>
    public int Count => (friends?.Count ?? 0) + (invited?.Count ?? 0);

    /// <summary>The row at <paramref name="index"/>: invited entries first, then friends; none out of range.</summary>
    public UserFriendDetails? Get(int index)
    {
        if (index < 0) return null;
        int invitedCount = invited?.Count ?? 0;
        if (index < invitedCount) return invited![index];
        index -= invitedCount;
        return friends is not null && index < friends.Count ? friends[index] : null;
    }

    /// <summary>Whether the row at <paramref name="index"/> is a pending request.</summary>
    public bool IsInvited(int index) => index >= 0 && index < (invited?.Count ?? 0);

    public bool IsFriend(string id) => Has(friends, id);
    public bool IsInvited(string id) => Has(invited, id);
    public bool IsRejected(string id) => Has(rejected, id);

    static bool Has(List<UserFriendDetails>? list, string id) => list is not null && list.Any(f => f is not null && f.playerId == id);

    // An answer may carry null arrays or entries; the copy has neither.
    static List<UserFriendDetails> Copy(List<UserFriendDetails>? list) =>
        list is null ? new() : list.Where(f => f is not null).Select(f => new UserFriendDetails(f)).ToList();
}
