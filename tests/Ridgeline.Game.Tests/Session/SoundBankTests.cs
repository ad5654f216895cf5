/*
 * Checks the clip SoundBank makes for each listed slot: repeatable samples, a sensible level, and
 * clean edges, with separate limits for music loops and one-shot effects.
 */
namespace Ridgeline.Game.Tests.Session;

using Ridgeline.Session;

public class SoundBankTests
{
    [Theory]
    [InlineData(SoundType.MenusMusic, true)]
    [InlineData(SoundType.GamePlayMusic, true)]
    [InlineData(SoundType.GameSplash, false)]
    [InlineData(SoundType.LevelComplete, false)]
    [InlineData(SoundType.LevelFailed, false)]
    [InlineData(SoundType.ButtonPressed, false)]
    [InlineData(SoundType.CountDown, false)]
    [InlineData(SoundType.VirtualItemPurchased, false)]
    public void Clips_are_deterministic_audible_and_clean_at_their_edges(SoundType slot, bool loop)
    {
        var clip = SoundBank.Get(slot);
        var s = clip.Samples;

        // Get is compared with a separate Build, so two builds of a slot must agree sample for
        // sample.
        Assert.Equal(s, SoundBank.Build(slot).Samples);
        Assert.All(s, v => Assert.True(float.IsFinite(v) && MathF.Abs(v) <= 1f));
        Assert.InRange(s.Max(MathF.Abs), 0.3f, 1f);
        if (loop)
        {
            Assert.InRange(clip.Length, 4f, 12f);
            Assert.True(MathF.Abs(s[^1] - s[0]) < 0.05f, "the loop seam is continuous");
            // no silent stretch anywhere in the loop
            int second = clip.Frequency / 2;
            // The window is half of Frequency, so it lasts half a second. A remainder shorter than
            // that at the end is not measured.
            for (int start = 0; start + second <= s.Length; start += second)
                Assert.True(Rms(s.AsSpan(start, second)) > 0.02f, $"quiet at {start / (float)clip.Frequency:0.0} s");
        }
        else
        {
            Assert.InRange(clip.Length, 0.05f, 2.5f);
            Assert.True(MathF.Abs(s[0]) < 0.01f && MathF.Abs(s[^1]) < 0.01f, "starts and ends without a click");
        }
    }

    /// <summary>
    /// Root mean square, the loudness of a window. The span must not be empty, or 0 / 0 gives NaN.
    /// </summary>
    private static float Rms(ReadOnlySpan<float> s)
    {
        double sum = 0;
        foreach (var v in s) sum += v * v;
        return (float)Math.Sqrt(sum / s.Length);
    }
}
