using System.Text.Json;
using System.Text.Json.Serialization;

namespace Ridgeline.Engine;

/// <summary>One recorded change of a virtual button: on frame <see cref="Frame"/> (1 is the first frame
/// of the run), <see cref="Button"/> went down or up.</summary>
public sealed record ReplayEvent(
    [property: JsonPropertyName("frame")] int Frame,
    [property: JsonPropertyName("button")] string Button,
    [property: JsonPropertyName("down")] bool Down);

/// <summary>
/// Feeds recorded virtual-button presses and releases into the virtual input layer at their frames,
/// so a climb can be scripted and repeated exactly. The file is a JSON array of
/// {"frame": N, "button": "leftjump", "down": true}.
/// </summary>
public sealed class InputReplay
{
    private readonly ReplayEvent[] events;
    private int next;
    private int startFrame = -1;

    public InputReplay(IEnumerable<ReplayEvent> events)
    {
        this.events = events.OrderBy(e => e.Frame).ToArray();
    }

    public IReadOnlyList<ReplayEvent> Events => events;
    public bool Finished => next >= events.Length;
    /// <summary>The frame of the last event.</summary>
    public int LastFrame => events.Length == 0 ? 0 : events[^1].Frame;

    /// <summary>Largest replay file read: an hour of frantic play is far less.</summary>
    public const int MaxFileBytes = 16 << 20;
    private const int MaxButtonName = 64;

    /// <summary>Reads a replay file; null with a message naming the file and the fault when it is not one.</summary>
    public static InputReplay? Load(string path, out string? error)
    {
        var status = AtomicFile.TryReadAllText(path, MaxFileBytes, out var text, out var problem);
        if (status != ReadStatus.Ok)
        {
            error = $"{path}: {problem}";
            return null;
        }
        return Parse(text, path, out error);
    }

    /// <summary>Reads replay text; <paramref name="name"/> is what the messages call it.</summary>
    public static InputReplay? Parse(string text, string name, out string? error)
    {
        error = null;
        try
        {
            var list = JsonSerializer.Deserialize(text, ReplayJson.Default.ListReplayEvent);
            if (list == null) { error = $"{name}: the replay is empty (null)"; return null; }
            for (int i = 0; i < list.Count; i++)
            {
                var e = list[i];
                if (e == null) { error = $"{name}: entry {i} is null"; return null; }
                if (e.Frame < 1) { error = $"{name}: entry {i} has frame {e.Frame}; frames start at 1"; return null; }
                if (string.IsNullOrWhiteSpace(e.Button)) { error = $"{name}: entry {i} has no button"; return null; }
                if (e.Button.Length > MaxButtonName) { error = $"{name}: entry {i} names a button longer than {MaxButtonName} characters"; return null; }
            }
            return new InputReplay(list);
        }
        catch (Exception e) when (e is JsonException or NotSupportedException or InvalidOperationException or ArgumentException)
        {
            error = $"{name}: {e.Message}";
            return null;
        }
    }

    /// <summary>Plays the replay on <paramref name="host"/>, counting frames from the next one.</summary>
    public void Attach(GameHost host) => host.InputSampled += Feed;

    private void Feed()
    {
        if (startFrame < 0) startFrame = GameTime.FrameCount - 1;
        int frame = GameTime.FrameCount - startFrame;
        while (next < events.Length && events[next].Frame <= frame)
        {
            var e = events[next++];
            if (e.Down) VirtualInput.SetButtonDown(e.Button);
            else VirtualInput.SetButtonUp(e.Button);
        }
    }

    public string ToJson() => JsonSerializer.Serialize(events, ReplayJson.Default.ReplayEventArray);
}

/// <summary>Records every virtual-button change of a run, for writing a replay.</summary>
public sealed class InputRecorder
{
    private readonly List<ReplayEvent> events = new();
    private readonly int startFrame;

    public InputRecorder()
    {
        startFrame = GameTime.FrameCount;
        VirtualInput.Changed += OnChanged;
    }

    public IReadOnlyList<ReplayEvent> Events => events;

    private void OnChanged(string button, bool down) => events.Add(new ReplayEvent(Frame.InputFrame - startFrame, button, down));

    /// <summary>Writes the events as a replay file (atomically), one event per line for readable diffs.</summary>
    public void Save(string path)
    {
        var lines = events.Select(e => "  " + JsonSerializer.Serialize(e, ReplayJson.Default.ReplayEvent));
        AtomicFile.WriteAllText(path, events.Count == 0 ? "[]\n" : "[\n" + string.Join(",\n", lines) + "\n]\n");
    }
}

/// <summary>The replay file's reader and writer, made at compile time.</summary>
[JsonSourceGenerationOptions(MaxDepth = 8, ReadCommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true)]
[JsonSerializable(typeof(List<ReplayEvent>))]
[JsonSerializable(typeof(ReplayEvent[]))]
internal sealed partial class ReplayJson : JsonSerializerContext;
