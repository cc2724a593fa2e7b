using System.Numerics;

namespace Zanqor.Engine;

/// <summary>A picture by name in the sprite atlas, with its size in world units at scale 1.</summary>
public sealed class Sprite
{
    private static readonly Dictionary<string, Sprite> all = new(StringComparer.Ordinal);

    public Sprite(string name, Vector2 size, Vector2? pivot = null)
    {
        Name = name;
        Size = size;
        Pivot = pivot ?? new Vector2(0.5f, 0.5f);
    }

    public string Name { get; }
    /// <summary>World size at scale 1 (100 pixels of the art are one unit).</summary>
    public Vector2 Size { get; set; }
    /// <summary>Pivot as a fraction of the size, (0.5, 0.5) is the centre.</summary>
    public Vector2 Pivot { get; set; }

    /// <summary>The sprite of this name, created at 1 × 1 units when the atlas has not described it yet.</summary>
    public static Sprite Get(string name)
    {
        lock (all)
        {
            if (!all.TryGetValue(name, out var s)) all[name] = s = new Sprite(name, Vector2.One);
            return s;
        }
    }

    /// <summary>Describes (or re-describes) a sprite's size; the atlas builder calls this.</summary>
    public static Sprite Define(string name, Vector2 size, Vector2? pivot = null)
    {
        lock (all)
        {
            if (all.TryGetValue(name, out var s)) { s.Size = size; if (pivot != null) s.Pivot = pivot.Value; return s; }
            return all[name] = new Sprite(name, size, pivot);
        }
    }

    public static bool IsDefined(string name) { lock (all) return all.ContainsKey(name); }

    public static IReadOnlyCollection<string> Names { get { lock (all) return all.Keys.ToArray(); } }

    public override string ToString() => $"Sprite '{Name}'";
}

/// <summary>Anything the host draws. Renderers register themselves while enabled.</summary>
public abstract class Renderer : Component
{
    internal int registrySlot = -1;

    /// <summary>Draw order between groups: background, play field, effects, interface.</summary>
    public int SortingLayer { get; set; }
    /// <summary>Draw order inside a sorting layer.</summary>
    public int SortingOrder { get; set; }

    internal override void EngineWoke(GameEngine engine) => engine.Renderers.Know();
    internal override void EngineForget(GameEngine engine) => engine.Renderers.Forget();
    internal override void EngineEnable() => GameEngine.Current.Renderers.Add(this);
    internal override void EngineDisable() => GameEngine.Current.Renderers.Remove(this);
}

/// <summary>Draws a sprite at its object's transform.</summary>
public sealed class SpriteRenderer : Renderer, IHasColor
{
    public Sprite? Sprite { get; set; }
    public Color Color { get; set; } = Color.White;
    public bool FlipX { get; set; }
    public bool FlipY { get; set; }
    /// <summary>When set, the sprite is drawn at this world size instead of its own.</summary>
    public Vector2? DrawSize { get; set; }
    /// <summary>Additive blending (glows, bullets).</summary>
    public bool Additive { get; set; }

    public void SetSprite(string name) => Sprite = Sprite.Get(name);

    /// <summary>The world size of the picture, scale included.</summary>
    public Vector2 WorldSize
    {
        get
        {
            var s = DrawSize ?? Sprite?.Size ?? Vector2.One;
            var ls = Transform.LossyScale;
            return new Vector2(s.X * MathF.Abs(ls.X), s.Y * MathF.Abs(ls.Y));
        }
    }

    public Rect Bounds => Rect.FromCenter(Transform.Position.XY(), WorldSize);
}

/// <summary>Every enabled renderer, in no particular order; the host sorts them for drawing.</summary>
public sealed class RenderRegistry
{
    private readonly SlotList<Renderer> items = new(static ref int (Renderer r) => ref r.registrySlot);
    public IReadOnlyList<Renderer> Items => items.Items;
    public int Count => items.Count;

    internal void Know() => items.Know();
    internal void Forget() => items.Forget();
    internal void Add(Renderer r) => items.Add(r);
    internal void Remove(Renderer r) => items.Remove(r);
}

/// <summary>An orthographic camera. <see cref="Main"/> is the one the host draws the play field with.</summary>
public sealed class Camera : Behaviour
{
    private static Camera? main;

    /// <summary>Half the visible height in world units.</summary>
    public float OrthographicSize { get; set; } = 5.12f;
    public Color BackgroundColor { get; set; } = new(0.05f, 0.04f, 0.12f, 1f);

    public static Camera? Main
    {
        get
        {
            // A camera left over from an engine that has been replaced (tests make many) does not count.
            if (main != null && main.IsAlive && main.IsActiveAndEnabled && GameEngine.HasCurrent &&
                (main.GameObject.Scene == GameEngine.Current.Scenes.ActiveScene || main.GameObject.Scene == GameEngine.Current.Scenes.PersistentScene))
                return main;
            main = null;
            if (GameEngine.HasCurrent) main = GameObject.FindObjectOfType<Camera>();
            return main;
        }
    }

    protected internal override void OnEnable()
    {
        if (GameObject.Tag == "MainCamera" || main == null || !main.IsAlive) main = this;
    }

    protected internal override void OnDisable()
    {
        if (main == this) main = null;
    }

    public float Aspect => Screen.Aspect;
    public Vector2 VisibleSize => new(OrthographicSize * 2f * Aspect, OrthographicSize * 2f);

    /// <summary>Screen pixels (origin lower left) to world units.</summary>
    public Vector3 ScreenToWorldPoint(Vector2 screen)
    {
        var size = VisibleSize;
        var p = Transform.Position;
        float x = p.X + (screen.X / Screen.Width - 0.5f) * size.X;
        float y = p.Y + (screen.Y / Screen.Height - 0.5f) * size.Y;
        return new Vector3(x, y, 0);
    }

    public Vector2 WorldToScreenPoint(Vector3 world)
    {
        var size = VisibleSize;
        var p = Transform.Position;
        return new Vector2(((world.X - p.X) / size.X + 0.5f) * Screen.Width, ((world.Y - p.Y) / size.Y + 0.5f) * Screen.Height);
    }

    /// <summary>Pixels the screen moves per world unit.</summary>
    public float PixelsPerUnit => Screen.Height / (OrthographicSize * 2f);
}
