using System.Numerics;

namespace Zanqor.Engine;

/// <summary>
/// Plays the states of an <see cref="AnimatorController"/> on its object: advances the current state
/// once a frame (game time, or real time with <see cref="UseUnscaledTime"/>), raises its events,
/// follows transitions on triggers and parameters, moves on to a state's next state when it ends,
/// and shows the state's sprite frames, scale and colour curves.
/// Enabling the animator (or its object) starts it over in the default state with no trigger set,
/// unless <see cref="KeepStateOnDisable"/> is set.
/// </summary>
public sealed class Animator : Component
{
    private enum ParamKind : byte { Trigger, Bool, Float, Int }

    private struct Param
    {
        public ParamKind Kind;
        public float Value;
    }

    private const int MaxChainPerFrame = 8;
    private const int MaxLoopsPerFrame = 16;

    private readonly Dictionary<string, Param> parameters = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Action> handlers = new(StringComparer.Ordinal);
    // Event handlers and states already warned about as missing, so a bad set-up logs once.
    private readonly HashSet<string> warnedEvents = new(StringComparer.Ordinal);
    private readonly HashSet<string> warnedStates = new(StringComparer.Ordinal);
    private AnimatorController? controller;
    private AnimationState? current;
    private float normalizedTime;
    private float eventsFiredUpTo;
    private int stateVersion;
    private string? shownSprite;
    private SpriteRenderer? spriteTarget;
    private IHasColor? colorTarget;
    private Transform? scaleTarget;
    private bool targetsResolved;

    internal int engineSlot = -1;

    /// <summary>The states and transitions; several animators may share one.</summary>
    public AnimatorController Controller
    {
        get => controller ??= new AnimatorController();
        set
        {
            controller = value ?? throw new ArgumentNullException(nameof(value));
            current = null;
            if (IsActiveAndEnabled && engineSlot >= 0) EnterDefault();
        }
    }

    /// <summary>A factor on the time of every state (0 freezes the animation).</summary>
    public float Speed { get; set; } = 1f;

    /// <summary>Run on real time: panels and toasts animate while the game clock is stopped.</summary>
    public bool UseUnscaledTime { get; set; }

    /// <summary>Keep the state and time when disabled and enabled again, instead of starting over.</summary>
    public bool KeepStateOnDisable { get; set; }

    /// <summary>Called with the state's name when a non-looping state reaches its end.</summary>
    public Action<string>? StateFinished { get; set; }

    /// <summary>Renderer the sprite frames go to; the object's own sprite renderer unless set.</summary>
    public SpriteRenderer? SpriteTarget { get => spriteTarget; set { spriteTarget = value; shownSprite = null; } }
    /// <summary>What the colour curves tint; the object's own coloured component unless set.</summary>
    public IHasColor? ColorTarget { get => colorTarget; set => colorTarget = value; }
    /// <summary>Transform the scale curves set the local scale of; the object's own unless set.</summary>
    public Transform? ScaleTarget { get => scaleTarget; set => scaleTarget = value; }

    public string? CurrentStateName => current?.Name;
    public AnimationState? CurrentState => current;

    /// <summary>Progress through the current state: 0..1, and for a looping state the loops done in the integer part.</summary>
    public float NormalizedTime => normalizedTime;

    public bool IsInState(string name) => current != null && string.Equals(current.Name, name, StringComparison.Ordinal);

    // ---------------- building ----------------

    public AnimationState AddState(string name, float length = 1f, bool loop = false, string? nextState = null) =>
        AddState(new AnimationState(name, length, loop, nextState));

    /// <summary>Adds a state to the controller; an enabled animator with no state yet enters the default one.</summary>
    public AnimationState AddState(AnimationState state)
    {
        Controller.AddState(state);
        if (current == null && engineSlot >= 0) EnterDefault();
        return state;
    }

    public AnimatorTransition AddTriggerTransition(string? from, string trigger, string to) =>
        Controller.AddTriggerTransition(from, trigger, to);

    public AnimatorTransition AddTransition(AnimatorTransition transition) => Controller.AddTransition(transition);

    // ---------------- playing ----------------

    /// <summary>Enters the state at once at the given normalised time (restarting it if it is the current one).</summary>
    public bool Play(string stateName, float normalizedTime = 0f)
    {
        var state = controller?.GetState(stateName);
        if (state == null)
        {
            Log.Warning($"{this}: no animation state '{stateName}'.");
            return false;
        }
        Enter(state, float.IsFinite(normalizedTime) ? MathF.Max(normalizedTime, 0f) : 0f);
        return true;
    }

    /// <summary>Sets a trigger; it stays set until a transition uses it or it is reset.</summary>
    public void SetTrigger(string name) => SetParam(name, ParamKind.Trigger, 1f);

    public void ResetTrigger(string name)
    {
        if (name != null && parameters.TryGetValue(name, out var p) && p.Kind == ParamKind.Trigger) parameters.Remove(name);
    }

    public bool IsTriggerSet(string name) =>
        name != null && parameters.TryGetValue(name, out var p) && p.Kind == ParamKind.Trigger && p.Value != 0f;

    public void SetBool(string name, bool value) => SetParam(name, ParamKind.Bool, value ? 1f : 0f);
    public void SetFloat(string name, float value) => SetParam(name, ParamKind.Float, value);
    public void SetInteger(string name, int value) => SetParam(name, ParamKind.Int, value);

    public bool GetBool(string name) => name != null && parameters.TryGetValue(name, out var p) && p.Value != 0f;
    public float GetFloat(string name) => name != null && parameters.TryGetValue(name, out var p) ? p.Value : 0f;
    public int GetInteger(string name) => name != null && parameters.TryGetValue(name, out var p) ? (int)p.Value : 0;

    /// <summary>Registers a handler for the animation events of this name (several may be added).</summary>
    public void OnEvent(string name, Action handler)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(handler);
        handlers[name] = handlers.TryGetValue(name, out var h) ? h + handler : handler;
    }

    public void RemoveEvent(string name, Action handler)
    {
        if (name == null || handler == null || !handlers.TryGetValue(name, out var h)) return;
        var rest = h - handler;
        if (rest == null) handlers.Remove(name);
        else handlers[name] = rest;
    }

    /// <summary>Advances by the given seconds now, as the engine does once a frame (tests and tools).</summary>
    public void Advance(float seconds)
    {
        if (seconds > 0f && float.IsFinite(seconds)) Step(seconds);
    }

    // ---------------- engine side ----------------

    internal override void EngineEnable()
    {
        GameEngine.Current.Animation.Add(this);
        if (!KeepStateOnDisable || current == null)
        {
            ClearTriggers();
            EnterDefault();
        }
    }

    internal override void EngineDisable() => GameEngine.Current.Animation.Remove(this);

    internal void EngineUpdate(float dt, float unscaledDt)
    {
        float s = UseUnscaledTime ? unscaledDt : dt;
        if (current == null)
        {
            // States added after the animator was enabled: start in the default one now.
            EnterDefault();
            if (current == null) return;
        }
        Step(s);
    }

    private void EnterDefault()
    {
        var def = controller?.DefaultState;
        var state = def != null ? controller!.GetState(def) : null;
        if (state != null) Enter(state, 0f);
        else current = null;
    }

    private void Enter(AnimationState state, float t)
    {
        current = state;
        normalizedTime = state.Loop ? t : MathF.Min(t, 1f);
        // Events at the entry time itself still fire on the first advance.
        eventsFiredUpTo = normalizedTime <= 0f ? -1f : normalizedTime - 1e-6f;
        stateVersion++;
        ApplyVisuals();
    }

    private void Step(float seconds)
    {
        if (current == null) return;
        CheckTransitions();
        float speed = Speed;
        if (!(speed > 0f)) speed = 0f;

        for (int chain = 0; chain < MaxChainPerFrame && current != null; chain++)
        {
            var state = current;
            int version = stateVersion;
            float rate = state.Speed > 0f ? speed * state.Speed : 0f;
            float advance;
            if (state.Length > 0f) advance = seconds * rate / state.Length;
            else advance = state.Loop || rate <= 0f ? 0f : 1f;

            float before = normalizedTime;
            float after = before + advance;
            float leftoverSeconds = 0f;
            bool finished = false;
            // Frames of 1/60 s do not add up to exactly 1 in floats; a hair short counts as the end.
            if (!state.Loop && after >= 1f - 1e-5f)
            {
                if (before < 1f && state.Length > 0f && rate > 0f)
                    leftoverSeconds = MathF.Max(after - 1f, 0f) * state.Length / rate;
                finished = before < 1f || eventsFiredUpTo < 1f;
                after = 1f;
            }
            normalizedTime = after;
            FireEvents(state, after);
            if (version != stateVersion) break; // an event handler changed the state
            ApplyVisuals();
            if (!finished) break;

            var done = StateFinished;
            if (done != null)
            {
                try { done(state.Name); }
                catch (Exception e) { Log.Exception(e, $"{this} state-finished handler failed"); }
                if (version != stateVersion) break;
            }
            var next = state.NextState != null ? controller?.GetState(state.NextState) : null;
            if (next == null)
            {
                if (state.NextState != null) Log.Warning($"{this}: state '{state.Name}' goes on to unknown state '{state.NextState}'.");
                break;
            }
            Enter(next, 0f);
            if (leftoverSeconds <= 0f) break;
            seconds = leftoverSeconds;
        }
    }

    private void FireEvents(AnimationState state, float upTo)
    {
        var events = state.Events;
        if (events.Count == 0) { eventsFiredUpTo = upTo; return; }
        int version = stateVersion;
        float from = eventsFiredUpTo;
        if (!state.Loop)
        {
            FireRange(events, from, upTo, version);
            if (version == stateVersion) eventsFiredUpTo = upTo;
            return;
        }
        // Looping: walk every cycle crossed, each new cycle from just before its start.
        int c0 = from < 0f ? 0 : (int)MathF.Floor(from);
        int c1 = (int)MathF.Floor(upTo);
        if (c1 - c0 > MaxLoopsPerFrame) c0 = c1 - MaxLoopsPerFrame;
        for (int c = c0; c <= c1; c++)
        {
            float lo = c == c0 && from >= c ? from - c : -1f;
            float hi = c == c1 ? upTo - c : 1f;
            FireRange(events, lo, hi, version);
            if (version != stateVersion) return;
        }
        eventsFiredUpTo = upTo;
    }

    // Fires the events in (lo, hi].
    private void FireRange(IReadOnlyList<AnimationEvent> events, float lo, float hi, int version)
    {
        for (int i = 0; i < events.Count; i++)
        {
            var e = events[i];
            if (e.NormalizedTime <= lo) continue;
            if (e.NormalizedTime > hi) break;
            Raise(e.Name);
            if (version != stateVersion) return;
        }
    }

    private void Raise(string name)
    {
        if (!handlers.TryGetValue(name, out var h))
        {
            if (warnedEvents.Add(name)) Log.Debug($"{this}: animation event '{name}' has no handler.");
            return;
        }
        try { h(); }
        catch (Exception e) { Log.Exception(e, $"{this} animation event '{name}' failed"); }
    }

    private bool CheckTransitions()
    {
        var c = controller;
        if (c == null || current == null) return false;
        var list = c.Transitions;
        // Transitions from any state come first, then those of the current state, each in the order added.
        for (int pass = 0; pass < 2; pass++)
        {
            for (int i = 0; i < list.Count; i++)
            {
                var t = list[i];
                bool any = t.From == null;
                if (pass == 0 ? !any : any) continue;
                if (!any && !string.Equals(t.From, current.Name, StringComparison.Ordinal)) continue;
                if (any && !t.CanTransitionToSelf && string.Equals(t.To, current.Name, StringComparison.Ordinal)) continue;
                if (t.HasExitTime && normalizedTime < t.ExitTime) continue;
                if (!ConditionsHold(t.Conditions)) continue;
                var target = c.GetState(t.To);
                if (target == null)
                {
                    if (warnedStates.Add(t.To)) Log.Warning($"{this}: transition to unknown state '{t.To}'.");
                    continue;
                }
                ConsumeTriggers(t.Conditions);
                Enter(target, 0f);
                return true;
            }
        }
        return false;
    }

    private bool ConditionsHold(AnimatorCondition[] conditions)
    {
        for (int i = 0; i < conditions.Length; i++)
        {
            var cond = conditions[i];
            parameters.TryGetValue(cond.Parameter, out var p);
            float v = p.Value;
            bool ok = cond.Mode switch
            {
                AnimatorConditionMode.If => v != 0f,
                AnimatorConditionMode.IfNot => v == 0f,
                AnimatorConditionMode.Greater => v > cond.Threshold,
                AnimatorConditionMode.Less => v < cond.Threshold,
                AnimatorConditionMode.Equals => v == cond.Threshold,
                AnimatorConditionMode.NotEqual => v != cond.Threshold,
                _ => false,
            };
            if (!ok) return false;
        }
        return true;
    }

    private void ConsumeTriggers(AnimatorCondition[] conditions)
    {
        for (int i = 0; i < conditions.Length; i++) ResetTrigger(conditions[i].Parameter);
    }

    private void ClearTriggers()
    {
        if (parameters.Count == 0) return;
        List<string>? triggers = null;
        foreach (var kv in parameters)
            if (kv.Value.Kind == ParamKind.Trigger) (triggers ??= new()).Add(kv.Key);
        if (triggers == null) return;
        for (int i = 0; i < triggers.Count; i++) parameters.Remove(triggers[i]);
    }

    private void SetParam(string name, ParamKind kind, float value)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        parameters[name] = new Param { Kind = kind, Value = value };
    }

    private void ApplyVisuals()
    {
        var state = current;
        if (state == null) return;
        if (state.SpriteFrames.Count == 0 && state.ScaleKeys.Count == 0 && state.ColorKeys.Count == 0) return;
        ResolveTargets();
        float t = state.Loop ? normalizedTime - MathF.Floor(normalizedTime) : Mathx.Clamp01(normalizedTime);
        if (state.SpriteFrames.Count > 0 && spriteTarget != null)
        {
            var name = state.SpriteAt(t);
            if (name != null && !ReferenceEquals(name, shownSprite))
            {
                shownSprite = name;
                spriteTarget.Sprite = Sprite.Get(name);
            }
        }
        if (state.ScaleKeys.Count > 0 && scaleTarget != null) scaleTarget.LocalScale = state.ScaleAt(t);
        if (state.ColorKeys.Count > 0 && colorTarget != null) colorTarget.Color = state.ColorAt(t);
    }

    private void ResolveTargets()
    {
        if (targetsResolved) return;
        targetsResolved = true;
        spriteTarget ??= GetComponent<SpriteRenderer>();
        colorTarget ??= GetComponent<IHasColor>();
        scaleTarget ??= Transform;
    }
}
