namespace Zanqor.Game.Enemies;

/// <summary>
/// Fire beats wood, wood beats water, water beats fire; the reverse pairs are weak, and an unknown
/// or equal element is neutral. A monster that can boost elements feels both twice as hard.
/// </summary>
public static class ElementalMatchup
{
    public enum Outcome { Neutral = 0, Strong = 1, Weak = 2 }

    public static Outcome Of(CharacterController.Element bullet, CharacterController.Element target)
    {
        if (bullet == CharacterController.Element.unknown || target == CharacterController.Element.unknown || bullet == target)
            return Outcome.Neutral;
        return (bullet, target) switch
        {
            (CharacterController.Element.fire, CharacterController.Element.wood) => Outcome.Strong,
            (CharacterController.Element.wood, CharacterController.Element.water) => Outcome.Strong,
            (CharacterController.Element.water, CharacterController.Element.fire) => Outcome.Strong,
            (CharacterController.Element.fire, CharacterController.Element.water) => Outcome.Weak,
            (CharacterController.Element.wood, CharacterController.Element.fire) => Outcome.Weak,
            (CharacterController.Element.water, CharacterController.Element.wood) => Outcome.Weak,
            _ => Outcome.Neutral,
        };
    }

    /// <summary>The damage factor of a bullet of <paramref name="bullet"/> on <paramref name="target"/>; a boosting target also shows its aura hook.</summary>
    public static float DamageFactor(CharacterController.Element bullet, EnemyController target)
    {
        var outcome = Of(bullet, target.element);
        if (outcome == Outcome.Neutral) return 1f;
        bool boost = target.canBoostElemental;
        if (boost) target.ShowElementalHook(bullet, outcome);
        return outcome == Outcome.Strong ? (boost ? 1.6f : 1.3f) : (boost ? 0.4f : 0.7f);
    }
}
