namespace Orvane.App;

/// <summary>The voice capture service (push-to-talk to nearby friends).</summary>
public sealed class VoiceChatControl : ServiceSingleton<VoiceChatControl>
{
}
