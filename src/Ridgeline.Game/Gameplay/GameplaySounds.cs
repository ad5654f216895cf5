using Ridgeline.Engine.Audio;
using Ridgeline.Session;
using static Ridgeline.Session.SoundBank;

namespace Ridgeline.Gameplay;

/// <summary>The climber's own sounds, synthesised once: a springy jump and a looping scrape of hands on rock.</summary>
public static class GameplaySounds
{
    private static readonly Lazy<AudioClip> jump = new(() =>
    {
        var t = new Track(0.28f, loop: false);
        t.Tone(0f, 0.16f, 330f, 0.5f, Wave.Triangle, attack: 0.004f, release: 0.05f, decay: 0.09f, endFrequency: 720f);
        t.Noise(0f, 0.06f, 0.35f, 0.02f);
        return t.ToClip("Jump", peak: 0.55f);
    });

    private static readonly Lazy<AudioClip> climb = new(() =>
    {
        // Two grabs a cycle: a soft thump and a chalky scrape, looped seamlessly.
        var t = new Track(0.6f, loop: true);
        for (int i = 0; i < 2; i++)
        {
            float at = i * 0.3f;
            t.Tone(at, 0.05f, 140f, 0.45f, Wave.Sine, attack: 0.003f, release: 0.04f, decay: 0.03f, endFrequency: 90f);
            t.Noise(at + 0.02f, 0.12f, 0.25f, 0.05f);
        }
        return t.ToClip("Climb", peak: 0.4f);
    });

    public static AudioClip Jump => jump.Value;
    public static AudioClip Climb => climb.Value;
}
