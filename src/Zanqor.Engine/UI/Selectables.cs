using System.Numerics;

namespace Zanqor.Engine;

/// <summary>How a control shows that it is pressed or disabled.</summary>
public enum SelectableTransition { None, ColorTint, Scale }

/// <summary>
/// Base of the controls that take presses. A control that is not interactable (itself or through a
/// canvas group) still takes the finger (touches do not fall through it), still raises
/// <see cref="PointerDown"/>/<see cref="PointerUp"/>, but does not act and is drawn with the disabled tint.
/// </summary>
public abstract class Selectable : Behaviour, IPointerDownHandler, IPointerUpHandler
{
    private Graphic? targetGraphic;
    private bool targetResolved;
    private bool pressed;
    private float appliedScale = 1f;

    public bool Interactable { get; set; } = true;
    public SelectableTransition Transition { get; set; } = SelectableTransition.ColorTint;
    public Color NormalColor { get; set; } = Color.White;
    public Color PressedColor { get; set; } = new(0.78f, 0.78f, 0.78f, 1f);
    public Color DisabledColor { get; set; } = new(0.78f, 0.78f, 0.78f, 0.5f);
    /// <summary>The scale a pressed control shrinks to with the scale transition.</summary>
    public float PressedScale { get; set; } = 0.92f;

    /// <summary>Raised on every finger down on the control, interactable or not.</summary>
    public UIEvent<PointerEventData> PointerDown { get; } = new();
    /// <summary>Raised when the finger that pressed the control lifts or drags away into a scroll.</summary>
    public UIEvent<PointerEventData> PointerUp { get; } = new();

    /// <summary>The graphic tinted by the control's state; the graphic on the same object by default.</summary>
    public Graphic? TargetGraphic
    {
        get
        {
            // Until one is set, the graphic on the same object is taken (whichever was added first).
            if (!targetResolved && (targetGraphic == null || !targetGraphic.IsAlive) && GameObject != null)
                SetTarget(GameObject.GetComponent<Graphic>());
            return targetGraphic;
        }
        set { targetResolved = true; SetTarget(value); }
    }

    internal void OfferTarget(Graphic g)
    {
        if (!targetResolved && (targetGraphic == null || !targetGraphic.IsAlive)) SetTarget(g);
    }

    private void SetTarget(Graphic? g)
    {
        if (targetGraphic != null && targetGraphic.tintSource == this) targetGraphic.tintSource = null;
        targetGraphic = g;
        if (g != null) g.tintSource = this;
    }

    public RectTransform RectTransform => RectTransform.Of(GameObject);

    /// <summary>True while a finger holds the control down.</summary>
    public bool IsPressed => pressed;

    /// <summary>Interactable, enabled and in no canvas group that forbids interaction.</summary>
    public bool IsInteractable() => Interactable && IsActiveAndEnabled && CanvasGroup.AllowsInteraction(Transform);

    internal Color StateTint
    {
        get
        {
            if (Transition != SelectableTransition.ColorTint) return Color.White;
            if (!IsInteractable()) return DisabledColor;
            return pressed ? PressedColor : NormalColor;
        }
    }

    protected internal override void Awake() => _ = TargetGraphic;

    protected internal override void OnEnable() => GameEngine.Current.UI.Focus.Register(this);

    protected internal override void OnDisable()
    {
        Release();
        if (GameEngine.HasCurrent) GameEngine.Current.UI.Focus.Unregister(this);
    }

    public virtual void OnPointerDown(PointerEventData e)
    {
        if (IsInteractable() && !pressed)
        {
            pressed = true;
            if (Transition == SelectableTransition.Scale) ApplyScale(PressedScale);
        }
        PointerDown.Invoke(e);
    }

    public virtual void OnPointerUp(PointerEventData e)
    {
        Release();
        PointerUp.Invoke(e);
    }

    private void Release()
    {
        if (!pressed) return;
        pressed = false;
        ApplyScale(1f);
    }

    // The press scale is applied relative to whatever scale the object has (a tween may be scaling it).
    private void ApplyScale(float s)
    {
        if (!IsAlive || s <= 0f || appliedScale == s) return;
        Transform.LocalScale = Transform.LocalScale * (s / appliedScale);
        appliedScale = s;
    }
}

/// <summary>A push button: a tap (down and up on it without scrolling) calls <see cref="OnClick"/>.</summary>
public class Button : Selectable, IPointerClickHandler
{
    public UIEvent OnClick { get; } = new();
    /// <summary>Raised for a tap while the button is not interactable (to explain why it is locked).</summary>
    public UIEvent ClickedWhileDisabled { get; } = new();

    public virtual void OnPointerClick(PointerEventData e)
    {
        if (IsInteractable()) OnClick.Invoke();
        else if (IsActiveAndEnabled) ClickedWhileDisabled.Invoke();
    }

    /// <summary>Clicks the button as a tap would (tests, the autoplay pilot, keyboard shortcuts).</summary>
    public void Press()
    {
        if (IsInteractable()) OnClick.Invoke();
    }
}

/// <summary>An on/off switch, optionally one of a <see cref="ToggleGroup"/>.</summary>
public class Toggle : Selectable, IPointerClickHandler
{
    private bool isOn;
    private ToggleGroup? group;
    private Graphic? checkGraphic;

    public UIEvent<bool> OnValueChanged { get; } = new();
    public UIEvent ClickedWhileDisabled { get; } = new();

    /// <summary>The mark shown while the toggle is on (its graphic is enabled only then).</summary>
    public Graphic? Graphic
    {
        get => checkGraphic;
        set { checkGraphic = value; UpdateGraphic(); }
    }

    public bool IsOn
    {
        get => isOn;
        set => Set(value, true);
    }

    public void SetIsOnWithoutNotify(bool value) => Set(value, false);

    public ToggleGroup? Group
    {
        get => group;
        set
        {
            if (group == value) return;
            group?.UnregisterToggle(this);
            group = value;
            if (group != null)
            {
                group.RegisterToggle(this);
                if (isOn) group.NotifyToggleOn(this, true);
            }
        }
    }

    protected internal override void OnEnable() { base.OnEnable(); UpdateGraphic(); }

    private void Set(bool value, bool notify)
    {
        if (isOn == value) return;
        if (!value && group != null && !group.AllowSwitchOff && group.IsActiveAndEnabled && !group.settingAllOff)
        {
            // The last toggle of a group that must keep one on stays on.
            if (group.CountOn() <= 1) return;
        }
        isOn = value;
        if (isOn && group != null) group.NotifyToggleOn(this, notify);
        UpdateGraphic();
        if (notify) OnValueChanged.Invoke(isOn);
    }

    private void UpdateGraphic()
    {
        if (checkGraphic != null && checkGraphic.IsAlive) checkGraphic.Enabled = isOn;
    }

    public virtual void OnPointerClick(PointerEventData e)
    {
        if (IsInteractable()) IsOn = !isOn;
        else if (IsActiveAndEnabled) ClickedWhileDisabled.Invoke();
    }

    protected internal override void OnDestroy() => Group = null;
}

/// <summary>Keeps at most one of its toggles on; with "allow all off" the last one may be switched off too.</summary>
public sealed class ToggleGroup : Component
{
    private readonly List<Toggle> toggles = new();
    internal bool settingAllOff;

    public bool AllowSwitchOff { get; set; }
    public IReadOnlyList<Toggle> Toggles => toggles;

    internal void RegisterToggle(Toggle t) { if (!toggles.Contains(t)) toggles.Add(t); }
    internal void UnregisterToggle(Toggle t) => toggles.Remove(t);

    internal int CountOn()
    {
        int n = 0;
        for (int i = 0; i < toggles.Count; i++) if (toggles[i].IsOn) n++;
        return n;
    }

    /// <summary>Switches every other toggle of the group off.</summary>
    public void NotifyToggleOn(Toggle on, bool notify = true)
    {
        for (int i = 0; i < toggles.Count; i++)
        {
            var t = toggles[i];
            if (t == on || !t.IsOn) continue;
            settingAllOff = true;
            try { if (notify) t.IsOn = false; else t.SetIsOnWithoutNotify(false); }
            finally { settingAllOff = false; }
        }
    }

    public bool AnyTogglesOn() => CountOn() > 0;

    public Toggle? GetFirstActiveToggle()
    {
        for (int i = 0; i < toggles.Count; i++) if (toggles[i].IsOn) return toggles[i];
        return null;
    }

    /// <summary>Switches every toggle off, even when the group does not allow all off.</summary>
    public void SetAllTogglesOff(bool notify = true)
    {
        settingAllOff = true;
        try
        {
            for (int i = 0; i < toggles.Count; i++)
            {
                if (notify) toggles[i].IsOn = false;
                else toggles[i].SetIsOnWithoutNotify(false);
            }
        }
        finally { settingAllOff = false; }
    }
}

public enum SliderDirection { LeftToRight, RightToLeft, BottomToTop, TopToBottom }

/// <summary>A value between a minimum and a maximum (0..1 by default), set by pressing or dragging along it.</summary>
public sealed class Slider : Selectable, IInitializePotentialDragHandler, IDragHandler
{
    private float value;
    private float minValue, maxValue = 1f;

    public UIEvent<float> OnValueChanged { get; } = new();
    public SliderDirection Direction { get; set; } = SliderDirection.LeftToRight;
    public bool WholeNumbers { get; set; }
    /// <summary>Stretched from the start to the value (its anchors are driven).</summary>
    public RectTransform? FillRect { get; set; }
    /// <summary>Placed at the value (its anchors are driven).</summary>
    public RectTransform? HandleRect { get; set; }

    public float MinValue { get => minValue; set { minValue = value; Set(this.value, false); } }
    public float MaxValue { get => maxValue; set { maxValue = value; Set(this.value, false); } }

    public float Value { get => value; set => Set(value, true); }
    public void SetValueWithoutNotify(float v) => Set(v, false);

    public float NormalizedValue
    {
        get => Mathx.InverseLerp(minValue, maxValue, value);
        set => Value = Mathx.Lerp(minValue, maxValue, value);
    }

    private int Axis => Direction is SliderDirection.LeftToRight or SliderDirection.RightToLeft ? 0 : 1;
    private bool Reversed => Direction is SliderDirection.RightToLeft or SliderDirection.TopToBottom;

    private void Set(float v, bool notify)
    {
        if (float.IsNaN(v)) v = minValue;
        float lo = MathF.Min(minValue, maxValue), hi = MathF.Max(minValue, maxValue);
        v = Mathx.Clamp(v, lo, hi);
        if (WholeNumbers) v = MathF.Round(v);
        if (v == value) { UpdateVisuals(); return; }
        value = v;
        UpdateVisuals();
        if (notify) OnValueChanged.Invoke(value);
    }

    protected internal override void OnEnable() { base.OnEnable(); UpdateVisuals(); }

    private void UpdateVisuals()
    {
        float nv = NormalizedValue;
        float a = Reversed ? 1f - nv : nv;
        int axis = Axis;
        if (FillRect != null && FillRect.IsAlive)
        {
            var min = Vector2.Zero; var max = Vector2.One;
            if (axis == 0) { if (Reversed) min.X = a; else max.X = a; }
            else { if (Reversed) min.Y = a; else max.Y = a; }
            FillRect.AnchorMin = min;
            FillRect.AnchorMax = max;
        }
        if (HandleRect != null && HandleRect.IsAlive)
        {
            var min = Vector2.Zero; var max = Vector2.One;
            if (axis == 0) { min.X = max.X = a; } else { min.Y = max.Y = a; }
            HandleRect.AnchorMin = min;
            HandleRect.AnchorMax = max;
        }
    }

    public override void OnPointerDown(PointerEventData e)
    {
        base.OnPointerDown(e);
        if (IsInteractable()) UpdateDrag(e);
    }

    public void OnInitializePotentialDrag(PointerEventData e) => e.UseDragThreshold = false;

    public void OnDrag(PointerEventData e)
    {
        if (IsInteractable()) UpdateDrag(e);
    }

    private void UpdateDrag(PointerEventData e)
    {
        // The track is the parent of the fill or handle when there is one, else the slider's own rect.
        var track = HandleRect?.ParentRectTransform ?? FillRect?.ParentRectTransform ?? RectTransform;
        if (!RectTransformUtility.ScreenPointToLocalPointInRectangle(track, e.Position, out var local)) return;
        var r = track.Rect;
        float t = Axis == 0 ? (r.Width > 0 ? (local.X - r.X) / r.Width : 0) : (r.Height > 0 ? (local.Y - r.Y) / r.Height : 0);
        t = Mathx.Clamp01(t);
        if (Reversed) t = 1f - t;
        NormalizedValue = t;
    }
}
