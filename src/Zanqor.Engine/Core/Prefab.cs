using System.Numerics;

namespace Zanqor.Engine;

/// <summary>
/// An object template: a named recipe that builds a fresh copy of an object hierarchy. The copy is
/// built whole before any of its components wakes, as with a scene.
/// </summary>
public sealed class Prefab
{
    private readonly Func<GameObject> build;

    public Prefab(string name, Func<GameObject> build)
    {
        Name = name;
        this.build = build;
    }

    public string Name { get; }

    public GameObject Instantiate() => Instantiate(Vector3.Zero, Quaternion.Identity, null);

    public GameObject Instantiate(Vector3 position, Quaternion rotation, Transform? parent = null)
    {
        return GameEngine.Current.BuildDeferred(() =>
        {
            var go = build();
            go.Name = Name;
            if (parent != null) go.Transform.SetParent(parent, false);
            go.Transform.Position = position;
            go.Transform.Rotation = rotation;
            return go;
        });
    }

    public override string ToString() => $"Prefab '{Name}'";
}
