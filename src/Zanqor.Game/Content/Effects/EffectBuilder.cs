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
        em.floatingTextParent = canvas;
        em.monsterExplosionPrefabs.Add(EffectTemplates.MonsterBlast());
        em.hitEffectPrefab = EffectTemplates.Hit();
        em.preloadEffects.Add(EffectTemplates.Collect());
        em.preloadEffects.Add(EffectTemplates.MountHit());
        em.preloadEffects.Add(EffectTemplates.MountBlast());
        return em;
    }
}
