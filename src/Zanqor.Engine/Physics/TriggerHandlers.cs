using System.Collections.Concurrent;
using System.Reflection;

namespace Zanqor.Engine;

/// <summary>
/// Which trigger callbacks a component type overrides, worked out once per type, so the physics step
/// calls only components that do something with an enter, stay or exit (the base ones do nothing).
/// </summary>
internal static class TriggerHandlers
{
    public const byte Enter = 1, Stay = 2, Exit = 4, All = Enter | Stay | Exit;

    private static readonly ConcurrentDictionary<Type, byte> byType = new();
    private static readonly Type[] signature = { typeof(Collider2D) };

    public static byte Of(Type type) => byType.GetOrAdd(type, Find);

    private static byte Find(Type type)
    {
        byte mask = 0;
        if (Overrides(type, nameof(Component.OnTriggerEnter2D))) mask |= Enter;
        if (Overrides(type, nameof(Component.OnTriggerStay2D))) mask |= Stay;
        if (Overrides(type, nameof(Component.OnTriggerExit2D))) mask |= Exit;
        return mask;
    }

    private static bool Overrides(Type type, string name)
    {
        try
        {
            var m = type.GetMethod(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, null, signature, null);
            // Anything but the do-nothing base counts (when unsure, the component is called).
            return m == null || m.DeclaringType != typeof(Component);
        }
        catch (AmbiguousMatchException) { return true; }
    }
}
