using System.Numerics;
using Zanqor.Engine;

namespace Zanqor.Engine.Tests.UI;

public class RectLayoutTests
{
    private static Rect CanvasRectOf(RectTransform rt, Canvas canvas)
    {
        var m = Canvas.LocalToCanvasMatrix(rt.Transform, canvas);
        var r = rt.Rect;
        var a = Vector2.Transform(new Vector2(r.XMin, r.YMin), m);
        var b = Vector2.Transform(new Vector2(r.XMax, r.YMax), m);
        return new Rect(a.X, a.Y, b.X - a.X, b.Y - a.Y);
    }

    private static void Near(float expected, float actual) => Assert.True(MathF.Abs(expected - actual) < 0.01f, $"expected {expected}, got {actual}");

    // Parent: 400 × 200 centred on the canvas, so its edges are x -200..200, y -100..100.
    [Theory]
    // anchors min xy, max xy, pivot xy, anchored xy, sizeDelta xy => canvas-space rect x, y, w, h
    [InlineData(0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0f, 0f, 50f, 60f, -25f, -30f, 50f, 60f)]        // centred point anchor
    [InlineData(1f, 0f, 1f, 0f, 0f, 1f, 5f, 7f, 50f, 60f, 205f, -153f, 50f, 60f)]                     // pivot top-left at the lower-right anchor
    [InlineData(0f, 0f, 1f, 1f, 0.5f, 0.5f, 0f, 0f, 0f, 0f, -200f, -100f, 400f, 200f)]                // stretched over the parent
    [InlineData(0f, 0f, 1f, 1f, 0.5f, 0.5f, 10f, 0f, -20f, -40f, -180f, -80f, 380f, 160f)]            // stretched with a margin, moved right
    [InlineData(0f, 1f, 1f, 1f, 0.5f, 1f, 0f, -10f, -40f, 30f, -180f, 60f, 360f, 30f)]                // stretched along the top edge
    public void RectIsPlacedFromAnchorsPivotAndSize(float aminX, float aminY, float amaxX, float amaxY, float pvX, float pvY,
        float apX, float apY, float sdX, float sdY, float x, float y, float w, float h)
    {
        var f = new UiFixture();
        var parent = f.Rect("parent", Vector2.Zero, new Vector2(400, 200));
        var child = RectTransform.Create("child", parent.Transform);
        child.AnchorMin = new Vector2(aminX, aminY);
        child.AnchorMax = new Vector2(amaxX, amaxY);
        child.Pivot = new Vector2(pvX, pvY);
        child.SizeDelta = new Vector2(sdX, sdY);
        child.AnchoredPosition = new Vector2(apX, apY);

        var r = CanvasRectOf(child, f.Canvas);
        Near(x, r.X); Near(y, r.Y); Near(w, r.Width); Near(h, r.Height);
    }

    [Fact]
    public void OffsetsSetTheCornersAgainstTheAnchors()
    {
        var f = new UiFixture();
        var parent = f.Rect("parent", Vector2.Zero, new Vector2(400, 200));
        var child = RectTransform.Create("child", parent.Transform);
        child.AnchorMin = Vector2.Zero;
        child.AnchorMax = Vector2.One;
        child.Pivot = new Vector2(0.25f, 0.75f);
        child.OffsetMin = new Vector2(10, 20);
        child.OffsetMax = new Vector2(-30, -40);

        Assert.Equal(new Vector2(10, 20), child.OffsetMin);
        Assert.Equal(new Vector2(-30, -40), child.OffsetMax);
        Assert.Equal(new Vector2(360, 140), child.Size);
        var r = CanvasRectOf(child, f.Canvas);
        Near(-190, r.X); Near(-80, r.Y); Near(360, r.Width); Near(140, r.Height);
    }

    [Fact]
    public void AnchoredPositionHoldsWhenTheParentResizesOrIsMoved()
    {
        var f = new UiFixture();
        var parent = f.Rect("parent", Vector2.Zero, new Vector2(400, 200));
        var child = RectTransform.Create("child", parent.Transform);
        child.SetAnchorsAndPivot(new Vector2(1, 1), new Vector2(1, 1));   // pinned to the top-right corner
        child.SizeDelta = new Vector2(40, 40);
        child.AnchoredPosition = new Vector2(-8, -8);

        parent.SizeDelta = new Vector2(600, 300);
        Assert.Equal(new Vector2(-8, -8), child.AnchoredPosition);
        var r = CanvasRectOf(child, f.Canvas);
        Near(300 - 8 - 40, r.X); Near(150 - 8 - 40, r.Y);

        // Moving the transform itself (as a tween does) moves the anchored position with it.
        child.Transform.LocalPosition += new Vector3(0, -20, 0);
        Assert.Equal(new Vector2(-8, -28), child.AnchoredPosition);
    }

    [Theory]
    [InlineData(1080, 1920, 0f, 1f)]
    [InlineData(540, 960, 0f, 0.5f)]
    [InlineData(1080, 2340, 0f, 1f)]          // a tall phone matching the width keeps the width
    [InlineData(1080, 2340, 1f, 1.21875f)]    // matching the height scales to it
    [InlineData(1536, 2048, 1f, 1.0666667f)]  // a 3:4 tablet matching the height
    [InlineData(1920, 1920, 0.5f, 1.3333334f)] // half way blends in log space: sqrt(16/9)
    public void ScalerMatchesWidthOrHeight(int width, int height, float match, float expected)
    {
        var f = new UiFixture(width, height);
        var scaler = f.Canvas.GameObject.GetComponent<CanvasScaler>()!;
        scaler.MatchWidthOrHeight = match;
        f.Host.Step();
        Assert.Equal(expected, f.Canvas.ScaleFactor, 4);
        var size = f.Canvas.RectTransform.Size;
        Assert.Equal(width / expected, size.X, 2);
        Assert.Equal(height / expected, size.Y, 2);
    }

    [Fact]
    public void CanvasConvertsBetweenElementsWorldAndScreen()
    {
        var f = new UiFixture(540, 960, withCamera: true);   // scale 0.5; the camera shows 5.76 × 10.24 units
        var counter = f.Rect("counter", Vector2.Zero, new Vector2(100, 100));
        counter.SetAnchorsAndPivot(new Vector2(1, 1), new Vector2(1, 1));
        counter.AnchoredPosition = Vector2.Zero;
        f.Host.Step();

        // The counter's centre is 50 canvas units in from the top-right corner: 25 pixels on screen.
        var screen = Canvas.ElementToScreenPoint(counter);
        Assert.Equal(new Vector2(540 - 25, 960 - 25), screen);
        var world = Canvas.ElementToWorldPoint(counter);
        Assert.Equal(2.88f - 25 / 960f * 10.24f, world.X, 3);
        Assert.Equal(5.12f - 25 / 960f * 10.24f, world.Y, 3);
        // The element's own transform sits at the same world point as the pivot, in front of the camera.
        var pivotWorld = Canvas.ElementToWorldPoint(counter, Vector2.Zero);
        Assert.Equal(pivotWorld.X, counter.Transform.Position.X, 3);
        Assert.Equal(pivotWorld.Y, counter.Transform.Position.Y, 3);
        // And back: the world point lands on the same local point of the element.
        var local = Canvas.WorldToElementPoint(counter, world);
        Assert.Equal(-50, local.X, 2);
        Assert.Equal(-50, local.Y, 2);
    }
}
