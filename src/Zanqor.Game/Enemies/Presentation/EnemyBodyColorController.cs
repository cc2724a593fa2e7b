using Zanqor.Engine;
using Zanqor.Game.Waves;

namespace Zanqor.Game.Enemies;

/// <summary>For one colour class, the sprite of each body part (in the order of the body renderers).</summary>
[Serializable]
public sealed class BodyColorAndSprites
{
    public BodyColorType bodyColor;
    public List<string> sprites = new();

    public BodyColorAndSprites() { }
    public BodyColorAndSprites(BodyColorType bodyColor, params string[] sprites) { this.bodyColor = bodyColor; this.sprites.AddRange(sprites); }
}

/// <summary>The light tint of one colour class.</summary>
[Serializable]
public sealed class EnemyLightColorInfoItem
{
    public BodyColorType bodyColorType;
    public Color color = Color.White;

    public EnemyLightColorInfoItem() { }
    public EnemyLightColorInfoItem(BodyColorType type, Color color) { bodyColorType = type; this.color = color; }
}

/// <summary>The light tints of every colour class, shared by all monsters.</summary>
public sealed class EnemyLightColorInfo
{
    public readonly List<EnemyLightColorInfoItem> lightColorInfoItems = new();

    /// <summary>The glow of each colour class: the hue the class is named after, lifted toward white.</summary>
    public static readonly EnemyLightColorInfo Default = new()
    {
        lightColorInfoItems =
        {
            new(BodyColorType.Red, new Color(1f, 0.45f, 0.4f, 0.85f)),
            new(BodyColorType.Pink, new Color(1f, 0.6f, 0.85f, 0.85f)),
            new(BodyColorType.Purple, new Color(0.8f, 0.6f, 1f, 0.85f)),
            new(BodyColorType.DarkBlue, new Color(0.5f, 0.6f, 1f, 0.85f)),
            new(BodyColorType.LightBlue, new Color(0.55f, 0.95f, 1f, 0.85f)),
            new(BodyColorType.Green, new Color(0.6f, 1f, 0.55f, 0.85f)),
            new(BodyColorType.Yellow, new Color(1f, 0.95f, 0.5f, 0.85f)),
        },
    };
}

/// <summary>
/// A monster's look by its colour class (body sprites swapped, glow tinted) and the flash colour that
/// shows a status effect. The flash is drawn without shaders: each body part has an overlay renderer
/// with the white silhouette of the sprite the part shows (<see cref="BodySilhouettes"/>, following it
/// when the colour class swaps the sprite), tinted by the flash colour at the flash amount as its
/// opacity, so the host draws it from the same atlas in the same batch as everything else.
/// </summary>
public sealed class EnemyBodyColorController : Behaviour
{
    public readonly List<SpriteRenderer> bodyRenderers = new();
    public readonly List<SpriteRenderer> lightSpriteRenderers = new();
    public readonly List<BodyColorAndSprites> bodyColorAndSpriteses = new();
    public EnemyLightColorInfo lightColorInfo = EnemyLightColorInfo.Default;
    /// <summary>The flash colour.</summary>
    public Color currentColor = Color.White;
    /// <summary>How strongly the flash colour covers the body: 0 none, 1 full.</summary>
    public float currentflashAmount;
    /// <summary>The flash overlay of each body part, in the order of <see cref="bodyRenderers"/>.</summary>
    public readonly List<SpriteRenderer> flashRenderers = new();
    /// <summary>The silhouette sprite of each body part's overlay (set by <see cref="MatchOverlaySprites"/>).</summary>
    public readonly List<string> flashSprites = new();

    // True once a class has been shown (the body's sprites and tints then match currentBodyColor).
    private bool classShown;

    /// <summary>The colour class shown now.</summary>
    public BodyColorType currentBodyColor { get; private set; } = BodyColorType.Yellow;
    /// <summary>How many times the flash was written to the renderers (a repeated request writes nothing).</summary>
    public int refreshCount { get; private set; }

    /// <summary>Shows the colour class: the first matching light tint on every light renderer, the class's sprites on the body.</summary>
    public void ChangeBodyColor(BodyColorType color)
    {
        // Every hit asks again for the class its hit points give: only a change of class redraws.
        if (classShown && color == currentBodyColor) return;
        classShown = true;
        currentBodyColor = color;
        var items = lightColorInfo?.lightColorInfoItems;
        if (items != null)
            for (int i = 0; i < items.Count; i++)
            {
                if (items[i].bodyColorType != color) continue;
                for (int r = 0; r < lightSpriteRenderers.Count; r++) lightSpriteRenderers[r].Color = items[i].color;
                break;
            }
        for (int i = 0; i < bodyColorAndSpriteses.Count; i++)
        {
            var entry = bodyColorAndSpriteses[i];
            if (entry.bodyColor != color) continue;
            int n = Math.Min(bodyRenderers.Count, entry.sprites.Count);
            for (int r = 0; r < n; r++)
            {
                if (bodyRenderers[r].Sprite?.Name != entry.sprites[r]) bodyRenderers[r].SetSprite(entry.sprites[r]);
            }
            break;
        }
        MatchOverlaySprites();
    }

    /// <summary>Gives each overlay the silhouette of the sprite its body part shows now.</summary>
    public void MatchOverlaySprites()
    {
        int n = Math.Min(bodyRenderers.Count, flashRenderers.Count);
        while (flashSprites.Count < n) flashSprites.Add(BodySilhouettes.Fallback);
        for (int i = 0; i < n; i++)
        {
            var name = BodySilhouettes.OverlayFor(bodyRenderers[i].Sprite?.Name);
            if (flashRenderers[i].Sprite?.Name != name) flashRenderers[i].SetSprite(name);
            flashSprites[i] = name;
        }
    }

    /// <summary>Lays a flash colour over the body; the same colour and amount again changes nothing.</summary>
    public void ChangeFlashColor(Color color, float flashAmount)
    {
        float dr = color.R - currentColor.R, dg = color.G - currentColor.G, db = color.B - currentColor.B, da = color.A - currentColor.A;
        bool sameColor = dr * dr + dg * dg + db * db + da * da < 1e-10f;
        bool sameAmount = MathF.Abs(flashAmount - currentflashAmount) <= 1e-6f * MathF.Max(1f, MathF.Max(MathF.Abs(flashAmount), MathF.Abs(currentflashAmount)));
        if (sameColor && sameAmount) return;
        currentColor = color;
        currentflashAmount = flashAmount;
        RefreshBodyColor();
    }

    /// <summary>Writes the flash colour and amount to every body part's overlay.</summary>
    public void RefreshBodyColor()
    {
        refreshCount++;
        float amount = Math.Clamp(float.IsNaN(currentflashAmount) ? 0f : currentflashAmount, 0f, 1f);
        for (int i = 0; i < flashRenderers.Count; i++)
        {
            var r = flashRenderers[i];
            r.Color = new Color(currentColor.R, currentColor.G, currentColor.B, currentColor.A * amount);
            r.Enabled = amount > 0f;
        }
    }

    /// <summary>Keeps each overlay the size of its body part and drawn right over it.</summary>
    public void MatchOverlaysToBody()
    {
        int n = Math.Min(bodyRenderers.Count, flashRenderers.Count);
        for (int i = 0; i < n; i++)
        {
            flashRenderers[i].DrawSize = bodyRenderers[i].DrawSize;
            flashRenderers[i].SortingLayer = bodyRenderers[i].SortingLayer;
            flashRenderers[i].SortingOrder = bodyRenderers[i].SortingOrder;
        }
    }

    public void ResetFlashColor() => ChangeFlashColor(Color.White, 0f);

    /// <summary>Collects every sprite renderer below the object (the overlays aside) as the body parts.</summary>
    public void FindBodyRenderers()
    {
        bodyRenderers.Clear();
        var found = GetComponentsInChildren<SpriteRenderer>(true);
        for (int i = 0; i < found.Length; i++)
            if (!flashRenderers.Contains(found[i]) && !lightSpriteRenderers.Contains(found[i])) bodyRenderers.Add(found[i]);
    }

    /// <summary>One entry per colour class, each holding the body parts' current sprites.</summary>
    public void GenerateDefaultBodyColorAndSprites()
    {
        classShown = false;
        bodyColorAndSpriteses.Clear();
        foreach (BodyColorType c in Enum.GetValues<BodyColorType>())
        {
            var entry = new BodyColorAndSprites { bodyColor = c };
            for (int i = 0; i < bodyRenderers.Count; i++) entry.sprites.Add(bodyRenderers[i].Sprite?.Name ?? "");
            bodyColorAndSpriteses.Add(entry);
        }
    }
}
