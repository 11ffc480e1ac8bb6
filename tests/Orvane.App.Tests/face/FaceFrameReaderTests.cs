/*
 * Hands FaceFrameReader arrays that stand for single socket receives and checks which messages
 * come out. B builds the arrays and Streams pairs them with the expected "command:content"
 * strings. A long message is 20, a command byte, its length in ASCII digits and the body, with
 * nothing between digits and body; a text is only a command byte and UTF-8.
 */
using System.Text;
using Orvane.App;

namespace Orvane.App.Tests.face;

/// <summary>The face server's stream cut into messages whatever the receives: split, joined, or both.</summary>
public sealed class FaceFrameReaderTests
{
    static byte[] B(params object[] parts) => parts.SelectMany(p => p switch
    {
        string s => Encoding.UTF8.GetBytes(s),
        int i => [(byte)i],
        byte[] b => b,
        _ => throw new ArgumentException(p.ToString()),
    }).ToArray();

    /// <summary>
    /// The cast wraps i * 7 at 256. The first byte is 0, not an ASCII digit, so it cannot be read
    /// as part of the length before it.
    /// </summary>
    static readonly byte[] Body = Enumerable.Range(0, 12345).Select(i => (byte)(i * 7)).ToArray();

    public static TheoryData<string, byte[][], string[]> Streams => new()
    {
        { "a long message over many receives", [B(20, 3, "12345"), .. Body.Chunk(1000)], ["3:12345"] },
        { "a header cut after its first bytes", [B(20), B(3), B("5abc"), B("de")], ["3:5"] },
        { "two texts in one receive", [B(1, "Photo received", 0, "Creating")], ["1:Photo received", "0:Creating"] },
        { "a text, a header and half a body, then the rest and a text", [B(2, "made", 20, 4, "6", "abc"), B("def", 0, "next")], ["2:made", "4:6", "0:next"] },
        { "an empty long message", [B(20, 4, "0")], ["4:0"] },
    };

    [Theory]
    [MemberData(nameof(Streams))]
    public void Messages_come_out_whole_and_in_order(string what, byte[][] receives, string[] expected)
    {
        var reader = new FaceFrameReader(1 << 20, _ => { });
        // Commands above 2 are compared by body length only; the bytes themselves are checked in
        // the next test.
        var got = receives.SelectMany(r => reader.Feed(r).ToList())
            .Select(m => m.Cmd + ":" + (m.Cmd <= 2 ? Encoding.UTF8.GetString(m.Body) : m.Body.Length.ToString())).ToArray();
        Assert.True(expected.SequenceEqual(got), what + ": " + string.Join(" | ", got));
        Assert.Null(reader.Broken);
    }

    [Fact]
    public void A_long_body_is_the_bytes_sent()
    {
        var reader = new FaceFrameReader(1 << 20, _ => { });
        Assert.Empty(reader.Feed(B(20, 3, "12345", Body[..10])));
        Assert.True(reader.largeFileInBound);
        // The other 12335 bytes take 13 feeds, and Single demands one message from all of them
        // together.
        var done = Body[10..].Chunk(999).SelectMany(c => reader.Feed(c).ToList()).Single();
        Assert.Equal(Body, done.Body);
    }
}
