namespace Orvane.App;

/// <summary>What the app was started with: command line first, then environment, then the settings file.</summary>
public sealed record AppOptions
{
    public string? BackendUrl { get; init; }
    public string? DataFolder { get; init; }
    public string? ScreenshotPath { get; init; }
    public int ScreenshotFrames { get; init; } = 60;
    public string? LaunchLink { get; init; }
    /// <summary>Where camera pictures come from (devices, none, synthetic[:N], picture:PATH; +counter); null: ORVANE_CAMERA, else devices.</summary>
    public string? Camera { get; init; }

    public static AppOptions Parse(string[] args)
    {
        var o = new AppOptions
        {
            BackendUrl = Environment.GetEnvironmentVariable("ORVANE_BACKEND"),
            DataFolder = Environment.GetEnvironmentVariable("ORVANE_DATA"),
        };
        for (int i = 0; i < args.Length; i++)
        {
            string Next() => i + 1 < args.Length ? args[++i] : throw new ArgumentException($"{args[i]} needs a value");
            o = args[i] switch
            {
                "--backend" => o with { BackendUrl = Next() },
                "--data" => o with { DataFolder = Next() },
                "--screenshot" => o with { ScreenshotPath = Next() },
                "--camera" => o with { Camera = Next() },
                "--frames" => o with { ScreenshotFrames = int.Parse(Next(), System.Globalization.CultureInfo.InvariantCulture) },
                var a when a.StartsWith("orvane://", StringComparison.Ordinal) || a.StartsWith("https://", StringComparison.Ordinal)
                    => o with { LaunchLink = a },
                var a => throw new ArgumentException($"unknown option {a}"),
            };
        }
        // Checked here so a mistyped address is a usage error at start, not requests failing later.
        return o with { BackendUrl = string.IsNullOrWhiteSpace(o.BackendUrl) ? null : BackendEndpoints.NormalizeBase(o.BackendUrl) };
    }

    /// <summary>Name of the optional settings file in the data folder: {"backend": "https://…"}.</summary>
    public const string SettingsFileName = "settings.json";

    /// <summary>Fills what neither the command line nor the environment gave from the data folder's settings file.</summary>
    public AppOptions WithSettingsFile(string dataFolder)
    {
        if (BackendUrl is not null) return this;
        var path = Path.Combine(dataFolder, SettingsFileName);
        if (!File.Exists(path)) return this;
        try
        {
            using var doc = System.Text.Json.JsonDocument.Parse(File.ReadAllText(path));
            if (doc.RootElement.TryGetProperty("backend", out var b) && b.GetString() is { Length: > 0 } backend)
                return this with { BackendUrl = BackendEndpoints.NormalizeBase(backend) };
        }
        catch (Exception e) when (e is IOException or System.Text.Json.JsonException or InvalidOperationException)
        {
            throw new ArgumentException($"{path} is not a valid settings file: {e.Message}", e);
        }
        return this;
    }

    public const string Usage = """
        usage: orvane [--backend URL] [--data DIR] [--camera SOURCE] [--screenshot PATH [--frames N]] [link]
          --backend URL      use a remote backend (also ORVANE_BACKEND; default: start one embedded on loopback)
          --data DIR         where the app keeps its files (default: the user's data folder)
          --camera SOURCE    devices (default), none, synthetic[:N], or picture:PATH (a PNG/JPEG as the camera);
                             "+counter" stamps each picture camera frame with its number (also ORVANE_CAMERA)
          --screenshot PATH  save a PNG of the window after N frames (default 60), then quit
        The backend address may also be kept in <data folder>/settings.json as {"backend": "https://…"}.
        """;
}
