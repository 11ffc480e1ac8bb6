using System.Buffers.Binary;
using System.Text.Json;
using System.Text.Json.Serialization;
using Orvane.Server.Realtime;

namespace Orvane.Server.Video;

// The call socket's wire. Signalling travels as text frames, one JSON object each with an "op"; media as binary
// frames: from the app [kind][rotation][JPEG] for a camera picture and [kind][Opus packet] for 20 ms of sound, to
// the app [kind][uid, 4 bytes big-endian][payload].

/// <summary>Operation names, exactly as they travel.</summary>
public static class CallOps
{
    public const string Join = "join";
    public const string Leave = "leave";
    public const string Audio = "audio";
    public const string Video = "video";

    public const string Joined = "joined";
    public const string Left = "left";
    public const string Refused = "refused";
    public const string UserJoined = "userJoined";
    public const string UserOffline = "userOffline";
    public const string VideoSize = "videoSize";
}

public enum MediaKind : byte { Video = 1, Audio = 2 }

/// <summary>Why a participant went: it left the channel, or its connection (or its room) ended.</summary>
public enum OfflineReason { Quit = 0, Dropped = 1 }

/// <summary>Every field an app's signalling message may carry; which ones count depends on "op".</summary>
public sealed class CallRequest
{
    public string? Op { get; set; }
    public string? AppId { get; set; }
    public string? Room { get; set; }
    public string? Channel { get; set; }
    public string? Info { get; set; }
    public uint? Uid { get; set; }
    public bool? Enabled { get; set; }
}

public sealed record JoinedEvent(string Op, string Channel, uint Uid, long Elapsed);
public sealed record LeftEvent(string Op, string Channel);
public sealed record RefusedEvent(string Op, string Channel, string Reason);
public sealed record UserJoinedEvent(string Op, uint Uid, long Elapsed);
public sealed record UserOfflineEvent(string Op, uint Uid, int Reason);
public sealed record VideoSizeEvent(string Op, uint Uid, int Width, int Height, int Rotation);

public static class CallJson
{
    public static byte[] Frame<T>(T record) => JsonSerializer.SerializeToUtf8Bytes(record, RelayJson.Options);

    public static CallRequest? Read(ReadOnlySpan<byte> text)
    {
        try { return JsonSerializer.Deserialize<CallRequest>(text, RelayJson.Options); }
        catch (JsonException) { return null; }
    }

    /// <summary>A media frame as the members receive it: kind, the sender's uid, the payload.</summary>
    public static byte[] Relayed(MediaKind kind, uint uid, ReadOnlySpan<byte> payload)
    {
        var frame = new byte[5 + payload.Length];
        frame[0] = (byte)kind;
        BinaryPrimitives.WriteUInt32BigEndian(frame.AsSpan(1), uid);
        payload.CopyTo(frame.AsSpan(5));
        return frame;
    }
}
