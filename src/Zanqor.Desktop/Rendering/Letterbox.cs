namespace Zanqor.Desktop.Rendering;

/// <summary>The game's picture inside a window: the largest 9:16 rectangle, centred, with bars around it.</summary>
public readonly record struct Letterbox(int X, int Y, int Width, int Height)
{
    public const int AspectWidth = 9, AspectHeight = 16;

    public static Letterbox Fit(int windowWidth, int windowHeight)
    {
        if (windowWidth <= 0 || windowHeight <= 0) return new Letterbox(0, 0, 0, 0);
        int h = Math.Min(windowHeight, (int)((long)windowWidth * AspectHeight / AspectWidth));
        int w = (int)Math.Round(h * (double)AspectWidth / AspectHeight);
        w = Math.Clamp(w, 1, windowWidth);
        h = Math.Max(h, 1);
        return new Letterbox((windowWidth - w) / 2, (windowHeight - h) / 2, w, h);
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

    /// <summary>The window size to open with: the wanted size, shrunk to ~90 % of the display height keeping 9:16.</summary>
    public static (int Width, int Height) WindowSizeFor(int displayHeight, int wantedWidth = 540, int wantedHeight = 960)
    {
        if (displayHeight <= 0 || wantedHeight <= displayHeight * 0.9) return (wantedWidth, wantedHeight);
        int h = Math.Max(160, (int)(displayHeight * 0.9));
        int w = (int)Math.Round(h * (double)AspectWidth / AspectHeight);
        return (w, h);
    }
}
