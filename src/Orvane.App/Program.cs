using Orvane.App;
using Orvane.Engine;

AppOptions options;
try
{
    options = AppOptions.Parse(args);
}
catch (Exception e) when (e is ArgumentException or FormatException)
{
    Console.Error.WriteLine(e.Message);
    Console.Error.WriteLine(AppOptions.Usage);
    return 2;
}
if (args.Contains("--help")) { Console.WriteLine(AppOptions.Usage); return 0; }

if (options.DataFolder is not null) AppPaths.DataFolder = options.DataFolder;
DeepLinkSession.LaunchLink = options.LaunchLink;

return WindowHost.Run(new WindowHostOptions
{
    Title = "Orvane",
    ScreenshotPath = options.ScreenshotPath,
    ScreenshotFrames = options.ScreenshotFrames,
}, OrvaneApp.Start);
