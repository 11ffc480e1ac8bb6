/*
 * Builds room messages as JSON text from ids, positions and model names, so tests can hand them to
 * the dispatch without a server. Checkin and Position differ only in the action they pass to
 * Member, and PositionJson supplies the position for these and for VenueData.
 */
using System.Numerics;
using System.Text.Json;
using Orvane.App;
using Orvane.Engine;

namespace Orvane.App.Tests.venue;

/// <summary>Room messages as the relay sends them, for feeding the app's dispatch.</summary>
static class RoomTexts
{
    public static string Checkin(string id, Vector3 at, string model = "Default", float yaw = 0) => Member("checkin", id, at, model, yaw);

    public static string Position(string id, Vector3 at, string model = "Default", float yaw = 0) => Member("sendposition", id, at, model, yaw);

    /// <summary>
    /// The gesture is serialized twice: first to JSON, then to a string literal that brings its own
    /// quotes and escapes, so none are written around it.
    /// </summary>
    public static string Gesture(string id, string gesture) =>
        "{\"action\":\"sendgesture\",\"playerId\":\"" + id + "\",\"message\":" + JsonSerializer.Serialize(JsonRecord.ToJson(new AvatarGesture { gesture = gesture })) + "}";

    /// <summary>The room's answer to a check-in: these members are already there.</summary>
    public static string VenueData(IEnumerable<(string Id, Vector3 At, string Model)> members) =>
        JsonRecord.ToJson(new VenueData
        {
            action = "venuedata",
            avatars = members.Select(m => new AvatarData { playerId = m.Id, modelId = m.Model, displayName = "N" + m.Id, position = PositionJson(m.At, 0) }).ToList(),
        });

    /// <summary>
    /// Model and message are escaped by the serializer, but action and id are inserted raw, so an
    /// id must not contain quotes or backslashes.
    /// </summary>
    static string Member(string action, string id, Vector3 at, string model, float yaw) =>
        "{\"action\":\"" + action + "\",\"playerId\":\"" + id + "\",\"displayName\":\"N" + id + "\",\"modelId\":" + JsonSerializer.Serialize(model)
        + ",\"message\":" + JsonSerializer.Serialize(PositionJson(at, yaw)) + "}";

    static string PositionJson(Vector3 at, float yaw) => JsonRecord.ToJson(new AvatarPosition(at, new Vector3(0, yaw, 0)));
}
