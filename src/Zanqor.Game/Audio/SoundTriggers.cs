using Zanqor.Engine;

namespace Zanqor.Game.Audio;

/// <summary>
/// Plays a sound each time its object is shown. The first showing (when the screen is built) plays
/// only with <see cref="playOn1stTime"/>.
/// </summary>
public sealed class AudioManagerPlayerOnEnable : Behaviour
{
    public bool playOn1stTime;
    public AudioClip? clip;
    public bool firstLoaded = true;

    protected override void OnEnable()
    {
        bool first = firstLoaded;
        firstLoaded = false;
        if (first && !playOn1stTime) return;
        AudioManager.PlaySound(clip, 1f);
    }
}

/// <summary>Plays a sound when a finger goes down on the control of its object, while that control takes presses.</summary>
public sealed class AudioManagerPlayerOnTouchDown : Behaviour, IPointerDownHandler
{
    public AudioClip? clip;
    /// <summary>The control on the same object (a button or a toggle), taken when this starts.</summary>
    public Selectable? button;

    protected override void Start() => button = GetComponent<Selectable>();

    public void OnPointerDown(PointerEventData e)
    {
        if (button != null && button.IsAlive && button.IsInteractable()) AudioManager.PlaySound(clip, 1f);
    }
}

/// <summary>
/// The click sound of an interface control, chosen from the interface sound list by kind. Whether the
/// control makes its sound is decided once, when it wakes: a control that was locked then stays silent.
/// </summary>
public sealed class PlayUIButtonSound : Behaviour, IPointerDownHandler
{
    public enum SoundType
    {
        Generic = 0,
        UpgradeSuccess = 1,
        CollectIdleCoin = 2,
        NextLevel = 3,
    }

    public SoundType soundType;
    public Button? button;
    public Toggle? toggle;
    /// <summary>The clip chosen when the control wakes.</summary>
    public AudioClip? sound;
    public bool playable;

    protected override void Awake()
    {
        button = GetComponent<Button>();
        toggle = GetComponent<Toggle>();
        if (button != null) playable = button.Interactable;
        else if (toggle != null) playable = toggle.Interactable;
        else playable = false;
        sound = SoundFor(soundType, DataAudioList.Instance.listAudioInUi);
    }

    /// <summary>The clip of the interface list that a kind of control plays.</summary>
    public static AudioClip? SoundFor(SoundType type, ListAudioInUi list) => type switch
    {
        SoundType.UpgradeSuccess => list.buttonClickedUpgradeSuccess,
        SoundType.CollectIdleCoin => list.buttonClickedCollectIdleCoin,
        SoundType.NextLevel => list.buttonClickedNextLevel,
        _ => list.buttonClickedGeneric,
    };

    public void OnPointerDown(PointerEventData e)
    {
        if (playable) AudioManager.PlaySound(sound, 1f);
    }
}
