using Orvane.Engine;

namespace Orvane.App;

/// <summary>One member of a concert room: who, which model, where; locally also the spawned avatar.</summary>
public class AvatarData
{
    public string playerId = "";
    public string modelId = "";
    public string displayName = "";
    /// <summary>JSON text of the member's position record.</summary>
    public string position = "";

    [System.Text.Json.Serialization.JsonIgnore] public bool isBot;
    [System.Text.Json.Serialization.JsonIgnore] public SceneObject? instance;

    public bool IsLocal => playerId == Game.playerId && playerId != "";
    public bool IsBot => isBot;
    public bool HasInstance => instance.Exists();
    public SceneObject? GetInstance() => instance;
    public void SetInstance(SceneObject o) => instance = o;
    public void ClearInstance() => instance = null;
}
