using System.Collections;
using Zanqor.Engine;

namespace Zanqor.Game.Util;

/// <summary>One entry of a timed event list: its handlers, then the wait before the next entry.</summary>
[Serializable]
public sealed class EventSchedule
{
    /// <summary>What happens when the entry's turn comes (may be empty).</summary>
    public UIEvent scheduledEvent = new();

    /// <summary>Seconds to wait before the next entry.</summary>
    public float timeDelay;

    public EventSchedule() { }

    public EventSchedule(float timeDelay, params Action[] handlers)
    {
        this.timeDelay = timeDelay;
        foreach (var h in handlers) scheduledEvent.AddListener(h);
    }
}

/// <summary>
/// Plays a list of timed events in order: runs an entry's handlers, waits its delay (counted once
/// per physics step, scaled by <see cref="speed"/> × <see cref="speedScale"/>, standing still while
/// paused), runs the next; with <see cref="repeat"/> the last entry's delay leads back to the first.
/// </summary>
public class EventScheduler : Behaviour
{
    public float speed = 1f;
    public float speedScale = 1f;
    public bool runOnStart;
    /// <summary>Kept for authored data; nothing reads it.</summary>
    public bool waitUntilFinishCurrentEventCalled;
    public bool repeat;
    public List<EventSchedule> events = new();
    /// <summary>The wait in progress, or null.</summary>
    public Routine? waitForNextAction;
    public bool isPause;
    /// <summary>The current entry.</summary>
    public int indexAction;

    protected override void Start()
    {
        if (runOnStart) RunCurrent();
    }

    /// <summary>Runs the current entry (and from there the rest of the list).</summary>
    public void Run() => RunCurrent();

    /// <summary>Moves to the next entry and runs it.</summary>
    public void SetUpNextAction()
    {
        indexAction++;
        RunCurrent();
    }

    /// <summary>Waits the current entry's delay, then moves on to the next entry and runs it.</summary>
    public void FinishCurrentEvent()
    {
        if (IsWaiting || !IndexInRange) return;
        StartWait(events[indexAction].timeDelay, advance: true);
    }

    public void Pause() => isPause = true;

    public void Resume() => isPause = false;

    public void SetSpeedScale(float speedScale) => this.speedScale = speedScale;

    /// <summary>Back to the first entry, not paused, normal speed, nothing pending.</summary>
    public void Reset()
    {
        indexAction = 0;
        isPause = false;
        speedScale = 1f;
        waitForNextAction = null;
        StopAllRoutines();
    }

    private bool IsWaiting => waitForNextAction != null && waitForNextAction.IsRunning;

    private bool IndexInRange => events != null && indexAction >= 0 && indexAction < events.Count;

    private void RunCurrent()
    {
        if (events == null || events.Count == 0)
        {
            Log.Warning("Actions is Null or actions.Length == 0!");
            return;
        }
        if (IsWaiting || !IndexInRange) return;

        var entry = events[indexAction];
        entry?.scheduledEvent?.Invoke();
        // A handler may have reset, stopped or rearranged the schedule.
        if (!IsAlive || IsWaiting || !IndexInRange || events[indexAction] != entry) return;

        float delay = entry?.timeDelay ?? 0f;
        if (indexAction < events.Count - 1)
        {
            StartWait(delay, advance: true);
        }
        else if (repeat)
        {
            indexAction = 0;
            // Coming round again always takes at least one physics step, so a list of zero delays
            // cannot spin for ever inside one frame.
            StartWait(delay, advance: false, atLeastOneStep: true);
        }
    }

    private void StartWait(float delay, bool advance, bool atLeastOneStep = false)
    {
        if (!(delay > 0f) && !atLeastOneStep)
        {
            if (advance) SetUpNextAction();
            else RunCurrent();
            return;
        }
        if (!GameObject.ActiveInHierarchy) return;
        waitForNextAction = StartRoutine(WaitThen(delay, advance));
    }

    private IEnumerator WaitThen(float delay, bool advance)
    {
        float counted = 0f;
        do
        {
            yield return Wait.PhysicsStep;
            if (!isPause) counted += Time.FixedDeltaTime * speed * speedScale;
        }
        while (counted < delay - 1e-5f);
        waitForNextAction = null;
        if (advance) SetUpNextAction();
        else RunCurrent();
    }
}
