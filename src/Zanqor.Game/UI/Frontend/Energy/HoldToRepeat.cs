using Zanqor.Engine;

namespace Zanqor.Game.UI.Frontend;

/// <summary>
/// Holding a button repeats its action: after 0.7 s of game time held, then every 0.1 s while the
/// finger stays down. A finger lifted earlier does nothing here (the tap is the button's own click).
/// </summary>
public sealed class HoldToRepeat : Behaviour
{
    public const float DelaySeconds = 0.7f, RepeatSeconds = 0.1f;

    public Action? onRepeat;
    private bool holding, repeating;
    private float time;

    public bool IsHolding => holding;

    public void Attach(Button button, Action repeat)
    {
        onRepeat = repeat;
        button.PointerDown.AddListener(_ => Begin());
        button.PointerUp.AddListener(_ => End());
    }

    public void Begin()
    {
        holding = true;
        repeating = false;
        time = 0f;
    }

    public void End() => holding = false;

    protected override void Update()
    {
        if (!holding) return;
        time += Time.DeltaTime;
        if (!repeating)
        {
            if (time < DelaySeconds - 1e-4f) return;
            repeating = true;
            time = 0f;
            onRepeat?.Invoke();
            return;
        }
        while (time >= RepeatSeconds - 1e-4f)
        {
            time -= RepeatSeconds;
            onRepeat?.Invoke();
        }
    }

    protected override void OnDisable() => holding = false;
}
