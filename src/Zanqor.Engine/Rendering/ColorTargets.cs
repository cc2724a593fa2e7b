namespace Zanqor.Engine;

/// <summary>Something with a tint colour that tweens can fade (sprites, images, texts).</summary>
public interface IHasColor
{
    Color Color { get; set; }
}

/// <summary>Something with an alpha of its own (canvas groups).</summary>
public interface IHasAlpha
{
    float Alpha { get; set; }
}
