using Zanqor.Engine;

namespace Zanqor.Game.Targeting;

/// <summary>Hands the engine's contact notices of this object to handlers set up with the scene.</summary>
public sealed class EventCollisionTrigger : Behaviour
{
    /// <summary>Contacts with solid bodies; this game has none, so only a caller raising one reaches it.</summary>
    public Action<Collider2D>? myCollisionEvent;
    public Action<Collider2D>? myTriggerEnterEvent;
    public Action<Collider2D>? myTriggerExitEvent;
    /// <summary>A particle bullet touched this object (this object, the particle gun's object).</summary>
    public Action<GameObject, GameObject>? myParticleCollisionEvent;

    protected override void OnTriggerEnter2D(Collider2D other) => myTriggerEnterEvent?.Invoke(other);
    protected override void OnTriggerExit2D(Collider2D other) => myTriggerExitEvent?.Invoke(other);

    public void OnCollisionEnter2D(Collider2D other) => myCollisionEvent?.Invoke(other);

    public void OnParticleCollision(GameObject other) => myParticleCollisionEvent?.Invoke(GameObject, other);
}
