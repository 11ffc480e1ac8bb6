using System.Globalization;
using System.Text;

namespace Orvane.App;

/// <summary>
/// Cuts what the face server sends into its messages, whatever the receive boundaries. A long message is the
/// header 20, its command, its length in decimal digits, then that many bytes; the body is counted by that
/// length, and bytes past it start the next message. A short message is a command byte and its body: a text
/// body (commands 0 to 3) ends at the next command or header byte (a text never holds those control bytes) or
/// at the end of the receive; any other body runs to the end of the receive.
/// </summary>
public sealed class FaceFrameReader(int maxLength, Action<string> log)
{
    public const byte LongMessage = 20;

    readonly List<(int Cmd, byte[] Body)> completed = new();
    // The start of a long header that a receive ended in (20, or 20 and the command).
    byte[] carry = [];
    byte[]? body;
    int bodyCmd;

    public bool largeFileInBound => body is not null;
    public int largeFileLength => body?.Length ?? 0;
    public int receivedFileLength { get; private set; }

    /// <summary>Why the stream cannot be followed any more, or null.</summary>
    public string? Broken { get; private set; }

    /// <summary>Reads one receive; returns the messages it completed, oldest first.</summary>
    public List<(int Cmd, byte[] Body)> Feed(ReadOnlySpan<byte> received)
    {
        completed.Clear();
        if (Broken is not null || received.Length == 0) return completed;
        ReadOnlySpan<byte> data = received;
        if (carry.Length > 0)
        {
            data = carry.Concat(received.ToArray()).ToArray();
            carry = [];
        }
        int i = 0;
        while (i < data.Length && Broken is null)
        {
            if (body is not null) i += Continue(data[i..]);
            else if (data[i] == LongMessage) i += Header(data[i..]);
            else i += Short(data[i..]);
        }
        return completed;
    }

    int Continue(ReadOnlySpan<byte> data)
    {
        int take = Math.Min(data.Length, body!.Length - receivedFileLength);
        data[..take].CopyTo(body.AsSpan(receivedFileLength));
        receivedFileLength += take;
        log("Received= " + take + " cur= " + receivedFileLength + " total= " + body.Length);
        if (receivedFileLength == body.Length) Finish();
        return take;
    }

    void Finish()
    {
        log("Completed file received, size= " + body!.Length);
        completed.Add((bodyCmd, body));
        body = null;
        receivedFileLength = 0;
    }

    int Header(ReadOnlySpan<byte> data)
    {
        if (data.Length < 3)
        {
            carry = data.ToArray();
            return data.Length;
        }
        int digits = 0;
        while (2 + digits < data.Length && char.IsAsciiDigit((char)data[2 + digits])) digits++;
        var text = Encoding.ASCII.GetString(data.Slice(2, digits));
        if (digits == 0 || !int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out int length))
        {
            Broken = "the length of a long message is not a number";
            return data.Length;
        }
        if (length > maxLength)
        {
            Broken = "a long message of " + length + " bytes is larger than the " + maxLength + " this client takes";
            return data.Length;
        }
        bodyCmd = data[1];
        body = new byte[length];
        receivedFileLength = 0;
        log("Large file size = " + length + " cmd " + bodyCmd);
        if (length == 0) Finish();
        return 2 + digits;
    }

    int Short(ReadOnlySpan<byte> data)
    {
        int cmd = data[0];
        int end = data.Length;
        if (cmd <= 3)
            for (int k = 1; k < data.Length; k++)
                if (data[k] <= 4 || data[k] == LongMessage)
                {
                    end = k;
                    break;
                }
        log("received bytes = " + end + " cmd " + cmd);
        completed.Add((cmd, data[1..end].ToArray()));
        return end;
    }
}
