using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using Zanqor.Engine;
using EColor = Zanqor.Engine.Color;
using XColor = Microsoft.Xna.Framework.Color;
using XVector2 = Microsoft.Xna.Framework.Vector2;

namespace Zanqor.Desktop.Rendering;

/// <summary>
/// Draws the engine's renderers with one sprite batch: deferred, one atlas texture, the batch broken
/// only where the blend mode (or the texture) changes.
/// </summary>
public sealed class SceneRenderer
{
    /// <summary>Additive blending for premultiplied pictures.</summary>
    public static readonly BlendState PremultipliedAdditive = new()
    {
        Name = "PremultipliedAdditive",
        ColorSourceBlend = Blend.One,
        AlphaSourceBlend = Blend.One,
        ColorDestinationBlend = Blend.One,
        AlphaDestinationBlend = Blend.One,
    };

    private readonly DrawList list = new();
    private BlendState? currentBlend;
    private SpriteBatch? batch;
    private bool open;

    /// <summary>Sprites handed to the batch in the last frame.</summary>
    public int SpritesDrawn { get; private set; }
    public DrawList List => list;

    /// <summary>Turns a straight-alpha engine colour into the premultiplied colour the batch expects.</summary>
    public static XColor Premultiply(EColor c)
    {
        float a = Math.Clamp(c.A, 0f, 1f);
        return new XColor(Math.Clamp(c.R, 0f, 1f) * a, Math.Clamp(c.G, 0f, 1f) * a, Math.Clamp(c.B, 0f, 1f) * a, a);
    }

    /// <summary>Draws the scene into the current viewport of the given pixel size.</summary>
    public void Draw(SpriteBatch spriteBatch, GameEngine engine, SpriteAtlas atlas, int width, int height)
    {
        batch = spriteBatch;
        SpritesDrawn = 0;
        list.Collect(engine.Renderers);
        var cam = Camera.Main;
        float ortho = cam?.OrthographicSize ?? 5.12f;
        if (!(ortho > 0)) ortho = 5.12f;
        float ppu = height / (2f * ortho);
        var cp = cam?.Transform.Position ?? System.Numerics.Vector3.Zero;
        float halfW = width * 0.5f, halfH = height * 0.5f;

        var frame = new Frame(atlas, ppu, cp.X, cp.Y, halfW, halfH, width, height);
        for (int i = 0; i < list.Count; i++)
        {
            switch (list[i].Renderer)
            {
                case SpriteRenderer sr: DrawSprite(spriteBatch, sr, in frame); break;
                case ParticleSystem ps: DrawParticles(spriteBatch, ps, in frame); break;
            }
        }
        End();
    }

    private readonly record struct Frame(SpriteAtlas Atlas, float Ppu, float CamX, float CamY, float HalfW, float HalfH, int Width, int Height)
    {
        public bool OffScreen(float sx, float sy, float reach) => sx + reach < 0 || sx - reach > Width || sy + reach < 0 || sy - reach > Height;
    }

    private void DrawSprite(SpriteBatch spriteBatch, SpriteRenderer sr, in Frame f)
    {
        if (sr.Sprite == null || sr.Color.A <= 0f) return;
        var region = f.Atlas.Region(sr.Sprite.Name);
        var size = sr.WorldSize;
        float dw = size.X * f.Ppu, dh = size.Y * f.Ppu;
        if (dw <= 0 || dh <= 0) return;
        var p = sr.Transform.Position;
        float sx = (p.X - f.CamX) * f.Ppu + f.HalfW;
        float sy = f.HalfH - (p.Y - f.CamY) * f.Ppu;
        // Skip what is entirely off screen (a generous circle around the picture).
        if (f.OffScreen(sx, sy, (dw > dh ? dw : dh) * 0.75f)) return;

        Use(sr.Additive ? PremultipliedAdditive : BlendState.AlphaBlend);
        var ls = sr.Transform.LossyScale;
        var effects = SpriteEffects.None;
        if (sr.FlipX ^ (ls.X < 0)) effects |= SpriteEffects.FlipHorizontally;
        if (sr.FlipY ^ (ls.Y < 0)) effects |= SpriteEffects.FlipVertically;
        var pivot = sr.Sprite.Pivot;
        var origin = new XVector2(pivot.X * region.Width, (1f - pivot.Y) * region.Height);
        float rotation = -sr.Transform.EulerZ * Mathx.Deg2Rad;
        var scale = new XVector2(dw / region.Width, dh / region.Height);
        if (effects == SpriteEffects.None && Zanqor.Game.Weapons.LaserController.TryGetScroll(sr, out float offset)
            && DrawScrolled(spriteBatch, f.Atlas.Texture, new XVector2(sx, sy), region, Premultiply(sr.Color), rotation, origin, scale, offset))
            return;
        spriteBatch.Draw(f.Atlas.Texture, new XVector2(sx, sy), region, Premultiply(sr.Color), rotation, origin, scale, effects, 0f);
        SpritesDrawn++;
    }

    /// <summary>
    /// A beam's picture scrolled along its length: drawn as the two pieces of <see cref="SplitForScroll"/>.
    /// Same texture and blend as the rest of the batch, so no extra draw call. False when the picture
    /// is not cut (one plain draw does).
    /// </summary>
    private bool DrawScrolled(SpriteBatch spriteBatch, Texture2D texture, XVector2 at, Rectangle region, XColor color,
        float rotation, XVector2 origin, XVector2 scale, float offset)
    {
        if (!SplitForScroll(region, offset, origin, out var upper, out var lower, out float stretch)) return false;
        var s = new XVector2(scale.X, scale.Y * stretch);
        spriteBatch.Draw(texture, at, upper.Source, color, rotation, upper.Origin, s, SpriteEffects.None, 0f);
        spriteBatch.Draw(texture, at, lower.Source, color, rotation, lower.Origin, s, SpriteEffects.None, 0f);
        SpritesDrawn += 2;
        return true;
    }

    /// <summary>
    /// Cuts an atlas cell for a scroll of <paramref name="offset"/> (0 to -1, the fraction of its
    /// height the pattern has moved up, away from the muzzle at the bottom): the rows below the cut
    /// are drawn at the top of the picture and the rows above it fill the rest, so the pattern wraps
    /// within the cell. The cell's first and last rows are left out: the filter would blend them with
    /// the atlas's empty padding and draw a dark seam where they meet, so the other rows are stretched
    /// by <paramref name="stretch"/> over the picture's height. Each piece's origin places it where it
    /// shows relative to the whole picture's <paramref name="origin"/>. False when the cut falls within
    /// a row of an edge.
    /// </summary>
    public static bool SplitForScroll(Rectangle region, float offset, XVector2 origin,
        out (Rectangle Source, XVector2 Origin) upper, out (Rectangle Source, XVector2 Origin) lower, out float stretch)
    {
        upper = lower = default;
        stretch = 1f;
        int h = region.Height;
        if (!float.IsFinite(offset) || h < 4) return false;
        float moved = -offset % 1f;
        if (moved < 0f) moved += 1f;
        int cut = (int)MathF.Round(moved * h);
        if (cut < 2 || cut > h - 2) return false;
        stretch = h / (h - 2f);
        // The origin in the rows that are drawn (h - 2 of them over the same height).
        var o = new XVector2(origin.X, origin.Y / stretch);
        upper = (new Rectangle(region.X, region.Y + cut, region.Width, h - 1 - cut), o);
        lower = (new Rectangle(region.X, region.Y + 1, region.Width, cut - 1), o - new XVector2(0f, h - 1 - cut));
        return true;
    }

    /// <summary>Every live particle as its system's sprite: size is the picture's longer side, aspect kept.</summary>
    private void DrawParticles(SpriteBatch spriteBatch, ParticleSystem ps, in Frame f)
    {
        var live = ps.LiveParticles;
        if (live.Length == 0) return;
        var region = f.Atlas.Region(ps.SpriteName);
        float longest = Math.Max(region.Width, region.Height);
        var origin = new XVector2(region.Width * 0.5f, region.Height * 0.5f);
        Use(ps.Additive ? PremultipliedAdditive : BlendState.AlphaBlend);
        for (int i = 0; i < live.Length; i++)
        {
            ref readonly var p = ref live[i];
            if (p.Color.A <= 0f || p.Size <= 0f) continue;
            var w = ps.GetWorldPosition(in p);
            float sx = (w.X - f.CamX) * f.Ppu + f.HalfW;
            float sy = f.HalfH - (w.Y - f.CamY) * f.Ppu;
            float px = p.Size * f.Ppu;
            if (f.OffScreen(sx, sy, px)) continue;
            float k = px / longest;
            spriteBatch.Draw(f.Atlas.Texture, new XVector2(sx, sy), region, Premultiply(p.Color), -p.Rotation * Mathx.Deg2Rad, origin,
                new XVector2(k, k), SpriteEffects.None, 0f);
            SpritesDrawn++;
        }
    }

    private void Use(BlendState blend)
    {
        if (open && ReferenceEquals(blend, currentBlend)) return;
        if (open) batch!.End();
        batch!.Begin(SpriteSortMode.Deferred, blend, SamplerState.LinearClamp, DepthStencilState.None, RasterizerState.CullNone);
        currentBlend = blend;
        open = true;
    }

    private void End()
    {
        if (open) batch!.End();
        open = false;
        currentBlend = null;
    }
}
