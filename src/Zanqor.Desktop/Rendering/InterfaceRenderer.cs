/*
 * Walks the engine's interface draw list once a frame and turns each item into sprite batch calls
 * or, for radial fills, triangles sent straight to the device. Draw goes through the canvases in
 * list order, sets the clip for each item and hands it to the image, run text or buffer text path.
 * Those paths open the batch only when they have something to draw, and a clip change or a pie
 * closes it first, so items keep their order on screen. Measured texts are kept per graphic
 * between frames, and those not used in a frame go back to free stacks when Draw ends.
 */
using System.Text;
using FontStashSharp;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using Zanqor.Engine;
using EColor = Zanqor.Engine.Color;
using ERect = Zanqor.Engine.Rect;
using XColor = Microsoft.Xna.Framework.Color;
using XVector2 = Microsoft.Xna.Framework.Vector2;
using XRect = Microsoft.Xna.Framework.Rectangle;

namespace Zanqor.Desktop.Rendering;

/// <summary>
/// Draws the interface canvases from the engine's draw list on top of the play field: images (plain,
/// cut fills and radial pies) and texts laid out with the game font, each run in its colour, inside
/// scroll-view clips where asked.
/// </summary>
public sealed class InterfaceRenderer
{
    /// <summary>
    /// Used by both the batch and the pies while a clip is on; without the scissor test the device
    /// would ignore the rectangle SetClip sets.
    /// </summary>
    private static readonly RasterizerState Scissored = new() { CullMode = CullMode.None, ScissorTestEnable = true };

    private sealed class Layout
    {
        /// <summary>
        /// Source, Size, Width, Spacing and Wrap are the key LayoutOf compares; the rest is the
        /// result computed for that key.
        /// </summary>
        public string Source = "";
        public float Size, Width, Spacing;
        public bool Wrap;
        public readonly List<Piece> Pieces = new();
        public readonly List<float> LineWidths = new();
        // The pieces' characters, kept from one layout to the next: a text that changes often (a damage
        // number, a countdown) is laid out again without making a string per word.
        public readonly List<StringBuilder> Builders = new();
        /// <summary>
        /// Height of one line before the item's line spacing is applied; DrawText multiplies it in.
        /// </summary>
        public float LineHeight;
    }

    private struct Piece
    {
        /// <summary>
        /// Belongs to the layout's Builders and is overwritten when that layout is filled again, so
        /// a piece is valid only until then.
        /// </summary>
        public StringBuilder Text;
        /// <summary>
        /// Run is an index into the item's runs, so the colour is looked up at each draw and a
        /// colour change needs no new layout.
        /// </summary>
        public int Run, Line;
        /// <summary>
        /// Offset from the start of its line; the alignment is added when drawing.
        /// </summary>
        public float X;
    }

    // A buffer text as last drawn: its characters copied into a builder the font draws from, remade only
    // when the label's characters or size change (a counter changes a few times a second, not per frame).
    private sealed class CharLine
    {
        /// <summary>
        /// Marks a line that holds no label's characters yet, which relies on labels not using -1
        /// as a version.
        /// </summary>
        public int Version = -1;
        public float Size, Width, LineHeight;
        public readonly StringBuilder Text = new(32);
    }

    private readonly Dictionary<Graphic, Layout> layouts = new();
    private readonly Dictionary<Graphic, CharLine> charLines = new();
    private readonly List<Graphic> stale = new();
    // Layouts of texts that went away wait here for the next text that comes: monsters' labels and
    // damage numbers come and go all run long, and each new one takes a kept layout instead of a new one.
    private readonly Stack<Layout> freeLayouts = new();
    private readonly Stack<CharLine> freeLines = new();
    /// <summary>
    /// Texts met in this frame's list; a kept layout whose graphic is not in here gets recycled at
    /// the end of Draw.
    /// </summary>
    private readonly HashSet<Graphic> used = new();
    /// <summary>
    /// Room for 53 triangles of three vertices; DrawPie limits its steps to fit.
    /// </summary>
    private VertexPositionColorTexture[] pie = new VertexPositionColorTexture[160];
    private BasicEffect? pieEffect;
    private SpriteBatch batch = null!;
    /// <summary>
    /// Both outlive a frame: Draw ends with the batch closed and the clip off, and the next call
    /// counts on finding them so.
    /// </summary>
    private bool open, clipOn;
    private ERect clip;
    /// <summary>
    /// The view offset matters only to the scissor rectangle, which is in render target pixels,
    /// while sprites are placed relative to the viewport. The height turns the engine's upward y
    /// into the downward y of the surface.
    /// </summary>
    private int viewX, viewY, height;

    /// <summary>
    /// Counts the list items walked, including those a draw method then skips for having no area,
    /// characters or fill.
    /// </summary>
    public int ItemsDrawn { get; private set; }

    /// <summary>
    /// The batch must not be begun when it is passed in, because Begin opens it here; it is handed
    /// back ended.
    /// </summary>
    public void Draw(SpriteBatch spriteBatch, GameEngine engine, SpriteAtlas atlas, GameFont font, int width, int screenHeight)
    {
        batch = spriteBatch;
        height = screenHeight;
        var vp = spriteBatch.GraphicsDevice.Viewport;
        viewX = vp.X;
        viewY = vp.Y;
        ItemsDrawn = 0;
        used.Clear();
        var list = engine.UI.BuildDrawList();
        for (int c = 0; c < list.CanvasCount; c++)
        {
            ref readonly var canvas = ref list.GetCanvas(c);
            for (int i = canvas.FirstItem; i < canvas.FirstItem + canvas.ItemCount; i++)
            {
                ref readonly var item = ref list.GetItem(i);
                SetClip(item.HasClip, item.ClipRect);
                if (item.Kind == UIDrawKind.Image) DrawImage(in item, atlas);
                else if (item.TextRuns == null) DrawChars(in item, font, atlas);
                else DrawText(in item, font, atlas);
                ItemsDrawn++;
            }
        }
        // Flushes only if a clip was still on; the End after it closes a batch left open without
        // one.
        SetClip(false, default);
        End();
        // Forget the layouts of texts that are gone.
        if (layouts.Count + charLines.Count > used.Count)
        {
            // Reached only when more entries are kept than texts were met this frame, so a frame
            // with unchanged texts skips both walks.
            stale.Clear();
            foreach (var g in layouts.Keys) if (!used.Contains(g)) stale.Add(g);
            foreach (var g in charLines.Keys) if (!used.Contains(g)) stale.Add(g);
            foreach (var g in stale)
            {
                if (layouts.Remove(g, out var gone)) freeLayouts.Push(gone);
                // A line taken from the stack is compared before use, so its version must be reset
                // or another label with the same version and size would show the old characters. A
                // layout needs no reset, since LayoutOf refills it without comparing.
                if (charLines.Remove(g, out var goneLine)) { goneLine.Version = -1; freeLines.Push(goneLine); }
            }
        }
    }

    // ---------------- images ----------------

    private void DrawImage(in UIDrawItem item, SpriteAtlas atlas)
    {
        // An image without a sprite samples the white region, so it shows as a plain rectangle in
        // its own colour.
        var region = item.SpriteName == null ? atlas.White : atlas.Region(item.SpriteName);
        if (item.ImageType == ImageType.Filled && item.FillMethod == FillMethod.Radial360)
        {
            DrawPie(in item, atlas, region);
            return;
        }
        // Cut the sprite to the part the engine asks for (uv origin lower left).
        var src = region;
        if (item.UvMin != System.Numerics.Vector2.Zero || item.UvMax != System.Numerics.Vector2.One)
        {
            int x0 = region.X + (int)MathF.Round(item.UvMin.X * region.Width);
            int x1 = region.X + (int)MathF.Round(item.UvMax.X * region.Width);
            // Texture rows run downward, so the upper uv bound gives the first row. With a region
            // at Y 100, 64 high, and uv y from 0 to 0.25, the rows are 148 to 164, the bottom
            // quarter.
            int y0 = region.Y + (int)MathF.Round((1f - item.UvMax.Y) * region.Height);
            int y1 = region.Y + (int)MathF.Round((1f - item.UvMin.Y) * region.Height);
            // A cut that rounds to no texels draws nothing, which also keeps the scale below from
            // dividing by zero.
            if (x1 <= x0 || y1 <= y0) return;
            src = new XRect(x0, y0, x1 - x0, y1 - y0);
        }
        Quad(in item, out var centre, out float w, out float h);
        if (w <= 0 || h <= 0) return;
        Begin();
        // The origin is the middle of the source, so the sprite turns about the quad's centre; the
        // scale stretches the source over the whole quad, cut or not.
        batch.Draw(atlas.Texture, centre, src, SceneRenderer.Premultiply(item.Color), -item.RotationDegrees * Mathx.Deg2Rad,
            new XVector2(src.Width * 0.5f, src.Height * 0.5f), new XVector2(w / src.Width, h / src.Height), SpriteEffects.None, 0f);
    }

    /// <summary>The item's quad as a centre (surface pixels, y down) and its unrotated size.</summary>
    private void Quad(in UIDrawItem item, out XVector2 centre, out float w, out float h)
    {
        // The mean of the corners and the lengths of two sides stay right however the quad is
        // turned.
        var c = (item.BottomLeft + item.TopLeft + item.TopRight + item.BottomRight) * 0.25f;
        centre = new XVector2(c.X, height - c.Y);
        w = System.Numerics.Vector2.Distance(item.BottomLeft, item.BottomRight);
        h = System.Numerics.Vector2.Distance(item.BottomLeft, item.TopLeft);
    }

    /// <summary>A radial fill: a fan of triangles from the centre, clipped to the quad.</summary>
    private void DrawPie(in UIDrawItem item, SpriteAtlas atlas, XRect region)
    {
        float amount = Math.Clamp(item.FillAmount, 0f, 1f);
        if (amount <= 0f) return;
        // Sprites still waiting in the batch must reach the device before the pie, or they would
        // be painted over it later.
        End();
        var device = batch.GraphicsDevice;
        pieEffect ??= new BasicEffect(device) { TextureEnabled = true, VertexColorEnabled = true, LightingEnabled = false };
        var vp = device.Viewport;
        // One unit is one viewport pixel with y down, the same space the batch draws in.
        pieEffect.Projection = Matrix.CreateOrthographicOffCenter(0, vp.Width, vp.Height, 0, 0, 1);
        pieEffect.View = Matrix.Identity;
        pieEffect.World = Matrix.Identity;
        pieEffect.Texture = atlas.Texture;

        // Angles measured in the quad's own frame: 0 at the fill origin, positive clockwise when asked.
        float start = item.FillOrigin switch { FillOrigin.Bottom => -90f, FillOrigin.Right => 0f, FillOrigin.Top => 90f, _ => 180f };
        // Angles grow anticlockwise with y up, so a clockwise fill sweeps negative: a quarter from
        // the top runs from 90 to 0 degrees and covers the upper right.
        float sweep = amount * 360f * (item.FillClockwise ? -1f : 1f);
        // About one triangle per 6 degrees: a quarter takes 15. A full turn would take 60 but is
        // held to 52, which needs 156 of the 160 vertices.
        int steps = Math.Clamp((int)MathF.Ceiling(MathF.Abs(sweep) / 6f), 1, pie.Length / 3 - 1);
        var color = SceneRenderer.Premultiply(item.Color);
        float tw = atlas.Texture.Width, th = atlas.Texture.Height;
        int n = 0;
        var centre = Corner(in item, 0.5f, 0.5f, region, tw, th, color);
        var prev = Edge(in item, start, region, tw, th, color);
        for (int s = 1; s <= steps; s++)
        {
            var next = Edge(in item, start + sweep * s / steps, region, tw, th, color);
            pie[n++] = centre;
            pie[n++] = prev;
            pie[n++] = next;
            prev = next;
        }
        // With the batch closed nobody else sets these states; they match those in Begin so pies
        // blend and clip like the sprites.
        device.BlendState = BlendState.AlphaBlend;
        device.SamplerStates[0] = SamplerState.LinearClamp;
        device.RasterizerState = clipOn ? Scissored : RasterizerState.CullNone;
        device.DepthStencilState = DepthStencilState.None;
        foreach (var pass in pieEffect.CurrentTechnique.Passes)
        {
            pass.Apply();
            device.DrawUserPrimitives(PrimitiveType.TriangleList, pie, 0, n / 3);
        }
    }

    /// <summary>The point of the quad's edge in the direction of an angle (degrees, quad frame, y up).</summary>
    private VertexPositionColorTexture Edge(in UIDrawItem item, float degrees, XRect region, float tw, float th, XColor color)
    {
        float r = degrees * Mathx.Deg2Rad;
        float dx = MathF.Cos(r), dy = MathF.Sin(r);
        // Stretches the direction until its longer part is 0.5, which lands on the border of the
        // unit square: 0 degrees gives (1, 0.5) and 45 degrees gives the corner (1, 1). The
        // divisor is at least about 0.7, so it cannot be zero.
        float k = 0.5f / MathF.Max(MathF.Abs(dx), MathF.Abs(dy));
        return Corner(in item, 0.5f + dx * k, 0.5f + dy * k, region, tw, th, color);
    }

    /// <summary>A point of the quad at fractions (u right, v up) with its texture coordinate.</summary>
    private VertexPositionColorTexture Corner(in UIDrawItem item, float u, float v, XRect region, float tw, float th, XColor color)
    {
        // Blends between the four corners, so the point follows a turned quad as well.
        var bottom = System.Numerics.Vector2.Lerp(item.BottomLeft, item.BottomRight, u);
        var top = System.Numerics.Vector2.Lerp(item.TopLeft, item.TopRight, u);
        var p = System.Numerics.Vector2.Lerp(bottom, top, v);
        var uv = new XVector2((region.X + u * region.Width) / tw, (region.Y + (1f - v) * region.Height) / th);
        return new VertexPositionColorTexture(new Vector3(p.X, height - p.Y, 0), color, uv);
    }

    // ---------------- texts ----------------

    private void DrawText(in UIDrawItem item, GameFont font, SpriteAtlas atlas)
    {
        if (item.Graphic is not Text text || item.TextRuns == null || item.TextRuns.Count == 0) return;
        // Noted before the size test, so a text shrunk below one pixel keeps its layout for when
        // it grows again.
        used.Add(text);
        Quad(in item, out var centre, out float w, out float h);
        float size = item.FontSizePixels;
        // Written as a negation so that NaN is turned away too.
        if (!(size >= 1f)) return;
        var layout = LayoutOf(text, item.TextRuns, font, size, w, item.WordWrap, item.LineSpacing);
        if (layout.Pieces.Count == 0) return;

        float lineStep = layout.LineHeight * (item.LineSpacing > 0 ? item.LineSpacing : 1f);
        int lines = layout.LineWidths.Count;
        float blockHeight = lineStep * (lines - 1) + layout.LineHeight;
        float left = centre.X - w * 0.5f, top = centre.Y - h * 0.5f;
        // Relies on the alignment values running row by row, three to a row: 5 gives column 2, row
        // 1, which is middle right.
        int a = (int)item.Alignment;
        int column = a % 3, row = a / 3; // 0 left/upper, 1 centre/middle, 2 right/lower
        float y0 = row == 0 ? top : row == 1 ? top + (h - blockHeight) * 0.5f : top + h - blockHeight;

        var spriteFont = font.At(size);
        // Must round and clamp exactly as GameFont.At does, since it makes up the difference: size
        // 20.4 draws glyphs made at 20, scaled by 1.02.
        float scale = spriteFont == null ? 1f : size / Math.Clamp(MathF.Round(size), 4, 400);
        // Turned texts turn about the centre of their rect (screen y points down, so the angle flips).
        float angle = -item.RotationDegrees * Mathx.Deg2Rad;
        bool turned = MathF.Abs(angle) > 1e-4f;
        float cos = MathF.Cos(angle), sin = MathF.Sin(angle);
        Begin();
        for (int i = 0; i < layout.Pieces.Count; i++)
        {
            var piece = layout.Pieces[i];
            float lw = layout.LineWidths[piece.Line];
            float x0 = column == 0 ? left : column == 1 ? left + (w - lw) * 0.5f : left + w - lw;
            var pos = new XVector2(x0 + piece.X, y0 + piece.Line * lineStep);
            // The layout is kept by source text, not by runs, so the index is capped in case the
            // list is now shorter.
            var color = SceneRenderer.Premultiply(item.RunColor(item.TextRuns[Math.Min(piece.Run, item.TextRuns.Count - 1)]));
            if (turned)
            {
                var d = pos - centre;
                pos = centre + new XVector2(d.X * cos - d.Y * sin, d.X * sin + d.Y * cos);
            }
            else
            {
                // Upright text starts on whole pixels, so linear sampling does not blur it.
                pos = new XVector2(MathF.Round(pos.X), MathF.Round(pos.Y));
            }
            if (spriteFont != null)
                batch.DrawString(spriteFont, piece.Text, pos, color, turned ? angle : 0f, XVector2.Zero, new XVector2(scale, scale));
            else
                DrawBoxes(piece.Text, pos, size, color, atlas);
        }
    }

    private void DrawBoxes(StringBuilder s, XVector2 pos, float size, XColor color, SpriteAtlas atlas)
    {
        // A builder may hold its characters in several chunks; each starts where the one before
        // ended.
        foreach (var chunk in s.GetChunks())
        {
            DrawBoxes(chunk.Span, pos, size, color, atlas);
            pos.X += chunk.Length * GameFont.BoxWidth(size);
        }
    }

    /// <summary>A buffer text: one line in the text's colour, drawn from its characters (no string is made).</summary>
    private void DrawChars(in UIDrawItem item, GameFont font, SpriteAtlas atlas)
    {
        if (item.Graphic is not BufferText text || item.Chars.Length == 0) return;
        used.Add(text);
        Quad(in item, out var centre, out float w, out float h);
        float size = item.FontSizePixels;
        if (!(size >= 1f)) return;
        if (!charLines.TryGetValue(text, out var line)) charLines[text] = line = freeLines.Count > 0 ? freeLines.Pop() : new CharLine();
        // The version stands in for comparing characters, so a label whose text is unchanged is
        // neither copied nor measured again.
        if (line.Version != item.CharVersion || line.Size != size)
        {
            line.Text.Clear();
            line.Text.Append(item.Chars.Span);
            line.Version = item.CharVersion;
            line.Size = size;
            line.Width = font.Measure(line.Text, size);
            line.LineHeight = font.LineHeight(size);
        }
        int a = (int)item.Alignment;
        int column = a % 3, row = a / 3;
        float left = centre.X - w * 0.5f, top = centre.Y - h * 0.5f;
        float x = column == 0 ? left : column == 1 ? left + (w - line.Width) * 0.5f : left + w - line.Width;
        float y = row == 0 ? top : row == 1 ? top + (h - line.LineHeight) * 0.5f : top + h - line.LineHeight;
        var pos = new XVector2(x, y);
        float angle = -item.RotationDegrees * Mathx.Deg2Rad;
        bool turned = MathF.Abs(angle) > 1e-4f;
        if (turned)
        {
            var d = pos - centre;
            float cos = MathF.Cos(angle), sin = MathF.Sin(angle);
            pos = centre + new XVector2(d.X * cos - d.Y * sin, d.X * sin + d.Y * cos);
        }
        else pos = new XVector2(MathF.Round(pos.X), MathF.Round(pos.Y));
        var color = SceneRenderer.Premultiply(item.Color);
        Begin();
        var spriteFont = font.At(size);
        if (spriteFont != null)
        {
            float scale = size / Math.Clamp(MathF.Round(size), 4, 400);
            batch.DrawString(spriteFont, line.Text, pos, color, turned ? angle : 0f, XVector2.Zero, new XVector2(scale, scale));
        }
        else DrawBoxes(item.Chars.Span, pos, size, color, atlas);
    }

    /// <summary>Texts without a font: an outlined box for every visible character.</summary>
    private void DrawBoxes(ReadOnlySpan<char> s, XVector2 pos, float size, XColor color, SpriteAtlas atlas)
    {
        float adv = GameFont.BoxWidth(size);
        // Strokes are at least one pixel thick; at size 28 they are 2 thick, around a box about 12
        // wide and 20 high.
        float bw = adv * 0.8f, bh = size * 0.7f, t = MathF.Max(1f, size / 14f);
        var white = atlas.White;
        for (int i = 0; i < s.Length; i++)
        {
            // A space draws nothing but keeps its room, because x comes from the index.
            if (char.IsWhiteSpace(s[i])) continue;
            float x = pos.X + i * adv, y = pos.Y + size * 0.15f;
            batch.Draw(atlas.Texture, new XRect((int)x, (int)y, (int)bw, (int)t), white, color);
            batch.Draw(atlas.Texture, new XRect((int)x, (int)(y + bh - t), (int)bw, (int)t), white, color);
            batch.Draw(atlas.Texture, new XRect((int)x, (int)y, (int)t, (int)bh), white, color);
            batch.Draw(atlas.Texture, new XRect((int)(x + bw - t), (int)y, (int)t, (int)bh), white, color);
        }
    }

    /// <summary>The text broken into lines and pieces of one colour; kept until the text, size or width changes.</summary>
    private Layout LayoutOf(Text text, IReadOnlyList<TextRun> runs, GameFont font, float size, float width, bool wrap, float spacing)
    {
        var source = text.Value ?? "";
        if (layouts.TryGetValue(text, out var l) && l.Size == size && l.Width == width && l.Wrap == wrap && l.Spacing == spacing && string.Equals(l.Source, source, StringComparison.Ordinal))
            return l;
        // A text whose key changed refills its own layout; only a text without one takes a freed
        // or new one.
        l ??= freeLayouts.Count > 0 ? freeLayouts.Pop() : new Layout();
        layouts[text] = l;
        l.Source = source;
        l.Size = size;
        l.Width = width;
        l.Wrap = wrap;
        l.Spacing = spacing;
        l.Pieces.Clear();
        l.LineWidths.Clear();
        l.LineHeight = font.LineHeight(size);

        int line = 0, builders = 0;
        float x = 0;
        // Even an empty text has one line, so LineWidths[line] is valid throughout.
        l.LineWidths.Add(0);
        for (int r = 0; r < runs.Count; r++)
        {
            // x and line carry over between runs, so a new colour continues on the same line. A
            // word split over two runs becomes two pieces and may wrap between them.
            var s = runs[r].Text ?? "";
            int i = 0;
            while (i < s.Length)
            {
                if (s[i] == '\n')
                {
                    l.LineWidths[line] = x;
                    line++;
                    x = 0;
                    l.LineWidths.Add(0);
                    i++;
                    continue;
                }
                // One word with the spaces before it.
                if (builders == l.Builders.Count) l.Builders.Add(new StringBuilder(16));
                // The builder counts as taken only once its piece is added, so one left empty
                // serves the next word.
                var piece = l.Builders[builders].Clear();
                int start = i;
                while (i < s.Length && s[i] == ' ') i++;
                int spaces = i - start;
                while (i < s.Length && s[i] != ' ' && s[i] != '\n') i++;
                // For "a  bc" the pieces are "a" and "  bc". The current character is not a line
                // break, so each pass moves i forward and the loop ends.
                piece.Append(s, start, i - start);
                float pw = font.Measure(piece, size);
                // The first piece on a line never wraps, so a word wider than the rect overflows
                // instead of leaving an empty line. The half pixel absorbs rounding: at width 100,
                // x 80 plus 20.4 still fits.
                if (wrap && x > 0 && x + pw > width + 0.5f)
                {
                    // The spaces at the break are dropped, so the new line starts flush and the
                    // finished line's width leaves them out.
                    piece.Remove(0, spaces);
                    l.LineWidths[line] = x;
                    line++;
                    x = 0;
                    l.LineWidths.Add(0);
                    pw = font.Measure(piece, size);
                }
                // Spaces alone at a wrap leave nothing to draw; i is already past them.
                if (piece.Length == 0) continue;
                builders++;
                l.Pieces.Add(new Piece { Text = piece, Run = r, Line = line, X = x });
                x += pw;
            }
        }
        l.LineWidths[line] = x;
        return l;
    }

    // ---------------- batch state ----------------

    private void SetClip(bool on, ERect rect)
    {
        // With clipping off before and after, the rectangle does not matter and the open batch
        // goes on.
        if (on == clipOn && (!on || rect == clip)) return;
        // The batch draws only when it ends, so it must end before the scissor rectangle changes
        // or earlier items would be cut by the new clip.
        End();
        clipOn = on;
        clip = rect;
        if (on)
        {
            int x = viewX + (int)MathF.Floor(rect.X);
            // The clip's upper edge is its YMax: at height 960, a rect from y 100 to 300 starts at
            // row 660.
            int y = viewY + (int)MathF.Floor(height - rect.YMax);
            batch.GraphicsDevice.ScissorRectangle = new XRect(x, y, Math.Max(0, (int)MathF.Ceiling(rect.Width)), Math.Max(0, (int)MathF.Ceiling(rect.Height)));
        }
    }

    private void Begin()
    {
        if (open) return;
        // The rasterizer state is fixed for the whole batch, which is why a clip change has to
        // close it.
        batch.Begin(SpriteSortMode.Deferred, BlendState.AlphaBlend, SamplerState.LinearClamp, DepthStencilState.None, clipOn ? Scissored : RasterizerState.CullNone);
        open = true;
    }

    private void End()
    {
        if (open) batch.End();
        open = false;
    }
}
