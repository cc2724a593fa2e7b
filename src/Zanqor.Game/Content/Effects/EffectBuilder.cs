using Zanqor.Engine;
using Zanqor.Game.Core;
using Zanqor.Game.Effects;

namespace Zanqor.Game.Content;

/// <summary>The effect manager with its templates, and the background lattice.</summary>
public static class EffectBuilder
{
    public static EffectManager Build(GamePlayManager gm, Transform canvas)
    {
        var gridObject = new GameObject("BackgroundGrid");
        gridObject.AddComponent<BackgroundGrid>();

        var em = new GameObject("EffectManager", gm.Transform).AddComponent<EffectManager>();
        em.floatingTextPrefab = EffectTemplates.FloatingText();
        // The numbers live in a layer of their own right after the gold and score counter: drawn
        // straight after that counter's texts, they add no change of texture to the interface, and
        // every panel shows over them.
        var numbers = RectTransform.Create("FloatingTexts", canvas);
        numbers.StretchToParent();
        var counter = gm.collectInfo != null ? gm.collectInfo.Transform : null;
        if (counter != null && counter.Parent == canvas) numbers.Transform.SetSiblingIndex(counter.GetSiblingIndex() + 1);
        em.floatingTextParent = numbers.Transform;
        em.monsterExplosionPrefabs.Add(EffectTemplates.MonsterBlast());
        em.hitEffectPrefab = EffectTemplates.Hit();
        em.preloadEffects.Add(EffectTemplates.Collect());
        em.healFlashPrefab = EffectTemplates.Heal();
        em.preloadEffects.Add(EffectTemplates.MountHit());
        em.preloadEffects.Add(EffectTemplates.MountBlast());
        return em;
    }
}
