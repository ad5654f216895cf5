namespace Ridgeline.Engine.UI;

/// <summary>How a canvas's reference resolution is scaled to the window.</summary>
public enum CanvasScaleMode
{
    /// <summary>The whole reference area fits the window, whatever its shape: nothing laid out for the
    /// reference resolution runs off the screen or into its neighbours; the spare room goes to the margins.</summary>
    FitWhole,
    /// <summary>Blends scaling by width and by height (<see cref="Canvas.HeightWeight"/>).</summary>
    Blend,
}

/// <summary>
/// The root of a screen user interface. Its reference resolution is scaled to the window so that the
/// whole reference area fits (or, on request, matching width and height by a blend), so layouts keep
/// their proportions at any window size.
/// </summary>
public sealed class Canvas : Behaviour
{
    private float referenceWidth = 1280, referenceHeight = 720, heightWeight = 0.5f;
    private CanvasScaleMode scaleMode = CanvasScaleMode.FitWhole;

    public float ReferenceWidth { get => referenceWidth; set { referenceWidth = value; UIRect.LayoutChanged(); } }
    public float ReferenceHeight { get => referenceHeight; set { referenceHeight = value; UIRect.LayoutChanged(); } }
    public CanvasScaleMode ScaleMode { get => scaleMode; set { scaleMode = value; UIRect.LayoutChanged(); } }
    /// <summary>With <see cref="CanvasScaleMode.Blend"/>: 0 scales by width, 1 by height, between blends (logarithmically).</summary>
    public float HeightWeight { get => heightWeight; set { heightWeight = value; UIRect.LayoutChanged(); } }
    private int sortOrder;

    /// <summary>Higher canvases draw later, above lower ones, and get pointer events first.</summary>
    public int SortOrder
    {
        get => sortOrder;
        set { if (sortOrder == value) return; sortOrder = value; S.Dirty = true; }
    }

    internal sealed class State
    {
        public readonly List<Canvas> Active = new();
        public readonly List<Canvas> Sorted = new();
        public bool Dirty;
        /// <summary>Counts changes to what places rectangles; see <see cref="UIRect.LayoutChanged"/>.</summary>
        public int Layout;
    }

    private static State S => EngineContext.Current.canvases;

    protected override void OnEnable() { S.Active.Add(this); S.Dirty = true; }
    protected override void OnDisable() { S.Active.Remove(this); S.Dirty = true; }

    public float ScaleFactor
    {
        get
        {
            float w = Input.ScreenWidth, h = Input.ScreenHeight;
            if (ScaleMode == CanvasScaleMode.FitWhole) return MathF.Min(w / ReferenceWidth, h / ReferenceHeight);
            float lw = MathF.Log2(w / ReferenceWidth), lh = MathF.Log2(h / ReferenceHeight);
            return MathF.Pow(2, lw + (lh - lw) * HeightWeight);
        }
    }

    public Rect ScreenRect => new(0, 0, Input.ScreenWidth, Input.ScreenHeight);

    /// <summary>Active canvases by sort order (stable for equal orders).</summary>
    public static IReadOnlyList<Canvas> Sorted
    {
        get
        {
            if (S.Dirty || S.Sorted.Count != S.Active.Count)
            {
                S.Sorted.Clear();
                S.Sorted.AddRange(S.Active);
                // insertion sort: stable and allocation-free for the few canvases a scene has
                for (int i = 1; i < S.Sorted.Count; i++)
                {
                    var c = S.Sorted[i]; int j = i - 1;
                    while (j >= 0 && S.Sorted[j].SortOrder > c.SortOrder) { S.Sorted[j + 1] = S.Sorted[j]; j--; }
                    S.Sorted[j + 1] = c;
                }
                S.Dirty = false;
            }
            return S.Sorted;
        }
    }

    internal static void MarkOrderDirty() => S.Dirty = true;
}

/// <summary>Opacity, interactivity and pointer blocking for an object and everything below it.</summary>
public sealed class UIGroup : Component
{
    public float Alpha { get; set; } = 1f;
    public bool Interactable { get; set; } = true;
    /// <summary>When false, neither this object nor its descendants receive pointer events.</summary>
    public bool BlocksPointer { get; set; } = true;
    /// <summary>Stops the walk up: groups above this one do not apply.</summary>
    public bool IgnoreParentGroups { get; set; }

    internal static float AlphaOf(SceneObject o)
    {
        float a = 1f;
        for (var t = o.Transform; t != null; t = t.Parent)
        {
            var g = t.SceneObject.GetComponent<UIGroup>();
            if (g == null) continue;
            a *= g.Alpha;
            if (g.IgnoreParentGroups) break;
        }
        return a;
    }

    internal static bool InteractableOf(SceneObject o)
    {
        for (var t = o.Transform; t != null; t = t.Parent)
        {
            var g = t.SceneObject.GetComponent<UIGroup>();
            if (g == null) continue;
            if (!g.Interactable) return false;
            if (g.IgnoreParentGroups) break;
        }
        return true;
    }

    internal static bool BlocksOf(SceneObject o)
    {
        for (var t = o.Transform; t != null; t = t.Parent)
        {
            var g = t.SceneObject.GetComponent<UIGroup>();
            if (g == null) continue;
            if (!g.BlocksPointer) return false;
            if (g.IgnoreParentGroups) break;
        }
        return true;
    }
}
