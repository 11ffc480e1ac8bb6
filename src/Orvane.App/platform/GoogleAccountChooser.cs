using System.Diagnostics;
using System.Text.Json;
using Orvane.Engine;

namespace Orvane.App;

/// <summary>How the "Google" step of a sign-in ended.</summary>
public enum GoogleSignInStatus { Success, Canceled, Faulted }

/// <summary>The "Google" account picked in the chooser: its name, address and the provider's id token.</summary>
public sealed class GoogleAccount(string displayName, string email, string idToken)
{
    public string DisplayName { get; } = displayName;
    public string Email { get; } = email;
    // Never printed: no ToString shows it.
    public string IdToken { get; } = idToken;
}

/// <summary>
/// The "Google" sign-in of our identity stand-in: the app asks for a sign-in request, the user picks an
/// account on the chooser page in the browser, and the app polls until the choice is made.
/// </summary>
public static class GoogleAccountChooser
{
    /// <summary>Opens the chooser page; true when it could be opened. Tests replace it with their own "user".</summary>
    public static Func<string, bool> OpenInBrowser { get; set; } = OpenWithSystem;

    /// <summary>Seconds between two polls.</summary>
    public static TimeSpan PollInterval { get; set; } = TimeSpan.FromSeconds(1);

    sealed record StartAnswer(string? RequestId, string? ChooserUrl, int ExpiresIn);
    sealed record PollAnswer(string? Status, string? DisplayName, string? Email, string? IdToken);

    public static async Task<(GoogleSignInStatus Status, GoogleAccount? Account, string Message)> SignInAsync(string webClientId, CancellationToken cancel = default)
    {
        var identity = (await BackendLocation.Known.ConfigureAwait(false))?.Identity;
        if (identity is null) return (GoogleSignInStatus.Faulted, null, "the sign-in service is not available");
        var (body, failure) = await StandInHttp.PostAsync(identity + "google/start", new { webClientId }).ConfigureAwait(false);
        if (body is null) return (GoogleSignInStatus.Faulted, null, failure);
        StartAnswer? start;
        try { start = JsonSerializer.Deserialize<StartAnswer>(body, JsonSerializerOptions.Web); }
        catch (JsonException) { start = null; }
        if (start is not { RequestId.Length: > 0, ChooserUrl.Length: > 0 }) return (GoogleSignInStatus.Faulted, null, "the answer cannot be read");
        if (!OpenInBrowser(start.ChooserUrl)) return (GoogleSignInStatus.Faulted, null, "no browser could open the account chooser");

        var until = DateTime.UtcNow.AddSeconds(Math.Max(30, start.ExpiresIn));
        while (DateTime.UtcNow < until && !cancel.IsCancellationRequested)
        {
            var (poll, _) = await StandInHttp.PostAsync(identity + "google/poll", new { requestId = start.RequestId }).ConfigureAwait(false);
            PollAnswer? answer = null;
            try { if (poll is not null) answer = JsonSerializer.Deserialize<PollAnswer>(poll, JsonSerializerOptions.Web); }
            catch (JsonException) { }
            switch (answer?.Status)
            {
                case "done" when answer.IdToken is { Length: > 0 } token:
                    return (GoogleSignInStatus.Success, new GoogleAccount(answer.DisplayName ?? "", answer.Email ?? "", token), "");
                case "cancelled":
                    return (GoogleSignInStatus.Canceled, null, "");
                case "expired":
                    return (GoogleSignInStatus.Faulted, null, "the sign-in request expired");
            }
            try { await Task.Delay(PollInterval, cancel).ConfigureAwait(false); }
            catch (TaskCanceledException) { break; }
        }
        return (GoogleSignInStatus.Canceled, null, "");
    }

    static bool OpenWithSystem(string url)
    {
        if (!url.StartsWith("http://", StringComparison.Ordinal) && !url.StartsWith("https://", StringComparison.Ordinal)) return false;
        try
        {
            using var p = Process.Start(new ProcessStartInfo(url) { UseShellExecute = true });
            return true;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            Log.Error("The account chooser could not be opened: " + e.Message);
            return false;
        }
    }
}
