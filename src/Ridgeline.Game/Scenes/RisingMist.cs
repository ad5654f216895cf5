using System.Globalization;
using System.Numerics;
using Ridgeline.Engine;
using Ridgeline.Engine.Rendering;
using Ridgeline.Engine.UI;
using Ridgeline.Level;
using Ridgeline.Scenes.Art;
using Ridgeline.Scenes.Ui;

namespace Ridgeline.Scenes;

using S = Ridgeline.Engine.UI.Theme;

/// <summary>
/// What survival's rising fail zone looks like: a thick bruise-coloured bank of mist with a paler,
/// glowing crest and billows rolling on top, so it reads as something coming for the climber rather
/// than a floor. Only looks: the zone's trigger below the crest is what catches him.
/// </summary>
public sealed class RisingMist : Behaviour, IUpdateStep
{
    public const int Billows = 16;
    public static readonly Color Body = new(0.22f, 0.18f, 0.30f, 0.97f);
    public static readonly Color Crest = new(0.62f, 0.50f, 0.70f);

    private readonly Transform?[] billows = new Transform?[Billows];
    private readonly Vector3[] home = new Vector3[Billows];
    private readonly float[] phase = new float[Billows];
    private readonly Transform?[] layers = new Transform?[3];

    /// <summary>Builds the mist under <paramref name="zone"/> (its top at the zone's height).</summary>
    public static RisingMist Build(Transform zone, int seed)
    {
        var o = new SceneObject("Mist", zone);
        var mist = o.AddComponent(new RisingMist());
        var body = new SceneObject("MistBody", o.Transform);
        body.Transform.LocalPosition = new Vector3(0, -15f, 0);
        body.AddComponent(new MeshRenderer { Mesh = MeshBuilder.Box(new Vector3(400f, 30f, 400f)), Color = Body, Emission = 0.12f });
        var slab = MeshBuilder.Box(new Vector3(400f, 0.35f, 400f));
        float[] alpha = [0.45f, 0.28f, 0.14f];
        for (int i = 0; i < 3; i++)
        {
            var layer = new SceneObject("MistLayer" + i.ToString(CultureInfo.InvariantCulture), o.Transform);
            layer.Transform.LocalPosition = new Vector3(0, LayerHeight(i), 0);
            layer.AddComponent(new MeshRenderer { Mesh = slab, Color = Crest.WithAlpha(alpha[i]), Emission = 0.45f });
            mist.layers[i] = layer.Transform;
        }
        var rng = new Random(seed * 31 + 7);
        for (int i = 0; i < Billows; i++)
        {
            var b = new SceneObject("MistBillow" + i.ToString(CultureInfo.InvariantCulture), o.Transform);
            float x = (float)(rng.NextDouble() * 16 - 8), z = (float)(rng.NextDouble() * 14 - 9);
            mist.home[i] = new Vector3(x, -0.45f + (float)rng.NextDouble() * 0.3f, z);
            mist.phase[i] = (float)(rng.NextDouble() * MathF.Tau);
            b.Transform.LocalPosition = mist.home[i];
            float size = 1.6f + (float)rng.NextDouble() * 1.8f;
            b.Transform.LocalScale = new Vector3(size * 1.5f, size * 0.55f, size);
            b.AddComponent(new MeshRenderer { Mesh = MeshBuilder.Sphere, Color = Color.Lerp(Body, Crest, 0.55f).WithAlpha(0.55f), Emission = 0.35f });
            mist.billows[i] = b.Transform;
        }
        return mist;
    }

    void IUpdateStep.OnUpdate()
    {
        float t = (float)(GameTime.Time % 3600.0);
        for (int i = 0; i < Billows; i++)
        {
            var b = billows[i];
            if (b == null) continue;
            float p = phase[i];
            b.LocalPosition = home[i] + new Vector3(MathF.Sin(t * 0.35f + p) * 0.9f, MathF.Sin(t * 1.3f + p) * 0.22f, MathF.Cos(t * 0.3f + p) * 0.5f);
        }
        for (int i = 0; i < layers.Length; i++)
            if (layers[i] is { } l) l.LocalPosition = new Vector3(0, LayerHeight(i) + MathF.Sin(t * 0.9f + i) * 0.06f, 0);
    }

    // The crest's palest layer is the top: where the mist shows, it has the climber.
    private static float LayerHeight(int i) => -0.25f - i * 0.4f;
}

/// <summary>Survival's mist gauge, where the objective sits in level play: how far below the climber
/// the mist is, turning red as it closes in. The text changes only when the whole metres do.</summary>
public sealed class MistGauge : Behaviour, ILateUpdateStep
{
    public const string ObjectName = "MistGauge";
    /// <summary>Closer than this many metres and the gauge turns red.</summary>
    public const int Danger = 3;

    public RisingZone? Zone;
    public UIText? Value;
    public UIImage? Icon;
    private int shown = int.MinValue;

    /// <summary>The metres between the climber's feet and the mist, rounded up (0 once it has him; -1 with no climber).</summary>
    public int Metres => Zone == null || !float.IsFinite(Zone.Gap) ? -1 : (int)MathF.Ceiling(MathF.Max(0f, Zone.Gap));

    internal static MistGauge Build(Transform hud, RisingZone zone)
    {
        var panel = Widgets.Rect(hud, new() { Name = ObjectName, Anchor = new Vector2(0.5f, 0), Offset = new Vector2(0, 22), Size = new Vector2(380, 70), Pivot = new Vector2(0.5f, 0) });
        Widgets.Panel(panel, S.Chip, 35f);
        var icon = Widgets.Icon(panel.Transform, new() { Name = "MistIcon", Image = InterfaceIcons.Warning, Color = S.Ember, Anchor = new Vector2(0, 0.5f), Offset = new Vector2(40, 0), Size = 36 });
        Widgets.Label(panel.Transform, new() { Name = "MistCaption", Text = "THE MIST", FontSize = 15f, Color = S.Ember, Align = TextAlign.Left, Anchor = new Vector2(0, 0), Offset = new Vector2(72, 8), Size = new Vector2(200, 18), Pivot = new Vector2(0, 0) });
        var value = Widgets.Label(panel.Transform, new() { Name = "MistText", Text = "", FontSize = 24f, Color = S.Text, Align = TextAlign.Left, Anchor = new Vector2(0, 0), Offset = new Vector2(72, 26), Size = new Vector2(290, 36), Pivot = new Vector2(0, 0) });
        PrepareTexts();
        return panel.AddComponent(new MistGauge { Zone = zone, Value = value, Icon = icon });
    }

    // The gauge ticks every metre the mist gains or loses: each text is made once, the near ones
    // with the gauge.
    private static readonly string?[] belowTexts = new string?[1000];

    private static void PrepareTexts()
    {
        for (int m = 1; m < 100; m++) BelowText(m);
    }

    private static string BelowText(int m)
    {
        if (m >= belowTexts.Length) return m.ToString(CultureInfo.InvariantCulture) + " m below you";
        return belowTexts[m] ??= m.ToString(CultureInfo.InvariantCulture) + " m below you";
    }

    void ILateUpdateStep.OnLateUpdate()
    {
        int m = Metres;
        if (m == shown) return;
        shown = m;
        if (Value != null)
        {
            Value.Text = m < 0 ? "" : m == 0 ? "It has you!" : BelowText(m);
            Value.Color = m >= 0 && m < Danger ? S.Bad : S.Text;
        }
        if (Icon != null) Icon.Color = m >= 0 && m < Danger ? S.Bad : S.Ember;
    }
}
