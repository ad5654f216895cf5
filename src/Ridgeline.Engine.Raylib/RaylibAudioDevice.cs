using System.Diagnostics;
using Raylib_cs;
using Ridgeline.Engine.Audio;
using static Raylib_cs.Raylib;

namespace Ridgeline.Engine.Raylib;

/// <summary>
/// Plays the engine's mix through raylib: one stereo float stream at the mix rate, refilled from the
/// main thread whenever raylib has played one of its two halves. Each half is about 23 ms, so a sound
/// starts within two to three frames of being asked for.
/// </summary>
public sealed unsafe class RaylibAudioDevice : IAudioDevice
{
    /// <summary>Frames in each half of the stream's buffer.</summary>
    public const int HalfBufferFrames = 1024;

    /// <summary>How far the mix may run ahead of the clock, in frames.</summary>
    private const int Lead = 3 * HalfBufferFrames;

    private readonly float[] buffer = new float[HalfBufferFrames * 2];
    private readonly Stopwatch clock = new();
    private AudioStream stream;
    private bool open;
    private long mixedFrames;
    private double lastCatchUp;

    private RaylibAudioDevice()
    {
        SetAudioStreamBufferSizeDefault(HalfBufferFrames);
        stream = LoadAudioStream(AudioSystem.SampleRate, 32, 2);
        open = IsAudioStreamValid(stream);
        if (!open) return;
        clock.Start();
        // Both halves start out empty: fill them before playing so the first sounds are not late.
        Refill();
        PlayAudioStream(stream);
    }

    public string Name => "raylib";

    /// <summary>
    /// Opens the sound card; when there is none (or it will not open), says so in one log line and
    /// answers the silent device, which keeps sources advancing in real time.
    /// </summary>
    public static IAudioDevice Open()
    {
        // raylib reports a missing card as warnings of its own; one line from us is enough.
        SetTraceLogLevel(TraceLogLevel.Error);
        InitAudioDevice();
        SetTraceLogLevel(TraceLogLevel.Warning);
        if (!IsAudioDeviceReady())
        {
            Log.Warning("No sound device could be opened: the game runs silent.");
            return new NullAudioDevice();
        }
        var device = new RaylibAudioDevice();
        if (device.open) return device;
        CloseAudioDevice();
        Log.Warning("The sound device opened but refused a stream: the game runs silent.");
        return new NullAudioDevice();
    }

    public void Update(float unscaledDelta)
    {
        if (open) Refill();
    }

    private void Refill()
    {
        double now = clock.Elapsed.TotalSeconds;
        long due = (long)(now * AudioSystem.SampleRate) + Lead;
        // At most both halves: after a long stall raylib has played out whatever it had.
        for (int i = 0; i < 2 && IsAudioStreamProcessed(stream); i++)
        {
            if (mixedFrames + HalfBufferFrames > due)
            {
                // Ahead of the clock: a device that does not pace itself (ALSA's null device takes
                // everything at once) would otherwise hurry every sound along. A card whose clock
                // runs a little fast gets a half now and then, so it never drifts into a gap.
                if (now - lastCatchUp < 5) break;
                lastCatchUp = now;
                due += HalfBufferFrames;
            }
            AudioSystem.Mix(buffer, HalfBufferFrames);
            fixed (float* p = buffer) UpdateAudioStream(stream, p, HalfBufferFrames);
            mixedFrames += HalfBufferFrames;
        }
    }

    public void Dispose()
    {
        if (!open) return;
        open = false;
        StopAudioStream(stream);
        UnloadAudioStream(stream);
        CloseAudioDevice();
    }
}
