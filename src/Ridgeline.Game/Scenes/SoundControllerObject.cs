using Ridgeline.Engine;
using Ridgeline.Engine.Audio;

namespace Ridgeline.Scenes;

using Ridgeline.Session;

/// <summary>
/// The sound controller as scenes place it: music and effect sources on child objects and the
/// synthesised clips. Any scene may carry one; only the first survives, later copies remove themselves.
/// </summary>
public static class SoundControllerObject
{
    public const string ObjectName = "TLW_SFXController";
    public const float MenusMusicVolume = 0.8f;
    public const float GamePlayVolume = 0.7f;

    public static SceneObject Add()
    {
        var root = new SceneObject(ObjectName);
        var music = new SceneObject("Music", root.Transform).AddComponent(new AudioSource { OutputGroup = AudioMixer.MusicGroup, Loop = true });
        var effects = new SceneObject("Effects", root.Transform).AddComponent(new AudioSource { OutputGroup = AudioMixer.EffectsGroup });
        root.AddComponent(new TLW_SFXController
        {
            GameSplash = SoundBank.GameSplash,
            MenusMusicPending = SoundBank.Pending(SoundType.MenusMusic),
            GamePlayMusicPending = SoundBank.Pending(SoundType.GamePlayMusic),
            MenusMusicVolume = MenusMusicVolume,
            GamePlayVolume = GamePlayVolume,
            LevelComplete = SoundBank.LevelComplete,
            LevelFailed = SoundBank.LevelFailed,
            CountDown = SoundBank.CountDown,
            ButtonPress = SoundBank.ButtonPress,
            VirtualItemPurchase = SoundBank.VirtualItemPurchase,
            BGAudioSource = music,
            SFXAudioSource = effects,
        });
        return root;
    }
}
