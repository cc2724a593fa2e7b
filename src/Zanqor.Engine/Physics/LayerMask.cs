namespace Zanqor.Engine;

/// <summary>
/// The 32 object layers by number and name, and layer masks (bit n set = layer n). Layer names are
/// one table for the whole program: layer 0 is "Default" and the game names its own layers once at start-up.
/// </summary>
public static class LayerMask
{
    public const int LayerCount = 32;
    public const int Everything = -1;
    public const int Nothing = 0;

    private static readonly string[] names = CreateDefaults();

    private static string[] CreateDefaults()
    {
        var n = new string[LayerCount];
        for (int i = 0; i < n.Length; i++) n[i] = "";
        n[0] = "Default";
        return n;
    }

    /// <summary>The layer with this name, or -1 when no layer has it.</summary>
    public static int NameToLayer(string? name)
    {
        if (string.IsNullOrEmpty(name)) return -1;
        for (int i = 0; i < LayerCount; i++)
            if (string.Equals(names[i], name, StringComparison.Ordinal)) return i;
        return -1;
    }

    /// <summary>The name of a layer; empty for an unnamed or out-of-range layer.</summary>
    public static string LayerToName(int layer) => (uint)layer < LayerCount ? names[layer] : "";

    /// <summary>Names a layer (null or empty clears the name). Two layers cannot share a name.</summary>
    public static void SetLayerName(int layer, string? name)
    {
        if ((uint)layer >= LayerCount) throw new ArgumentOutOfRangeException(nameof(layer), layer, "Layers are numbered 0 to 31.");
        name ??= "";
        if (name.Length > 0)
        {
            int existing = NameToLayer(name);
            if (existing >= 0 && existing != layer)
                throw new InvalidOperationException($"Layer name '{name}' is already used by layer {existing}.");
        }
        names[layer] = name;
    }

    /// <summary>
    /// The mask of the named layers. A name that no layer has adds nothing and is logged as a
    /// warning, so a misspelt layer shows up in the log instead of silently hitting nothing.
    /// </summary>
    public static int GetMask(params string[] layerNames)
    {
        ArgumentNullException.ThrowIfNull(layerNames);
        int mask = 0;
        foreach (var name in layerNames)
        {
            int layer = NameToLayer(name);
            if (layer < 0) { Log.Warning($"LayerMask.GetMask: no layer is named '{name}'."); continue; }
            mask |= 1 << layer;
        }
        return mask;
    }

    /// <summary>True when the mask includes the layer.</summary>
    public static bool Contains(int mask, int layer) => (uint)layer < LayerCount && (mask & (1 << layer)) != 0;
}
