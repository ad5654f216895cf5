using System.Numerics;
using Ridgeline.Engine;
using Ridgeline.Engine.UI;

namespace Ridgeline.Game.Tests.Menus;

/// <summary>
/// Looks at the interface as the engine lays it out at the current window size and lists what a
/// player would trip over: a shown button that runs off the screen, or one that something else
/// covers (the pointer, sent to its centre and to points well inside its edges, reaches something
/// other than the button), and, where the window's font measures text, a label that needs more
/// lines than its box holds.
/// </summary>
internal static class LayoutCheck
{
    /// <param name="within">Only what lies under this object (a screen open over others); null for everything.</param>
    public static List<string> Problems(bool checkText = false, bool checkButtons = true, SceneObject? within = null)
    {
        var problems = new List<string>();
        var screen = new Rect(0, 0, Input.ScreenWidth, Input.ScreenHeight);
        var graphics = new List<Graphic>();
        EventSystem.CollectDrawOrder(graphics);
        var buttons = new List<(SceneObject O, Rect R)>();
        foreach (var g in graphics)
        {
            var o = g.SceneObject;
            if (UIGroupAlpha(o) < 0.01f || (within != null && !IsWithin(o, within))) continue;
            var r = g.Rect.ScreenRect;
            if (checkButtons && o.GetComponent<UIButton>() is { } && g == o.GetComponent<Graphic>())
            {
                if (r.X < -0.5f || r.Y < -0.5f || r.XMax > screen.Width + 0.5f || r.YMax > screen.Height + 0.5f)
                    problems.Add($"{o.Name} runs off the {screen.Width}x{screen.Height} screen: {r}");
                foreach (var (other, or) in buttons)
                    if (!IsWithin(o, other) && !IsWithin(other, o) && r.X < or.XMax && or.X < r.XMax && r.Y < or.YMax && or.Y < r.YMax)
                        problems.Add($"{o.Name} overlaps {other.Name}: {r} and {or}");
                buttons.Add((o, r));
                foreach (var (fx, fy) in Probes)
                {
                    var p = new Vector2(r.X + r.Width * fx, r.Y + r.Height * fy);
                    var hit = EventSystem.Raycast(p);
                    if (hit == null || !IsWithin(hit.SceneObject, o))
                    {
                        problems.Add($"{o.Name} is covered at {p} by {hit?.SceneObject.Name ?? "nothing"}");
                        break;
                    }
                }
            }
            if (checkText && g is UIText t && t.Text.Length > 0)
            {
                float px = t.FontSize * UnitScale(r, t);
                int lines = t.Wrap ? TextMetrics.LineCount(t.Text, px, MathF.Round(r.Width), t.Monospace) : t.Text.Split('\n').Length;
                float needed = px + (lines - 1) * MathF.Round(px * 1.15f);
                if (!t.Wrap && TextMetrics.Measure(t.Text, px, t.Monospace).X > r.Width + 1)
                    problems.Add($"{o.Name} \"{t.Text}\" is wider than its {r.Width:F0} px box");
                else if (needed > r.Height + px * 0.35f)
                    problems.Add($"{o.Name} \"{t.Text}\" needs {lines} lines ({needed:F0} px) in a {r.Width:F0}x{r.Height:F0} box");
            }
        }
        return problems;
    }

    // The centre, four inner points, and a point near the middle of each edge (a panel drawn over a
    // strip of the button shows there first).
    private static readonly (float, float)[] Probes = [(0.5f, 0.5f), (0.3f, 0.3f), (0.7f, 0.3f), (0.3f, 0.7f), (0.7f, 0.7f),
        (0.5f, 0.1f), (0.5f, 0.9f), (0.1f, 0.5f), (0.9f, 0.5f)];

    private static bool IsWithin(SceneObject hit, SceneObject button)
    {
        for (var t = hit.Transform; t != null; t = t.Parent)
            if (t.SceneObject == button) return true;
        return false;
    }

    private static float UIGroupAlpha(SceneObject o)
    {
        float a = 1f;
        for (var t = o.Transform; t != null; t = t.Parent)
            if (t.SceneObject.GetComponent<UIGroup>() is { } g) { a *= g.Alpha; if (g.IgnoreParentGroups) break; }
        return a;
    }

    /// <summary>Pixels per reference unit at the label: its canvas's scale times the scales above it.</summary>
    private static float UnitScale(Rect _, UIText t)
    {
        float s = t.Rect.Canvas?.ScaleFactor ?? 1f;
        for (var p = t.Transform.Parent; p != null; p = p.Parent)
            if (p.SceneObject.GetComponent<UIRect>() is { } r && p.SceneObject.GetComponent<Canvas>() == null) s *= r.Scale;
        return s;
    }

}
