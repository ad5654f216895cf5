using System.Numerics;

namespace Ridgeline.Engine.UI;

/// <summary>
/// Sizes a panel to a label's wrapped text: the label's box takes the height its lines need, and the
/// panel grows or shrinks by the same amount, so what is anchored to the panel's bottom (its buttons)
/// sits right below the text instead of under a gap or over the words. Recomputed only when the text,
/// the window's scale or the label's width changes.
/// </summary>
public sealed class FitPanelToText : Behaviour, ILateUpdateStep
{
    public UIText? Label;
    public UIRect? Panel;
    /// <summary>The label's box never gets shorter than this many lines.</summary>
    public int MinLines = 1;
    /// <summary>Nor shorter than this, in layout units: a box laid out for short texts only grows.</summary>
    public float MinHeight;

    private int version = -1;
    private float scale = -1, width = -1;

    void ILateUpdateStep.OnLateUpdate() => Fit();

    protected override void OnEnable() => Fit();

    public void Fit()
    {
        if (Label == null || Panel == null) return;
        var rect = Label.Rect;
        float unit = rect.UnitScale;
        float px = rect.ScreenRect.Width;
        if (unit <= 0 || px <= 0) return;
        if (Label.Version == version && unit == scale && px == width) return;
        version = Label.Version; scale = unit; width = px;
        int lines = Math.Max(MinLines, Label.Text.Length == 0 ? 1 : TextMetrics.LineCount(Label.Text, Label.FontSize * unit, px, Label.Monospace));
        float wanted = MathF.Max(MinHeight, TextMetrics.BlockHeight(lines, Label.FontSize * unit) / unit + 4f);
        float change = wanted - rect.Size.Y;
        if (MathF.Abs(change) < 0.5f) return;
        rect.Size += new Vector2(0, change);
        Panel.Size += new Vector2(0, change);
    }
}
