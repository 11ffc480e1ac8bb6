using System.Numerics;
using System.Text.Json.Serialization;
using Orvane.Engine;

namespace Orvane.App;

/// <summary>"sendposition": where a member is, with the name and model others show.</summary>
public class SendPosition : Payload
{
    public string displayName = "";
    public string modelId = "";

    [JsonIgnore] public Vector3 position;
    [JsonIgnore] public Vector3 rotation;

    public SendPosition() { }

    public SendPosition(Vector3 position, Vector3 rotation, string displayName, string modelId) : this(Actions.sendposition, position, rotation, displayName, modelId) { }

    protected SendPosition(Actions action, Vector3 position, Vector3 rotation, string displayName, string modelId) : base(action)
    {
        this.position = position;
        this.rotation = rotation;
        this.displayName = displayName;
        this.modelId = modelId;
        message = JsonRecord.ToJson(new AvatarPosition(position, rotation));
    }
}

/// <summary>"checkin": entering a room.</summary>
public class Checkin : SendPosition
{
    public Checkin() { }

    public Checkin(Vector3 position, Vector3 rotation, string displayName, string modelId) : base(Actions.checkin, position, rotation, displayName, modelId) { }
}

/// <summary>"sendgesture": a gesture or dance name, or "stop".</summary>
public class SendGesture : Payload
{
    [JsonIgnore] public string gesture = "";

    public SendGesture() { }

    public SendGesture(string gesture) : base(Actions.sendgesture)
    {
        this.gesture = gesture;
        message = JsonRecord.ToJson(new AvatarGesture { gesture = gesture });
    }
}

/// <summary>"sendmessage": a chat line, the JSON text of an <see cref="AvatarMessage"/>.</summary>
public class SendMessage : Payload
{
    public SendMessage() { }

    public SendMessage(string message) : base(Actions.sendmessage) => this.message = message;
}

/// <summary>"sendinvites": a friendship, dance or private-message request to one member.</summary>
public class SendInvite : Payload
{
    public string friendId = "";

    [JsonIgnore] public FriendRequest request;
    [JsonIgnore] public string content = "";
    [JsonIgnore] public bool contentLoaded;

    public SendInvite() { }

    public SendInvite(string friendId, FriendRequest request, string content) : base(Actions.sendinvites)
    {
        this.friendId = friendId;
        this.request = request;
        this.content = content;
        contentLoaded = true;
        message = JsonRecord.ToJson(new SendInviteContent { request = request.ToString(), content = content });
    }

    /// <summary>The request and content carried in "message", read once.</summary>
    public SendInviteContent? ReadContent()
    {
        if (message == "") return null;
        var inner = JsonRecord.FromJson<SendInviteContent>(message);
        content = inner.content;
        contentLoaded = true;
        return inner;
    }
}

/// <summary>"sendvoicemessage": one chunk of a talk (format: the voice packet of the voice service).</summary>
public class SendVoiceMessage : Payload
{
    public int index;
    public List<string> receivers = new();
    /// <summary>Sample count, channel count, sampling frequency in Hz.</summary>
    public int[] data = new int[3];
    public string samples = "";

    public SendVoiceMessage() => action = nameof(Actions.sendvoicemessage);

    public SendVoiceMessage(int index, List<string> receivers) : base(Actions.sendvoicemessage)
    {
        this.index = index;
        this.receivers = receivers;
    }

    public void SetData(int sampleCount, int channels, float frequency)
    {
        data = [sampleCount, channels, (int)MathF.Round(frequency)];
    }

    public void SetSamples(byte[] bytes) => samples = Convert.ToBase64String(bytes);

    /// <summary>Encodes <paramref name="size"/> bytes from <paramref name="start"/>, cut short at the array's end.</summary>
    public void SetSamples(byte[] bytes, int start, int size)
    {
        start = Math.Clamp(start, 0, bytes.Length);
        size = Math.Clamp(size, 0, bytes.Length - start);
        samples = Convert.ToBase64String(bytes, start, size);
    }
}

/// <summary>"checkout" as received: the members who left.</summary>
public class Checkouts : SocketAction
{
    public List<string> checkouts = new();
}

/// <summary>"venuedata" as received: everyone already in the room.</summary>
public class VenueData : SocketAction
{
    public List<AvatarData> avatars = new();
}
