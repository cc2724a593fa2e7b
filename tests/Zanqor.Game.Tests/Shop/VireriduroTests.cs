/*
 * Drives the enemy encyclopedia of the home screen from the menu button down to the model images.
 * A test builds a HomeScene, writes kill records with SetKills, opens the panel with Open or a
 * detail page with OpenInfo, and then reads the live controllers. Panel resolves through a static
 * Current, so a scene has to exist before any helper is used. Presses, back keys and record
 * changes are followed by some host time, because the page, buttons and images catch up while
 * frames run.
 */
using System.Numerics;
using Zanqor.Engine;
using Zanqor.Game.Content;
using Zanqor.Game.Core;
using Zanqor.Game.Data;
using Zanqor.Game.Enemies;
using Zanqor.Game.Services;
using Zanqor.Game.Tests.Home;
using Zanqor.Game.UI.Frontend;
using Zanqor.Game.Waves;
using static Zanqor.Game.Tests.Shop.AdFixture;

namespace Zanqor.Game.Tests.Shop;

public class VireriduroTests
{
    private const EnemyController.TypeEnemy Popcorn = EnemyController.TypeEnemy.Monster00Normal;
    private const EnemyController.TypeEnemy Healer = EnemyController.TypeEnemy.Monster01Healer;

    private static PanelVireriduroController Panel => PanelVireriduroController.Current!;

    private static void Open(HomeScene h)
    {
        // Calls the menu's own button handler, so the hidden configuration menu must be present.
        // The 0.4 s gives the panel time to come up before its state is read.
        PanelHiddenConfigurationMenu.Current!.OnButtonVireriduroClicked();
        h.Host.RunSeconds(0.4f);
        Assert.True(Panel.GameObject.ActiveSelf);
    }

    /// <summary>
    /// First throws when no cell carries the kind, so a missing cell fails here and not later as a
    /// null.
    /// </summary>
    private static PanelVireriduroCellController Cell(EnemyController.TypeEnemy t) => Panel.vireriduroCellControllers.First(c => c.type == t);

    /// <summary>
    /// Takes the path of a tap: menu button, cell, detail page. The page comes from a field of the
    /// panel, so callers need a cell for the kind; cellOccupied shows that the page has taken it
    /// in.
    /// </summary>
    private static PanelVireriduroInfoController OpenInfo(HomeScene h, EnemyController.TypeEnemy t)
    {
        Open(h);
        Cell(t).OnClicked();
        h.Host.RunSeconds(0.4f);
        var info = Panel.panelVireriduroInfoController!;
        Assert.True(info.cellOccupied);
        return info;
    }

    /// <summary>
    /// Changes the record that RecordOf hands out, which the panel then shows. The level names the
    /// reward row being worked towards and kills counts towards that row: level 1 with 10 kills is
    /// row 1 complete, not ten kills over all time.
    /// </summary>
    private static void SetKills(EnemyController.TypeEnemy t, int level, int kills)
    {
        var r = PanelVireriduroController.RecordOf(t);
        r.level = level;
        r.kills = kills;
    }

    /// <summary>
    /// Level and kills together decide the lock. Level 1 with 0 kills is a kind never met; level 2
    /// with 0 kills has had a reward collected, so it must stay open although its counter is back
    /// at zero.
    /// </summary>
    [Fact]
    public void A_kind_is_locked_until_met_and_one_past_its_first_reward_stays_unlocked()
    {
        using var h = new HomeScene();
        SetKills(Popcorn, 1, 0);
        SetKills(Healer, 2, 0);
        Open(h);
        Assert.False(Cell(Popcorn).isUnlocked);
        Assert.True(Cell(Healer).isUnlocked);
        Assert.False(Panel.vireriduroCellControllers[^1].isUnlocked); // a cell for kinds still to come
        // One kill at level 1 is the smallest record that unlocks. Panel and Cell look everything
        // up anew, so no controller from before the reload is used below.
        h.Reload(d => SetKills(Popcorn, 1, 1));
        Open(h);
        Assert.True(Cell(Popcorn).isUnlocked);
        Assert.Equal(PanelVireriduroController.InfoOf(Popcorn)!.name, Cell(Popcorn).textName!.Value);
    }

    /// <summary>
    /// The two rows sit on either side of the limit: 9 of 10 kills keeps the button off, and
    /// exactly 10 is enough.
    /// </summary>
    [Theory]
    [InlineData(9, false)]
    [InlineData(10, true)]
    public void The_reward_can_be_collected_from_the_required_kills_on(int kills, bool enabled)
    {
        using var h = new HomeScene();
        // With the flag down no video is asked for, so the kill count alone decides the button.
        h.Record.shouldShowAdsOnDiamondReward = false;
        SetKills(Popcorn, 1, kills);
        var info = OpenInfo(h, Popcorn);
        // Pins the table figure that the inline data rest on; if row 1 changes, this line says so
        // before the button checks confuse anyone.
        Assert.Equal(10, h.Tables.vireriduroInfo.GetRewardData(1).killRequired);
        Assert.Equal(enabled, info.buttonCollect!.Interactable);
        Assert.Equal($"{kills}/10", info.textProgress!.Value);
        Assert.Equal(enabled, Cell(Popcorn).imageDiamond!.GameObject.ActiveSelf);
    }

    [Fact]
    public void Collecting_pays_the_row_keeps_the_surplus_and_every_second_collection_needs_a_video()
    {
        // Starting from 0 diamonds lets the later checks compare the balance with plain sums of
        // the row rewards.
        using var h = new HomeScene(diamond: 0);
        var ads = Start(h.Scenario, videoReady: false);
        // The fill rate is zero here and the video is made ready by hand further down, so the
        // stretch in between can be checked without one.
        Net.Settings.fillRate = 0;
        h.Record.shouldShowAdsOnDiamondReward = false;
        var row1 = h.Tables.vireriduroInfo.GetRewardData(1);
        var row2 = h.Tables.vireriduroInfo.GetRewardData(2);
        var row3 = h.Tables.vireriduroInfo.GetRewardData(3);
        // Row 1 takes 10 kills, so 13 leaves a surplus of 3. Collecting moves the record from (1,
        // 13) to (2, 3).
        SetKills(Popcorn, 1, 13);
        var info = OpenInfo(h, Popcorn);
        var record = info.Record!;
        // First: free.
        info.OnCollectButtonClicked();
        Assert.Equal(row1.diamondRewarded, h.Record.diamond);
        Assert.Equal((2, 3), (record.level, record.kills));
        Assert.True(h.Record.shouldShowAdsOnDiamondReward);
        // Second: enough kills, but without a video the button stays off and a press does nothing.
        record.kills = row2.killRequired;
        // The handler is called directly, whatever the button's state, so it must itself refuse
        // when the video is missing.
        info.OnCollectButtonClicked();
        h.Host.Run(2);
        Assert.False(info.buttonCollect!.Interactable);
        Assert.Equal(2, record.level);
        Net.MakeRewardedVideoReady();
        // The button is refreshed as frames run, so the video's readiness needs frames before
        // Interactable is read.
        Pump(h.Scenario, 2);
        Assert.True(info.buttonCollect.Interactable);
        // With a video due, the collection goes through this handler. Level and diamonds are read
        // after the video has been watched to its end and closed.
        info.OnCollectButtonClickedWhenDisabled();
        WatchWholeVideoAndClose(h.Scenario);
        Assert.Equal(3, record.level);
        Assert.Equal(row1.diamondRewarded + row2.diamondRewarded, h.Record.diamond);
        // The flag turns over with each collection: false, then true after the first, and false
        // again after the second. That is what makes every second one need a video.
        Assert.False(h.Record.shouldShowAdsOnDiamondReward);
        // Third: free again.
        record.kills = row3.killRequired;
        h.Host.Run(2);
        info.OnCollectButtonClicked();
        Assert.Equal(4, record.level);
        // Kills equal to the requirement leave no surplus, so the counter ends at 0 and the cell's
        // diamond must go out.
        Assert.Equal(0, record.kills);
        // The grid follows.
        h.Host.Run(2);
        Assert.False(Cell(Popcorn).imageDiamond!.GameObject.ActiveSelf);
    }

    [Fact]
    public void A_kind_past_the_last_reward_row_shows_complete_and_cannot_be_collected()
    {
        using var h = new HomeScene();
        h.Record.shouldShowAdsOnDiamondReward = false;
        // Taken from the table, so the test still stands just past the end when rows are added.
        int last = h.Tables.vireriduroInfo.rewardPrizeInfos.Max(r => r.level);
        // The huge kill count rules out a shortage of kills as the reason for refusal; what stops
        // the collection is that level last + 1 has no row.
        SetKills(Popcorn, last + 1, 500_000);
        var info = OpenInfo(h, Popcorn);
        int d0 = h.Record.diamond;
        Assert.Equal("Complete", info.textProgress!.Value);
        Assert.False(info.buttonCollect!.Interactable);
        info.OnCollectButtonClicked();
        info.OnCollectButtonClickedWhenDisabled();
        // Tries the third way in as well. Both button handlers and the collecting method itself
        // must leave diamonds and level alone.
        info.CollectReward();
        Assert.Equal(d0, h.Record.diamond);
        Assert.Equal(last + 1, info.Record!.level);
        Assert.Equal(1f, Cell(Popcorn).progressBar!.FillAmount);
    }

    [Fact]
    public void The_back_key_closes_the_detail_page_first_then_the_encyclopedia()
    {
        using var h = new HomeScene();
        SetKills(Popcorn, 1, 3);
        var info = OpenInfo(h, Popcorn);
        // One press may close one layer. After the first the page is gone and the panel still up;
        // the second reaches the panel.
        Input.PushBackKey();
        h.Host.RunSeconds(0.4f);
        Assert.False(info.cellOccupied);
        Assert.False(info.GameObject.ActiveSelf);
        Assert.True(Panel.GameObject.ActiveSelf);
        Input.PushBackKey();
        h.Host.RunSeconds(0.4f);
        Assert.False(Panel.GameObject.ActiveSelf);
    }

    /// <summary>
    /// The order counts: a test compares this array in sequence with the kinds in Panel.monsters.
    /// </summary>
    private static readonly EnemyController.TypeEnemy[] ShippedKinds =
    {
        Popcorn, Healer, EnemyController.TypeEnemy.Monster02Decelerator,
        EnemyController.TypeEnemy.Monster03Shooter, EnemyController.TypeEnemy.Monster05Shifter,
    };

    /// <summary>The template the waves spawn for a kind (the first of its kind in the level's collection).</summary>
    private static MonsterTemplate WaveTemplate(EnemyController.TypeEnemy t) =>
        GamePlayManager.instance!.waveManager!.monsterCollections.First(m => m.type == t);

    /// <summary>
    /// A model must be the kind's own template copy, in its colour class, drawn by the interface only,
    /// and inert: no script running, no collider, no health bar, not among the field's monsters.
    /// </summary>
    private static void AssertStillCopyOf(HomeScene h, MonsterModelView? model, EnemyController.TypeEnemy t)
    {
        Assert.NotNull(model);
        Assert.True(model!.IsAlive && model.GameObject.ActiveInHierarchy);
        Assert.Same(WaveTemplate(t), model.template);
        var monster = model.monster!;
        Assert.Equal(t, monster.type);
        Assert.Equal(WaveTemplate(t).prefab.Name, monster.GameObject.Name);
        Assert.False(monster.Enabled);
        Assert.False(monster.isInstalled);
        Assert.DoesNotContain(monster, GamePlayManager.instance!.enemyContainer!.listEnemies);
        Assert.All(monster.GetComponentsInChildren<Collider2D>(true), c => Assert.False(c.IsActiveAndEnabled));
        Assert.False(monster.healthBar!.GameObject.ActiveSelf);
        // The colour controller is the one behaviour allowed to run in a copy; tint and flash go
        // through it.
        Assert.All(monster.GetComponentsInChildren<Behaviour>(true), b => Assert.True(!b.IsActiveAndEnabled || b is EnemyBodyColorController));
        // Nothing of the copy is drawn on the play field, under the panel.
        var drawn = h.Host.Engine.Renderers.Items;
        // The copy still owns sprite renderers, but they must be missing from the engine's draw
        // list. The panel's images show the pieces instead.
        Assert.All(monster.GetComponentsInChildren<SpriteRenderer>(true), r => Assert.DoesNotContain(r, drawn));

        // The body in its colour class and the glow in that class's tint, each shown by an image.
        var colors = monster.bodyColorController!;
        string body = MonsterBuilder.ClassSprite(monster.spritePopcorn, MonsterModelView.ShownColor);
        Assert.Equal(body, monster.bodyRenderer!.Sprite!.Name);
        var glowTint = colors.lightColorInfo.lightColorInfoItems.First(i => i.bodyColorType == MonsterModelView.ShownColor).color;
        // Keeps piece indexes and not images, because the same index leads to both the image and
        // the renderer it mirrors.
        var shown = Enumerable.Range(0, model.PieceCount).Where(i => model.PieceImage(i).GameObject.ActiveInHierarchy).ToList();
        Assert.Contains(shown, i => model.PieceImage(i).Sprite?.Name == body);
        Assert.Contains(shown, i => model.PieceSource(i) == colors.lightSpriteRenderers[0] && model.PieceImage(i).Color == glowTint);
        // Pieces the monster keeps hidden in play until they act (flash, lines, sparkle, streaks) stay hidden.
        Assert.All(shown, i => Assert.True(model.PieceSource(i) == monster.bodyRenderer || colors.lightSpriteRenderers.Contains(model.PieceSource(i))));
        // The glow behind the body.
        int glowAt = shown.First(i => colors.lightSpriteRenderers.Contains(model.PieceSource(i)));
        int bodyAt = shown.First(i => model.PieceSource(i) == monster.bodyRenderer);
        // Among siblings a lower index is drawn earlier, so the glow must come before the body to
        // lie behind it.
        Assert.True(model.PieceImage(glowAt).Transform.GetSiblingIndex() < model.PieceImage(bodyAt).Transform.GetSiblingIndex());
    }

    [Fact]
    public void Unlocked_cells_and_the_detail_page_show_a_still_copy_of_their_kinds_template_and_locked_cells_show_none()
    {
        using var h = new HomeScene();
        // Healer gets 0 kills at level 1 and stays locked; the other kinds get 2 and are unlocked,
        // which gives both sorts of cell in one panel.
        foreach (var t in ShippedKinds) SetKills(t, 1, t == Healer ? 0 : 2);
        Open(h);
        Assert.Equal(ShippedKinds, Panel.monsters.Select(m => m.type));
        foreach (var t in ShippedKinds.Where(k => k != Healer)) AssertStillCopyOf(h, Cell(t).model, t);

        // A kind never met, and the cell for kinds still to come: the lock only, no monster anywhere in them.
        foreach (var cell in new[] { Cell(Healer), Panel.vireriduroCellControllers[^1] })
        {
            Assert.Null(cell.model);
            Assert.Empty(cell.GetComponentsInChildren<EnemyController>(true));
            Assert.False(cell.unlockedContainer!.ActiveSelf);
            Assert.True(cell.notUnlockedContainer!.ActiveSelf);
        }

        var info = OpenInfo(h, EnemyController.TypeEnemy.Monster03Shooter);
        AssertStillCopyOf(h, info.model, EnemyController.TypeEnemy.Monster03Shooter);
        // Page and cell each hold a model of their own, so ending the page's model need not touch
        // the one in the grid.
        Assert.NotSame(Cell(EnemyController.TypeEnemy.Monster03Shooter).model, info.model);
        // Stays put: nothing of the copy moves while the page is up.
        var copy = info.model!.copy!.Transform;
        // Position is a value, so this is a snapshot that later movement of the copy can't change.
        var at = copy.Position;
        h.Host.RunSeconds(2f);
        Assert.Equal(at, copy.Position);
        Assert.False(info.model.monster!.isInstalled);

        // The reference is kept because info.model becomes null on closing, and the old model and
        // its monster must still be checked as destroyed.
        var shown = info.model;
        Panel.Hide();
        h.Host.RunSeconds(0.4f);
        Assert.Null(info.model);
        Assert.False(shown.IsAlive);
        Assert.False(shown.monster!.IsAlive);
    }

    [Fact]
    public void The_model_breathes_and_its_images_follow_the_copy()
    {
        using var h = new HomeScene();
        SetKills(Popcorn, 1, 1);
        Open(h);
        var model = Cell(Popcorn).model!;
        var body = model.monster!.bodyRenderer!;
        var image = Enumerable.Range(0, model.PieceCount).Select(model.PieceImage).First(i => i.Sprite == body.Sprite);
        var sizes = new HashSet<float>();
        for (int i = 0; i < 12; i++)
        {
            // Twelve samples spread over one idle period, so the breath is seen at different
            // stages and not at one repeated point.
            h.Host.RunSeconds(MonsterModelView.IdleSeconds / 12f);
            // The image is the body as the canvas shows it: its local scale is the copy's scale times the breath.
            Assert.Equal(model.copy!.Transform.LocalScale.X * body.Transform.LocalScale.X, image.Transform.LocalScale.X, 3);
            Assert.Equal(body.DrawSize!.Value, RectTransform.Of(image.GameObject).SizeDelta);
            // Rounding to three decimals keeps float noise from passing as different sizes in the
            // count below.
            sizes.Add(MathF.Round(body.Transform.LocalScale.X, 3));
        }
        Assert.True(sizes.Count > 3, "the body keeps the same size: no idle animation");
        Assert.True(sizes.Max() <= 1.08f && sizes.Min() >= 0.99f);

        // The copy fills its holder: the glow, its widest piece, spans the holder.
        var glow = model.monster.bodyColorController!.lightSpriteRenderers[0];
        float glowSpan = glow.DrawSize!.Value.X * model.copy!.Transform.LocalScale.X;
        // Glow width times the copy's scale must equal the holder's width, which ties the scale to
        // the widest piece and not to the body.
        Assert.Equal(Cell(Popcorn).holder!.Size.X, glowSpan, 2);

        // A piece the copy switches on is shown from then on (and is still not drawn on the field).
        var flash = model.monster.bodyColorController.flashRenderers[0];
        int flashAt = Enumerable.Range(0, model.PieceCount).First(i => model.PieceSource(i) == flash);
        Assert.False(model.PieceImage(flashAt).GameObject.ActiveSelf);
        model.monster.bodyColorController.ChangeFlashColor(new Color(1f, 0f, 0f, 1f), 0.5f);
        // The image takes over the renderer's state during a frame, so the flash shows after this
        // step and not straight after the call.
        h.Host.Step();
        Assert.True(model.PieceImage(flashAt).GameObject.ActiveSelf);
        Assert.DoesNotContain(flash, h.Host.Engine.Renderers.Items);
    }

    /// <summary>
    /// Counts every object below the roots of the active and the persistent scene, inactive ones
    /// included. An object counts itself plus its children's totals: a root with two childless
    /// children gives 3.
    /// </summary>
    private static int ObjectCount(HomeScene h)
    {
        static int Count(Transform t)
        {
            int n = 1;
            for (int i = 0; i < t.ChildCount; i++) n += Count(t.GetChild(i));
            return n;
        }
        var scenes = h.Host.Engine.Scenes;
        return scenes.ActiveScene.Roots.Concat(scenes.PersistentScene.Roots).Sum(r => Count(r.Transform));
    }

    [Fact]
    public void Opening_and_closing_the_encyclopedia_and_its_pages_many_times_leaves_nothing_behind()
    {
        using var h = new HomeScene();
        foreach (var t in ShippedKinds) SetKills(t, 1, 1);
        Open(h);
        Panel.Hide();
        h.Host.RunSeconds(0.4f);
        h.Host.Step();
        // The baseline is taken after one full opening and closing, so that anything built once
        // and kept is already in it. The single step before it is repeated before the final
        // counts, so both are read at the same point.
        int objects = ObjectCount(h), behaviours = h.Host.Engine.BehaviourCount, renderers = h.Host.Engine.Renderers.Count;
        // Eight rounds over five kinds make 40 pages; even one object left per page would put the
        // count off by 40.
        for (int round = 0; round < 8; round++)
        {
            Open(h);
            foreach (var t in ShippedKinds)
            {
                Cell(t).OnClicked();
                h.Host.RunSeconds(0.4f);
                Assert.NotNull(Panel.panelVireriduroInfoController!.model);
                Panel.Hide(); // closes the page only
                h.Host.RunSeconds(0.4f);
            }
            // With no page open, the same Hide closes the panel itself.
            Panel.Hide();
            h.Host.RunSeconds(0.4f);
        }
        h.Host.Step();
        Assert.Equal(objects, ObjectCount(h));
        Assert.Equal(behaviours, h.Host.Engine.BehaviourCount);
        Assert.Equal(renderers, h.Host.Engine.Renderers.Count);
    }
}
