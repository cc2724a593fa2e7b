using System.Collections;

namespace Zanqor.Engine;

/// <summary>A scripted component: gets per-frame updates and can run routines.</summary>
public abstract class Behaviour : Component
{
    internal readonly List<Routine> routines = new();
    internal int updateSlot = -1, lateSlot = -1, fixedSlot = -1;

    protected internal virtual void Update() { }
    protected internal virtual void LateUpdate() { }
    protected internal virtual void FixedUpdate() { }

    /// <summary>Starts a routine; it runs at once up to its first wait.</summary>
    public Routine StartRoutine(IEnumerator routine) => GameEngine.Current.Routines.Start(this, routine);

    /// <summary>
    /// Starts a routine on this component's earlier routine object (stopped first if it still runs),
    /// so a routine started again and again makes no new object; pass null the first time.
    /// </summary>
    public Routine RestartRoutine(Routine? previous, IEnumerator routine) => GameEngine.Current.Routines.Restart(this, previous, routine);

    /// <summary>A routine object of this component's that runs nothing yet, made ahead for <see cref="RestartRoutine"/>.</summary>
    public Routine PrepareRoutine()
    {
        // Room in this component's own list too, so the first start adds without growing it.
        routines.EnsureCapacity(routines.Count + 4);
        GameEngine.Current.Routines.MakeRoomForPrepared();
        return new() { Owner = this };
    }

    public void StopRoutine(Routine? routine)
    {
        if (routine != null && routine.Owner == this) GameEngine.Current.Routines.Stop(routine);
    }

    public void StopAllRoutines() => GameEngine.Current.Routines.StopAll(this);

    /// <summary>Calls the action after the given seconds of game time; stops with this component's routines.</summary>
    public void Invoke(Action action, float seconds) => GameEngine.Current.Routines.Delay(this, action, seconds, realtime: false);

    /// <summary>Calls the action after the given seconds of real time, whatever the time scale.</summary>
    public void InvokeRealtime(Action action, float seconds) => GameEngine.Current.Routines.Delay(this, action, seconds, realtime: true);

    /// <summary>True while any routine or delayed call of this component is pending.</summary>
    public bool IsInvoking => routines.Count > 0;
}
