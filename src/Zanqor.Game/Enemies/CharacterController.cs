using System.Numerics;
using Zanqor.Engine;

namespace Zanqor.Game.Enemies;

/// <summary>Body geometry of a character: the on-screen test box, the body proper and their offset.</summary>
[Serializable]
public sealed class BodyCharInfo
{
    /// <summary>Box used to decide whether the character is on screen (world units before scale).</summary>
    public Vector2 sizeOnCamera = new(1f, 1f);
    /// <summary>The body proper (world units before scale).</summary>
    public Vector2 bodySize = new(1f, 1f);
    /// <summary>Offset of both boxes from the object's position.</summary>
    public Vector2 centerPos = Vector2.Zero;
}

/// <summary>How the camera shakes when the character dies.</summary>
[Serializable]
public sealed class ShakeCameraInfo
{
    public float timeShake = 0.2f;
    public float shakeIntensity = 0.05f;
    public bool canShake = true;
}

/// <summary>An object a character wants pre-created in the play-field pools before play.</summary>
[Serializable]
public sealed class PrefabNeedToCreateInPool
{
    public enum Type { Enemy = 0, Bullet = 1, Effect = 2, Explosion = 3 }

    public Type myType;
    public Prefab? prefab;
    public int quantity;

    public PrefabNeedToCreateInPool() { }

    public PrefabNeedToCreateInPool(Type myType, Prefab prefab, int quantity)
    {
        this.myType = myType;
        this.prefab = prefab;
        this.quantity = quantity;
    }
}

/// <summary>The base of every monster and of the player's mount: life state, hit points, body.</summary>
public abstract class CharacterController : Behaviour
{
    public enum State { none = 0, fly = 1, intro = 2, attack = 3, retreat = 4, die = 5, waitToRevive = 6 }

    public enum Element { unknown = 0, fire = 1, wood = 2, water = 3 }

    public State state;
    public Element element;
    public BodyCharInfo bodyCharInfo = new();
    public float maxHp, hp, baseHp;
    /// <summary>Hits are ignored while false.</summary>
    public bool canBeDamaged;
    public List<PrefabNeedToCreateInPool> listPrefabNeedToCreateInPool = new();
    public ShakeCameraInfo shakeCameraInfo = new();

    protected bool _isInstalled;
    protected Vector3 _sizeEffectDependOnBodySize = Vector3.Zero;

    public bool isInstalled { get => _isInstalled; protected set => _isInstalled = value; }

    /// <summary>A particle of a particle gun has touched this character.</summary>
    public virtual void OnParticleTriggerEnter2D(Weapons.ParticleSystemCollider particleCollider) { }

    /// <summary>hp / maxHp, or 0 when either is 0 or less.</summary>
    public float ratioCurrentHp => maxHp <= 0f || hp <= 0f ? 0f : hp / maxHp;

    /// <summary>Size for effects drawn on the body, worked out once from the body and the object's scale.</summary>
    public Vector3 sizeEffectDependOnBodySize
    {
        get
        {
            if (_sizeEffectDependOnBodySize == Vector3.Zero)
            {
                var b = bodyCharInfo.bodySize;
                var s = Transform.LocalScale;
                float v = b.X >= b.Y ? b.X * s.X : b.Y * s.Y;
                _sizeEffectDependOnBodySize = new Vector3(v, v, v);
            }
            return _sizeEffectDependOnBodySize;
        }
    }
}
