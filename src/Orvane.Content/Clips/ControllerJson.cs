/*
 * Writes the avatar's state machine as indented JSON, with parameters, states, transitions and the
 * default state in that order. States take their clip names from ClipLibrary, and transitions
 * refer to states and parameters by plain strings. Nothing checks those strings against each
 * other, so a renamed state or parameter must be changed wherever it appears.
 */
using System.Text.Json;

namespace Orvane.Content.Clips;

/// <summary>The avatar animation controller: idle ⇄ walk by speed, the two wave triggers, and one state per
/// dance number for "DanceMove".</summary>
public static class ControllerJson
{
    public const string Key = "AvatarController";

    public static byte[] Write()
    {
        using var ms = new MemoryStream();
        // Disposing the writer flushes the JSON into the stream, so the newline and ToArray must
        // come after this block.
        using (var w = new Utf8JsonWriter(ms, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            w.WriteStartArray("parameters");
            Param(w, "DanceMove", "int"); Param(w, "Orvane_Wave", "trigger"); Param(w, "Orvane_Wave2", "trigger"); Param(w, "Speed", "float");
            w.WriteEndArray();
            w.WriteStartArray("states");
            State(w, "Idle", ClipLibrary.Idle, true);
            State(w, "Walk", ClipLibrary.Walk, true);
            State(w, "Wave", ClipLibrary.Wave, false);
            State(w, "Wave2", ClipLibrary.Wave2, false);
            // The state is "Dance1" but its clip is "Dance01". A dance added to ClipLibrary.Dances
            // gets its state and both transitions from these loops.
            for (int n = 1; n <= ClipLibrary.Dances.Count; n++) State(w, $"Dance{n}", ClipLibrary.DanceName(n), true);
            w.WriteEndArray();
            w.WriteStartArray("transitions");
            // The two conditions are exact opposites, so a speed of exactly 0.1 counts as
            // standing.
            Transition(w, "Idle", "Walk", "Speed>0.1", 0.2f);
            Transition(w, "Walk", "Idle", "Speed<=0.1", 0.2f);
            Transition(w, "*", "Wave", "Orvane_Wave", 0.15f);
            Transition(w, "*", "Wave2", "Orvane_Wave2", 0.15f);
            for (int n = 1; n <= ClipLibrary.Dances.Count; n++)
            {
                Transition(w, "*", $"Dance{n}", $"DanceMove=={n}", 0.3f);
                // Value 0 is the way back to Idle, which is why dance numbers start at 1.
                Transition(w, $"Dance{n}", "Idle", "DanceMove==0", 0.3f);
            }
            // The waves don't loop, so they return when the clip ends and need no parameter.
            Transition(w, "Wave", "Idle", "end", 0.2f);
            Transition(w, "Wave2", "Idle", "end", 0.2f);
            w.WriteEndArray();
            w.WriteString("default", "Idle");
            w.WriteEndObject();
        }
        ms.WriteByte((byte)'\n');
        return ms.ToArray();
    }

    static void Param(Utf8JsonWriter w, string name, string type)
    {
        w.WriteStartObject(); w.WriteString("name", name); w.WriteString("type", type); w.WriteEndObject();
    }

    static void State(Utf8JsonWriter w, string name, string clip, bool loop)
    {
        w.WriteStartObject(); w.WriteString("name", name); w.WriteString("clip", clip); w.WriteBoolean("loop", loop); w.WriteEndObject();
    }

    static void Transition(Utf8JsonWriter w, string from, string to, string when, float fade)
    {
        w.WriteStartObject(); w.WriteString("from", from); w.WriteString("to", to); w.WriteString("when", when); w.WriteNumber("fade", fade); w.WriteEndObject();
    }
}
