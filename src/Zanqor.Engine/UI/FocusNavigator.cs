using System.Numerics;

namespace Zanqor.Engine;

/// <summary>What a key or a gamepad button asks of the interface's focus.</summary>
public enum NavigationCommand : byte { Next, Previous, Up, Down, Left, Right, ConfirmDown, ConfirmUp, Hide }

/// <summary>
/// Keyboard and gamepad use of the interface: a focus that moves over the controls that can be touched
/// right now (a control covered by an open panel cannot be reached, so a panel's own controls form its
/// focus order), in reading order for Next / Previous and by direction for the arrows. Confirming
/// presses the focused control through the same path as a finger (a press at its middle, a release
/// when the key comes up), so holding it repeats where holding a finger does. The focus shows (for the
/// game's focus ring) from the first navigation key until a finger or the mouse is used again.
/// </summary>
public sealed class FocusNavigator
{
    /// <summary>The finger index a confirming key presses with (never a real finger's).</summary>
    public const int KeyFingerIndex = 31;

    private readonly UIEventSystem ui;
    private readonly List<Selectable> enabled = new();
    private readonly List<Selectable> candidates = new();
    private readonly Queue<NavigationCommand> commands = new();
    private readonly object gate = new();
    private Vector2 pressedAt;
    private bool pressing;

    internal FocusNavigator(UIEventSystem ui) => this.ui = ui;

    /// <summary>The focused control, or null.</summary>
    public Selectable? Focused { get; private set; }

    /// <summary>True while the focus is to be shown (a navigation key was the last input).</summary>
    public bool Visible { get; private set; }

    /// <summary>Queues a command from the host (any thread); it is carried out at the start of the next frame.</summary>
    public void Push(NavigationCommand command)
    {
        lock (gate) commands.Enqueue(command);
    }

    internal void Register(Selectable s)
    {
        if (!enabled.Contains(s)) enabled.Add(s);
    }

    internal void Unregister(Selectable s)
    {
        enabled.Remove(s);
        if (Focused == s) Focused = null;
    }

    /// <summary>A finger or the mouse was used: the focus hides.</summary>
    internal void PointerUsed() => Visible = false;

    /// <summary>Carries out the queued commands (before the frame's input is gathered).</summary>
    internal void ProcessCommands()
    {
        // The focused control went away (its panel closed): the focus moves to the first one left.
        if (Visible && (Focused == null || !Focused.IsAlive || !Focused.IsInteractable()))
        {
            Collect();
            Focused = candidates.Count > 0 ? candidates[0] : null;
        }
        while (true)
        {
            NavigationCommand c;
            lock (gate)
            {
                if (commands.Count == 0) return;
                c = commands.Dequeue();
            }
            Apply(c);
        }
    }

    private void Apply(NavigationCommand c)
    {
        if (c == NavigationCommand.Hide) { Visible = false; return; }
        if (c == NavigationCommand.ConfirmUp)
        {
            if (pressing) Input.PushFingerUp(KeyFingerIndex, pressedAt);
            pressing = false;
            return;
        }
        Collect();
        bool wasVisible = Visible;
        Visible = true;
        if (Focused == null || !candidates.Contains(Focused))
        {
            // The first key only shows the focus, on the first control in reading order.
            Focused = candidates.Count > 0 ? candidates[0] : null;
            if (c != NavigationCommand.ConfirmDown || !wasVisible) return;
        }
        if (Focused == null) return;
        switch (c)
        {
            case NavigationCommand.Next: Focused = candidates[(candidates.IndexOf(Focused) + 1) % candidates.Count]; break;
            case NavigationCommand.Previous: Focused = candidates[(candidates.IndexOf(Focused) + candidates.Count - 1) % candidates.Count]; break;
            case NavigationCommand.Up: MoveToward(new Vector2(0, 1)); break;
            case NavigationCommand.Down: MoveToward(new Vector2(0, -1)); break;
            case NavigationCommand.Left: MoveToward(new Vector2(-1, 0)); break;
            case NavigationCommand.Right: MoveToward(new Vector2(1, 0)); break;
            case NavigationCommand.ConfirmDown:
                if (!wasVisible || pressing) break;
                pressedAt = CentreOf(Focused);
                Input.PushFingerDown(KeyFingerIndex, pressedAt);
                pressing = true;
                break;
        }
    }

    /// <summary>The controls the focus can reach now, in reading order (top to bottom, then left to right).</summary>
    public IReadOnlyList<Selectable> Candidates
    {
        get { Collect(); return candidates; }
    }

    private void Collect()
    {
        candidates.Clear();
        for (int i = enabled.Count - 1; i >= 0; i--)
        {
            var s = enabled[i];
            if (s == null || !s.IsAlive) { enabled.RemoveAt(i); continue; }
            if (!s.IsInteractable() || !s.GameObject.ActiveInHierarchy) continue;
            // Only what a finger at its middle would reach: nothing covers it.
            var top = ui.RaycastTop(CentreOf(s));
            if (top == null || !IsSelfOrChild(top.Transform, s.Transform)) continue;
            candidates.Add(s);
        }
        candidates.Sort(ByReadingOrder);
    }

    // Made once: while the focus shows it may be gathered every frame, and a method group would be a new delegate each time.
    private static readonly Comparison<Selectable> ByReadingOrder = ReadingOrder;

    private static int ReadingOrder(Selectable a, Selectable b)
    {
        var pa = CentreOf(a);
        var pb = CentreOf(b);
        // Rows a few pixels apart count as one row.
        if (MathF.Abs(pa.Y - pb.Y) > 8f) return pb.Y.CompareTo(pa.Y);
        return pa.X.CompareTo(pb.X);
    }

    private void MoveToward(Vector2 dir)
    {
        var from = CentreOf(Focused!);
        Selectable? best = null;
        float bestScore = float.MaxValue;
        for (int i = 0; i < candidates.Count; i++)
        {
            var s = candidates[i];
            if (s == Focused) continue;
            var d = CentreOf(s) - from;
            float along = Vector2.Dot(d, dir);
            if (along <= 1f) continue;
            float across = MathF.Abs(d.X * dir.Y - d.Y * dir.X);
            float score = along + 2f * across;
            if (score < bestScore) { bestScore = score; best = s; }
        }
        if (best != null) Focused = best;
    }

    private static Vector2 CentreOf(Selectable s) => Canvas.ElementToScreenPoint(s.RectTransform);

    private static bool IsSelfOrChild(Transform t, Transform of)
    {
        for (var x = t; x != null; x = x.Parent) if (x == of) return true;
        return false;
    }
}
