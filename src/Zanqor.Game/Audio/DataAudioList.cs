using Zanqor.Engine;
using Zanqor.Game.Audio.Synth;

namespace Zanqor.Game.Audio;

/// <summary>
/// The game's sounds by role, so code asks for <c>listAudioInGamePlay.collectItem</c> rather than a
/// clip name. Loaded once per run from the resource "Data/ListAudio"; when nothing is registered
/// there, the game's own list (the synthesised clips) is made and registered.
/// </summary>
public sealed class DataAudioList
{
    /// <summary>Where the list lives among the resources.</summary>
    public const string ResourcePath = "Data/ListAudio";

    private static readonly HashSet<string> unknownReported = new(StringComparer.Ordinal);
    private static DataAudioList? fallback;

    public ListAudioInGamePlay listAudioInGamePlay = new();
    public ListAudioInUi listAudioInUi = new();

    /// <summary>The list of this run, loaded on first use.</summary>
    public static DataAudioList Instance
    {
        get
        {
            if (!GameEngine.HasCurrent) return fallback ??= CreateDefault(null);
            var resources = GameEngine.Current.Resources;
            var list = resources.Load<DataAudioList>(ResourcePath);
            if (list != null) return list;
            list = CreateDefault(GameEngine.Current.Audio.Clips);
            resources.Register(ResourcePath, list);
            return list;
        }
    }

    /// <summary>
    /// The game's list over the synthesised clips. A name the registry does not know (yet) gets a clip
    /// that carries the name only: playing it asks for the clip by name, so it sounds once the clip is
    /// registered and is reported as missing until then.
    /// </summary>
    public static DataAudioList CreateDefault(AudioClipRegistry? clips)
    {
        AudioClip Clip(string name)
        {
            var found = clips?.Get(name);
            if (found != null) return found;
            if (clips != null && unknownReported.Add(name)) Log.Warning($"Sound list: the clip '{name}' is not registered.");
            return new AudioClip(name, 0f);
        }

        List<AudioClip> Variants(string stem)
        {
            var list = new List<AudioClip>(SoundLibrary.DeathVariants);
            for (int i = 1; i <= SoundLibrary.DeathVariants; i++) list.Add(Clip($"{stem}_{i}"));
            return list;
        }

        return new DataAudioList
        {
            listAudioInGamePlay = new ListAudioInGamePlay
            {
                listBGMGamePlay = new List<AudioClip> { Clip(MusicComposer.Battle1), Clip(MusicComposer.Battle2), Clip(MusicComposer.Battle3) },
                bgmHome = Clip(MusicComposer.Home),
                collectItem = Clip(SoundLibrary.CollectItem),
                collectCoin = Clip(SoundLibrary.Coin),
                playerHit = Clip(SoundLibrary.PlayerHit),
                playerDie = Clip(SoundLibrary.PlayerDie),
                explosionBomb = Clip(SoundLibrary.Explosion),
                monsterDieSFXSmall = Variants(SoundLibrary.MonsterDieSmall),
                monsterDieSFXMedium = Variants(SoundLibrary.MonsterDieMedium),
                monsterDieSFXBig = Variants(SoundLibrary.MonsterDieBig),
                sfxVictory = Clip(SoundLibrary.Victory),
                sfxLose = Clip(SoundLibrary.Lose),
                sfxStarSuccess = Clip(SoundLibrary.StarSuccess),
                sfxStarFailed = Clip(SoundLibrary.StarFailed),
                hit = Clip(SoundLibrary.Hit),
                critical = Clip(SoundLibrary.Critical),
                freezeStart = Clip(SoundLibrary.FreezeStart),
                freezeFinish = Clip(SoundLibrary.FreezeFinish),
            },
            listAudioInUi = new ListAudioInUi
            {
                buttonClickedGeneric = Clip(SoundLibrary.ButtonClick),
                buttonClickedUpgradeSuccess = Clip(SoundLibrary.UpgradeSuccess),
                buttonClickedCollectIdleCoin = Clip(SoundLibrary.CollectIdleCoin),
                buttonClickedNextLevel = Clip(SoundLibrary.NextLevel),
                showRewardPanel = Clip(SoundLibrary.ShowReward),
                popupToast = Clip(SoundLibrary.PopupToast),
                popupMessage = Clip(SoundLibrary.PopupMessage),
            },
        };
    }

    /// <summary>One element of a list drawn at random, or null for an empty or missing list.</summary>
    public static AudioClip? PickRandom(List<AudioClip>? clips) =>
        clips == null || clips.Count == 0 ? null : clips[Rng.Range(0, clips.Count)];

    /// <summary>Forgets the list made without an engine and the names already reported (tests).</summary>
    internal static void ResetForTests()
    {
        fallback = null;
        unknownReported.Clear();
    }
}

/// <summary>The sounds of the play field.</summary>
public sealed class ListAudioInGamePlay
{
    /// <summary>The gameplay scene's music: one track at random each time the scene starts.</summary>
    public List<AudioClip> listBGMGamePlay = new();
    /// <summary>The music under the home screen.</summary>
    public AudioClip? bgmHome;
    /// <summary>A power-up picked up.</summary>
    public AudioClip? collectItem;
    /// <summary>A coin reaching the gold counter.</summary>
    public AudioClip? collectCoin;
    public AudioClip? playerHit;
    public AudioClip? playerDie;
    /// <summary>An explosion that has no sound of its own.</summary>
    public AudioClip? explosionBomb;
    public List<AudioClip> monsterDieSFXSmall = new();
    public List<AudioClip> monsterDieSFXMedium = new();
    public List<AudioClip> monsterDieSFXBig = new();
    /// <summary>The end screen after a win.</summary>
    public AudioClip? sfxVictory;
    /// <summary>The end screen after a lost run.</summary>
    public AudioClip? sfxLose;
    public AudioClip? sfxStarSuccess;
    public AudioClip? sfxStarFailed;
    /// <summary>A bullet, laser or explosion hitting.</summary>
    public AudioClip? hit;
    public AudioClip? critical;
    /// <summary>The freeze aura forming and breaking.</summary>
    public AudioClip? freezeStart;
    public AudioClip? freezeFinish;

    /// <summary>A random gameplay track (null when the list is empty).</summary>
    public AudioClip? RandomBGMGamePlay() => DataAudioList.PickRandom(listBGMGamePlay);

    /// <summary>
    /// A random death sound for a monster of the given size: 3 is small, 2 medium, 0 and 1 big
    /// (any other size is treated as small).
    /// </summary>
    public AudioClip? RandomMonsterDie(int size) => DataAudioList.PickRandom(size switch
    {
        0 or 1 => monsterDieSFXBig,
        2 => monsterDieSFXMedium,
        _ => monsterDieSFXSmall,
    });
}

/// <summary>The sounds of the interface.</summary>
public sealed class ListAudioInUi
{
    public AudioClip? buttonClickedGeneric;
    public AudioClip? buttonClickedUpgradeSuccess;
    public AudioClip? buttonClickedCollectIdleCoin;
    public AudioClip? buttonClickedNextLevel;
    public AudioClip? showRewardPanel;
    public AudioClip? popupToast;
    public AudioClip? popupMessage;
}
