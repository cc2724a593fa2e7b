using System.Numerics;
using Zanqor.Engine;

namespace Zanqor.Game.Enemies;

/// <summary>
/// A drawn line between two world points (the healer's healing line, the decelerator's tether): one
/// sprite stretched along the line, so it costs one quad and nothing per frame.
/// </summary>
public sealed class LinkLine : Behaviour
{
    public SpriteRenderer? lineRenderer;
    /// <summary>World units across the line.</summary>
    public float thickness = 0.12f;

    // Shown and hidden by its renderer alone: a line comes and goes many times a second in a crowd.
    public bool IsShown => lineRenderer != null && lineRenderer.Enabled;

    public void Show() { if (lineRenderer != null) lineRenderer.Enabled = true; }

    public void Hide() { if (lineRenderer != null) lineRenderer.Enabled = false; }

    /// <summary>Lays the line from <paramref name="from"/> to <paramref name="to"/>.</summary>
    public void Draw(Vector3 from, Vector3 to)
    {
        var d = to - from;
        float length = MathF.Sqrt(d.X * d.X + d.Y * d.Y);
        Transform.Position = new Vector3((from.X + to.X) * 0.5f, (from.Y + to.Y) * 0.5f, from.Z);
        Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.Atan2(d.Y, d.X));
        if (lineRenderer == null) return;
        // The line hangs under a scaled monster: undo that scale so the line keeps its world size.
        var ls = Transform.Parent?.LossyScale ?? Vector3.One;
        float sx = MathF.Abs(ls.X) > 1e-6f ? MathF.Abs(ls.X) : 1f, sy = MathF.Abs(ls.Y) > 1e-6f ? MathF.Abs(ls.Y) : 1f;
        lineRenderer.DrawSize = new Vector2(length / sx, thickness / sy);
    }

    /// <summary>A hidden line under <paramref name="parent"/> drawn with the sprite.</summary>
    public static LinkLine Create(Transform parent, string name, string sprite, int sortingLayer, float thickness)
    {
        var go = new GameObject(name, parent);
        var sr = go.AddComponent<SpriteRenderer>();
        sr.SetSprite(sprite);
        sr.SortingLayer = sortingLayer;
        sr.SortingOrder = 0;
        var line = go.AddComponent<LinkLine>();
        line.lineRenderer = sr;
        line.thickness = thickness;
        sr.Enabled = false;
        return line;
    }
}
