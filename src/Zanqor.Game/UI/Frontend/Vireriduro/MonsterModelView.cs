using System.Numerics;
using Zanqor.Engine;
using Zanqor.Game.Enemies;
using Zanqor.Game.Waves;

namespace Zanqor.Game.UI.Frontend;

/// <summary>
/// A monster shown on a panel: a copy of the kind's template (the one the waves spawn) placed in a
/// holder on the canvas, with its body sprites of a colour class, its tinted glow and an idle
/// breathing. It is only a picture: its scripts are switched off (no movement, no attack, no
/// installation, so it is never in the enemy container), its colliders are off and its health bar
/// stays hidden.
///
/// The play field draws sprite renderers under the interface, so the copy's renderers are taken off
/// the field's drawing and each is shown by an interface image that follows it every frame (sprite,
/// tint, place, turn and scale relative to the holder), in the renderers' sorting order. A piece
/// the copy switches on later (its renderer enabled again) is shown from then on.
/// Destroying the view's object destroys the copy and its images together.
/// </summary>
public sealed class MonsterModelView : Behaviour
{
    public const string IdleState = "Idle";
    /// <summary>The colour class the model wears: the class a monster of few hit points has, as the player first meets it.</summary>
    public const BodyColorType ShownColor = BodyColorType.Yellow;
    /// <summary>Seconds of one idle breath.</summary>
    public const float IdleSeconds = 1.6f;

    private sealed class Piece
    {
        public SpriteRenderer source = null!;
        public Image image = null!;
        public bool shown;
    }

    private static AnimatorController? idle;
    private readonly List<Piece> pieces = new();

    /// <summary>The template the copy was made from.</summary>
    public MonsterTemplate? template;
    /// <summary>The copy's monster script (switched off).</summary>
    public EnemyController? monster;
    /// <summary>The copy's root object.</summary>
    public GameObject? copy;

    public int PieceCount => pieces.Count;
    public Image PieceImage(int i) => pieces[i].image;
    public SpriteRenderer PieceSource(int i) => pieces[i].source;

    /// <summary>The breathing shared by every model: the body widens a little and settles, over and over.</summary>
    private static AnimatorController Idle
    {
        get
        {
            if (idle != null) return idle;
            var c = new AnimatorController();
            c.AddState(new AnimationState(IdleState, IdleSeconds, loop: true)
                .AddScaleKey(0f, new Vector3(1f, 1f, 1f))
                .AddScaleKey(0.5f, new Vector3(1.07f, 0.94f, 1f))
                .AddScaleKey(1f, new Vector3(1f, 1f, 1f)));
            return idle = c;
        }
    }

    /// <summary>
    /// Places a copy of the template at the centre of the holder, scaled so that it fills the holder,
    /// and returns its view (a child of the holder).
    /// </summary>
    public static MonsterModelView Place(MonsterTemplate template, RectTransform holder)
    {
        var viewRt = RectTransform.Create("Model", holder.Transform);
        viewRt.SetAnchorsAndPivot(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f));
        viewRt.SizeDelta = Vector2.Zero;
        // The holder's origin is its pivot; the model stands at the holder's centre whatever the pivot.
        viewRt.AnchoredPosition = (new Vector2(0.5f, 0.5f) - holder.Pivot) * holder.Size;
        var view = viewRt.GameObject.AddComponent<MonsterModelView>();
        view.template = template;

        var go = template.prefab.Instantiate(Vector3.Zero, Quaternion.Identity, viewRt.Transform);
        go.Transform.LocalPosition = Vector3.Zero;
        go.Transform.LocalRotation = Quaternion.Identity;
        view.copy = go;
        view.monster = go.GetComponent<EnemyController>();
        MakeStill(go, view.monster);

        var renderers = go.GetComponentsInChildren<SpriteRenderer>(true);
        var order = new List<(SpriteRenderer r, int i)>(renderers.Length);
        for (int i = 0; i < renderers.Length; i++) order.Add((renderers[i], i));
        order.Sort((a, b) =>
            a.r.SortingLayer != b.r.SortingLayer ? a.r.SortingLayer.CompareTo(b.r.SortingLayer)
            : a.r.SortingOrder != b.r.SortingOrder ? a.r.SortingOrder.CompareTo(b.r.SortingOrder)
            : a.i.CompareTo(b.i));
        float extent = 0f;
        foreach (var (r, _) in order)
        {
            var imageRt = RectTransform.Create(r.GameObject.Name, viewRt.Transform);
            imageRt.SetAnchorsAndPivot(new Vector2(0.5f, 0.5f), r.Sprite?.Pivot ?? new Vector2(0.5f, 0.5f));
            var image = imageRt.GameObject.AddComponent<Image>();
            image.RaycastTarget = false;
            var piece = new Piece { source = r, image = image, shown = r.Enabled };
            // Off the play field's drawing: the image shows it on the canvas instead.
            r.Enabled = false;
            view.pieces.Add(piece);
            if (piece.shown && r.Sprite != null && ActiveBelow(r.Transform, go.Transform))
            {
                var s = r.DrawSize ?? r.Sprite.Size;
                extent = MathF.Max(extent, MathF.Max(s.X, s.Y));
            }
        }
        var room = holder.Size;
        float scale = extent > 0f ? MathF.Min(room.X, room.Y) / extent : 1f;
        var ts = go.Transform.LocalScale;
        go.Transform.LocalScale = new Vector3(ts.X * scale, ts.Y * scale, ts.Z);
        go.SetActive(true);
        view.Follow();
        return view;
    }

    /// <summary>Switches the copy's play parts off before it wakes and dresses it in its colour class.</summary>
    private static void MakeStill(GameObject go, EnemyController? monster)
    {
        go.Tag = "Untagged";
        foreach (var b in go.GetComponentsInChildren<Behaviour>(true))
            if (b is not EnemyBodyColorController) b.Enabled = false;
        foreach (var c in go.GetComponentsInChildren<Collider2D>(true)) c.Enabled = false;
        if (monster == null) return;
        monster.healthBar?.GameObject.SetActive(false);
        var body = monster.bodyRenderer;
        if (body != null)
        {
            // The body at the size a plain monster of its kind is drawn in play.
            body.DrawSize = monster.bodyCharInfo.bodySize;
            var anim = body.GameObject.AddComponent<Animator>();
            anim.Controller = Idle;
            anim.UseUnscaledTime = true;
        }
        var colors = monster.bodyColorController;
        if (colors != null)
        {
            colors.ChangeBodyColor(ShownColor);
            colors.MatchOverlaysToBody();
        }
    }

    protected override void LateUpdate() => Follow();

    /// <summary>Brings every image up to its renderer: shown or not, sprite, tint, and place relative to the view.</summary>
    public void Follow()
    {
        if (copy == null || !copy.IsAlive) return;
        var root = Transform;
        for (int i = 0; i < pieces.Count; i++)
        {
            var p = pieces[i];
            var r = p.source;
            if (!r.IsAlive) { SetShown(p.image, false); continue; }
            if (r.Enabled)
            {
                p.shown = true;
                r.Enabled = false;
            }
            bool on = p.shown && r.Sprite != null && r.GameObject.ActiveInHierarchy && r.Color.A > 0f;
            SetShown(p.image, on);
            if (!on) continue;
            var img = p.image;
            if (!ReferenceEquals(img.Sprite, r.Sprite)) img.Sprite = r.Sprite;
            img.Color = r.Color;
            var m = RelativeMatrix(r.Transform, root);
            var rt = RectTransform.Of(img.GameObject);
            rt.SizeDelta = r.DrawSize ?? r.Sprite!.Size;
            rt.AnchoredPosition = new Vector2(m.M31, m.M32);
            float sx = MathF.Sqrt(m.M11 * m.M11 + m.M12 * m.M12);
            float sy = MathF.Sqrt(m.M21 * m.M21 + m.M22 * m.M22);
            if (m.M11 * m.M22 - m.M12 * m.M21 < 0f) sy = -sy;
            if (r.FlipX) sx = -sx;
            if (r.FlipY) sy = -sy;
            img.Transform.LocalScale = new Vector3(sx, sy, 1f);
            img.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.Atan2(m.M12, m.M11));
        }
    }

    /// <summary>Whether every object from the transform up to the root (the root itself aside) is switched on.</summary>
    private static bool ActiveBelow(Transform t, Transform root)
    {
        for (var p = t; p != null && p != root; p = p.Parent)
            if (!p.GameObject.ActiveSelf) return false;
        return true;
    }

    private static void SetShown(Image image, bool on)
    {
        if (image.GameObject.ActiveSelf != on) image.GameObject.SetActive(on);
    }

    /// <summary>The 2D matrix from a transform's space to an ancestor's (scale, turn about z, then place).</summary>
    private static Matrix3x2 RelativeMatrix(Transform t, Transform ancestor)
    {
        var m = Matrix3x2.Identity;
        for (var p = t; p != null && p != ancestor; p = p.Parent)
        {
            var s = p.LocalScale;
            var q = p.LocalRotation;
            var lp = p.LocalPosition;
            var local = Matrix3x2.CreateScale(s.X, s.Y);
            if (q.Z != 0f) local *= Matrix3x2.CreateRotation(2f * MathF.Atan2(q.Z, q.W));
            local.M31 += lp.X;
            local.M32 += lp.Y;
            m *= local;
        }
        return m;
    }
}
