namespace Orvane.App;

/// <summary>Venue presence: joining a room and building its members' avatars.</summary>
public sealed class AvatarAWSInterface : SceneSingleton<AvatarAWSInterface>
{
}
