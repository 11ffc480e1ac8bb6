using Orvane.Engine;

namespace Orvane.App.Tests.menus;

/// <summary>
/// The whole app from nothing, headless, against the real backend: its services up and the start scene's
/// screens at hand. <paramref name="dataFolder"/> lets a second harness start where a first one stopped.
/// </summary>
sealed class MenuHarness : IDisposable
{
    readonly AppHarness app;

    public MenuHarness(BackendEndpoints? backend, string? dataFolder = null, bool startServices = true)
    {
        app = new AppHarness(loadStartScene: false);
        if (dataFolder is not null) AppPaths.DataFolder = dataFolder;
        BackendLocation.Reset();
        if (backend is not null) BackendLocation.Use(backend);
        ContentLoader.CacheFolder = Path.Combine(AppPaths.DataFolder, "cache");
        app.Host.World.Scenes.LoadNow(Game.mainScene);
        if (startServices) app.StartServices();
    }

    public HeadlessHost Host => app.Host;
    public MetaGameUI Ui => MetaGameUI.instance!;

    /// <summary>Frames until <paramref name="condition"/> holds or <paramref name="seconds"/> of real time passed.</summary>
    public bool Pump(Func<bool> condition, double seconds = 15) => Wait.Holds(Host, condition, seconds);

    public void Until(Func<bool> condition, string what, double seconds = 15) => Wait.Until(Host, condition, what, seconds);

    /// <summary>The titled message on screen: (title, text), or null.</summary>
    public static (string Title, string Text)? Message =>
        UserMessage.instance is { IsShown: true } m ? (m.title!.Value, m.message!.Value) : null;

    /// <summary>Waits for a titled message, checks it and closes it.</summary>
    public void ExpectMessage(string title, string text, double seconds = 15)
    {
        Until(() => Message is not null, $"no message (expected {title})", seconds);
        Assert.Equal((title, text), Message!.Value);
        UserMessage.instance!.Close();
    }

    /// <summary>Waits for the store's purchase sheet and presses Buy (or Cancel) on it, as the user does.</summary>
    public void ConfirmPurchase(bool buy = true)
    {
        Until(() => StorePurchaseSheet.instance is { IsShown: true }, "the store's purchase sheet did not show");
        var sheet = StorePurchaseSheet.instance!;
        (buy ? sheet.buyButton : sheet.cancelButton)!.Click();
    }

    /// <summary>The notice on screen: (title, text), or null.</summary>
    public static (string Title, string Text)? ShownNotice =>
        Notice.instance is { IsShown: true } n ? (n.title!.Value, n.message!.Value) : null;

    /// <summary>Waits for a notice with this title and text (notices fade by themselves; no dialog is left open).</summary>
    public void ExpectNotice(string title, string text, double seconds = 15)
    {
        Until(() => ShownNotice == (title, text), $"no notice {title} / {text} (shown: {ShownNotice}, message: {Message})", seconds);
        Assert.Null(Message);
    }

    public void Dispose()
    {
        BackendLocation.Reset();
        app.Dispose();
    }
}
