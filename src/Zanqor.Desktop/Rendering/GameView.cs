namespace Zanqor.Desktop.Rendering;

/// <summary>
/// The game's picture inside the window. The game fits itself to the picture's own aspect (a tall
/// window shows more height, a wide one more width), so the picture is the whole window, except for
/// windows stranger than any phone or tablet: narrower than <see cref="MinAspect"/> or wider than
/// <see cref="MaxAspect"/> get bars on the long sides. Pointer positions anywhere in the window,
/// bars included, count (clamped onto the picture), so a drag over a bar still steers.
/// </summary>
public readonly record struct GameView(int X, int Y, int Width, int Height)
{
    /// <summary>The narrowest picture (9:22.5, beyond the tallest phones) and the widest (3:4, a tablet).</summary>
    public const float MinAspect = 0.4f, MaxAspect = 0.75f;

    public static GameView Fit(int windowWidth, int windowHeight)
    {
        if (windowWidth <= 0 || windowHeight <= 0) return new GameView(0, 0, 0, 0);
        float aspect = (float)windowWidth / windowHeight;
        int w = windowWidth, h = windowHeight;
        if (aspect > MaxAspect) w = Math.Clamp((int)Math.Round(windowHeight * MaxAspect), 1, windowWidth);
        else if (aspect < MinAspect) h = Math.Clamp((int)Math.Round(windowWidth / MinAspect), 1, windowHeight);
        return new GameView((windowWidth - w) / 2, (windowHeight - h) / 2, w, h);
    }

    /// <summary>
    /// A window position (pixels, origin upper left) as a game screen position (origin lower left,
    /// relative to the picture), clamped into the picture. <paramref name="inside"/> tells whether it was in it.
    /// </summary>
    public System.Numerics.Vector2 ToScreen(float windowX, float windowY, out bool inside)
    {
        float x = windowX - X, y = windowY - Y;
        inside = x >= 0 && y >= 0 && x < Width && y < Height;
        x = Math.Clamp(x, 0, Math.Max(0, Width - 1));
        y = Math.Clamp(y, 0, Math.Max(0, Height - 1));
        return new System.Numerics.Vector2(x, Height - y);
    }

    /// <summary>The window size to open with: the wanted size, shrunk to ~90 % of the display height keeping its aspect.</summary>
    public static (int Width, int Height) WindowSizeFor(int displayHeight, int wantedWidth = 540, int wantedHeight = 960)
    {
        if (displayHeight <= 0 || wantedHeight <= displayHeight * 0.9) return (wantedWidth, wantedHeight);
        int h = Math.Max(160, (int)(displayHeight * 0.9));
        int w = Math.Max(90, (int)Math.Round(h * (double)wantedWidth / wantedHeight));
        return (w, h);
    }
}
