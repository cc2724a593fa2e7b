namespace Zanqor.Game.Enemies;

/// <summary>
/// The white silhouettes of the monsters' body sprites: for every body sprite <c>name</c> the atlas
/// holds <c>name#white</c>, the same size, white wherever the body is drawn (its alpha kept), so a
/// flash overlay covers exactly the shape of the body under it. Body sprites are the <c>virus_</c>
/// files other than the glow and the old shared flash.
/// </summary>
public static class BodySilhouettes
{
    public const string Suffix = "#white";
    public const string BodyPrefix = "virus_";
    /// <summary>The shared silhouette used where a body sprite has none of its own.</summary>
    public const string Fallback = "virus_flash";

    private static readonly HashSet<string> NotBodies = new(StringComparer.Ordinal) { "virus_glow", Fallback };

    // Names already made, so that swapping a body sprite in play builds no string.
    private static readonly Dictionary<string, string> names = new(StringComparer.Ordinal);

    /// <summary>True for a sprite that is a monster's body and gets a silhouette.</summary>
    public static bool IsBodySprite(string spriteName) =>
        spriteName.StartsWith(BodyPrefix, StringComparison.Ordinal) && !spriteName.Contains('#') && !NotBodies.Contains(spriteName);

    /// <summary>The silhouette's sprite name of a body sprite.</summary>
    public static string Of(string bodySprite)
    {
        lock (names)
        {
            if (!names.TryGetValue(bodySprite, out var s)) names[bodySprite] = s = bodySprite + Suffix;
            return s;
        }
    }

    /// <summary>The silhouette to lay over a body sprite: its own when the game knows it, else the shared one.</summary>
    public static string OverlayFor(string? bodySprite)
    {
        if (string.IsNullOrEmpty(bodySprite) || !IsBodySprite(bodySprite)) return Fallback;
        var own = Of(bodySprite);
        return Zanqor.Engine.Sprite.IsDefined(own) ? own : Fallback;
    }
}
