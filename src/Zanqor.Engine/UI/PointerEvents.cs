using System.Numerics;

namespace Zanqor.Engine;

/// <summary>What the event system knows about one finger on the interface.</summary>
public sealed class PointerEventData
{
    public int PointerId { get; internal set; }
    /// <summary>Screen pixels, origin lower left.</summary>
    public Vector2 Position { get; internal set; }
    /// <summary>Movement since the previous event, in pixels.</summary>
    public Vector2 Delta { get; internal set; }
    public Vector2 PressPosition { get; internal set; }
    /// <summary>The graphic's object the finger went down on (null when it went down off the interface).</summary>
    public GameObject? PressRaycastTarget { get; internal set; }
    /// <summary>The object that took the press (pointer down/up).</summary>
    public GameObject? PointerPress { get; internal set; }
    /// <summary>The object that would take a click.</summary>
    public GameObject? PointerClick { get; internal set; }
    /// <summary>The object that takes drags (a scroll view, a slider).</summary>
    public GameObject? PointerDrag { get; internal set; }
    /// <summary>The graphic's object under the finger now.</summary>
    public GameObject? CurrentRaycastTarget { get; internal set; }
    public bool Dragging { get; internal set; }
    /// <summary>Cleared once the finger has dragged something, so lifting it does not click.</summary>
    public bool EligibleForClick { get; internal set; }
    public bool IsDown { get; internal set; }
    /// <summary>When false (a slider sets this), dragging starts at the first movement.</summary>
    public bool UseDragThreshold { get; set; } = true;

    internal void Clear()
    {
        PressRaycastTarget = PointerPress = PointerClick = PointerDrag = CurrentRaycastTarget = null;
        Dragging = false;
        EligibleForClick = false;
        IsDown = false;
        UseDragThreshold = true;
        Delta = Vector2.Zero;
    }
}

public interface IPointerDownHandler { void OnPointerDown(PointerEventData e); }
public interface IPointerUpHandler { void OnPointerUp(PointerEventData e); }
public interface IPointerClickHandler { void OnPointerClick(PointerEventData e); }
/// <summary>Told when a finger goes down on something it may drag (before the drag threshold is passed).</summary>
public interface IInitializePotentialDragHandler { void OnInitializePotentialDrag(PointerEventData e); }
public interface IBeginDragHandler { void OnBeginDrag(PointerEventData e); }
public interface IDragHandler { void OnDrag(PointerEventData e); }
public interface IEndDragHandler { void OnEndDrag(PointerEventData e); }

/// <summary>A list of listeners without arguments, as the interface's buttons carry.</summary>
public sealed class UIEvent
{
    private readonly List<Action> listeners = new();
    private Action[] snapshot = Array.Empty<Action>();
    private bool dirty;

    public int ListenerCount => listeners.Count;
    public void AddListener(Action a) { ArgumentNullException.ThrowIfNull(a); listeners.Add(a); dirty = true; }
    public void RemoveListener(Action a) { if (listeners.Remove(a)) dirty = true; }
    public void RemoveAllListeners() { listeners.Clear(); dirty = true; }

    /// <summary>Calls every listener; one that throws is logged and the rest still run.</summary>
    public void Invoke()
    {
        if (dirty) { snapshot = listeners.ToArray(); dirty = false; }
        var s = snapshot;
        for (int i = 0; i < s.Length; i++)
        {
            try { s[i](); }
            catch (Exception ex) { Log.Exception(ex, "Interface listener failed"); }
        }
    }
}

/// <summary>A list of listeners with one argument (toggles, sliders, scroll views).</summary>
public sealed class UIEvent<T>
{
    private readonly List<Action<T>> listeners = new();
    private Action<T>[] snapshot = Array.Empty<Action<T>>();
    private bool dirty;

    public int ListenerCount => listeners.Count;
    public void AddListener(Action<T> a) { ArgumentNullException.ThrowIfNull(a); listeners.Add(a); dirty = true; }
    public void RemoveListener(Action<T> a) { if (listeners.Remove(a)) dirty = true; }
    public void RemoveAllListeners() { listeners.Clear(); dirty = true; }

    public void Invoke(T value)
    {
        if (dirty) { snapshot = listeners.ToArray(); dirty = false; }
        var s = snapshot;
        for (int i = 0; i < s.Length; i++)
        {
            try { s[i](value); }
            catch (Exception ex) { Log.Exception(ex, "Interface listener failed"); }
        }
    }
}
