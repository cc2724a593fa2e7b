namespace Zanqor.Engine;

/// <summary>2D trigger world: runs once per physics step. (Being filled in: colliders, grid, queries.)</summary>
public sealed class PhysicsWorld
{
    internal void Step(float dt) { }
}

/// <summary>Base of the 2D trigger shapes.</summary>
public abstract class Collider2D : Component
{
}
