using Ridgeline.Engine.Audio;

namespace Ridgeline.Session;

/// <summary>
/// The sound controller's mixer. Its exposed parameters "MusicVolume" and "SFXVolume" take a level
/// (1 = full volume, 0 = silent), as the volume sliders and the save record hold it, and set the
/// engine mixer's group in decibels.
/// </summary>
public sealed class VolumeMixer
{
    public const string MusicVolume = "MusicVolume";
    public const string SFXVolume = "SFXVolume";
    public const float SilentDecibels = -80f;

    /// <summary>Sets an exposed parameter; false for an unknown name.</summary>
    public bool SetFloat(string parameter, float level) => AudioMixer.SetFloat(parameter, ToDecibels(level));

    public bool GetFloat(string parameter, out float level)
    {
        level = 0;
        if (!AudioMixer.GetFloat(parameter, out var decibels)) return false;
        level = ToLevel(decibels);
        return true;
    }

    public static float ToDecibels(float level)
        => float.IsNaN(level) || level <= 1e-4f ? SilentDecibels : Math.Clamp(20f * MathF.Log10(level), SilentDecibels, 20f);

    public static float ToLevel(float decibels) => decibels <= SilentDecibels ? 0f : MathF.Pow(10f, decibels / 20f);
}
