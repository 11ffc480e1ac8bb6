using Orvane.Engine;

namespace Orvane.App;

/// <summary>
/// The object templates the scenes hand to their components (the services' templates among them).
/// Made once per world; templates never run, copies of them do.
/// </summary>
public sealed class AppTemplates
{
    static AppTemplates? current;
    static World? madeFor;

    public required SceneObject MixPanelManager { get; init; }
    public required SceneObject ManageAWS { get; init; }
    public required SceneObject AddressableManager { get; init; }
    public required SceneObject VoiceChat { get; init; }
    public required SceneObject UserManager { get; init; }

    public static AppTemplates For(World world)
    {
        if (current is not null && madeFor == world) return current;
        madeFor = world;
        return current = new AppTemplates
        {
            MixPanelManager = Service<MixPanelManager>(world, "MixPanelManager"),
            ManageAWS = Service<ManageAWS>(world, "AWSGameServerManager"),
            AddressableManager = Service<AddressableManager>(world, "AddressableManager"),
            VoiceChat = VoiceService(world),
            UserManager = Service<UserManager>(world, "UserManager"),
        };
    }

    /// <summary>The shipped voice service has voice chat on.</summary>
    static SceneObject VoiceService(World world)
    {
        var t = Service<VoiceChatControl>(world, "VoiceChat");
        t.GetComponent<VoiceChatControl>()!.disableVoiceChat = false;
        return t;
    }

    static SceneObject Service<T>(World world, string name) where T : Component, new()
    {
        var t = world.CreateTemplate(name);
        t.AddComponent<T>();
        return t;
    }
}
