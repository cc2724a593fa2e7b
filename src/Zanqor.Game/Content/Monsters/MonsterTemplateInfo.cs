using System.Numerics;
using Zanqor.Game.Enemies;

namespace Zanqor.Game.Content;

/// <summary>The design of one monster template of the level's collection, as read from the monster table.</summary>
public sealed class MonsterTemplateInfo
{
    public EnemyController.TypeEnemy kind = EnemyController.TypeEnemy.Monster00Normal;
    /// <summary>Sprite name of the body; each colour class draws <c>&lt;sprite&gt;_&lt;colour&gt;</c> when that sprite exists.</summary>
    public string sprite = "virus_popcorn";
    public CharacterController.Element element;
    public bool canBoostElemental;
    public float bodySize = 0.9f;
    public float poisonResistance, burnedResistance, coldResistance;
    // Healer
    public float healPerSecondInPercent = 50f, healRadius = 2f;
    // Decelerator
    public float slowRadius = 2f;
    // Shooter
    public Vector2 delayToSpawnChild = new(2.5f, 4f);
    public (int x, int y) numberOfChildShooted = (1, 2);
    // Shifter
    public Vector2 delayToSpeedUp = new(1.5f, 3f), speedUpDuration = new(0.4f, 0.8f);
    public float speedUpMultiplier = 3f;

    /// <summary>The plain monster of the given body size (what a broken entry becomes).</summary>
    public static MonsterTemplateInfo Plain(float bodySize) => new() { bodySize = bodySize };

    /// <summary>The sprite each kind is drawn with when the table names none.</summary>
    public static string DefaultSprite(EnemyController.TypeEnemy kind) => kind switch
    {
        EnemyController.TypeEnemy.Monster01Healer => "virus_healer",
        EnemyController.TypeEnemy.Monster02Decelerator => "virus_decelerator",
        EnemyController.TypeEnemy.Monster03Shooter => "virus_shooter",
        EnemyController.TypeEnemy.Monster05Shifter => "virus_shifter",
        _ => "virus_popcorn",
    };

    /// <summary>The five kinds in order of introduction, as the game ships them.</summary>
    public static List<MonsterTemplateInfo> Defaults() => new()
    {
        new() { kind = EnemyController.TypeEnemy.Monster00Normal, sprite = "virus_popcorn" },
        new() { kind = EnemyController.TypeEnemy.Monster01Healer, sprite = "virus_healer" },
        new() { kind = EnemyController.TypeEnemy.Monster02Decelerator, sprite = "virus_decelerator" },
        new() { kind = EnemyController.TypeEnemy.Monster03Shooter, sprite = "virus_shooter" },
        new() { kind = EnemyController.TypeEnemy.Monster05Shifter, sprite = "virus_shifter" },
    };
}
