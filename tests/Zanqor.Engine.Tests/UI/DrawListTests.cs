/*
 * Builds small interfaces through UiFixture, calls BuildDrawList and compares the resulting items
 * with positions, colours and texts worked out by hand. Most tests find the item of one graphic
 * with ItemOf, since an item's place in the list depends on hierarchy and canvas order. A few
 * tests skip the list and check pure helpers directly: the radial fan, the colour tag parser and
 * best fit. With the default fixture the canvas centre is at (540, 960) and one unit is one pixel;
 * the 540 × 960 fixture halves sizes. Three tests also measure bytes allocated on the current
 * thread, so setup and warm-up must come before the first reading.
 */
using System.Numerics;
using Zanqor.Engine;

namespace Zanqor.Engine.Tests.UI;

public class DrawListTests
{
    /// <summary>
    /// Scans for the first item drawn for this graphic. A missing graphic throws and names itself,
    /// so the test fails here and not on some later comparison.
    /// </summary>
    private static UIDrawItem ItemOf(UIDrawList list, Graphic g)
    {
        for (int i = 0; i < list.ItemCount; i++)
            if (list.GetItem(i).Graphic == g) return list.GetItem(i);
        throw new Xunit.Sdk.XunitException($"{g} is not in the draw list");
    }

    /// <summary>
    /// Same scan as ItemOf, but absence is an answer here and not a failure, which the fade-out
    /// checks need.
    /// </summary>
    private static bool Contains(UIDrawList list, Graphic g)
    {
        for (int i = 0; i < list.ItemCount; i++) if (list.GetItem(i).Graphic == g) return true;
        return false;
    }

    [Fact]
    public void GroupAlphaMultipliesDownTheHierarchy()
    {
        var f = new UiFixture();
        var outer = f.Rect("outer", Vector2.Zero, new Vector2(500, 500));
        var outerGroup = outer.GameObject.AddComponent<CanvasGroup>();
        outerGroup.Alpha = 0.5f;
        var inner = UiFixture.Rect("inner", outer.Transform, Vector2.Zero, new Vector2(400, 400));
        inner.GameObject.AddComponent<CanvasGroup>().Alpha = 0.5f;
        var img = f.Image("img", inner.Transform, Vector2.Zero, new Vector2(100, 100));
        img.Color = new Color(1, 0.5f, 0, 0.8f);
        var fresh = UiFixture.Rect("fresh", inner.Transform, Vector2.Zero, new Vector2(10, 10));
        var freshGroup = fresh.GameObject.AddComponent<CanvasGroup>();
        // Cuts this branch off from both groups above it, so neither of the 0.5 factors reaches
        // its image.
        freshGroup.IgnoreParentGroups = true;
        freshGroup.Alpha = 0.9f;
        var freshImg = fresh.GameObject.AddComponent<Image>();

        var list = f.UI.BuildDrawList();
        var it = ItemOf(list, img);
        // Own alpha times both groups: 0.8 × 0.5 × 0.5 = 0.2. Green stays at 0.5, so the fade goes
        // into alpha only and the colour is not premultiplied.
        Assert.Equal(0.2f, it.Color.A, 4);
        Assert.Equal(0.5f, it.Color.G, 4);
        // GroupAlpha holds the groups' product without the image's own 0.8: 0.5 × 0.5 = 0.25.
        Assert.Equal(0.25f, it.GroupAlpha, 4);
        Assert.Equal(0.9f, ItemOf(list, freshImg).Color.A, 4);

        // Fading the outer group out hides everything under it except the branch that ignores it.
        ((IHasAlpha)outerGroup).Alpha = 0f;
        list = f.UI.BuildDrawList();
        // A graphic whose group product is zero is left out of the list altogether, not listed
        // with alpha 0.
        Assert.False(Contains(list, img));
        Assert.True(Contains(list, freshImg));
        // The setter clamps to 1, so a fade that overshoots cannot brighten what lies below.
        outerGroup.Alpha = 2f;
        Assert.Equal(1f, outerGroup.Alpha);
    }

    /// <summary>
    /// Out-of-range amounts are clamped when set. NaN becomes 0, which a plain min and max would
    /// not ensure, because comparisons with NaN are false.
    /// </summary>
    [Theory]
    [InlineData(0.25f, 0.25f)]
    [InlineData(1.5f, 1f)]
    [InlineData(-0.2f, 0f)]
    [InlineData(float.NaN, 0f)]
    [InlineData(float.PositiveInfinity, 1f)]
    public void FillAmountIsKeptInRange(float set, float expected)
    {
        var f = new UiFixture();
        var img = f.Image("progress", f.Canvas.Transform, Vector2.Zero, new Vector2(200, 200));
        img.MakeFilled(FillMethod.Radial360);
        img.FillAmount = set;
        Assert.Equal(expected, img.FillAmount);
        // For a zero fill only the stored value is checked; the rest needs a drawn item, and
        // ItemOf throws when it finds none.
        if (expected == 0f) return;
        var it = ItemOf(f.UI.BuildDrawList(), img);
        Assert.Equal(expected, it.FillAmount);
        Assert.Equal(FillMethod.Radial360, it.FillMethod);
        Assert.Equal(FillOrigin.Top, it.FillOrigin);
        // The square is centred at (540, 960), so its corner is 100 less on each axis: (440, 860).
        Assert.Equal(new Rect(440, 860, 200, 200), it.Bounds);   // radial fills draw the whole quad
    }

    /// <summary>
    /// Points are in the unit square with v pointing up. A clockwise quarter from the top starts at
    /// (0.5, 1), passes the corner (1, 1) and ends at (1, 0.5); corners passed on the way must be
    /// in the fan or the pie would be cut short.
    /// </summary>
    [Theory]
    // origin, clockwise, amount => the fan's points after the centre (u, v pairs)
    [InlineData(FillOrigin.Top, true, 0.25f, new[] { 0.5f, 1f, 1f, 1f, 1f, 0.5f })]
    [InlineData(FillOrigin.Top, false, 0.25f, new[] { 0.5f, 1f, 0f, 1f, 0f, 0.5f })]
    [InlineData(FillOrigin.Bottom, true, 0.5f, new[] { 0.5f, 0f, 0f, 0f, 0f, 1f, 0.5f, 1f })]
    [InlineData(FillOrigin.Right, false, 0.0625f, new[] { 1f, 0.5f, 1f, 0.70711f })]   // 22.5°: tan(22.5°) / 2 above the middle
    [InlineData(FillOrigin.Left, true, 1f, new[] { 0f, 0.5f, 0f, 1f, 1f, 1f, 1f, 0f, 0f, 0f })]
    public void RadialFillGivesThePieAsAFan(FillOrigin origin, bool clockwise, float amount, float[] expected)
    {
        // The caller owns the buffer; the method fills it from the front and returns how many
        // points it wrote, so entries from n on mean nothing.
        Span<Vector2> pts = stackalloc Vector2[7];
        int n = Image.RadialFillPolygon(origin, clockwise, amount, pts);
        // Two numbers per point, plus the centre that the table leaves out: six numbers give 3 + 1
        // = 4 points.
        Assert.Equal(expected.Length / 2 + 1, n);
        Assert.Equal(new Vector2(0.5f, 0.5f), pts[0]);
        for (int i = 1; i < n; i++)
        {
            // The centre takes pts[0], so point i is pair i - 1 of the table, starting at index 2i
            // - 2.
            Assert.Equal(expected[2 * i - 2], pts[i].X, 4);
            Assert.Equal(expected[2 * i - 1], pts[i].Y, 4);
        }
        // An empty pie has no points at all, not even the centre.
        Assert.Equal(0, Image.RadialFillPolygon(origin, clockwise, 0f, pts));
    }

    /// <summary>
    /// A quarter of 200 is 50, cut from the side the origin names. From the right the bar starts at
    /// 440 + 150 = 590 and u at 0.75; from the top it starts at 860 + 150 = 1010, because y grows
    /// upwards.
    /// </summary>
    [Theory]
    [InlineData(FillMethod.Horizontal, FillOrigin.Left, 440f, 860f, 50f, 200f, 0f, 0f, 0.25f, 1f)]
    [InlineData(FillMethod.Horizontal, FillOrigin.Right, 590f, 860f, 50f, 200f, 0.75f, 0f, 1f, 1f)]
    [InlineData(FillMethod.Vertical, FillOrigin.Bottom, 440f, 860f, 200f, 50f, 0f, 0f, 1f, 0.25f)]
    [InlineData(FillMethod.Vertical, FillOrigin.Top, 440f, 1010f, 200f, 50f, 0f, 0.75f, 1f, 1f)]
    public void LinearFillCutsTheQuadAndTheSprite(FillMethod method, FillOrigin origin, float x, float y, float w, float h,
        float u0, float v0, float u1, float v1)
    {
        var f = new UiFixture();
        var img = f.Image("bar", f.Canvas.Transform, Vector2.Zero, new Vector2(200, 200));
        img.SetSprite("hud_bar");
        img.Type = ImageType.Filled;
        img.FillMethod = method;
        img.FillOrigin = origin;
        img.FillAmount = 0.25f;
        var it = ItemOf(f.UI.BuildDrawList(), img);
        Assert.Equal(new Rect(x, y, w, h), it.Bounds);
        // The texture range is cut by the same fraction as the quad, so the bar uncovers part of
        // the sprite and does not squeeze all of it into the smaller area.
        Assert.Equal(new Vector2(u0, v0), it.UvMin);
        Assert.Equal(new Vector2(u1, v1), it.UvMax);
        Assert.Equal("hud_bar", it.SpriteName);
    }

    [Fact]
    public void PreserveAspectFitsTheSpriteInsideTheRect()
    {
        var f = new UiFixture();
        // Only the 2:1 ratio matters here: the sprite is scaled up to the full 200 width, which
        // makes it 100 high.
        Sprite.Define("wide_test_sprite", new Vector2(2, 1));
        var img = f.Image("logo", f.Canvas.Transform, Vector2.Zero, new Vector2(200, 200));
        img.SetSprite("wide_test_sprite");
        img.PreserveAspect = true;
        // The spare 100 units of height are split evenly above and below, so y is 860 + 50 = 910.
        Assert.Equal(new Rect(440, 910, 200, 100), ItemOf(f.UI.BuildDrawList(), img).Bounds);
    }

    /// <summary>
    /// Each row is a source, the texts of its runs and their colours as RRGGBBAA, with an empty
    /// string for a run that has no colour of its own. The rows fix these rules: a closing tag
    /// returns to the outer colour, tag names ignore case, an unclosed tag lasts to the end, an
    /// unreadable colour stays as text while its closing tag is still removed, and an empty source
    /// gives no runs.
    /// </summary>
    public static TheoryData<string, string[], string[]> RichTexts => new()
    {
        { "Gold 120", new[] { "Gold 120" }, new[] { "" } },
        { "Kill <color=#FF0000>10</color> monsters", new[] { "Kill ", "10", " monsters" }, new[] { "", "FF0000FF", "" } },
        { "<color=#00FF0080>half</color>", new[] { "half" }, new[] { "00FF0080" } },
        { "<color=#FF0000>a<color=#0000FF>b</color>c</color>", new[] { "a", "b", "c" }, new[] { "FF0000FF", "0000FFFF", "FF0000FF" } },
        { "<COLOR=#FFFFFF>open to the end", new[] { "open to the end" }, new[] { "FFFFFFFF" } },
        { "<color=#XYZ>bad</color> tag", new[] { "<color=#XYZ>bad", " tag" }, new[] { "", "" } },
        { "a < b > c", new[] { "a < b > c" }, new[] { "" } },
        { "", new string[0], new string[0] },
    };

    [Theory]
    [MemberData(nameof(RichTexts))]
    public void ColourTagsSplitTheTextIntoRuns(string source, string[] texts, string[] colours)
    {
        var runs = new List<TextRun>();
        Text.ParseRichText(source, runs);
        Assert.Equal(texts, runs.Select(r => r.Text));
        // HasColor is tested first, so a run without a tag is told apart from one that is tagged
        // with some default colour.
        Assert.Equal(colours, runs.Select(r => r.HasColor ? Hex(r.Color) : ""));
    }

    /// <summary>
    /// Rounds before the cast, because truncating would turn a channel that comes back as 127.9999
    /// into 7F where 80 is expected.
    /// </summary>
    private static string Hex(Color c) =>
        $"{(int)MathF.Round(c.R * 255):X2}{(int)MathF.Round(c.G * 255):X2}{(int)MathF.Round(c.B * 255):X2}{(int)MathF.Round(c.A * 255):X2}";

    [Fact]
    public void LabelsMadeAheadAndShownAllAtOnceForTheFirstTimeAllocateNothing()
    {
        // A pool of numbers built and woken switched off, as a play screen makes them: then every one
        // shows a text for the first time in the same frame (more items than the list ever held).
        var f = new UiFixture(540, 960);
        new GameObject("Camera").AddComponent<Camera>();
        var labels = new List<Text>();
        for (int i = 0; i < 700; i++)
        {
            // Lays the labels out 20 to a row; i / 20 is integer division and gives the row.
            var t = UiFixture.Rect("n" + i, f.Canvas.Transform, new Vector2(i % 20, i / 20), new Vector2(40, 20)).GameObject.AddComponent<Text>();
            t.RaycastTarget = false;
            labels.Add(t);
        }
        // Steps while the labels are still active so they wake now, outside the measured part,
        // before they are switched off.
        f.Host.Step();
        foreach (var t in labels) t.GameObject.SetActive(false);
        // This list is built with every label off, so the measured build is the first that has to
        // hold all 700 items.
        f.UI.BuildDrawList();
        // The strings exist before the measurement, so the loop only hands out references and any
        // bytes counted come from the engine.
        var texts = new[] { "12", "345", "6789" };
        // The counter covers this thread only, so tests running on other threads do not disturb
        // it.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < labels.Count; i++) { labels[i].Value = texts[i % 3]; labels[i].GameObject.SetActive(true); }
        // Keeps the count in a local so that no assertion runs before the bytes are read.
        int items = f.UI.BuildDrawList().ItemCount;
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Equal(labels.Count, items);
    }

    [Fact]
    public void BufferTextHandsItsOwnCharactersToTheHostAndMarksOnlyRealChanges()
    {
        var f = new UiFixture(540, 960);
        // The buffer starts with room for four characters: "1234" just fills it, and the six of
        // "-12.50" below force it to grow.
        var label = UiFixture.Rect("gold", f.Canvas.Transform, Vector2.Zero, new Vector2(300, 80)).GameObject.AddComponent(new BufferText(4));
        label.FontSize = 40;
        label.Alignment = TextAnchor.MiddleRight;
        Assert.False(label.RaycastTarget);
        label.SetFormatted(1234L);
        int version = label.Version;
        // Sets the same four characters by another route. The contents are compared, so the
        // version stays put and a host that caches by version need not redo the text.
        label.Set("1234");
        Assert.Equal(version, label.Version);
        var it = ItemOf(f.UI.BuildDrawList(), label);
        Assert.Equal(UIDrawKind.Text, it.Kind);
        // Buffer text goes through Chars and CharVersion; the run list is only for tagged text and
        // stays null.
        Assert.Null(it.TextRuns);
        Assert.Equal("1234", new string(it.Chars.Span));
        Assert.Equal(version, it.CharVersion);
        // Font size 40 at the half scale of this fixture is 20 pixels.
        Assert.Equal(20f, it.FontSizePixels, 3);
        Assert.Equal(TextAnchor.MiddleRight, it.Alignment);
        // More characters than the buffer was made for: it grows and keeps them all.
        label.SetFormatted(-12.5f, "0.00");
        Assert.Equal("-12.50", label.Value);
        Assert.NotEqual(version, label.Version);
        label.Clear();
        Assert.Equal(0, label.Length);
        // Rewriting the characters every frame makes nothing (with a camera, which the canvas looks for).
        new GameObject("Camera").AddComponent<Camera>();
        // Five digits and one build grow the buffer and lists to the size the loop needs, before
        // the first reading.
        label.SetFormatted(99999L);
        f.UI.BuildDrawList();
        long before = GC.GetAllocatedBytesForCurrentThread();
        // The number changes on each pass but keeps five digits, so real rewrites are measured
        // without any growth.
        for (int i = 0; i < 500; i++) { label.SetFormatted(99000L + (i % 7)); f.UI.BuildDrawList(); }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    [Fact]
    public void TextItemCarriesRunsSizeAndColours()
    {
        var f = new UiFixture(540, 960);   // half scale: font sizes halve on screen
        var text = UiFixture.Rect("label", f.Canvas.Transform, Vector2.Zero, new Vector2(600, 100)).GameObject.AddComponent<Text>();
        text.Value = "Level <color=#FFD700>5</color>";
        text.FontSize = 40;
        text.Color = new Color(1, 1, 1, 0.5f);
        text.Alignment = TextAnchor.MiddleLeft;
        var it = ItemOf(f.UI.BuildDrawList(), text);
        Assert.Equal(UIDrawKind.Text, it.Kind);
        Assert.Equal(20f, it.FontSizePixels, 3);
        Assert.Equal(TextAnchor.MiddleLeft, it.Alignment);
        Assert.Equal(2, it.TextRuns!.Count);
        // The untagged run takes the text's own colour, with its alpha of 0.5.
        Assert.Equal(0.5f, it.RunColor(it.TextRuns[0]).A);
        var gold = it.RunColor(it.TextRuns[1]);
        // The tag replaces the red, green and blue but is still multiplied by the text's alpha: FF
        // × 0.5. Without that, tagged words would stay solid while the label fades.
        Assert.Equal(0.5f, gold.A);
        Assert.Equal(215 / 255f, gold.G, 3);
        Assert.Equal("Level 5", text.PlainText);
    }

    [Fact]
    public void BestFitShrinksTheFontUntilTheTextFits()
    {
        var f = new UiFixture();
        var text = UiFixture.Rect("label", f.Canvas.Transform, Vector2.Zero, new Vector2(220, 60)).GameObject.AddComponent<Text>();
        text.Value = "Giant Enemy Coming";   // 18 characters
        text.BestFit = true;
        text.BestFitMinSize = 10;
        text.BestFitMaxSize = 60;
        // Two lines of 60 × 1.15 do not fit 60 units; "Giant Enemy" (11 chars) at size s is 6.05 s wide,
        // so wrapped in two lines it needs s ≤ 36 for the width and 2 × 1.15 s ≤ 60 (s ≤ 26) for the height.
        Assert.Equal(26f, text.ResolvedFontSize);
        // A shorter text brings the size up again from 26, so each fit starts from the allowed
        // range and not from the last result.
        text.Value = "OK";
        Assert.Equal(52f, text.ResolvedFontSize);   // one line: 1.15 s ≤ 60
        text.BestFit = false;
        // With best fit off the font size itself counts again; the test leaves it at its default
        // of 36, and fitting did not overwrite it.
        Assert.Equal(36f, text.ResolvedFontSize);
    }

    [Fact]
    public void PressedButtonIsTintedAndDisabledOneGreyedOut()
    {
        var f = new UiFixture();
        var button = f.Button("button", f.Canvas.Transform, Vector2.Zero, new Vector2(200, 200));
        f.Host.Step();
        Assert.Equal(Color.White, ItemOf(f.UI.BuildDrawList(), button.TargetGraphic!).Color);
        f.Down(UiFixture.At(0, 0));
        // No step runs between the press and the build, so the tint must already show in the next
        // list.
        Assert.Equal(button.PressedColor, ItemOf(f.UI.BuildDrawList(), button.TargetGraphic!).Color);
        f.Up(UiFixture.At(0, 0));
        button.Interactable = false;
        Assert.Equal(button.DisabledColor, ItemOf(f.UI.BuildDrawList(), button.TargetGraphic!).Color);

        // A button added before its image still tints it.
        var late = f.Rect("late", new Vector2(0, 400), new Vector2(100, 100)).GameObject.AddComponent<Button>();
        // The target graphic is not assigned by hand; the button has to pick up the image that
        // joins its object later.
        var lateImage = late.GameObject.AddComponent<Image>();
        late.Interactable = false;
        Assert.Equal(late.DisabledColor, ItemOf(f.UI.BuildDrawList(), lateImage).Color);

        // The scale transition shrinks while held and restores after.
        button.Interactable = true;
        button.Transition = SelectableTransition.Scale;
        f.Down(UiFixture.At(0, 0));
        // This transition works on the transform and not on the colour, so it is read there
        // without building a list.
        Assert.Equal(button.PressedScale, button.Transform.LocalScale.X, 4);
        f.Up(UiFixture.At(0, 0));
        Assert.Equal(1f, button.Transform.LocalScale.X, 4);
    }

    /// <summary>
    /// Three canvases with orders 1, 10 and 20 overlap at the centre. The last is nested in a
    /// masked, faded view, which separates what a nested canvas decides for itself (its order) from
    /// what it inherits (fade and clip).
    /// </summary>
    [Fact]
    public void CanvasesAreListedBySortingOrderAndMasksClipTheirChildren()
    {
        var f = new UiFixture();
        var popupCanvas = new GameObject("Popups").AddComponent<Canvas>();
        popupCanvas.SortingOrder = 10;
        var popupImg = f.Image("popup", popupCanvas.Transform, Vector2.Zero, new Vector2(10, 10));
        f.Canvas.SortingOrder = 1;
        var view = f.Rect("view", Vector2.Zero, new Vector2(100, 100));
        view.GameObject.AddComponent<Mask>();
        var inside = f.Image("inside", view.Transform, new Vector2(0, 80), new Vector2(100, 100));
        // A nested canvas that sorts on its own is drawn as its own layer, above the popup canvas.
        var badge = f.Rect("badge", Vector2.Zero, new Vector2(20, 20));
        var badgeCanvas = badge.GameObject.AddComponent<Canvas>();
        badgeCanvas.OverrideSorting = true;
        badgeCanvas.SortingOrder = 20;
        var badgeImg = badge.GameObject.AddComponent<Image>();

        view.GameObject.AddComponent<CanvasGroup>().Alpha = 0.5f;
        // Moves the badge under the view only now, after the mask and group exist; false keeps its
        // local placement, so it stays centred.
        badge.Transform.SetParent(view.Transform, false);

        var list = f.UI.BuildDrawList();
        Assert.Equal(3, list.CanvasCount);
        // The nested canvas keeps the fade and the clip of the branch it sits in.
        Assert.Equal(0.5f, ItemOf(list, badgeImg).Color.A);
        Assert.True(ItemOf(list, badgeImg).HasClip);
        Assert.Same(f.Canvas, list.GetCanvas(0).Canvas);
        Assert.Same(popupCanvas, list.GetCanvas(1).Canvas);
        Assert.Same(badgeCanvas, list.GetCanvas(2).Canvas);
        // Items of all canvases share one list, and FirstItem is the index where a canvas's own
        // stretch begins.
        Assert.Same(popupImg, list.GetItem(list.GetCanvas(1).FirstItem).Graphic);
        Assert.Same(badgeImg, list.GetItem(list.GetCanvas(2).FirstItem).Graphic);
        var it = ItemOf(list, inside);
        Assert.True(it.HasClip);
        // The clip is the 100 × 100 view around (540, 960), hence (490, 910), and not the bounds
        // of the image, which sits 80 higher.
        Assert.Equal(new Rect(490, 910, 100, 100), it.ClipRect);
        // Only the part inside the mask takes touches.
        Assert.Same(inside.GameObject, f.UI.RaycastTop(UiFixture.At(0, 40)));
        // The image covers heights 30 to 130 and the view ends at 50. Height 40 is in both; height
        // 80 is on the image but clipped away.
        Assert.NotSame(inside.GameObject, f.UI.RaycastTop(UiFixture.At(0, 80)));
    }

    [Fact]
    public void BuildingTheDrawListAllocatesNothingOnceWarm()
    {
        var f = new UiFixture(withCamera: true);
        var panel = f.Rect("panel", Vector2.Zero, new Vector2(800, 1200));
        panel.GameObject.AddComponent<CanvasGroup>().Alpha = 0.9f;
        var list = panel.GameObject.AddComponent<VerticalLayoutGroup>();
        list.Spacing = 4;
        for (int i = 0; i < 50; i++)
        {
            var row = f.Button("row" + i, panel.Transform, Vector2.Zero, new Vector2(700, 20));
            var label = UiFixture.Rect("label", row.Transform, Vector2.Zero, new Vector2(600, 20)).GameObject.AddComponent<Text>();
            label.Value = $"Row <color=#FF0000>{i}</color>";
            var fill = f.Image("fill", row.Transform, Vector2.Zero, new Vector2(100, 20));
            fill.MakeFilled(FillMethod.Radial360);
        }
        // A list whose rows are sized by their texts measures them only when they change.
        var sized = f.Rect("sized", new Vector2(0, 700), new Vector2(800, 300));
        var sizedGroup = sized.GameObject.AddComponent<VerticalLayoutGroup>();
        sizedGroup.ChildControlWidth = sizedGroup.ChildControlHeight = true;
        for (int i = 0; i < 5; i++)
            UiFixture.Rect("line" + i, sized.Transform, Vector2.Zero, Vector2.Zero).GameObject.AddComponent<Text>().Value = "word word word";
        // Several rounds of building and stepping let layout, text measuring and buffers settle,
        // so that only the steady state is measured.
        for (int i = 0; i < 5; i++) { f.UI.BuildDrawList(); f.Host.Step(); }
        int items = 0;
        bool over = false;
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 20; i++)
        {
            items = f.UI.BuildDrawList().ItemCount;
            // The hit test is measured too, since it may run each frame along with the build.
            over = f.UI.IsOverUI(UiFixture.At(0, 0));
        }
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(0, allocated);
        // The panel and the sized list carry no graphic, so they add no items: 50 × 3 + 5 = 155.
        Assert.Equal(155, items);   // 50 rows × (button, label, fill) and 5 lines
        Assert.True(over);
    }
}
