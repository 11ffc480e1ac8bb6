using System.Collections;
using Orvane.Engine;

namespace Orvane.App;

/// <summary>
/// Brings the long-lived services up one frame apart behind a cover screen, on the first visit to the
/// start scene only; later visits find them alive and just drop the cover.
/// </summary>
public sealed class ServicesLauncher : Component
{
    public SceneObject? coverScreen;
    public SceneObject? MixPanelManagerPrefab;
    public SceneObject? AWSGameServerManagerPrefab;
    public SceneObject? AddressableManagerPrefab;
    public SceneObject? VoiceChatPrefab;
    public SceneObject? UserManagerPrefab;

    /// <summary>False at launch; true once every service exists, for the rest of the process.</summary>
    public static bool appStarted { get; private set; }

    /// <summary>The cover hides the start scene's screens.</summary>
    public static bool covering { get; private set; }

    internal static void ResetForTests() => appStarted = covering = false;

    protected override void OnCreated()
    {
        if (!appStarted) return;
        DropCover();
        SceneObject.DestroyNow(SceneObject);
    }

    protected override void OnFirstFrame()
    {
        Log.Info("Application Version : " + Game.AppCurrentVersion);
        StartRoutine(ServicesStart());
        DeepLinkSession.Open(OnDeepLink);
    }

    static void OnDeepLink(string? error, IReadOnlyDictionary<string, string>? parameters)
    {
        if (error is not null) Log.Info("Error : " + error);
        else if (parameters is { Count: > 0 })
            Log.Info("Deeplink params : " + string.Join(", ", parameters.Select(p => p.Key + "=" + p.Value)));
    }

    public IEnumerator ServicesStart()
    {
        // A kept session's home screen shows at once (its layout, then what the services bring); only the
        // sign-in forms wait behind the cover.
        covering = coverScreen.Exists();
        if (Game.firebase is { isRestoring: true }) DropCover();
        yield return WaitEndOfFrame.Instance;
        Create(MixPanelManagerPrefab, MixPanelManager.instance);
        yield return WaitEndOfFrame.Instance;
        Create(AWSGameServerManagerPrefab, ManageAWS.instance);
        yield return WaitEndOfFrame.Instance;
        Create(AddressableManagerPrefab, AddressableManager.instance);
        yield return WaitEndOfFrame.Instance;
        Create(VoiceChatPrefab, VoiceChatControl.instance);
        yield return WaitEndOfFrame.Instance;
        Create(UserManagerPrefab, UserManager.instance);
        if (ManageAWS.instance.Exists() && InAppPurchaseManager.instance.Exists()) InAppPurchaseManager.instance.ListenTo(ManageAWS.instance);
        yield return WaitEndOfFrame.Instance;
        DropCover();
        appStarted = true;
    }

    static void Create(SceneObject? template, EngineObject? existing)
    {
        if (template is null || existing.Exists()) return;
        SceneObject.Instantiate(template);
    }

    void DropCover()
    {
        covering = false;
        if (!coverScreen.Exists()) return;
        coverScreen.SetActive(false);
        SceneObject.Destroy(coverScreen);
    }
}
