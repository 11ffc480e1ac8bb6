using System.Text.Json;
using Orvane.Engine;

namespace Orvane.App;

/// <summary>
/// Keeps the identity session's refresh token between runs in the app's data folder, in a file only the
/// user can read. The token is a secret: it is never logged, and a broken file counts as no session.
/// </summary>
public static class SessionStore
{
    public const string FileName = "session.json";

    sealed record Stored(string refreshToken);

    public static string FilePath => Path.Combine(AppPaths.DataFolder, FileName);

    /// <summary>The kept refresh token, or empty text.</summary>
    public static string Load()
    {
        try
        {
            if (!File.Exists(FilePath)) return "";
            return JsonSerializer.Deserialize<Stored>(File.ReadAllText(FilePath))?.refreshToken ?? "";
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException)
        {
            Log.Error("The kept session could not be read: " + e.GetType().Name);
            return "";
        }
    }

    /// <summary>Keeps <paramref name="refreshToken"/>; empty text forgets the session.</summary>
    public static void Save(string refreshToken)
    {
        try
        {
            if (refreshToken.Length == 0)
            {
                File.Delete(FilePath);
                return;
            }
            // Written beside the file with owner-only rights from the start, then moved over it.
            var temp = FilePath + ".tmp";
            var options = new FileStreamOptions { Mode = FileMode.Create, Access = FileAccess.Write };
            if (!OperatingSystem.IsWindows()) options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
            using (var stream = new FileStream(temp, options))
                JsonSerializer.Serialize(stream, new Stored(refreshToken));
            if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(temp, UnixFileMode.UserRead | UnixFileMode.UserWrite);
            File.Move(temp, FilePath, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error("The session could not be kept: " + e.GetType().Name);
        }
    }
}
