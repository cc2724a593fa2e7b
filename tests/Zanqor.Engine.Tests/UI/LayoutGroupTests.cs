/*
 * Checks how layout groups, the content size fitter and text measuring turn preferred and flexible
 * sizes into rects. The group and fitter tests build a small tree on a UiFixture canvas, run a
 * frame with Host.Step so that the layout is applied, and compare the result with sums worked out
 * by hand. They then change the tree and step again, which shows that the layout follows the
 * change. The text test needs no frame, because it asks LayoutUtility for the size directly.
 */
using System.Numerics;
using Zanqor.Engine;

namespace Zanqor.Engine.Tests.UI;

public class LayoutGroupTests
{
    /// <summary>The child's rect in its parent's space measured as the layout measures it: x from the left edge, y down from the top.</summary>
    private static (float x, float y, float w, float h) Placed(RectTransform child)
    {
        // Rect is measured from a transform's own pivot, so adding LocalPosition carries the
        // child's edges into the parent's pivot space. Subtracting from the parent's left and top
        // edges then makes the result independent of both pivots. Rotation and scale are not taken
        // into account.
        var parent = child.ParentRectTransform!;
        var pr = parent.Rect;
        var lp = child.Transform.LocalPosition;
        var r = child.Rect;
        return (lp.X + r.XMin - pr.XMin, pr.YMax - (lp.Y + r.YMax), r.Width, r.Height);
    }

    private static RectTransform[] Children(UiFixture f, RectTransform parent, params Vector2[] sizes)
    {
        var list = new RectTransform[sizes.Length];
        // Sibling order is creation order, and the groups place children in that order, so kids[i]
        // is the i-th cell.
        for (int i = 0; i < sizes.Length; i++) list[i] = UiFixture.Rect("c" + i, parent.Transform, Vector2.Zero, sizes[i]);
        return list;
    }

    [Theory]
    // The padded area is 400 - 30 wide: a 100-wide child has 270 to spare across; the 270-tall stack has 110 to spare down.
    [InlineData(TextAnchor.UpperLeft, 0f, 10f, 5f)]
    [InlineData(TextAnchor.MiddleCenter, 0.5f, 145f, 60f)]
    [InlineData(TextAnchor.LowerRight, 1f, 280f, 115f)]
    public void VerticalGroupStacksChildrenWithPaddingSpacingAndAlignment(TextAnchor alignment, float align, float firstX, float firstY)
    {
        var f = new UiFixture();
        var panel = f.Rect("panel", Vector2.Zero, new Vector2(400, 400));
        var group = panel.GameObject.AddComponent<VerticalLayoutGroup>();
        group.Padding = new RectOffset(10, 20, 5, 15);
        group.Spacing = 10;
        group.ChildAlignment = alignment;
        var kids = Children(f, panel, new Vector2(100, 50), new Vector2(100, 100), new Vector2(100, 100));
        f.Host.Step();

        // The stack is 50 + 100 + 100 + 2 × 10 = 270 tall inside 400 - 20 of padding.
        var (x0, y0, _, _) = Placed(kids[0]);
        Assert.Equal(firstX, x0, 2);
        Assert.Equal(firstY, y0, 2);
        // The second child starts after the first one's 50 plus 10 of spacing, the third after a
        // further 100 + 10, wherever the alignment puts the stack.
        Assert.Equal(firstY + 60, Placed(kids[1]).y, 2);
        Assert.Equal(firstY + 170, Placed(kids[2]).y, 2);
        Assert.Equal(270 + 20, group.PreferredHeight, 2);
        Assert.Equal(100 + 30, group.PreferredWidth, 2);

        // An inactive child leaves no gap: the stack is 110 shorter and realigns.
        kids[1].GameObject.SetActive(false);
        f.Host.Step();
        // The third child now follows the first directly, 60 below its top, and the freed 110 is
        // split by the alignment. For MiddleCenter that is 60 + 60 + 55 = 175.
        Assert.Equal(firstY + 60 + 110 * align, Placed(kids[2]).y, 2);
    }

    [Fact]
    public void HorizontalGroupControllingSizesSharesTheSpareRoomByFlexibility()
    {
        var f = new UiFixture();
        var bar = f.Rect("bar", Vector2.Zero, new Vector2(600, 100));
        var group = bar.GameObject.AddComponent<HorizontalLayoutGroup>();
        // With both sizes controlled, the 10 × 10 the children are created with is overwritten
        // from their LayoutElement values.
        group.ChildControlWidth = group.ChildControlHeight = true;
        group.Spacing = 20;
        var kids = Children(f, bar, new Vector2(10, 10), new Vector2(10, 10), new Vector2(10, 10));
        var fixedCell = kids[0].GameObject.AddComponent<LayoutElement>();
        fixedCell.PreferredWidth = 100;
        var grow1 = kids[1].GameObject.AddComponent<LayoutElement>();
        grow1.PreferredWidth = 50; grow1.FlexibleWidth = 1; grow1.FlexibleHeight = 1;
        var grow2 = kids[2].GameObject.AddComponent<LayoutElement>();
        grow2.PreferredWidth = 50; grow2.FlexibleWidth = 3;
        f.Host.Step();

        // 600 - 200 preferred - 40 spacing = 360 spare, shared 1 : 3.
        Assert.Equal((0f, 0f, 100f, 0f), Placed(kids[0]));
        Assert.Equal(120f, Placed(kids[1]).x, 2);
        // One of four shares: 50 + 360 / 4 = 140. The last cell starts at 120 + 140 + 20 = 280 and
        // gets 50 + 270 = 320, ending exactly at the bar's 600.
        Assert.Equal(140f, Placed(kids[1]).w, 2);
        Assert.Equal(100f, Placed(kids[1]).h, 2);      // flexible height fills the bar
        Assert.Equal(280f, Placed(kids[2]).x, 2);
        Assert.Equal(320f, Placed(kids[2]).w, 2);

        // A child marked to ignore the layout keeps its own place.
        kids[0].GameObject.GetComponent<LayoutElement>()!.IgnoreLayout = true;
        f.Host.Step();
        // Neither the ignored child's width nor its spacing is counted, so the second child moves
        // to the left edge.
        Assert.Equal(0f, Placed(kids[1]).x, 2);
    }

    [Fact]
    public void ContentSizeFitterGrowsAListWithItsItems()
    {
        var f = new UiFixture();
        var content = f.Rect("content", Vector2.Zero, new Vector2(300, 0));
        var group = content.GameObject.AddComponent<VerticalLayoutGroup>();
        group.Spacing = 10;
        var fitter = content.GameObject.AddComponent<ContentSizeFitter>();
        fitter.VerticalFit = FitMode.PreferredSize;
        Children(f, content, new Vector2(300, 80), new Vector2(300, 80), new Vector2(300, 80));
        f.Host.Step();
        // The content starts 0 high and the fitter takes the group's preferred height: 3 × 80 + 2
        // × 10 = 260. A fourth item adds 80 + 10.
        Assert.Equal(260f, content.Size.Y, 2);
        UiFixture.Rect("more", content.Transform, Vector2.Zero, new Vector2(300, 80));
        f.Host.Step();
        Assert.Equal(350f, content.Size.Y, 2);
    }

    [Fact]
    public void TextAsksForItsMeasuredSize()
    {
        var f = new UiFixture();
        var text = UiFixture.Rect("label", f.Canvas.Transform, Vector2.Zero, new Vector2(100, 10)).GameObject.AddComponent<Text>();
        text.FontSize = 20;
        text.Value = "<color=#FF0000>1234</color>567890";   // ten characters: 10 × 0.55 × 20 = 110
        // Axis 0 is the width and axis 1 the height. The colour tags must not be counted as
        // characters.
        Assert.Equal(110f, LayoutUtility.GetPreferredSize(text.RectTransform, 0), 3);
        // Wrapped at 100 units the single word does not break: it stays one line.
        Assert.Equal(23f, LayoutUtility.GetPreferredSize(text.RectTransform, 1), 3);
        text.Value = "12345 67890";
        // The whole text is 11 × 11 = 121 wide, over the 100 available, and now has a space to
        // break at: two lines of 23.
        Assert.Equal(46f, LayoutUtility.GetPreferredSize(text.RectTransform, 1), 3);

        // TextMeasurer is static, so it is put back even when the assert fails; otherwise later
        // tests would measure with this one.
        var old = Text.TextMeasurer;
        try
        {
            Text.TextMeasurer = (s, size) => s.Length * size;   // a wider font, as the host's might be
            Assert.Equal(220f, LayoutUtility.GetPreferredSize(text.RectTransform, 0), 3);
        }
        finally { Text.TextMeasurer = old; }
    }
}
