/*
 * Writes each outgoing message as its own UTF-8 .eml file, building headers and body in memory
 * before the file is opened.
 */
using System.Text;
using Orvane.Server.Host;

namespace Orvane.Server.Identity;

/// <summary>Where the stand-in "sends" mail: one .eml file per message in the data folder's outbox. The codes
/// in them never reach the log.</summary>
public sealed class Outbox(ServerSettings settings, TimeProvider time)
{
    public string Folder { get; } = Path.Combine(settings.DataFolder, "outbox");

    public async Task SendAsync(string to, string subject, string body)
    {
        Directory.CreateDirectory(Folder);
        var now = time.GetUtcNow();
        // The UTC time makes the files sort by second; the GUID keeps two messages of the same
        // second apart.
        var name = $"{now:yyyyMMdd-HHmmss}-{Guid.NewGuid():N}.eml";
        var mail = new StringBuilder()
            .Append("From: Orvane <no-reply@orvane.local>\r\n")
            .Append("To: ").Append(to).Append("\r\n")
            .Append("Date: ").Append(now.ToString("R")).Append("\r\n")
            .Append("Subject: ").Append(subject).Append("\r\n")
            .Append("Content-Type: text/plain; charset=utf-8\r\n\r\n")
            .Append(body).Append("\r\n");
        // CreateNew throws when the name exists, so no message is written over another.
        var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write };
        // Only the owner may read or write, from the moment the file exists. Setting this property
        // on Windows throws, hence the test.
        if (!OperatingSystem.IsWindows()) options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        await using var stream = new FileStream(Path.Combine(Folder, name), options);
        await stream.WriteAsync(Encoding.UTF8.GetBytes(mail.ToString()));
    }
}
