/*
 * Keeps two sliders and a toggle in step with DataManager's record. Awake subscribes the handlers,
 * OnEnable copies the record into the controls, and the handlers write each change back. The
 * record holds volumes from 0 to 1 while the sliders count 0 to 10, and until DataManager is
 * loaded nothing is read or written.
 */
using System.Globalization;
using Zanqor.Engine;
using Zanqor.Game.Audio;
using Zanqor.Game.Data;

namespace Zanqor.Game.UI.Frontend;

/// <summary>The settings controls: two volume sliders from 0 to 10 and the screen-shake toggle, written to the player record at once.</summary>
public sealed class ConfigurationAreaController : Behaviour
{
    public Slider? sliderSFX, sliderMusic;
    public Text? textSFX, textMusic;
    public Toggle? toggleShakeCamera;
    public bool initialized;

    protected override void Awake()
    {
        // A second run would subscribe each handler twice.
        if (initialized) return;
        initialized = true;
        sliderSFX?.OnValueChanged.AddListener(OnSFXChanged);
        sliderMusic?.OnValueChanged.AddListener(OnMusicChanged);
        toggleShakeCamera?.OnValueChanged.AddListener(OnToggleShakeCameraValueChanged);
    }

    protected override void OnEnable()
    {
        if (!DataManager.IsLoaded) return;
        var d = DataManager.Instance;
        // A stored 0.74 becomes 7.4 and then 7; the handler calls below write that back as 0.7.
        float sfx = MathF.Round(d.soundVolume * 10f), music = MathF.Round(d.musicVolume * 10f);
        sliderSFX?.SetValueWithoutNotify(sfx);
        sliderMusic?.SetValueWithoutNotify(music);
        // The silent setters above raise no event, so the handlers are called directly to fill the
        // labels and refresh the audio volume.
        OnSFXChanged(sfx);
        OnMusicChanged(music);
        toggleShakeCamera?.SetIsOnWithoutNotify(d.shakeCamera);
    }

    public void OnSFXChanged(float value)
    {
        if (!DataManager.IsLoaded) return;
        DataManager.Instance.soundVolume = Math.Clamp(value, 0f, 10f) / 10f;
        AudioManager.Registered?.RefreshVolume();
        if (textSFX != null) textSFX.Value = ((int)MathF.Round(value)).ToString(CultureInfo.InvariantCulture);
    }

    public void OnMusicChanged(float value)
    {
        if (!DataManager.IsLoaded) return;
        DataManager.Instance.musicVolume = Math.Clamp(value, 0f, 10f) / 10f;
        AudioManager.Registered?.RefreshVolume();
        if (textMusic != null) textMusic.Value = ((int)MathF.Round(value)).ToString(CultureInfo.InvariantCulture);
    }

    public void OnToggleShakeCameraValueChanged(bool status)
    {
        if (DataManager.IsLoaded) DataManager.Instance.shakeCamera = status;
    }
}
