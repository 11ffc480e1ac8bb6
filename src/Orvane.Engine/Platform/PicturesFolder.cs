namespace Orvane.Engine;

/// <summary>
/// The user's pictures folder as the desktop names it: XDG_PICTURES_DIR from the environment or from
/// user-dirs.dirs in the configuration folder, else ~/Pictures; and the PNG and JPEG files in it.
/// </summary>
public static class PicturesFolder
{
    static readonly string[] Extensions = [".png", ".jpg", ".jpeg"];

    public static string Path => Find(Environment.GetEnvironmentVariable, Environment.GetFolderPath(Environment.SpecialFolder.UserProfile));

    /// <summary>The folder for the given environment and home folder (tests pass their own).</summary>
    public static string Find(Func<string, string?> environment, string home)
    {
        if (environment("XDG_PICTURES_DIR") is { Length: > 0 } direct) return Expand(direct, home);
        string config = environment("XDG_CONFIG_HOME") is { Length: > 0 } c ? c : System.IO.Path.Combine(home, ".config");
        string dirs = System.IO.Path.Combine(config, "user-dirs.dirs");
        try
        {
            if (File.Exists(dirs))
                foreach (var raw in File.ReadLines(dirs))
                {
                    var line = raw.Trim();
                    if (!line.StartsWith("XDG_PICTURES_DIR=", StringComparison.Ordinal)) continue;
                    var value = line["XDG_PICTURES_DIR=".Length..].Trim().Trim('"');
                    // The desktop writes "$HOME/" when it means the home folder itself: no pictures folder.
                    if (value is "" or "$HOME" or "$HOME/") break;
                    return Expand(value, home);
                }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        return System.IO.Path.Combine(home, "Pictures");
    }

    static string Expand(string value, string home) =>
        value.StartsWith("$HOME", StringComparison.Ordinal) ? home + value["$HOME".Length..] : value;

    /// <summary>Whether the file's name says PNG or JPEG.</summary>
    public static bool IsPicture(string path) =>
        Extensions.Contains(System.IO.Path.GetExtension(path).ToLowerInvariant());

    /// <summary>
    /// The subfolders and PNG/JPEG files directly in <paramref name="folder"/>, each sorted by name (hidden ones
    /// left out); empty when the folder cannot be read.
    /// </summary>
    public static (IReadOnlyList<string> Folders, IReadOnlyList<string> Pictures) List(string folder)
    {
        try
        {
            var info = new DirectoryInfo(folder);
            if (!info.Exists) return ([], []);
            var folders = info.EnumerateDirectories().Where(d => !d.Name.StartsWith('.')).Select(d => d.FullName)
                .OrderBy(n => n, StringComparer.CurrentCultureIgnoreCase).ToList();
            var pictures = info.EnumerateFiles().Where(f => !f.Name.StartsWith('.') && IsPicture(f.Name)).Select(f => f.FullName)
                .OrderBy(n => n, StringComparer.CurrentCultureIgnoreCase).ToList();
            return (folders, pictures);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or System.Security.SecurityException) { return ([], []); }
    }
}
