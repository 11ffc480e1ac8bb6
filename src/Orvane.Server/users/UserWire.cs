/*
 * Defines the immutable records that the user handlers return as JSON, with list answers nesting
 * the record of a single entry. Renaming or reordering a property changes what the app receives.
 */
namespace Orvane.Server.Users;

// Answers of the user API. Property order is the wire order; names are camel-cased to the wire keys.

public sealed record UserDataList(string Appversion, string PlayerId, string ModelId, bool Custom, string Address);

/// <summary>
/// Answers both a plain read and a purchase, where Tokens is the balance after it.
/// </summary>
public sealed record UserTokenBalance(string PlayerId, int Tokens);

/// <summary>
/// Type repeats the ChannelType of the group that holds the channel.
/// </summary>
public sealed record OpenChatChannel(string Id, string Type, string Name, string TagLine, bool IsFeatured);

public sealed record OpenChatChannels(string ChannelType, IReadOnlyList<OpenChatChannel> Channels);

public sealed record OpenChatChannelResponse(IReadOnlyList<OpenChatChannels> ChannelTypes);

public sealed record OpenChatMessage(string Id, string Time, string UserId, string UserName, string UserMessage);

public sealed record OpenChatMessagesResponse(IReadOnlyList<OpenChatMessage> Messages);

public sealed record UserFriendDetails(string PlayerId, string PlayerName);

public sealed record UserFriendList(IReadOnlyList<UserFriendDetails> Friends, IReadOnlyList<UserFriendDetails> Invited, IReadOnlyList<UserFriendDetails> Rejected);

public sealed record UserFriend(string PlayerId, string PlayerName, string FriendId, string FriendName, UserFriendList Response);

public sealed record UserMovesList(string PlayerId, IReadOnlyList<string> PlayerMoves);

/// <summary>
/// For an outfit, MoveId is the key rebuilt from the priced pieces, not the text sent.
/// </summary>
public sealed record UserMove(string PlayerId, string MoveId);
