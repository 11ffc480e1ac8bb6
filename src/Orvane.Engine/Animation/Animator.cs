using System.Numerics;

namespace Orvane.Engine;

/// <summary>
/// Plays a <see cref="AnimatorController"/> on the bones below its object, found by joint name (the shallowest
/// object of that name wins, so a rig's own joints beat those of clothing copies nested deeper). Keeps its own
/// parameters, clip set and clip overrides; evaluated by <see cref="AnimationSystem"/> once a frame. Joints a
/// playing clip does not animate return to the pose they had when first driven.
/// </summary>
public sealed partial class Animator : Component
{
    sealed class Layer(AnimatorState state, AnimationClip? clip)
    {
        public readonly AnimatorState State = state;
        public AnimationClip? Clip = clip;
        public float Time;
    }

    AnimatorController? controller;
    Dictionary<string, AnimationClip> clips = new(StringComparer.Ordinal);
    Dictionary<string, AnimationClip> overrides = new(StringComparer.Ordinal);
    Dictionary<string, float> values = new(StringComparer.Ordinal);
    HashSet<string> triggers = new(StringComparer.Ordinal);

    Layer? current, previous;
    bool previousFrozen;
    Func<string, float>? readNumber;   // made once per animator, not per transition and frame
    Func<string, bool>? readFlag;
    float fadeTime, fadeDuration;

    /// <summary>The state machine to play; setting it starts over in its default state.</summary>
    public AnimatorController? Controller
    {
        get => controller;
        set
        {
            controller = value;
            current = previous = null;
            if (value is null) return;
            foreach (var p in value.Parameters)
                if (p.Type != AnimatorParameterType.Trigger) values.TryAdd(p.Name, 0);
        }
    }

    /// <summary>Playback speed multiplier for every state.</summary>
    public float Speed { get; set; } = 1f;

    /// <summary>Kept for callers that switch it; clips play in place, the object itself is never moved.</summary>
    public bool ApplyRootMotion { get; set; }

    // ---- clips and overrides ----

    /// <summary>The clips states can name, by clip name.</summary>
    public IReadOnlyDictionary<string, AnimationClip> Clips => clips;

    public void AddClip(AnimationClip clip) => clips[clip.Name] = clip;

    public void AddClips(IEnumerable<AnimationClip> list)
    {
        foreach (var c in list) AddClip(c);
    }

    /// <summary>Plays <paramref name="clip"/> wherever a state names <paramref name="clipName"/>; null removes the override.</summary>
    public void SetOverride(string clipName, AnimationClip? clip)
    {
        if (clip is null) overrides.Remove(clipName);
        else overrides[clipName] = clip;
    }

    public AnimationClip? GetOverride(string clipName) => overrides.GetValueOrDefault(clipName);

    public void ClearOverrides() => overrides.Clear();

    /// <summary>The clip a state naming <paramref name="clipName"/> plays now: its override, else the clip set's.</summary>
    public AnimationClip? ResolveClip(string clipName) =>
        overrides.TryGetValue(clipName, out var o) ? o : clips.GetValueOrDefault(clipName);

    // ---- parameters ----

    public void SetInteger(string name, int value) => values[name] = value;
    public void SetFloat(string name, float value) => values[name] = value;
    public void SetBool(string name, bool value) => values[name] = value ? 1 : 0;
    /// <summary>Sets a trigger; it stays set until a transition it enables is taken, or it is reset.</summary>
    public void SetTrigger(string name) => triggers.Add(name);
    public void ResetTrigger(string name) => triggers.Remove(name);

    public int GetInteger(string name) => (int)MathF.Round(values.GetValueOrDefault(name));
    public float GetFloat(string name) => values.GetValueOrDefault(name);
    public bool GetBool(string name) => triggers.Contains(name) || values.GetValueOrDefault(name) != 0;
    public bool IsTriggerSet(string name) => triggers.Contains(name);

    // ---- what is playing ----

    public string? CurrentStateName => current?.State.Name;
    /// <summary>The state being faded out, or null (also when fading out of an interrupted fade).</summary>
    public string? PreviousStateName => previous is null || previousFrozen ? null : previous.State.Name;
    public bool IsInTransition => previous is not null;
    /// <summary>The weight of the current state: 0 … 1 during a fade, 1 otherwise.</summary>
    public float TransitionWeight => previous is null ? 1f : fadeDuration <= 0f ? 1f : Math.Clamp(fadeTime / fadeDuration, 0f, 1f);
    public AnimationClip? CurrentClip => current?.Clip;
    /// <summary>Seconds the current state has played.</summary>
    public float StateTime => current?.Time ?? 0f;

    /// <summary>Switches to <paramref name="stateName"/>, fading over <paramref name="fade"/> seconds; false for an unknown state.</summary>
    public bool Play(string stateName, float fade = 0f)
    {
        var state = controller?.GetState(stateName);
        if (state is null) return false;
        Enter(state, fade);
        return true;
    }

    protected internal override void OnEnabled() => AnimationSystem.Of(World.Current).Add(this);
    protected internal override void OnDisabled() => AnimationSystem.Of(World.Current).Remove(this);

    protected internal override void OnCopied(Component original)
    {
        // Copies keep the set-up (controller, clips, overrides, parameters) but play and bind on their own.
        clips = new Dictionary<string, AnimationClip>(clips, StringComparer.Ordinal);
        overrides = new Dictionary<string, AnimationClip>(overrides, StringComparer.Ordinal);
        values = new Dictionary<string, float>(values, StringComparer.Ordinal);
        triggers = new HashSet<string>(triggers, StringComparer.Ordinal);
        current = previous = null;
        readNumber = null; // bound to the original
        readFlag = null;
        ResetBinding();
    }

    // ---- evaluation ----

    /// <summary>Advances by <paramref name="deltaTime"/> seconds, takes at most one transition and writes the pose.</summary>
    public void Evaluate(float deltaTime)
    {
        if (controller is null || controller.States.Count == 0) return;
        if (current is null) Enter(controller.GetState(controller.DefaultState) ?? controller.States[0], 0f);

        RefreshClip(current!, restart: true);
        if (previous is not null && !previousFrozen) RefreshClip(previous, restart: false);

        float step = deltaTime * Speed;
        current!.Time += step * current.State.Speed;
        if (previous is not null)
        {
            if (!previousFrozen) previous.Time += step * previous.State.Speed;
            fadeTime += deltaTime;
            if (fadeTime >= fadeDuration) previous = null;
        }

        TakeTransition();
        WritePose();
    }

    void RefreshClip(Layer layer, bool restart)
    {
        var clip = ResolveClip(layer.State.Clip);
        if (ReferenceEquals(clip, layer.Clip)) return;
        layer.Clip = clip;
        if (restart) layer.Time = 0f; // a swapped-in clip (a move replacing the idle) starts from its beginning
    }

    bool CurrentEnded => current is { State.Loop: false } c && (c.Clip is null || c.Time >= c.Clip.Length);

    void TakeTransition()
    {
        var now = current!.State.Name;
        readNumber ??= n => values.GetValueOrDefault(n);
        readFlag ??= GetBool;
        bool ended = CurrentEnded;
        foreach (var t in controller!.Transitions)
        {
            if (t.FromAnyState ? t.To == now : t.From != now) continue;
            if (!t.Condition.Holds(readNumber, readFlag, ended)) continue;
            foreach (var flag in t.Condition.Flags) triggers.Remove(flag);
            Enter(controller.GetState(t.To)!, t.Fade);
            return;
        }
    }

    void Enter(AnimatorState state, float fade)
    {
        var next = new Layer(state, ResolveClip(state.Clip));
        if (current is null || fade <= 0f)
        {
            previous = null;
        }
        else if (previous is not null)
        {
            // Interrupting a fade: fade out of the pose shown right now.
            FreezePose();
            previous = current;
            previousFrozen = true;
        }
        else
        {
            previous = current;
            previousFrozen = false;
        }
        current = next;
        fadeTime = 0f;
        fadeDuration = fade;
    }

    static float SampleTime(Layer layer)
    {
        var clip = layer.Clip;
        if (clip is null || clip.Length <= 0f) return 0f;
        return layer.State.Loop ? layer.Time % clip.Length : MathF.Min(layer.Time, clip.Length);
    }
}
