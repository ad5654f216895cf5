/*
 * Runs the audio mixer on one thread while another changes its sources, to show that Mix doesn't
 * throw and the looping music isn't lost. The test thread makes up to 20,000 random changes to
 * four effect sources, the effects volume and the music's position, and steps 40 frames along the
 * way. Meanwhile a feeder thread pulls 512-frame buffers until it is cancelled. It hands an
 * exception back through fault, which also ends the loop of changes early.
 */
using Ridgeline.Engine;
using Ridgeline.Engine.Audio;

namespace Ridgeline.Engine.Tests;

public class AudioMixTests
{
    private static AudioClip Tone(string name, int frames, float level)
    {
        var samples = new float[frames];
        Array.Fill(samples, level);
        return new AudioClip(name, samples);
    }

    [Fact]
    public void The_mix_can_be_pulled_from_another_thread_while_the_game_changes_its_sources()
    {
        using var host = Hosts.New();
        var music = new SceneObject("Music").AddComponent(new AudioSource { Clip = Tone("loop", 4000, 0.1f), Loop = true, OutputGroup = AudioMixer.MusicGroup });
        var effects = new List<AudioSource>();
        for (int i = 0; i < 4; i++) effects.Add(new SceneObject("Fx" + i).AddComponent(new AudioSource()));
        host.StepFrames(1);
        music.Play();
        var blip = Tone("blip", 300, 0.05f);

        Exception? fault = null;
        long mixes = 0;
        using var stop = new CancellationTokenSource();
        var feeder = new Thread(() =>
        {
            var buffer = new float[512 * 2];
            try
            {
                while (!stop.IsCancellationRequested) { AudioSystem.Mix(buffer, 512); mixes++; }
            }
            catch (Exception e) { fault = e; }
        });
        feeder.Start();
        // The fixed seed repeats the same sequence of changes from run to run; only how they
        // interleave with the feeder varies.
        var random = new Random(7);
        for (int i = 0; i < 20000 && fault == null; i++)
        {
            var fx = effects[random.Next(effects.Count)];
            switch (random.Next(6))
            {
                case 0: fx.PlayOneShot(blip); break;
                case 1: fx.SceneObject.SetActive(!fx.SceneObject.ActiveSelf); break;
                case 2: fx.Clip = random.Next(2) == 0 ? blip : null; fx.Play(); break;
                case 3: fx.Stop(); break;
                case 4: AudioMixer.SetFloat("SFXVolume", -random.Next(40)); break;
                default: music.Time = (float)random.NextDouble() * 0.05f; break;
            }
            if (i % 500 == 0) host.StepFrames(1);
        }
        // The feeder increments mixes without a lock, so the count is read only after Join, when
        // that thread has ended.
        stop.Cancel();
        feeder.Join();

        Assert.Null(fault);
        Assert.True(mixes > 0);
        Assert.True(music.IsPlaying, "the looping music plays on through it all");
    }
}
