namespace Zanqor.Engine;

/// <summary>The size of the picture in pixels, as the host reports it.</summary>
public static class Screen
{
    public const int DefaultWidth = 540;
    public const int DefaultHeight = 960;

    public static int Width { get; private set; } = DefaultWidth;
    public static int Height { get; private set; } = DefaultHeight;

    /// <summary>The safe area in pixels (lower-left origin); the whole screen on the desktop.</summary>
    public static Rect SafeArea { get; private set; } = new(0, 0, DefaultWidth, DefaultHeight);

    public static float Aspect => Height == 0 ? 0.5625f : (float)Width / Height;

    /// <summary>Raised when the host changes the size.</summary>
    public static event Action? Resized;

    public static void SetSize(int width, int height)
    {
        width = Math.Max(1, width);
        height = Math.Max(1, height);
        if (width == Width && height == Height) return;
        Width = width;
        Height = height;
        SafeArea = new Rect(0, 0, width, height);
        Resized?.Invoke();
    }

    public static void SetSafeArea(Rect area) => SafeArea = area;

    internal static void Reset()
    {
        Width = DefaultWidth;
        Height = DefaultHeight;
        SafeArea = new Rect(0, 0, Width, Height);
        Resized = null;
    }
}
