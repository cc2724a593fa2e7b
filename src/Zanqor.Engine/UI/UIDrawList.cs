// The interface as the host draws it.
//
// After each frame the host calls GameEngine.Current.UI.BuildDrawList() and walks the result; the
// list is rebuilt in place, so walking it allocates nothing once its arrays have grown.
//
//   var list = engine.UI.BuildDrawList();
//   for (int c = 0; c < list.CanvasCount; c++)                 // canvases, bottom first
//   {
//       ref readonly var canvas = ref list.GetCanvas(c);
//       for (int i = canvas.FirstItem; i < canvas.FirstItem + canvas.ItemCount; i++)
//       {
//           ref readonly var item = ref list.GetItem(i);       // elements, in draw order (back to front)
//           ...
//       }
//   }
//
// Every position is in screen pixels with the origin at the LOWER LEFT (as input is): the host flips
// y for a top-left surface (y' = Screen.Height - y). For each item:
//   - Kind: Image or Text; Graphic is the component (cast to Image or Text for details).
//   - BottomLeft/TopLeft/TopRight/BottomRight: the drawn quad (rotation and scale included);
//     Bounds is its axis-aligned box and RotationDegrees its rotation about the screen normal.
//   - Color: the element's colour × its button-state tint × the alpha of its canvas groups
//     (straight alpha, 0..1). Items whose alpha is 0 are left out.
//   - Images: SpriteName (null for a plain colour quad), ImageType, and for filled images
//     FillMethod/FillOrigin/FillClockwise/FillAmount. For horizontal and vertical fills the quad is
//     already cut to the filled part and UvMin/UvMax (0..1 of the sprite, origin lower left) give the
//     matching part of the sprite; for a radial fill the quad is whole and the host draws the pie:
//     the filled angle is FillAmount × 360°, starting at FillOrigin (Bottom/Right/Top/Left), going
//     clockwise when FillClockwise. GetRadialFillPolygon gives that pie as a triangle fan in the quad's
//     0..1 space (map (u, v) to BottomLeft + u (BottomRight - BottomLeft) + v (TopLeft - BottomLeft)).
//   - Texts: TextRuns (the runs in order; each run's colour is RunColor(run)), FontSizePixels (the
//     font size on screen, best fit applied), Alignment, WordWrap, LineSpacing; the quad is the text's
//     rect, inside which the host lays the runs out with its font.
//   - Buffer texts (a BufferText: counters and hit points): Kind is Text, TextRuns is null and Chars
//     holds the characters (one line, drawn in Color); CharVersion moves whenever they change, so a
//     host can keep what it made from them until then. Draw from Chars: no string is made for them.
//   - HasClip/ClipRect: when set, draw only inside this screen rect (a scroll view's mask).

using System.Numerics;

namespace Zanqor.Engine;

public enum UIDrawKind { Image, Text }

/// <summary>One element to draw. See the top of this file.</summary>
public struct UIDrawItem
{
    public UIDrawKind Kind;
    public Graphic Graphic;
    public Vector2 BottomLeft, TopLeft, TopRight, BottomRight;
    public Rect Bounds;
    public float RotationDegrees;
    public Color Color;
    public float GroupAlpha;
    public bool HasClip;
    public Rect ClipRect;

    // Images.
    public string? SpriteName;
    public ImageType ImageType;
    public FillMethod FillMethod;
    public FillOrigin FillOrigin;
    public bool FillClockwise;
    public float FillAmount;
    public Vector2 UvMin, UvMax;

    // Texts.
    public IReadOnlyList<TextRun>? TextRuns;
    public float FontSizePixels;
    public TextAnchor Alignment;
    public bool WordWrap;
    public float LineSpacing;

    // Buffer texts.
    public ReadOnlyMemory<char> Chars;
    public int CharVersion;

    /// <summary>For a radial fill: the filled pie as a fan (point 0 the centre) in the quad's 0..1 space; see Image.RadialFillPolygon.</summary>
    public readonly int GetRadialFillPolygon(Span<Vector2> uv) => Image.RadialFillPolygon(FillOrigin, FillClockwise, FillAmount, uv);

    /// <summary>A text run's colour as drawn: its tag colour (or the text's) with the text's alpha and group alpha.</summary>
    public readonly Color RunColor(in TextRun run)
    {
        if (!run.HasColor) return Color;
        var c = run.Color;
        c.A *= Color.A;
        return c;
    }
}

/// <summary>One canvas of the draw list: a slice of the items.</summary>
public struct UICanvasDraw
{
    public Canvas Canvas;
    public int SortingOrder;
    public int SortingLayer;
    /// <summary>Screen pixels per canvas unit.</summary>
    public float ScaleFactor;
    public int FirstItem;
    public int ItemCount;
}

/// <summary>The canvases and their elements in draw order, rebuilt in place every frame.</summary>
public sealed class UIDrawList
{
    internal UIDrawItem[] items = new UIDrawItem[64];
    internal UICanvasDraw[] canvases = new UICanvasDraw[8];

    public int ItemCount { get; internal set; }
    public int CanvasCount { get; internal set; }

    public ref readonly UIDrawItem GetItem(int index)
    {
        if ((uint)index >= (uint)ItemCount) throw new ArgumentOutOfRangeException(nameof(index));
        return ref items[index];
    }

    public ref readonly UICanvasDraw GetCanvas(int index)
    {
        if ((uint)index >= (uint)CanvasCount) throw new ArgumentOutOfRangeException(nameof(index));
        return ref canvases[index];
    }

    /// <summary>Grows the item store (by doubling) until it holds at least <paramref name="count"/> items.</summary>
    internal void EnsureItemRoom(int count)
    {
        if (items.Length >= count) return;
        int n = Math.Max(1, items.Length);
        while (n < count) n *= 2;
        Array.Resize(ref items, n);
    }

    internal ref UIDrawItem AddItem()
    {
        if (ItemCount == items.Length) Array.Resize(ref items, items.Length * 2);
        ref var it = ref items[ItemCount++];
        it = default;
        return ref it;
    }

    internal ref UICanvasDraw AddCanvas()
    {
        if (CanvasCount == canvases.Length) Array.Resize(ref canvases, canvases.Length * 2);
        ref var c = ref canvases[CanvasCount++];
        c = default;
        return ref c;
    }

    internal void Clear()
    {
        Array.Clear(items, 0, ItemCount);
        Array.Clear(canvases, 0, CanvasCount);
        ItemCount = 0;
        CanvasCount = 0;
    }
}
