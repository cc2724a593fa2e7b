using Microsoft.Xna.Framework.Input;
using Zanqor.Engine;

namespace Zanqor.Desktop.Input;

/// <summary>
/// Plays the game's haptic pulses as a short rumble of the first gamepad, when one is connected:
/// a light pulse is a soft tenth of a second, a medium one stronger and a little longer.
/// </summary>
public sealed class GamepadRumble
{
    private float remaining;

    public static (float Strength, float Seconds) Of(HapticImpact impact) =>
        impact == HapticImpact.Light ? (0.3f, 0.1f) : (0.65f, 0.16f);

    public void Play(HapticImpact impact)
    {
        try
        {
            if (!GamePad.GetState(0).IsConnected) return;
            var (strength, seconds) = Of(impact);
            if (GamePad.SetVibration(0, strength, strength)) remaining = seconds;
        }
        catch (Exception)
        {
            // No gamepad support on this system: the pulse is simply not felt.
        }
    }

    /// <summary>Called once a frame with real seconds; ends the rumble when its time is up.</summary>
    public void Update(float realSeconds)
    {
        if (remaining <= 0f) return;
        remaining -= realSeconds;
        if (remaining > 0f) return;
        Stop();
    }

    public void Stop()
    {
        remaining = 0f;
        try { GamePad.SetVibration(0, 0f, 0f); }
        catch (Exception) { /* nothing to stop */ }
    }
}
