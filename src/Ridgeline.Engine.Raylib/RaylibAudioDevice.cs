using System.Diagnostics;
using Raylib_cs;
using Ridgeline.Engine.Audio;
using static Raylib_cs.Raylib;

namespace Ridgeline.Engine.Raylib;

/// <summary>
/// Plays the engine's mix through raylib: one stereo float stream at the mix rate, refilled on a
/// feeder thread of its own whenever raylib has played one of its two halves, so a slow or stalled
/// frame never leaves the card without sound. Each half is about 46 ms: with the card's threads
/// and the software renderer's competing for the processor, halves of 23 ms still ran dry a few
/// times a minute, and a sound now starts 50 to 100 ms after it is asked for, whatever the frame rate.
/// </summary>
/// <remarks>
/// The feeder mixes under the mixer's gate (see <see cref="AudioSystem"/>); the game thread only
/// changes sources, and never waits on raylib. The stream is touched by the feeder alone once it
/// runs, and the device's halves are one buffer reused, so a refill allocates nothing.
/// A clock says when a half should have been played, and the stream is asked only then (and once a
/// second besides): each question takes raylib's audio lock, which a device that does not pace
/// itself (ALSA's null device, as on CI) holds nearly all the time. The same clock keeps such a
/// device from hurrying every sound along.
/// </remarks>
public sealed unsafe class RaylibAudioDevice : IAudioDevice
{
    /// <summary>Frames in each half of the stream's buffer.</summary>
    public const int HalfBufferFrames = 2048;

    /// <summary>How long the feeder sleeps between looks at the stream: a tenth of a half.</summary>
    private const int FeedIntervalMs = 4;

    private readonly float[] buffer = new float[HalfBufferFrames * 2];
    private readonly Stopwatch clock = new();
    private AudioStream stream;
    private bool open;
    private long mixedFrames;
    /// <summary>Frames by which the card has shown itself ahead of the clock.</summary>
    private long clockOffset;
    private double lastProbe;
    private Thread? feeder;
    private volatile bool feeding;
    private bool faultLogged;

    private RaylibAudioDevice()
    {
        SetAudioStreamBufferSizeDefault(HalfBufferFrames);
        stream = LoadAudioStream(AudioSystem.SampleRate, 32, 2);
        open = IsAudioStreamValid(stream);
        if (!open) return;
        // Both halves start out empty: fill them before playing so the first sounds are not late.
        for (int i = 0; i < 2 && IsAudioStreamProcessed(stream); i++) MixHalf();
        clock.Start();
        PlayAudioStream(stream);
        feeding = true;
        feeder = new Thread(Feed) { IsBackground = true, Name = "Ridgeline sound feeder", Priority = ThreadPriority.AboveNormal };
        feeder.Start();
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
        return Opened();
    }

    /// <summary>
    /// Opens the sound card as <see cref="Open"/> does on a thread of its own, so the window can open
    /// meanwhile; the caller's context goes along. The log level is the whole process's, so raylib's
    /// warnings about the card are dropped by thread instead (see <see cref="Silences"/>): the log
    /// callback must drop them, which <see cref="DesktopHost"/>'s does.
    /// </summary>
    internal static Task<IAudioDevice> OpenInBackground()
    {
        var context = EngineContext.Current;
        var opened = new TaskCompletionSource<IAudioDevice>(TaskCreationOptions.RunContinuationsAsynchronously);
        var thread = new Thread(() =>
        {
            EngineContext.Enter(context);
            try
            {
                Volatile.Write(ref openingThread, Environment.CurrentManagedThreadId);
                try { InitAudioDevice(); }
                finally { Volatile.Write(ref openingThread, 0); }
                opened.SetResult(Opened());
            }
            catch (Exception e) { opened.SetException(e); }
        }) { IsBackground = true, Name = "Sound device opener" };
        thread.Start();
        return opened.Task;
    }

    private static int openingThread;

    /// <summary>Whether a raylib message at <paramref name="level"/> is one of those the card's opening
    /// says below an error, on the thread that opens it in the background.</summary>
    internal static bool Silences(int level)
        => level < (int)TraceLogLevel.Error && Volatile.Read(ref openingThread) is int t && t != 0 && t == Environment.CurrentManagedThreadId;

    private static IAudioDevice Opened()
    {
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

    /// <summary>The feeder does the work; the frame has nothing to hand over.</summary>
    public void Update(float unscaledDelta) { }

    private void Feed()
    {
        while (feeding)
        {
            try { Refill(); }
            catch (Exception e)
            {
                // A fault in one buffer's mix must not end the sound for good; it is said once.
                if (!faultLogged) { faultLogged = true; Log.Error($"The sound feeder failed a mix and goes on: {e}"); }
            }
            Thread.Sleep(FeedIntervalMs);
        }
    }

    private void Refill()
    {
        double now = clock.Elapsed.TotalSeconds;
        long queued = mixedFrames - ((long)(now * AudioSystem.SampleRate) + clockOffset);
        if (queued < -2 * HalfBufferFrames)
        {
            // A stall (loading, a dragged window): what was missed is not played late, the clock moves on.
            clockOffset += queued;
            queued = 0;
        }
        bool probe = now - lastProbe >= 1.0;
        if (probe) lastProbe = now;
        for (int i = 0; i < 2; i++)
        {
            bool due = queued <= HalfBufferFrames + HalfBufferFrames / 4;
            if (!due && !(probe && i == 0)) break;
            if (!IsAudioStreamProcessed(stream)) break;
            // Played before the clock said so: the card's clock runs ahead of ours, so ours catches up.
            if (!due) { clockOffset += queued - HalfBufferFrames; queued = HalfBufferFrames; }
            MixHalf();
            queued += HalfBufferFrames;
        }
    }

    private void MixHalf()
    {
        AudioSystem.Mix(buffer, HalfBufferFrames);
        fixed (float* p = buffer) UpdateAudioStream(stream, p, HalfBufferFrames);
        mixedFrames += HalfBufferFrames;
    }

    public void Dispose()
    {
        if (!open) return;
        open = false;
        feeding = false;
        feeder?.Join();
        StopAudioStream(stream);
        UnloadAudioStream(stream);
        CloseAudioDevice();
    }
}
