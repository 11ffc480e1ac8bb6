using Orvane.App;
using Orvane.Engine;

if (args.Contains("--help")) { Console.WriteLine(AppOptions.Usage); return 0; }

var automation = AutomationHost.TakeOption(ref args);

AppOptions options;
try
{
    options = AppOptions.Parse(args);
    if (options.DataFolder is not null) AppPaths.DataFolder = options.DataFolder;
    options = options.WithSettingsFile(AppPaths.DataFolder);
}
catch (Exception e) when (e is ArgumentException or FormatException)
{
    Console.Error.WriteLine(e.Message);
    Console.Error.WriteLine(AppOptions.Usage);
    return 2;
}

DeepLinkSession.LaunchLink = options.LaunchLink;

// A remote backend is known at once. The embedded one starts once the window's first frame is drawn (its
// start-up would take the cores that frame needs); the gateway holds its requests until the server's
// addresses are known.
EmbeddedBackend? embedded = null;
void StartEmbedded()
{
    if (options.BackendUrl is null) embedded = EmbeddedBackend.Start(AppPaths.DataFolder);
}
if (options.BackendUrl is { } url) BackendLocation.Use(BackendEndpoints.FromBase(url));
try
{
    if (automation == AutomationHost.Mode.Headless)
    {
        StartEmbedded();
        return AutomationHost.RunHeadless();
    }
    return WindowHost.Run(new WindowHostOptions
    {
        Title = "Orvane",
        RememberPlacement = true,
        ScreenshotPath = options.ScreenshotPath,
        ScreenshotFrames = options.ScreenshotFrames,
        Camera = options.Camera,
    }, world =>
    {
        OrvaneApp.Start(world);
        if (automation == AutomationHost.Mode.Window) AutomationHost.Attach();
        MainThread.Post(() => MainThread.Post(StartEmbedded)); // posted while the first frame drains: the second frame's start
    });
}
finally
{
    if (embedded is not null && !embedded.DisposeAsync().AsTask().Wait(TimeSpan.FromSeconds(10)))
        Log.Error("The embedded backend did not stop in time.");
}
