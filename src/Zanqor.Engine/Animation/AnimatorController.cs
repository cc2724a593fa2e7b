using System.Numerics;

namespace Zanqor.Engine;

/// <summary>A named moment of a state (normalised time 0..1) that calls the animator's handler of that name.</summary>
public readonly record struct AnimationEvent(float NormalizedTime, string Name);

/// <summary>A key of a curve: a value at a normalised time of the state.</summary>
public readonly record struct AnimationKey<T>(float NormalizedTime, T Value) where T : struct;

/// <summary>
/// One state of an animator: a length, whether it loops, where it goes when done, what it shows
/// (sprite frames, a scale curve, a colour curve) and the events it raises.
/// </summary>
public sealed class AnimationState
{
    private readonly List<AnimationEvent> events = new();
    private readonly List<AnimationKey<Vector3>> scaleKeys = new();
    private readonly List<AnimationKey<Color>> colorKeys = new();
    private string[] spriteFrames = Array.Empty<string>();

    public AnimationState(string name, float length = 1f, bool loop = false, string? nextState = null)
    {
        if (string.IsNullOrEmpty(name)) throw new ArgumentException("A state needs a name.", nameof(name));
        Name = name;
        Length = length;
        Loop = loop;
        NextState = nextState;
    }

    public string Name { get; }

    /// <summary>Seconds at speed 1; 0 or less makes the state end at once.</summary>
    public float Length { get; set; }
    public bool Loop { get; set; }

    /// <summary>The state entered when a non-looping state reaches its end (stays at the end when null).</summary>
    public string? NextState { get; set; }

    /// <summary>A factor on the animator's speed for this state alone.</summary>
    public float Speed { get; set; } = 1f;

    public IReadOnlyList<AnimationEvent> Events => events;
    public IReadOnlyList<AnimationKey<Vector3>> ScaleKeys => scaleKeys;
    public IReadOnlyList<AnimationKey<Color>> ColorKeys => colorKeys;
    /// <summary>Sprite names shown one after another, evenly over the state's length.</summary>
    public IReadOnlyList<string> SpriteFrames => spriteFrames;

    /// <summary>Adds an event at a normalised time (clamped to 0..1), kept in time order.</summary>
    public AnimationState AddEvent(float normalizedTime, string name)
    {
        if (string.IsNullOrEmpty(name)) throw new ArgumentException("An event needs a name.", nameof(name));
        var e = new AnimationEvent(Mathx.Clamp01(normalizedTime), name);
        int i = events.Count;
        while (i > 0 && events[i - 1].NormalizedTime > e.NormalizedTime) i--;
        events.Insert(i, e);
        return this;
    }

    public AnimationState SetSpriteFrames(params string[] frames)
    {
        spriteFrames = frames ?? Array.Empty<string>();
        return this;
    }

    /// <summary>Adds a key of the local-scale curve (linear between keys).</summary>
    public AnimationState AddScaleKey(float normalizedTime, Vector3 scale)
    {
        InsertKey(scaleKeys, new AnimationKey<Vector3>(Mathx.Clamp01(normalizedTime), scale));
        return this;
    }

    /// <summary>Adds a key of the colour curve (linear between keys), applied to the object's tint.</summary>
    public AnimationState AddColorKey(float normalizedTime, Color color)
    {
        InsertKey(colorKeys, new AnimationKey<Color>(Mathx.Clamp01(normalizedTime), color));
        return this;
    }

    private static void InsertKey<T>(List<AnimationKey<T>> keys, AnimationKey<T> key) where T : struct
    {
        int i = keys.Count;
        while (i > 0 && keys[i - 1].NormalizedTime > key.NormalizedTime) i--;
        keys.Insert(i, key);
    }

    internal string? SpriteAt(float t01)
    {
        int n = spriteFrames.Length;
        if (n == 0) return null;
        int i = (int)(t01 * n);
        return spriteFrames[i < 0 ? 0 : i >= n ? n - 1 : i];
    }

    internal Vector3 ScaleAt(float t01)
    {
        int n = scaleKeys.Count;
        if (t01 <= scaleKeys[0].NormalizedTime) return scaleKeys[0].Value;
        for (int i = 1; i < n; i++)
        {
            var b = scaleKeys[i];
            if (t01 > b.NormalizedTime) continue;
            var a = scaleKeys[i - 1];
            float span = b.NormalizedTime - a.NormalizedTime;
            return span > 0f ? Vector3.Lerp(a.Value, b.Value, (t01 - a.NormalizedTime) / span) : b.Value;
        }
        return scaleKeys[n - 1].Value;
    }

    internal Color ColorAt(float t01)
    {
        int n = colorKeys.Count;
        if (t01 <= colorKeys[0].NormalizedTime) return colorKeys[0].Value;
        for (int i = 1; i < n; i++)
        {
            var b = colorKeys[i];
            if (t01 > b.NormalizedTime) continue;
            var a = colorKeys[i - 1];
            float span = b.NormalizedTime - a.NormalizedTime;
            return span > 0f ? Color.LerpUnclamped(a.Value, b.Value, (t01 - a.NormalizedTime) / span) : b.Value;
        }
        return colorKeys[n - 1].Value;
    }

    public override string ToString() => $"AnimationState '{Name}'";
}

public enum AnimatorConditionMode
{
    /// <summary>The trigger is set, or the bool is true.</summary>
    If,
    /// <summary>The bool is false.</summary>
    IfNot,
    Greater,
    Less,
    Equals,
    NotEqual,
}

/// <summary>One test of a parameter that a transition needs.</summary>
public readonly record struct AnimatorCondition(string Parameter, AnimatorConditionMode Mode, float Threshold = 0f);

/// <summary>A way from one state (or from any state) to another when its conditions hold.</summary>
public sealed class AnimatorTransition
{
    public AnimatorTransition(string? from, string to, params AnimatorCondition[] conditions)
    {
        if (string.IsNullOrEmpty(to)) throw new ArgumentException("A transition needs a target state.", nameof(to));
        From = from;
        To = to;
        Conditions = conditions ?? Array.Empty<AnimatorCondition>();
    }

    /// <summary>The state it leaves; null for any state.</summary>
    public string? From { get; }
    public string To { get; }
    public AnimatorCondition[] Conditions { get; }

    /// <summary>When set, the transition also waits for the state's normalised time to reach <see cref="ExitTime"/>.</summary>
    public bool HasExitTime { get; set; }
    public float ExitTime { get; set; } = 1f;

    /// <summary>Whether a from-any-state transition may re-enter the state it is already in (restarting it).</summary>
    public bool CanTransitionToSelf { get; set; } = true;
}

/// <summary>
/// The states and transitions of an animator. One controller can serve every animator of a kind
/// (every monster of a template): it holds no per-object state.
/// </summary>
public sealed class AnimatorController
{
    private readonly Dictionary<string, AnimationState> states = new(StringComparer.Ordinal);
    private readonly List<AnimationState> ordered = new();
    private readonly List<AnimatorTransition> transitions = new();

    /// <summary>The state an animator enters when enabled; the first state added unless set.</summary>
    public string? DefaultState { get; set; }

    public IReadOnlyList<AnimationState> States => ordered;
    public IReadOnlyList<AnimatorTransition> Transitions => transitions;

    public AnimationState AddState(AnimationState state)
    {
        ArgumentNullException.ThrowIfNull(state);
        if (states.ContainsKey(state.Name)) throw new ArgumentException($"State '{state.Name}' already exists.", nameof(state));
        states.Add(state.Name, state);
        ordered.Add(state);
        DefaultState ??= state.Name;
        return state;
    }

    public AnimationState AddState(string name, float length = 1f, bool loop = false, string? nextState = null) =>
        AddState(new AnimationState(name, length, loop, nextState));

    public AnimatorTransition AddTransition(AnimatorTransition transition)
    {
        ArgumentNullException.ThrowIfNull(transition);
        transitions.Add(transition);
        return transition;
    }

    /// <summary>From a state (null: any state) to another when a trigger is set.</summary>
    public AnimatorTransition AddTriggerTransition(string? from, string trigger, string to) =>
        AddTransition(new AnimatorTransition(from, to, new AnimatorCondition(trigger, AnimatorConditionMode.If)));

    public AnimationState? GetState(string name) =>
        name != null && states.TryGetValue(name, out var s) ? s : null;

    public bool HasState(string name) => name != null && states.ContainsKey(name);
}
