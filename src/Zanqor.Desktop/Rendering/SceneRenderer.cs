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

        for (int i = 0; i < list.Count; i++)
        {
            var r = list[i].Renderer;
            if (r is not SpriteRenderer sr || sr.Sprite == null) continue;
            if (sr.Color.A <= 0f) continue;
            var region = atlas.Region(sr.Sprite.Name);
            var size = sr.WorldSize;
            float dw = size.X * ppu, dh = size.Y * ppu;
            if (dw <= 0 || dh <= 0) continue;
            var p = sr.Transform.Position;
            float sx = (p.X - cp.X) * ppu + halfW;
            float sy = halfH - (p.Y - cp.Y) * ppu;
            // Skip what is entirely off screen (a generous circle around the picture).
            float reach = (dw > dh ? dw : dh) * 0.75f;
            if (sx + reach < 0 || sx - reach > width || sy + reach < 0 || sy - reach > height) continue;

            Use(sr.Additive ? PremultipliedAdditive : BlendState.AlphaBlend);
            var ls = sr.Transform.LossyScale;
            var effects = SpriteEffects.None;
            if (sr.FlipX ^ (ls.X < 0)) effects |= SpriteEffects.FlipHorizontally;
            if (sr.FlipY ^ (ls.Y < 0)) effects |= SpriteEffects.FlipVertically;
            var pivot = sr.Sprite.Pivot;
            var origin = new XVector2(pivot.X * region.Width, (1f - pivot.Y) * region.Height);
            float rotation = -sr.Transform.EulerZ * Mathx.Deg2Rad;
            spriteBatch.Draw(atlas.Texture, new XVector2(sx, sy), region, Premultiply(sr.Color), rotation, origin,
                new XVector2(dw / region.Width, dh / region.Height), effects, 0f);
            SpritesDrawn++;
        }
        End();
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
