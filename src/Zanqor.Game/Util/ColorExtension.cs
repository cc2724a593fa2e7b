using Color = Zanqor.Engine.Color;

namespace ColorExtension;

/// <summary>Colour edits that keep the rest of the colour.</summary>
public static class Color_Extension
{
    /// <summary>The colour with its alpha replaced.</summary>
    public static Color SetAlpha(this Color color, float newAlpha) => new(color.R, color.G, color.B, newAlpha);

    /// <summary>The colour with red, green and blue replaced and its alpha kept.</summary>
    public static Color SetColor(this Color color, float r, float g, float b) => new(r, g, b, color.A);
}
