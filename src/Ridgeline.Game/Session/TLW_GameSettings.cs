using Ridgeline.Engine;
using Ridgeline.Engine.UI;

namespace Ridgeline.Session;

/// <summary>
/// The volume panel of the settings screens: its sliders drive the mixer live, accepting saves them,
/// cancelling puts the mixer and the sliders back to the saved values. The scene binds the sliders'
/// change events to <see cref="SetMusicVolume"/> and <see cref="SetSFXVolume"/>, and its accept and
/// cancel controls to <see cref="SaveSettings"/> and <see cref="DiscardSettings"/>.
/// </summary>
public sealed class TLW_GameSettings : Behaviour
{
    public UISlider? MusicSlider;
    public UISlider? SFXSlider;

    protected override void OnEnable() => LoadStoredValues();

    public void LoadStoredValues()
    {
        if (!HasSliders()) return;
        MusicSlider!.Value = SaveData.Instance.MusicVolume;
        SFXSlider!.Value = SaveData.Instance.SFXVolume;
    }

    public void SetMusicVolume()
    {
        if (MusicSlider != null && GameManager.Instance.IsSFXControllerAvailable())
            TLW_SFXController.Instance!.SetMusicVolume(MusicSlider.Value);
    }

    public void SetSFXVolume()
    {
        if (SFXSlider != null && GameManager.Instance.IsSFXControllerAvailable())
            TLW_SFXController.Instance!.SetSFXVolume(SFXSlider.Value);
    }

    public void SaveSettings()
    {
        if (HasSliders())
        {
            SaveData.Instance.MusicVolume = MusicSlider!.Value;
            SaveData.Instance.SFXVolume = SFXSlider!.Value;
            TLW_SaveLoad.SaveProgress();
        }
        SceneObject.SetActive(false);
    }

    public void DiscardSettings()
    {
        LoadStoredValues();
        TLW_SFXController.LoadDefaultVolumesIfPresent();
        SceneObject.SetActive(false);
    }

    private bool HasSliders()
    {
        if (MusicSlider != null && SFXSlider != null) return true;
        Log.Error($"TLW_GameSettings on '{SceneObject.Name}' is missing a volume slider.");
        return false;
    }
}
