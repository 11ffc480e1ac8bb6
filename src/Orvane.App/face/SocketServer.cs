using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Orvane.App;

/// <summary>
/// The on-device fitting's local photo receiver: a companion tool on this machine sends a photo file, which is
/// stored in the result folder under its own base name (never a path from the network; a taken name gets
/// "(1)", "(2)", …) and becomes the photo to fit. Receives are read by their first byte: 0 a text, 2 the
/// announcement "name-length", 1 the file's bytes (followed by further receives up to the length). Starting it
/// returns at once; accepting and receiving run on background workers.
/// </summary>
public sealed class SocketServer : IDisposable
{
    public static string serverIp = "127.0.0.1";
    public static int serverPort = 8888;
    /// <summary>The largest file taken; a longer announcement ends the connection.</summary>
    public static long maxFileLength = 16 * 1024 * 1024;
    public const int ConnectionBufferSize = 5_242_880;

    /// <summary>Where the receiver's lines go (the standard output).</summary>
    public static TextWriter output = Console.Out;

    public static readonly byte[] result = new byte[2_097_152];
    public static string filePath = "";

    readonly Socket? listener;
    readonly CancellationTokenSource stop = new();

    /// <summary>Starts listening on <see cref="serverIp"/>:<see cref="serverPort"/>.</summary>
    public SocketServer()
    {
        var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        try
        {
            socket.Bind(new IPEndPoint(IPAddress.Parse(serverIp), serverPort));
            socket.Listen(100);
        }
        catch (Exception e) when (e is SocketException or FormatException)
        {
            Say("An exception occurred when binding IP:" + e.Message);
            socket.Dispose();
            return;
        }
        listener = socket;
        new Thread(Accept) { IsBackground = true, Name = "Photo receiver" }.Start();
        Say(string.Format(CultureInfo.InvariantCulture, "Server {0} monitoring started successfully!", socket.LocalEndPoint));
    }

    /// <summary>Whether it listens (the bind succeeded).</summary>
    public bool IsListening => listener is not null;

    void Accept()
    {
        while (!stop.IsCancellationRequested)
        {
            Socket connection;
            try { connection = listener!.Accept(); }
            catch (Exception e) when (e is SocketException or ObjectDisposedException) { return; }
            try { connection.Send(Encoding.UTF8.GetBytes("Server connection is successful")); }
            catch (SocketException) { }
            new Thread(() => Receive(connection)) { IsBackground = true, Name = "Photo receiver connection" }.Start();
        }
    }

    void Receive(Socket connection)
    {
        using var _ = connection;
        var buffer = new byte[ConnectionBufferSize];
        string name = "";
        long length = 0;
        try
        {
            while (!stop.IsCancellationRequested)
            {
                int n = connection.Receive(buffer);
                if (n <= 0) return;
                switch (buffer[0])
                {
                    case 0:
                        Say("Client received information:" + connection.LocalEndPoint + "\r\n" + DateTime.Now + "\r\n"
                            + Encoding.UTF8.GetString(buffer, 1, n - 1) + "\r\n");
                        break;
                    case 2:
                        (name, length) = Announcement(Encoding.UTF8.GetString(buffer, 1, n - 1));
                        Say("The received file name is:" + name);
                        Say("The received file length is:" + length);
                        break;
                    case 1:
                        ReceiveFile(connection, buffer, n, name, length);
                        break;
                }
            }
        }
        catch (Exception e) when (e is SocketException or IOException or UnauthorizedAccessException or FormatException or ObjectDisposedException)
        {
            Say("System exception..." + e.Message);
        }
    }

    /// <summary>"name-length": the base name before the first "-", the length after the last.</summary>
    public static (string Name, long Length) Announcement(string text)
    {
        int first = text.IndexOf('-'), last = text.LastIndexOf('-');
        if (first < 0) throw new FormatException("the announcement has no length: " + text);
        var name = BaseName(text[..first]);
        if (!long.TryParse(text[(last + 1)..].Trim(), NumberStyles.None, CultureInfo.InvariantCulture, out long length))
            throw new FormatException("the announced length is not a number: " + text);
        if (length > maxFileLength) throw new FormatException("the announced length " + length + " is above " + maxFileLength);
        return (name, length);
    }

    /// <summary>The last part of <paramref name="announced"/> after any separator; nothing of a path survives.</summary>
    static string BaseName(string announced)
    {
        var name = announced.Replace('\\', '/');
        name = name[(name.LastIndexOf('/') + 1)..].Trim();
        if (name is "" or "." or ".." || name.IndexOfAny(Path.GetInvalidFileNameChars()) >= 0)
            throw new FormatException("the announced file name is not a file name: " + announced);
        return name;
    }

    void ReceiveFile(Socket connection, byte[] buffer, int n, string name, long length)
    {
        if (name == "") throw new FormatException("file content before its announcement");
        var folder = FaceGenApi.ResultPath;
        Directory.CreateDirectory(folder);
        var target = FreePath(folder, name);
        GetFile.photoFullPath = target;
        using var file = new FileStream(target, FileMode.CreateNew, FileAccess.Write);
        long written = 0, reported = 0;
        void Write(int offset, int count)
        {
            count = (int)Math.Min(count, length - written);
            file.Write(buffer, offset, count);
            written += count;
            if (written - reported < length / 10 && written < length) return;
            reported = written;
            var percent = (written * 100 / Math.Max(1, length)).ToString(CultureInfo.InvariantCulture);
            Say("Process.recv -> [" + new string(' ', Math.Max(0, 10 - percent.Length)) + percent + "%" + " ]");
        }
        if (length > 0)
        {
            Write(1, n - 1);
            while (written < length)
            {
                int more = connection.Receive(buffer);
                if (more <= 0) throw new IOException("the connection ended after " + written + " of " + length + " bytes");
                Write(0, more);
            }
        }
        Say("Save successfully!!!");
    }

    /// <summary>The name in <paramref name="folder"/>, or stem(k).ending for the first k not taken.</summary>
    public static string FreePath(string folder, string name)
    {
        var path = Path.Combine(folder, name);
        if (!File.Exists(path)) return path;
        var parts = name.Split('.');
        var stem = parts[0];
        int bracket = stem.IndexOf('(');
        if (bracket >= 0) stem = stem[..bracket];
        var ending = parts.Length > 1 ? "." + parts[1] : "";
        for (int k = 1; ; k++)
        {
            path = Path.Combine(folder, stem + "(" + k.ToString(CultureInfo.InvariantCulture) + ")" + ending);
            if (!File.Exists(path)) return path;
        }
    }

    static void Say(string line)
    {
        lock (output) output.WriteLine(line);
    }

    public void Dispose()
    {
        stop.Cancel();
        listener?.Dispose();
    }
}
