using System.Collections;
using Orvane.Engine;
using Orvane.Engine.UI;

namespace Orvane.App;

/// <summary>
/// The venue loading overlay: loads the concert's remote venue scene in place of everything, then adds the
/// app's venue scene on top, with one progress ring and a status line while the user waits. It also takes
/// the user back to the start scene, after a visit or when a load fails.
/// </summary>
public sealed class LoadingIcon : ServiceSingleton<LoadingIcon>
{
    public Image? icon;
    public Text? progressText;
    /// <summary>What shows and hides; the component's own object stays active so its routines go on.</summary>
    public SceneObject? overlay;

    public SceneLoadOperation? loading;
    public bool sceneLoading;
    public bool venueLoading;
    public float venueLoadingProgress;
    public float minValue = 0.01f;
    public float baseValue;
    public float maxBaseValue = 0.3f;
    public float sceneValue = 0.3f;
    public float venueValue = 0.4f;

    Routine? venueLoad;

    /// <summary>The overlay is up.</summary>
    public bool IsShown => overlay?.ActiveSelf ?? false;

    void SetVisible(bool visible) => overlay?.SetActive(visible);

    /// <summary>The ring's fill now (what the ring shows after this frame).</summary>
    public float RingValue => icon?.FillAmount ?? 0f;

    protected override void OnServiceCreated()
    {
        loading = null;
        sceneLoading = venueLoading = false;
        venueLoadingProgress = 0f;
        Concerts.sceneLoaded = Concerts.venueAssetLoaded = false;
        SetVisible(false);
    }

    protected override void OnFirstFrame()
    {
        if (progressText is not null) progressText.Value = "";
    }

    protected override void OnFrame() => SetRing(ComputeRing());

    float ComputeRing()
    {
        if (venueLoading)
            return Math.Clamp(baseValue + venueValue * venueLoadingProgress, baseValue, baseValue + venueValue);
        if (sceneLoading && loading is { IsDone: false } op)
            return Math.Clamp(baseValue + venueValue + sceneValue * op.Progress, baseValue + venueValue, 1f);
        return Math.Clamp(baseValue, minValue, maxBaseValue);
    }

    void SetRing(float value)
    {
        if (icon is not null) icon.FillAmount = value;
    }

    void SetText(string text)
    {
        if (progressText is not null) progressText.Value = text;
    }

    public void Show()
    {
        Concerts.sceneLoaded = Concerts.venueAssetLoaded = false;
        sceneLoading = venueLoading = false;
        venueLoadingProgress = 0f;
        baseValue = 0f;
        SetRing(minValue);
        SetVisible(true);
    }

    public float AddProgress(float value, string reason)
    {
        SetText(reason);
        baseValue = Math.Clamp(baseValue + value, minValue, maxBaseValue);
        return baseValue;
    }

    // ---- the venue ----

    public void LoadVenueScene()
    {
        StopRoutine(venueLoad);
        venueLoad = StartRoutine(DoLoadVenueScene());
    }

    IEnumerator DoLoadVenueScene()
    {
        SetText("Launching loader...");
        Concerts.sceneLoaded = Concerts.venueAssetLoaded = Concerts.sceneLoadingError = false;
        SetRing(minValue);
        SetVisible(true);
        yield return WaitEndOfFrame.Instance;
        venueLoadingProgress = 0f;
        venueLoading = Concerts.IsDefaultVenue;

        SceneLoadOperation? handle = null;
        bool? loaded = null;
        var loader = Game.RemoteAssets;
        var assetId = Concerts.currentVenue?.assetId ?? "";
        if (loader.Exists()) loader.LoadVenue(assetId, h => handle = h, ok => loaded = ok, adictive: false);
        else loaded = false;

        // Progress of the remote scene until the loader reports the outcome.
        bool started = false;
        while (loaded is null)
        {
            if (handle is not null && !started)
            {
                started = true;
                StartRoutine(FollowVenueProgress(handle));
            }
            yield return null;
        }
        if (loaded == false)
        {
            SetText("Comunication error...");
            AbortLoading();
            yield break;
        }

        SetText("Start joining venue (0%)");
        yield return WaitEndOfFrame.Instance;
        venueLoadingProgress = 0f;
        sceneLoading = true;
        venueLoading = false;
        loading = World.Current.Scenes.Load(Game.venueScene, LoadMode.Additive);
        while (!loading.IsDone)
        {
            SetText("Start joining venue (" + Percent(loading.Progress) + "%)");
            yield return null;
        }
        SetText("Start joining venue (100%)");
        yield return null;
        Concerts.sceneLoaded = true;
        sceneLoading = false;
        SetText("Loading completed");
        Game.ServerAPI?.OnVenueLoaded(true);
        SetVisible(false);
    }

    IEnumerator FollowVenueProgress(SceneLoadOperation handle)
    {
        SetText("Start loading venue (0%)");
        yield return WaitEndOfFrame.Instance;
        venueLoading = true;
        while (!handle.IsDone)
        {
            venueLoadingProgress = handle.Progress;
            SetText("Start loading venue (" + Percent(handle.Progress) + "%)");
            yield return null;
        }
        if (handle.Error is not null) yield break;
        venueLoadingProgress = 1f;
        SetText("Start loading venue (100%)");
        yield return null;
        Concerts.venueAssetLoaded = true;
    }

    /// <summary>Whole percent, rounded down (99.9 % shows as 99).</summary>
    internal static int Percent(float progress) => (int)MathF.Floor(Math.Clamp(progress, 0f, 1f) * 100f);

    /// <summary>Gives a venue load up and returns to the start scene with the error flag set.</summary>
    public void AbortLoading()
    {
        StopRoutine(venueLoad);
        Concerts.sceneLoaded = Concerts.venueAssetLoaded = false;
        SetRing(0f);
        baseValue = venueLoadingProgress = 0f;
        sceneLoading = venueLoading = false;
        SetVisible(false);
        Concerts.sceneLoadingError = true;
        loading = World.Current.Scenes.Load(Game.mainScene, LoadMode.Single);
    }

    // ---- the way back ----

    public void LoadMainScene()
    {
        StopRoutine(venueLoad);
        venueLoad = StartRoutine(DoLoadMainScene());
    }

    IEnumerator DoLoadMainScene()
    {
        Concerts.sceneLoaded = Concerts.venueAssetLoaded = false;
        SetRing(minValue);
        SetVisible(true);
        yield return WaitEndOfFrame.Instance;
        venueLoadingProgress = 1f;
        sceneLoading = true;
        venueLoading = false;
        loading = World.Current.Scenes.Load(Game.mainScene, LoadMode.Single);
        while (!loading.IsDone) yield return null;
        Concerts.sceneLoaded = true;
        sceneLoading = false;
        SetVisible(false);
    }

    /// <summary>
    /// Shows the standard dialog once the start scene that is loading now is in: a dialog opened before would
    /// be destroyed with the scene it belongs to.
    /// </summary>
    public void ShowAfterSceneChange(string title, string text) => StartRoutine(DoShowAfterSceneChange(title, text));

    IEnumerator DoShowAfterSceneChange(string title, string text)
    {
        while (World.Current.Scenes.IsLoading || loading is { IsDone: false }) yield return null;
        yield return null; // the scene's dialogs hide themselves on their first frame
        yield return null;
        Game.Show(title, text);
    }
}
