using System.Numerics;

namespace Zanqor.Engine;

/// <summary>Position, rotation and scale of a scene object, relative to its parent.</summary>
public sealed class Transform
{
    private Transform? parent;
    private readonly List<Transform> children = new();
    private Vector3 localPosition;
    private Quaternion localRotation = Quaternion.Identity;
    private Vector3 localEuler;
    private bool eulerValid = true;
    private Vector3 localScale = Vector3.One;

    internal Transform(GameObject owner) { GameObject = owner; }

    public GameObject GameObject { get; }
    public string Name { get => GameObject.Name; set => GameObject.Name = value; }
    public Transform? Parent => parent;
    public int ChildCount => children.Count;

    /// <summary>Makes room for this many children, so that parenting copies under it later allocates nothing.</summary>
    public void EnsureChildCapacity(int count) => children.EnsureCapacity(count);
    public Transform GetChild(int index) => children[index];
    public IReadOnlyList<Transform> Children => children;

    /// <summary>Bumped whenever this transform changes; lets renderers and colliders cache.</summary>
    public int Version { get; private set; }

    /// <summary>Bumped whenever any transform changes; lets the physics world tell when its shapes are stale.</summary>
    internal static uint AnyChange;

    private void Changed()
    {
        Version++;
        AnyChange++;
    }

    public Vector3 LocalPosition
    {
        get => localPosition;
        set { localPosition = value; Changed(); }
    }

    public Quaternion LocalRotation
    {
        get => localRotation;
        set { localRotation = Quaternion.Normalize(value); eulerValid = false; Changed(); }
    }

    public Vector3 LocalEulerAngles
    {
        get
        {
            if (!eulerValid) { localEuler = Mathx.ToEuler(localRotation); eulerValid = true; }
            return localEuler;
        }
        set
        {
            localEuler = value;
            eulerValid = true;
            localRotation = Mathx.FromEuler(value);
            Changed();
        }
    }

    public Vector3 LocalScale
    {
        get => localScale;
        set { localScale = value; Changed(); }
    }

    public Vector3 Position
    {
        get => parent == null ? localPosition : parent.TransformPoint(localPosition);
        set { localPosition = parent == null ? value : parent.InverseTransformPoint(value); Changed(); }
    }

    public Quaternion Rotation
    {
        get => parent == null ? localRotation : parent.Rotation * localRotation;
        set
        {
            LocalRotation = parent == null ? value : Quaternion.Inverse(parent.Rotation) * value;
        }
    }

    public Vector3 EulerAngles
    {
        get => parent == null ? LocalEulerAngles : Mathx.ToEuler(Rotation);
        set
        {
            if (parent == null) LocalEulerAngles = value;
            else Rotation = Mathx.FromEuler(value);
        }
    }

    /// <summary>The rotation about z in degrees, in [0, 360), in world space.</summary>
    public float EulerZ
    {
        get => Mathx.NormalizeAngle(EulerAngles.Z);
        set { var e = EulerAngles; e.Z = value; EulerAngles = e; }
    }

    /// <summary>The rotation about z in degrees of the local rotation, in [0, 360).</summary>
    public float LocalEulerZ
    {
        get => Mathx.NormalizeAngle(LocalEulerAngles.Z);
        set { var e = LocalEulerAngles; e.Z = value; LocalEulerAngles = e; }
    }

    /// <summary>World scale, ignoring any skew from rotated parents.</summary>
    public Vector3 LossyScale => parent == null ? localScale : parent.LossyScale * localScale;

    public Vector3 Up => Vector3.Transform(Vector3.UnitY, Rotation);
    public Vector3 Right => Vector3.Transform(Vector3.UnitX, Rotation);
    public Vector3 Forward => Vector3.Transform(Vector3.UnitZ, Rotation);

    public Vector3 TransformPoint(Vector3 local)
    {
        var p = localPosition + Vector3.Transform(local * localScale, localRotation);
        return parent == null ? p : parent.TransformPoint(p);
    }

    public Vector3 InverseTransformPoint(Vector3 world)
    {
        var p = parent == null ? world : parent.InverseTransformPoint(world);
        p = Vector3.Transform(p - localPosition, Quaternion.Inverse(localRotation));
        return new Vector3(Div(p.X, localScale.X), Div(p.Y, localScale.Y), Div(p.Z, localScale.Z));
    }

    /// <summary>Rotates a direction from local into world space (no scale).</summary>
    public Vector3 TransformDirection(Vector3 dir) => Vector3.Transform(dir, Rotation);
    public Vector3 InverseTransformDirection(Vector3 dir) => Vector3.Transform(dir, Quaternion.Inverse(Rotation));

    private static float Div(float a, float b) => b == 0f ? 0f : a / b;

    public void Translate(Vector3 delta) => Position += delta;
    public void Translate(float x, float y, float z = 0f) => Position += new Vector3(x, y, z);

    /// <summary>Adds Euler degrees to the local rotation.</summary>
    public void Rotate(Vector3 eulerDelta) => LocalEulerAngles = LocalEulerAngles + eulerDelta;
    public void RotateZ(float degrees) => LocalEulerZ = LocalEulerZ + degrees;

    public void SetPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        Position = position;
        Rotation = rotation;
    }

    /// <summary>Moves this transform under a new parent, keeping its world placement when asked.</summary>
    public void SetParent(Transform? newParent, bool worldPositionStays = true)
    {
        if (newParent == parent) return;
        for (var p = newParent; p != null; p = p.parent)
            if (p == this) throw new InvalidOperationException($"Cannot parent '{Name}' under its own child.");
        Vector3 wp = default, ws = default;
        Quaternion wr = default;
        if (worldPositionStays) { wp = Position; wr = Rotation; ws = LossyScale; }
        parent?.RemoveChild(this);
        var oldRootness = parent == null;
        parent = newParent;
        newParent?.children.Add(this);
        if (worldPositionStays)
        {
            Position = wp;
            Rotation = wr;
            var ps = newParent?.LossyScale ?? Vector3.One;
            localScale = new Vector3(Div(ws.X, ps.X), Div(ws.Y, ps.Y), Div(ws.Z, ps.Z));
        }
        Changed();
        GameObject.OnParentChanged(oldRootness);
    }

    public int GetSiblingIndex() => parent == null ? GameObject.Scene?.RootIndexOf(GameObject) ?? 0 : Lists.IndexFromBothEnds(parent.children, this);

    public void SetSiblingIndex(int index)
    {
        if (parent == null) { GameObject.Scene?.SetRootIndex(GameObject, index); return; }
        parent.RemoveChild(this);
        index = Math.Clamp(index, 0, parent.children.Count);
        parent.children.Insert(index, this);
        Changed();
    }

    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);
    public void SetAsFirstSibling() => SetSiblingIndex(0);

    public Transform? Find(string name)
    {
        foreach (var c in children) if (c.Name == name) return c;
        return null;
    }

    public bool IsChildOf(Transform other)
    {
        for (var p = this; p != null; p = p.parent) if (p == other) return true;
        return false;
    }

    public Transform Root
    {
        get
        {
            var t = this;
            while (t.parent != null) t = t.parent;
            return t;
        }
    }

    internal void DetachForDestroy()
    {
        parent?.RemoveChild(this);
        parent = null;
    }

    // From both ends: a pool's holder takes its copies back and hands them out last in, first out,
    // and a holder of thousands of copies would otherwise be searched from the front every time.
    private void RemoveChild(Transform child)
    {
        int i = Lists.IndexFromBothEnds(children, child);
        if (i >= 0) children.RemoveAt(i);
    }
}
