using Orvane.Engine;
using Orvane.Engine.UI;

namespace Orvane.App;

/// <summary>Screens that need the avatars wait behind the loading overlay until the avatars have loaded.</summary>
public sealed partial class MetaGameUI
{
    public Slider? sliderLoading;
    public bool avatarsLoaded;
    public float progressAvatarsLoad;
    public bool concertsLoaded;
    public float progressConcertsLoad;
    public Action? afterLoading;

    public bool AvatarsLoaded => avatarsLoaded;
    public bool AssetsLoaded => avatarsLoaded;

    bool OverlayShown => assetsLoadingScreen is not null && assetsLoadingScreen.ActiveSelf;

    /// <summary>Runs <paramref name="callBack"/> now when the avatars are loaded, else behind the overlay once they are.</summary>
    public void SetAfterLoading(Action callBack)
    {
        if (avatarsLoaded)
        {
            callBack();
            return;
        }
        assetsLoadingScreen?.SetActive(true);
        afterLoading = callBack;
        RefreshLoadingProgress();
    }

    /// <summary>The same wait before joining a concert room.</summary>
    public void WaitToJoinRoom(Action callback) => SetAfterLoading(callback);

    /// <summary>The overlay's close button: the waiting screen is dropped on the next frame.</summary>
    public void HideLoadingScreen() => assetsLoadingScreen?.SetActive(false);

    public void SetSelectLoading(float progress, bool done)
    {
        progressAvatarsLoad = progress;
        if (done) avatarsLoaded = true;
        RefreshLoadingProgress();
    }

    public void SetConcertLoading(float progress, bool done)
    {
        progressConcertsLoad = progress;
        concertsLoaded = done;
        RefreshLoadingProgress();
    }

    public void RefreshLoadingProgress()
    {
        if (sliderLoading is not null) sliderLoading.Value = progressAvatarsLoad;
    }

    void UpdateLoading()
    {
        if (afterLoading is not null && !OverlayShown) afterLoading = null; // the user closed the overlay
        else if (avatarsLoaded && OverlayShown && afterLoading is { } waiting)
        {
            afterLoading = null;
            assetsLoadingScreen!.SetActive(false);
            waiting();
        }
        if (avatarsLoaded) return;
        float progress = UserManager.instance.Exists() ? UserManager.instance.avatarsProgress : 0f;
        if (progress < 1f)
        {
            progressAvatarsLoad = progress;
            RefreshLoadingProgress();
            return;
        }
        avatarsLoaded = true;
        progressAvatarsLoad = 1f;
        RefreshLoadingProgress();
        avatarViewer?.SetLockerAvatar();
    }
}
