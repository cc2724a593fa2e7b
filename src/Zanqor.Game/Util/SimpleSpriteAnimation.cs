using Zanqor.Engine;

namespace Zanqor.Game.Util;

/// <summary>A flip-book: shows the pictures of <see cref="sprites"/> in turn, <see cref="speed"/> a second.</summary>
public class SimpleSpriteAnimation : Behaviour
{
    public SpriteRenderer? spriteRenderer;
    /// <summary>Pictures per second.</summary>
    public float speed = 10f;
    public List<Sprite> sprites = new();
    public float speedMultiplier = 1f;
    /// <summary>Seconds per picture (1 / speed, set on activation).</summary>
    public float delay;
    /// <summary>Seconds gathered towards the next picture.</summary>
    public float time;
    public int currentIndex;

    protected override void Awake()
    {
        spriteRenderer ??= GetComponent<SpriteRenderer>();
    }

    protected override void OnEnable()
    {
        time = 0f;
        delay = 1f / speed;
    }

    protected override void Update()
    {
        // A speed of 0 or less (or an empty list) holds the current picture.
        if (delay > 0f && !float.IsInfinity(delay) && sprites != null && sprites.Count > 0)
        {
            while (time > delay)
            {
                time -= delay;
                currentIndex = currentIndex + 1 >= sprites.Count || currentIndex < 0 ? 0 : currentIndex + 1;
                if (spriteRenderer != null && spriteRenderer.IsAlive) spriteRenderer.Sprite = sprites[currentIndex];
            }
        }
        time += Time.DeltaTime * speedMultiplier;
    }
}
