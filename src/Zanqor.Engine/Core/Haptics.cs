namespace Zanqor.Engine;

/// <summary>How strong a haptic pulse is.</summary>
public enum HapticImpact { Light, Medium }

/// <summary>
/// Short haptic pulses (a phone's vibration; a gamepad's rumble on the desktop). The game asks for a
/// pulse; the host plays it when it has a device that can, and ignores it otherwise.
/// </summary>
public static class Haptics
{
    /// <summary>Set by the host: plays one pulse.</summary>
    public static Action<HapticImpact>? Player { get; set; }

    /// <summary>Pulses asked for since start (for checks).</summary>
    public static int PulseCount { get; private set; }
    public static HapticImpact LastPulse { get; private set; }

    public static void Pulse(HapticImpact impact)
    {
        PulseCount++;
        LastPulse = impact;
        Player?.Invoke(impact);
    }
}
