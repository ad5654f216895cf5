using Ridgeline.Engine;
using Ridgeline.Engine.Audio;

namespace Ridgeline.Session;

/// <summary>The game's one sound controller, kept across scene loads.</summary>
public sealed class TLW_SFXController : Behaviour
{
    public static TLW_SFXController? Instance;

    [HostReset]
    internal static void ResetInstance() => Instance = null;

    public AudioClip? GameSplash;
    public AudioSource? SFXAudioSource;

    protected override void OnCreate()
    {
        if (Instance != null && !Instance.IsDestroyed && Instance != this)
        {
            SceneObject.SetActive(false);
            SceneObject.Destroy(SceneObject);
            return;
        }
        Instance = this;
        SceneObject.KeepAcrossLoads();
    }

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }

    public void PlaySingleSFX(SoundType audioType)
    {
        if (SFXAudioSource == null) return;
        if (audioType == SoundType.GameSplash) SFXAudioSource.Clip = GameSplash;
        SFXAudioSource.Play();
    }
}
