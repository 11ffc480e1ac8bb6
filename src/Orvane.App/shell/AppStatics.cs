/*
 * Clears static state in two passes: a reflection walk resets each concrete singleton type in this
 * assembly, then explicit calls reset the registries and overrides that share no base class. A new
 * singleton on either generic base is found by the walk, while a new static registry needs its own
 * line in the second pass.
 */
using System.Reflection;

namespace Orvane.App;

/// <summary>
/// The app's process-wide state in one place, so a test can start an app from nothing: every singleton's
/// instance, the start-up flag and the registries.
/// </summary>
internal static class AppStatics
{
    public static void ResetAll()
    {
        foreach (var type in typeof(AppStatics).Assembly.GetTypes())
        {
            if (type.IsAbstract || type.IsGenericTypeDefinition) continue;
            // Climbs the whole base chain, so indirect descendants are found too. ResetInstance is
            // looked up on the closed base, such as SceneSingleton<AppMusic>, because each closed
            // generic has its own statics.
            for (var b = type.BaseType; b is not null; b = b.BaseType)
            {
                if (!b.IsGenericType) continue;
                var def = b.GetGenericTypeDefinition();
                if (def != typeof(ServiceSingleton<>) && def != typeof(SceneSingleton<>)) continue;
                b.GetMethod("ResetInstance", BindingFlags.Static | BindingFlags.NonPublic)!.Invoke(null, null);
                break;
            }
        }
        ServicesLauncher.ResetForTests();
        MetaGameUI.ResetForTests();
        IdentityClient.ResetDefaultInstance();
        InAppConfig.ResetStoreTexts();
        RequestTimeouts.Reset();
        RoomList.JoinVenue = null;
        NPCs.Reset();
        AvatarAnimations.Reset();
        MoveCells.Reset();
        AvatarViewer.ResetForTests();
        Concerts.Reset();
        BOTs.Reset();
        DeviceScreen.Reset();
        RtcEngine.Destroy();
        AppClock.Set(null, null);
        Game.VersionOverride = null;
        DeepLinkSession.LaunchLink = null;
        BackendLocation.Reset();
        VoiceIcons.Reset();
        Connector.Reset();
        OrvaneFaceClientSocket.ResetSettings();
        GetFile.photoFullPath = "";
    }
}
