using System.Text.Json.Serialization;
using Orvane.Engine;

namespace Orvane.App;

/// <summary>One member of a concert room: who, which model, where; locally also the spawned avatar.</summary>
public class AvatarData
{
    public string playerId = "";
    public string modelId = "";
    public string displayName = "";
    /// <summary>JSON text of the member's <see cref="AvatarPosition"/>.</summary>
    public string position = "";

    [JsonIgnore] public bool isBot;
    [JsonIgnore] public SceneObject? instance;

    public AvatarData() { }

    /// <summary>A copy of another record: the same member, not a bot, no avatar yet.</summary>
    public AvatarData(AvatarData other)
    {
        playerId = other.playerId;
        modelId = other.modelId;
        displayName = other.displayName;
        position = other.position;
    }

    /// <summary>The member a received check-in or position speaks of; its "message" is the position.</summary>
    public AvatarData(SendPosition received)
    {
        playerId = received.playerId;
        displayName = received.displayName;
        modelId = received.modelId;
        position = received.message;
    }

    /// <summary>A bot's record.</summary>
    public static AvatarData Bot(string playerId, string modelId, string displayName, string position) =>
        new() { playerId = playerId, modelId = modelId, displayName = displayName, position = position, isBot = true };

    /// <summary>The parsed position, or null (logged) when the text cannot be read.</summary>
    public AvatarPosition? GetPosition()
    {
        try
        {
            return JsonRecord.FromJson<AvatarPosition>(position);
        }
        catch (JsonRecordException e)
        {
            Log.Error("GetPosition: " + e.Message);
            return null;
        }
    }

    public bool IsLocal => playerId != "" && playerId == Game.playerId;
    public bool IsBot => isBot;
    public bool HasInstance => instance.Exists();
    public SceneObject? GetInstance() => instance;
    public void SetInstance(SceneObject o) => instance = o;
    public void ClearInstance() => instance = null;
}
