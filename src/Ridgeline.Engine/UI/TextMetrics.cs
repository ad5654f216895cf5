using System.Numerics;

namespace Ridgeline.Engine.UI;

/// <summary>Measures text; the window installs its font's metrics, headless runs use fixed ones.</summary>
public static class TextMetrics
{
    internal sealed class State
    {
        public Func<string, float, Vector2>? Measurer;
        public Func<string, float, Vector2>? MonospaceMeasurer;
    }

    public static Func<string, float, Vector2>? Measurer { get => EngineContext.Current.text.Measurer; set => EngineContext.Current.text.Measurer = value; }
    /// <summary>The fixed-width face's measure (<see cref="UIText.Monospace"/> labels).</summary>
    public static Func<string, float, Vector2>? MonospaceMeasurer { get => EngineContext.Current.text.MonospaceMeasurer; set => EngineContext.Current.text.MonospaceMeasurer = value; }

    /// <summary>Size in pixels of one line of <paramref name="text"/> at <paramref name="fontSize"/> pixels.</summary>
    public static Vector2 Measure(string text, float fontSize)
        => Measurer?.Invoke(text, fontSize) ?? new Vector2(text.Length * fontSize * 0.5f, fontSize);

    /// <summary>As <see cref="Measure(string, float)"/>, in the fixed-width face when <paramref name="monospace"/>.</summary>
    public static Vector2 Measure(string text, float fontSize, bool monospace)
        => monospace ? MonospaceMeasurer?.Invoke(text, fontSize) ?? new Vector2(text.Length * fontSize * 0.6f, fontSize) : Measure(text, fontSize);

    /// <summary>Distance between baselines of wrapped lines, in line heights (the window's text painter uses the same).</summary>
    public const float LineSpacing = 1.15f;

    /// <summary>Lines <paramref name="text"/> takes at <paramref name="fontSize"/> pixels when it wraps at
    /// spaces to fit <paramref name="width"/> pixels; a word longer than a line (an address) is broken
    /// where it stops fitting, as the window's text painter breaks it.
    /// Measures substrings, so call it when the text or the size changes, not every frame.</summary>
    public static int LineCount(string text, float fontSize, float width, bool monospace = false)
    {
        int lines = 0, start = 0;
        while (start <= text.Length)
        {
            int end = text.IndexOf('\n', start);
            if (end < 0) end = text.Length;
            lines += ParagraphLines(text, start, end, fontSize, width, monospace);
            start = end + 1;
        }
        return Math.Max(1, lines);
    }

    private static int ParagraphLines(string text, int start, int end, float fontSize, float width, bool monospace)
    {
        int lines = 1, lineStart = start;
        int i = start;
        while (i < end)
        {
            int space = text.IndexOf(' ', i, end - i);
            int wordEnd = space < 0 ? end : space;
            if (wordEnd > lineStart && i > lineStart && Measure(text.Substring(lineStart, wordEnd - lineStart), fontSize, monospace).X > width)
            {
                lines++;
                lineStart = i;
            }
            // The line starts inside this word and the rest of it is still too wide: it goes on below
            // after the longest part that fits (at least one character).
            while (lineStart >= i && wordEnd - lineStart > 1 && Measure(text.Substring(lineStart, wordEnd - lineStart), fontSize, monospace).X > width)
            {
                int fit = lineStart + 1;
                while (fit < wordEnd && Measure(text.Substring(lineStart, fit + 1 - lineStart), fontSize, monospace).X <= width) fit++;
                lines++;
                lineStart = fit;
            }
            i = wordEnd + 1;
        }
        return lines;
    }

    /// <summary>Height in pixels of <paramref name="lines"/> lines at <paramref name="fontSize"/> pixels.</summary>
    public static float BlockHeight(int lines, float fontSize) => fontSize + (Math.Max(1, lines) - 1) * MathF.Round(fontSize * LineSpacing);
}
