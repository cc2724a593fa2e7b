using Zanqor.Engine;

namespace Zanqor.Game.Enemies;

/// <summary>Five event lists an animation clip can fire by name (a body squeeze, a sound, a bud popping...).</summary>
public sealed class AnimationEventTrigger : Behaviour
{
    public Action? event1, event2, event3, event4, event5;

    public void TriggerEvent1() => event1?.Invoke();
    public void TriggerEvent2() => event2?.Invoke();
    public void TriggerEvent3() => event3?.Invoke();
    public void TriggerEvent4() => event4?.Invoke();
    public void TriggerEvent5() => event5?.Invoke();

    /// <summary>Fires event 1 to 5 by number; any other number does nothing.</summary>
    public void TriggerEvent(int number)
    {
        switch (number)
        {
            case 1: TriggerEvent1(); break;
            case 2: TriggerEvent2(); break;
            case 3: TriggerEvent3(); break;
            case 4: TriggerEvent4(); break;
            case 5: TriggerEvent5(); break;
        }
    }
}
