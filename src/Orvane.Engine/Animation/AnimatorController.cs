using System.Text.Json;

namespace Orvane.Engine;

public enum AnimatorParameterType { Int, Float, Bool, Trigger }

public sealed record AnimatorParameter(string Name, AnimatorParameterType Type);

/// <summary>A state plays the clip named <see cref="Clip"/> (looked up, overrides first, on the animator).</summary>
public sealed record AnimatorState(string Name, string Clip, bool Loop, float Speed = 1f);

/// <summary>From a state (or "*", any other state) to another when <see cref="When"/> holds, fading over <see cref="Fade"/> seconds.</summary>
public sealed record AnimatorTransition(string From, string To, string When, float Fade)
{
    internal TransitionCondition Condition { get; init; } = TransitionCondition.Parse(When);

    public bool FromAnyState => From == "*";
}

/// <summary>
/// A state machine definition read from the content's controller JSON: parameters, states with clip names,
/// transitions with conditions and fades, and the default state. Immutable, so animators share it; each
/// animator keeps its own parameters, clip overrides and playing state.
/// </summary>
public sealed class AnimatorController
{
    readonly Dictionary<string, AnimatorState> states;

    public AnimatorController(string name, IEnumerable<AnimatorParameter> parameters, IEnumerable<AnimatorState> states,
        IEnumerable<AnimatorTransition> transitions, string defaultState)
    {
        Name = name;
        Parameters = parameters.ToList();
        States = states.ToList();
        Transitions = transitions.ToList();
        this.states = new Dictionary<string, AnimatorState>(StringComparer.Ordinal);
        foreach (var s in States) this.states.TryAdd(s.Name, s);
        DefaultState = this.states.ContainsKey(defaultState) ? defaultState : States.FirstOrDefault()?.Name ?? "";
    }

    public string Name { get; }
    public IReadOnlyList<AnimatorParameter> Parameters { get; }
    public IReadOnlyList<AnimatorState> States { get; }
    public IReadOnlyList<AnimatorTransition> Transitions { get; }
    public string DefaultState { get; }

    public AnimatorState? GetState(string name) => states.GetValueOrDefault(name);

    /// <summary>Every clip name the states refer to, once each.</summary>
    public IEnumerable<string> ClipNames => States.Select(s => s.Clip).Distinct();

    public static AnimatorController FromText(TextAsset text) => Parse(text.Text, text.Name);

    /// <summary>Reads controller JSON; throws <see cref="FormatException"/> for malformed text.</summary>
    public static AnimatorController Parse(string json, string name = "Controller")
    {
        try
        {
            using var doc = JsonDocument.Parse(json);
            var root = doc.RootElement;
            var parameters = Items(root, "parameters").Select(p => new AnimatorParameter(Str(p, "name"), Str(p, "type") switch
            {
                "int" => AnimatorParameterType.Int,
                "float" => AnimatorParameterType.Float,
                "bool" => AnimatorParameterType.Bool,
                "trigger" => AnimatorParameterType.Trigger,
                var t => throw new FormatException($"Unknown parameter type \"{t}\"."),
            })).ToList();
            var states = Items(root, "states").Select(s => new AnimatorState(Str(s, "name"), Str(s, "clip"),
                s.TryGetProperty("loop", out var l) && l.ValueKind == JsonValueKind.True,
                s.TryGetProperty("speed", out var sp) && sp.ValueKind == JsonValueKind.Number ? sp.GetSingle() : 1f)).ToList();
            var transitions = Items(root, "transitions").Select(t => new AnimatorTransition(Str(t, "from"), Str(t, "to"), Str(t, "when"),
                t.TryGetProperty("fade", out var f) && f.ValueKind == JsonValueKind.Number ? MathF.Max(0f, f.GetSingle()) : 0f)).ToList();
            if (states.Count == 0) throw new FormatException("The controller has no states.");
            foreach (var t in transitions)
                if (!states.Any(s => s.Name == t.To)) throw new FormatException($"A transition leads to the unknown state \"{t.To}\".");
            var def = root.TryGetProperty("default", out var d) && d.ValueKind == JsonValueKind.String ? d.GetString()! : states[0].Name;
            return new AnimatorController(name, parameters, states, transitions, def);
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or KeyNotFoundException)
        {
            throw new FormatException($"Not a controller: {e.Message}", e);
        }
    }

    static IEnumerable<JsonElement> Items(JsonElement root, string name) =>
        root.TryGetProperty(name, out var a) && a.ValueKind == JsonValueKind.Array ? a.EnumerateArray().ToList() : [];

    static string Str(JsonElement e, string name) =>
        e.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString()! : throw new FormatException($"\"{name}\" is missing.");
}
