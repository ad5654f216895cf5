/*
 * Builds a demonstration scene from code, then animates and measures it. Build sets the render
 * settings, makes the camera, light and meshes, and passes a controller to BuildInterface, which
 * hands it the widgets it will drive. The terrain, peak and rock builders share one random
 * generator, so the order of their calls decides the shapes. After that the behaviours work in
 * their per-frame OnUpdate: the flag rewrites its mesh, Spin and Bob move objects, and the
 * controller fills the gauges and takes one allocation measurement. The slider and pause button
 * change the global fog density and time scale.
 */
using System.Diagnostics;
using System.Numerics;
using Ridgeline.Engine;
using Ridgeline.Engine.Audio;
using Ridgeline.Engine.Rendering;
using Ridgeline.Engine.UI;

namespace Ridgeline.Desktop;

/// <summary>
/// A developer scene that puts every part of the renderer on screen at once: terrain, rocks and
/// primitives lit by the sun, ambient light and a point light, fog over distant peaks, a see-through
/// pond, an unlit marker, and a panel with text, a button, a slider and partial fills. After a
/// warm-up it measures how much the frame allocates and logs it.
/// </summary>
public static class Showcase
{
    public const string SceneName = "Showcase";

    /// <summary>
    /// Only the camera and the sun are given the scene; the other objects use the constructor
    /// without one and land where the engine puts new objects by default. RenderSettings is static,
    /// so its previous values are overwritten.
    /// </summary>
    public static void Build(Scene scene)
    {
        // The fixed seed repeats the same landscape on each run. An extra draw in one mesh builder
        // changes the shapes built after it.
        var rng = new Random(7);
        RenderSettings.SkyTop = new Color(0.24f, 0.46f, 0.82f);
        RenderSettings.SkyHorizon = new Color(0.86f, 0.9f, 0.95f);
        RenderSettings.Ambient = new Color(0.44f, 0.48f, 0.58f);
        RenderSettings.FogColor = new Color(0.8f, 0.86f, 0.93f);
        RenderSettings.FogDensity = 0.012f;

        var cameraObject = new SceneObject("Main Camera", scene) { Tag = Camera.ViewCameraTag };
        cameraObject.Transform.Position = new Vector3(0.8f, 4.4f, -13.5f);
        cameraObject.Transform.LookAt(new Vector3(0.8f, 2.3f, 6f));
        cameraObject.AddComponent(new Camera { FieldOfView = 55, FarClip = 600 });

        var sun = new SceneObject("Sun", scene);
        // from the upper left, behind the camera: left and front faces are lit, right faces in shade
        sun.Transform.Rotation = GameMath.Euler(42, 38, 0);
        sun.AddComponent(new DirectionalLight { Color = new Color(1f, 0.95f, 0.84f), Intensity = 1.05f });

        Solid("Terrain", Terrain(rng), Vector3.Zero, Color.White);
        for (int i = 0; i < 7; i++)
        {
            // Spreads the peaks a seventh of a turn apart on a circle around z = 40, 135 to 180
            // units out, starting 0.4 radians from the +Z axis towards +X.
            float a = i / 7f * MathF.Tau + 0.4f, d = 135 + rng.NextSingle() * 45;
            var peak = Solid($"Peak {i}", Mountain(rng), new Vector3(MathF.Sin(a) * d, -2, MathF.Cos(a) * d + 40), Color.White);
            // The peak mesh is one unit high, so the scale is its size in world units: with s = 50
            // the summit stands 40 to 65 units above the base.
            float s = 38 + rng.NextSingle() * 26;
            peak.Transform.LocalScale = new Vector3(s, s * (0.8f + rng.NextSingle() * 0.5f), s);
        }

        var rockSpots = new[] { new Vector3(-9, 0, 9), new Vector3(-3.5f, 0, 12), new Vector3(4, 0, 11), new Vector3(10, 0, 7), new Vector3(-11, 0, 2), new Vector3(12, 0, -1), new Vector3(1, 0, 17) };
        foreach (var spot in rockSpots)
        {
            // The lift of s * 0.35 grows with the boulder, so large and small ones sit in the
            // ground in similar proportion. With s = 2 the centre is 0.7 above the spot.
            float s = 0.9f + rng.NextSingle() * 1.6f;
            var rock = Solid("Rock", Rock(rng), spot + new Vector3(0, s * 0.35f, 0), Color.White);
            rock.Transform.LocalScale = new Vector3(s * (1 + rng.NextSingle() * 0.5f), s * (0.7f + rng.NextSingle() * 0.4f), s);
            rock.Transform.Rotation = GameMath.Euler(0, rng.NextSingle() * 360, 0);
        }

        Primitive("Red cube", MeshBuilder.Cube, new Vector3(-7.5f, 1.1f, 4), new Color(0.9f, 0.25f, 0.22f), 1.4f);
        Primitive("Blue sphere", MeshBuilder.Sphere, new Vector3(-4.5f, 1.1f, 4), new Color(0.25f, 0.5f, 0.95f), 1.5f);
        Primitive("Yellow cylinder", MeshBuilder.Cylinder, new Vector3(-1.5f, 1.1f, 4), new Color(0.98f, 0.8f, 0.2f), 0.8f);
        Primitive("Orange cone", MeshBuilder.Cone, new Vector3(1.5f, 1.1f, 4), new Color(1f, 0.55f, 0.15f), 1.6f);
        Primitive("Purple capsule", MeshBuilder.Capsule, new Vector3(4.5f, 1.1f, 4), new Color(0.62f, 0.38f, 0.9f), 0.75f);
        Primitive("Green prism", MeshBuilder.Prism(0.7f, 0.7f, 1.3f, 3), new Vector3(7.5f, 1.1f, 4), new Color(0.25f, 0.78f, 0.5f), 1.2f);

        var pond = Solid("Pond", MeshBuilder.Prism(3.2f, 3.2f, 0.1f, 18), new Vector3(-6.5f, 0.12f, -1.5f), new Color(0.2f, 0.5f, 0.85f, 0.7f));
        pond.GetComponent<MeshRenderer>()!.Emission = 0.1f;

        var lava = Solid("Lava orb", MeshBuilder.UvSphere(0.5f, 14, 10), new Vector3(6.5f, 1.3f, -1), new Color(1f, 0.42f, 0.1f));
        lava.GetComponent<MeshRenderer>()!.Emission = 0.6f;
        // The light belongs to the orb's own object, so the Bob added next moves the glow together
        // with the sphere.
        lava.AddComponent(new PointLight { Color = new Color(1f, 0.5f, 0.15f), Intensity = 2.2f, Range = 7f });
        lava.AddComponent(new Bob { Height = 0.25f, Speed = 1.6f });
        Solid("Basalt ring", MeshBuilder.Prism(1.3f, 1.0f, 0.35f, 9), new Vector3(6.5f, 0.2f, -1), new Color(0.2f, 0.19f, 0.2f));

        var marker = Solid("Summit marker", MeshBuilder.Prism(0.35f, 0.001f, 0.9f, 4), new Vector3(0, 4.2f, 17), new Color(0.3f, 1f, 0.95f));
        marker.GetComponent<MeshRenderer>()!.Unlit = true;
        // Half a turn about X flips the tapering prism end over end. The spin is in world space
        // because the object's own Y axis now points down, and a turn about that would run the
        // other way.
        marker.Transform.Rotation = GameMath.Euler(180, 0, 0);
        marker.AddComponent(new Spin { DegreesPerSecond = new Vector3(0, 90, 0), Space = Space.World });
        marker.AddComponent(new Bob { Height = 0.2f, Speed = 2f });

        Solid("Flag pole", MeshBuilder.Prism(0.06f, 0.05f, 3.2f, 6), new Vector3(-2.2f, 1.6f, 9), new Color(0.85f, 0.85f, 0.8f));
        // WavingFlag writes into whatever mesh this object's renderer holds, so the flag needs a
        // mesh of its own, not one shared with other objects.
        var flag = Solid("Flag", WavingFlag.Build(), new Vector3(-2.2f, 2.6f, 9), new Color(0.95f, 0.3f, 0.25f));
        flag.AddComponent<WavingFlag>();

        // The controller must exist before the interface, because BuildInterface stores widgets in
        // it and binds the pause button to its TogglePause.
        var controller = cameraObject.AddComponent(new ShowcaseController());
        BuildInterface(controller);
        BuildSound(cameraObject);
    }

    /// <summary>
    /// Creates parents before children, since each Image or Text call needs its parent's transform.
    /// Offsets grow to the right and downwards, so those taken from a right or bottom edge are
    /// negative.
    /// </summary>
    private static void BuildInterface(ShowcaseController controller)
    {
        var canvasObject = new SceneObject("Showcase canvas");
        canvasObject.AddComponent<Canvas>();
        var root = canvasObject.Transform;

        var panel = Image(root, new() { Name = "Panel", Color = new Color(0.07f, 0.09f, 0.15f, 0.74f), Anchor = new Vector2(0, 0), Offset = new Vector2(24, 24), Size = new Vector2(410, 372) });
        panel.CornerRadius = 20; panel.Outline = 2; panel.OutlineColor = new Color(1, 1, 1, 0.16f);
        var p = panel.Transform;

        Text(p, new() { Name = "Title", Text = "Ridgeline", FontSize = 46, Color = Color.White, Align = TextAlign.TopLeft, Offset = new Vector2(26, 16), Size = new Vector2(360, 56) });
        Text(p, new() { Name = "Subtitle", Text = "Renderer showcase", FontSize = 20, Color = new Color(0.7f, 0.84f, 1f), Align = TextAlign.TopLeft, Offset = new Vector2(28, 70), Size = new Vector2(360, 26) });
        var body = Text(p, new() { Name = "Body", Text = "Low-poly peaks under a warm sun, soft exponential fog and a lava glow. Drag the slider to thicken the fog; the button pauses the world.", FontSize = 17, Color = new Color(0.92f, 0.94f, 0.98f), Align = TextAlign.TopLeft, Offset = new Vector2(28, 106), Size = new Vector2(356, 90) });
        body.Shadow = false;

        Text(p, new() { Name = "Fog label", Text = "Fog", FontSize = 18, Color = new Color(0.85f, 0.9f, 1f), Align = TextAlign.Left, Offset = new Vector2(28, 206), Size = new Vector2(60, 26) });
        var track = Image(p, new() { Name = "Fog slider", Color = new Color(0.02f, 0.03f, 0.06f, 0.6f), Anchor = new Vector2(0, 0), Offset = new Vector2(92, 210), Size = new Vector2(290, 18) });
        track.CornerRadius = 9;
        // The range is in units of fog density, so the listener can store the value without
        // converting it. The starting density of 0.012 lies 30 percent of the way along.
        var slider = track.SceneObject.AddComponent(new UISlider { MinValue = 0, MaxValue = 0.04f });
        var fill = Image(track.Transform, new() { Name = "Fill", Color = new Color(0.45f, 0.8f, 1f), Anchor = new Vector2(0, 0), Offset = Vector2.Zero, Size = Vector2.Zero });
        fill.GradientBottom = new Color(0.2f, 0.5f, 0.95f);
        // The fill lies over the track that carries the slider, so it gives up the pointer and
        // leaves presses there to the track.
        fill.CornerRadius = 9; fill.TakesPointer = false;
        var handle = Image(track.Transform, new() { Name = "Handle", Color = Color.White, Anchor = new Vector2(0, 0.5f), Offset = Vector2.Zero, Size = new Vector2(30, 30) });
        handle.Shape = ImageShape.Circle; handle.Outline = 2; handle.OutlineColor = new Color(0.1f, 0.3f, 0.6f, 0.8f);
        // Image used the anchor (0, 0.5) as the pivot too, which would hang the handle by its left
        // edge; this centres it on its position instead.
        handle.Rect.Pivot = new Vector2(0.5f, 0.5f);
        slider.FillRect = fill.Rect;
        slider.HandleRect = handle.Rect;
        // Takes over the current density before the listener is attached, so setting up the slider
        // does not write back to RenderSettings.
        slider.SetSilently(RenderSettings.FogDensity);
        slider.OnValueChanged.AddListener(v => RenderSettings.FogDensity = v);

        var button = Image(p, new() { Name = "Pause button", Color = new Color(0.42f, 0.82f, 0.4f), Anchor = new Vector2(0, 0), Offset = new Vector2(28, 254), Size = new Vector2(176, 56) });
        button.GradientBottom = new Color(0.18f, 0.55f, 0.24f);
        button.CornerRadius = 16; button.Outline = 2; button.OutlineColor = new Color(0.05f, 0.25f, 0.08f, 0.6f);
        var pauseButton = button.SceneObject.AddComponent<UIButton>();
        var buttonLabel = Text(button.Transform, new() { Name = "Label", Text = "PAUSE", FontSize = 24, Color = Color.White, Align = TextAlign.Center, Offset = Vector2.Zero, Size = Vector2.Zero });
        buttonLabel.Rect.Fill();

        var emblem = Image(p, new() { Name = "Emblem", Color = Color.White, Anchor = new Vector2(0, 0), Offset = new Vector2(226, 250), Size = new Vector2(64, 64) });
        emblem.Sprite = EmblemPicture();
        emblem.Shape = ImageShape.Circle; emblem.Outline = 3; emblem.OutlineColor = new Color(1, 1, 1, 0.8f);

        var dial = Image(p, new() { Name = "Timer back", Color = new Color(0, 0, 0, 0.35f), Anchor = new Vector2(0, 0), Offset = new Vector2(310, 250), Size = new Vector2(64, 64) });
        dial.Shape = ImageShape.Circle;
        var ring = Image(dial.Transform, new() { Name = "Timer", Color = new Color(1f, 0.75f, 0.25f), Anchor = new Vector2(0.5f, 0.5f), Offset = Vector2.Zero, Size = new Vector2(56, 56) });
        ring.Shape = ImageShape.Circle; ring.FillMethod = FillMethod.Radial360; ring.TakesPointer = false;
        ring.Rect.Pivot = new Vector2(0.5f, 0.5f);

        var bar = Image(p, new() { Name = "Progress back", Color = new Color(0, 0, 0, 0.4f), Anchor = new Vector2(0, 0), Offset = new Vector2(28, 330), Size = new Vector2(354, 14) });
        bar.CornerRadius = 7;
        var progress = Image(bar.Transform, new() { Name = "Progress", Color = new Color(1f, 0.55f, 0.3f), Anchor = new Vector2(0, 0), Offset = Vector2.Zero, Size = Vector2.Zero });
        progress.Rect.Fill();
        progress.CornerRadius = 7; progress.GradientBottom = new Color(0.9f, 0.3f, 0.2f); progress.TakesPointer = false;

        var gauge = Image(root, new() { Name = "Altitude gauge", Color = new Color(0, 0, 0, 0.35f), Anchor = new Vector2(1, 0.5f), Offset = new Vector2(-28, 0), Size = new Vector2(18, 220) });
        gauge.CornerRadius = 9; gauge.Outline = 1.5f; gauge.OutlineColor = new Color(1, 1, 1, 0.5f);
        var altitude = Image(gauge.Transform, new() { Name = "Altitude", Color = new Color(0.55f, 0.95f, 0.7f), Anchor = Vector2.Zero, Offset = Vector2.Zero, Size = Vector2.Zero });
        altitude.Rect.Fill(2);
        altitude.CornerRadius = 7; altitude.FillMethod = FillMethod.Vertical; altitude.GradientBottom = new Color(0.15f, 0.6f, 0.45f); altitude.TakesPointer = false;
        var altitudeLabel = Text(root, new() { Name = "Altitude label", Text = "ALT", FontSize = 14, Color = Color.White, Align = TextAlign.Center, Offset = Vector2.Zero, Size = Vector2.Zero });
        // The gauge reaches 110 units below the middle of the screen edge. Centred at 126 and 20
        // high, the label starts at 116, which leaves a gap of 6.
        altitudeLabel.Rect.At(new Vector2(1, 0.5f), new Vector2(-10, 126), new Vector2(60, 20), new Vector2(1, 0.5f));

        // Stays empty until the controller writes its result here, once, at the end of the
        // measured frames.
        var stats = Text(root, new() { Name = "Stats", Text = "", FontSize = 16, Color = new Color(1, 1, 1, 0.85f), Align = TextAlign.BottomRight, Offset = new Vector2(0, 0), Size = Vector2.Zero });
        stats.Rect.At(new Vector2(1, 1), new Vector2(-20, -14), new Vector2(700, 24));
        var hint = Text(root, new() { Name = "Hint", Text = "F11 full screen  \u2022  drag the slider  \u2022  \u00e9t\u00e9 \u2192 summit", FontSize = 16, Color = new Color(1, 1, 1, 0.85f), Align = TextAlign.BottomLeft, Offset = Vector2.Zero, Size = Vector2.Zero });
        hint.Rect.At(new Vector2(0, 1), new Vector2(24, -14), new Vector2(600, 24));

        // The controller skips widgets that are null, so it can exist before these are set, and
        // one that is not handed over simply stays unanimated.
        controller.Timer = ring;
        controller.Progress = progress;
        controller.Altitude = altitude;
        controller.Stats = stats;
        controller.PauseLabel = buttonLabel;
        pauseButton.OnClick.AddListener(controller.TogglePause);
    }

    /// <summary>
    /// Computes a four-second clip that can loop without a click: the swell completes one cycle in
    /// that time and the tones 440, 660 and 880 cycles, so the last sample leads straight into the
    /// first.
    /// </summary>
    private static void BuildSound(SceneObject host)
    {
        // A quiet drone of an open fifth, so the sound path runs while the scene is shown.
        int rate = AudioSystem.SampleRate, frames = rate * 4;
        var samples = new float[frames];
        for (int i = 0; i < frames; i++)
        {
            float t = i / (float)rate;
            // Runs between 0.2 and 1, so the drone fades but does not fall silent.
            float swell = 0.6f + 0.4f * MathF.Sin(t * MathF.Tau / 4f);
            // The three tones add up to at most 2.1, so a sample stays within 0.06 * 2.1 = 0.126,
            // far from clipping, before the source's volume halves it.
            samples[i] = swell * 0.06f * (MathF.Sin(t * MathF.Tau * 110f) + 0.7f * MathF.Sin(t * MathF.Tau * 165f) + 0.4f * MathF.Sin(t * MathF.Tau * 220f));
        }
        host.AddComponent(new AudioSource { Clip = new AudioClip("drone", samples), Loop = true, PlayOnEnable = true, Volume = 0.5f, OutputGroup = AudioMixer.MusicGroup });
    }

    /// <summary>
    /// Common path for the scene's meshes. Those coloured triangle by triangle, such as the terrain
    /// and rocks, are given white here; the others get their colour from this argument.
    /// </summary>
    private static SceneObject Solid(string name, Mesh mesh, Vector3 position, Color color)
    {
        var o = new SceneObject(name);
        o.Transform.Position = position;
        o.AddComponent(new MeshRenderer { Mesh = mesh, Color = color });
        return o;
    }

    /// <summary>
    /// The pedestal is an object of its own and not a child, so it neither takes on the shape's
    /// scale nor turns with it.
    /// </summary>
    private static void Primitive(string name, Mesh mesh, Vector3 position, Color color, float size)
    {
        var o = Solid(name, mesh, position, color);
        o.Transform.LocalScale = new Vector3(size);
        o.Transform.Rotation = GameMath.Euler(0, 25, 0);
        o.AddComponent(new Spin { DegreesPerSecond = new Vector3(0, 20, 0), Space = Space.World });
        Solid(name + " pedestal", MeshBuilder.Prism(0.9f, 1.05f, 0.3f, 8), position with { Y = 0.15f }, new Color(0.55f, 0.53f, 0.5f));
    }

    /// <summary>An image hanging from <see cref="Box.Anchor"/> of its parent by the same point of its own.</summary>
    private static UIImage Image(Transform parent, Box b)
    {
        var o = new SceneObject(b.Name, parent);
        // The anchor is passed as the pivot as well. The altitude gauge, with anchor (1, 0.5) and
        // offset -28, therefore keeps its right edge 28 units inside the canvas whatever its
        // width.
        o.AddComponent<UIRect>().At(b.Anchor, b.Offset, b.Size, b.Anchor);
        var image = o.AddComponent<UIImage>();
        image.Color = b.Color;
        return image;
    }

    /// <summary>A label placed from its parent's top left corner.</summary>
    private static UIText Text(Transform parent, Label l)
    {
        var o = new SceneObject(l.Name, parent);
        // Anchor and pivot are both the top left corner. Labels that belong elsewhere pass a zero
        // size and then replace the placement with Rect.At or Rect.Fill.
        o.AddComponent<UIRect>().At(Vector2.Zero, l.Offset, l.Size, Vector2.Zero);
        var label = o.AddComponent<UIText>();
        label.Text = l.Text; label.FontSize = l.FontSize; label.Alignment = l.Align; label.Color = l.Color;
        return label;
    }

    /// <summary>
    /// Named arguments for Image. Only the name is required; an anchor left out is (0, 0), the
    /// parent's top left corner.
    /// </summary>
    private sealed record Box
    {
        public required string Name { get; init; }
        public Color Color { get; init; }
        public Vector2 Anchor { get; init; }
        public Vector2 Offset { get; init; }
        public Vector2 Size { get; init; }
    }

    /// <summary>
    /// Named arguments for Text. It has no anchor because Text places from the top left; a font
    /// size left out would be 0.
    /// </summary>
    private sealed record Label
    {
        public required string Name { get; init; }
        public string Text { get; init; } = "";
        public float FontSize { get; init; }
        public Color Color { get; init; }
        public TextAlign Align { get; init; }
        public Vector2 Offset { get; init; }
        public Vector2 Size { get; init; }
    }

    // Meshes ------------------------------------------------------------------------------------

    /// <summary>A flat valley floor rising into hills towards the edges, coloured by height and slope.</summary>
    private static Mesh Terrain(Random rng)
    {
        const int cells = 44;
        const float cell = 6f;
        // One more point than cells in each direction, because a cell needs corners on both sides.
        // The heights are stored first so that neighbouring cells read the same corner and no gaps
        // open between them.
        var heights = new float[cells + 1, cells + 1];
        for (int x = 0; x <= cells; x++)
            for (int z = 0; z <= cells; z++)
            {
                float wx = (x - cells / 2f) * cell, wz = (z - cells / 2f) * cell;
                float d = MathF.Sqrt(wx * wx + (wz - 8) * (wz - 8));
                // Distance is measured from (0, 8), in front of the camera. At d = 55 the rise is
                // 0.5, giving heights from 5.5 to 10.35; at d = 90 it is 1, giving 22 to 31.35.
                float rise = GameMath.SmoothStep((d - 20) / 70f);
                heights[x, z] = rng.NextSingle() * (0.35f + rise * 9f) + rise * rise * 22f;
            }
        var mb = new MeshBuilder();
        var grass = new Color(0.42f, 0.66f, 0.32f);
        var grassDark = new Color(0.32f, 0.55f, 0.28f);
        var rock = new Color(0.52f, 0.5f, 0.48f);
        var snow = new Color(0.95f, 0.96f, 0.98f);
        Vector3 P(int x, int z) => new((x - cells / 2f) * cell, heights[x, z], (z - cells / 2f) * cell);
        void Tri(Vector3 a, Vector3 b, Vector3 c)
        {
            var n = Vector3.Normalize(Vector3.Cross(b - a, c - a));
            float h = (a.Y + b.Y + c.Y) / 3;
            // Snow is tested first, so steep faces above 17 are white too; below that, a slope of
            // more than about 37 degrees is rock. The random draw happens only for grass, so
            // changing a threshold also shifts the numbers drawn later.
            var color = h > 17 ? snow : n.Y < 0.8f ? rock : rng.NextSingle() < 0.5f ? grass : grassDark;
            float shade = 0.94f + rng.NextSingle() * 0.1f;
            mb.Triangle(a, b, c, color * shade);
        }
        for (int x = 0; x < cells; x++)
            for (int z = 0; z < cells; z++)
            {
                // Both triangles list their corners so that the normal points up. In the reverse
                // order n.Y would be negative, and faces below the snow would be coloured as rock.
                var a = P(x, z); var b = P(x, z + 1); var c = P(x + 1, z + 1); var d = P(x + 1, z);
                Tri(a, b, c);
                Tri(a, c, d);
            }
        return mb.Build("showcase terrain");
    }

    /// <summary>A faceted boulder: a subdivided icosahedron with its corners pushed in and out.</summary>
    private static Mesh Rock(Random rng)
    {
        var verts = new List<Vector3>();
        var tris = new List<(int, int, int)>();
        // The golden ratio, about 1.618: with it the twelve corners below form a regular
        // icosahedron.
        float t = (1 + MathF.Sqrt(5)) / 2;
        foreach (var v in new[] { new Vector3(-1, t, 0), new Vector3(1, t, 0), new Vector3(-1, -t, 0), new Vector3(1, -t, 0),
                     new Vector3(0, -1, t), new Vector3(0, 1, t), new Vector3(0, -1, -t), new Vector3(0, 1, -t),
                     new Vector3(t, 0, -1), new Vector3(t, 0, 1), new Vector3(-t, 0, -1), new Vector3(-t, 0, 1) })
            verts.Add(Vector3.Normalize(v));
        // Three indices to a face, pointing into verts in the order the corners were added, so
        // that list cannot be reordered on its own.
        int[] faces = [0,11,5, 0,5,1, 0,1,7, 0,7,10, 0,10,11, 1,5,9, 5,11,4, 11,10,2, 10,7,6, 7,1,8,
                       3,9,4, 3,4,2, 3,2,6, 3,6,8, 3,8,9, 4,9,5, 2,4,11, 6,2,10, 8,6,7, 9,8,1];
        for (int i = 0; i < faces.Length; i += 3) tris.Add((faces[i], faces[i + 1], faces[i + 2]));
        // one subdivision, sharing midpoints so the jitter leaves no cracks
        var midpoints = new Dictionary<(int, int), int>();
        // Returns the index of the midpoint of an edge, adding it on first use. Neighbouring faces
        // walk an edge in opposite directions, so the smaller index goes first: (5, 0) and (0, 5)
        // find the same point.
        int Mid(int a, int b)
        {
            var key = a < b ? (a, b) : (b, a);
            if (midpoints.TryGetValue(key, out int m)) return m;
            verts.Add(Vector3.Normalize((verts[a] + verts[b]) / 2));
            return midpoints[key] = verts.Count - 1;
        }
        var fine = new List<(int, int, int)>();
        foreach (var (a, b, c) in tris)
        {
            // The 30 edges add 30 points to the 12 corners, and each of the 20 faces becomes three
            // corner triangles and a middle one, 80 in all.
            int ab = Mid(a, b), bc = Mid(b, c), ca = Mid(c, a);
            fine.Add((a, ab, ca)); fine.Add((b, bc, ab)); fine.Add((c, ca, bc)); fine.Add((ab, bc, ca));
        }
        // Each point is moved once, to a radius of 0.42 to 0.58. This has to follow the
        // subdivision, because Mid puts its points at radius 1 and would leave them sticking out
        // of a shrunken body.
        for (int i = 0; i < verts.Count; i++) verts[i] *= 0.42f + rng.NextSingle() * 0.16f;
        var mb = new MeshBuilder();
        var baseColor = new Color(0.5f + rng.NextSingle() * 0.08f, 0.47f, 0.44f);
        foreach (var (a, b, c) in fine)
        {
            Vector3 pa = verts[a], pb = verts[b], pc = verts[c];
            var n = Vector3.Cross(pb - pa, pc - pa);
            // The sum of the corners points from the centre out through the face. A normal against
            // it means the triangle faces inwards, so two corners are swapped.
            if (Vector3.Dot(n, pa + pb + pc) < 0) (pb, pc) = (pc, pb);
            mb.Triangle(pa, pb, pc, baseColor * (0.9f + rng.NextSingle() * 0.18f));
        }
        return mb.Build("showcase rock");
    }

    /// <summary>A distant peak of unit height: a jagged cone, rock below and snow above.</summary>
    private static Mesh Mountain(Random rng)
    {
        const int sides = 9;
        float[] ringHeights = [0f, 0.38f, 0.7f];
        float[] ringRadii = [1f, 0.62f, 0.3f];
        var rings = new Vector3[ringHeights.Length, sides];
        for (int r = 0; r < ringHeights.Length; r++)
            for (int s = 0; s < sides; s++)
            {
                // The jitter of up to 0.25 radians is smaller than the step of about 0.7 between
                // sides, so neighbouring points cannot change places and fold the ring.
                float a = MathF.Tau * s / sides + rng.NextSingle() * 0.25f;
                float rad = ringRadii[r] * (0.8f + rng.NextSingle() * 0.35f);
                // Only the upper rings vary in height; the base stays level at 0.
                rings[r, s] = new Vector3(MathF.Cos(a) * rad, ringHeights[r] + (r > 0 ? rng.NextSingle() * 0.06f : 0), MathF.Sin(a) * rad);
            }
        var top = new Vector3(rng.NextSingle() * 0.1f, 1, rng.NextSingle() * 0.1f);
        var rock = new Color(0.45f, 0.48f, 0.56f);
        var snow = new Color(0.96f, 0.97f, 1f);
        var mb = new MeshBuilder();
        void Face(Vector3 a, Vector3 b, Vector3 c)
        {
            // Turns the face away from (0, 0.4, 0), a point on the axis inside the peak, so
            // callers need not care about corner order.
            if (Vector3.Dot(Vector3.Cross(b - a, c - a), (a + b + c) / 3 - new Vector3(0, 0.4f, 0)) < 0) (b, c) = (c, b);
            float h = (a.Y + b.Y + c.Y) / 3;
            // The limit falls within the middle band. A triangle with two upper corners averages
            // at least (0.38 + 0.7 + 0.7) / 3 = 0.59 and is snow; one with two lower corners stays
            // below 0.55 and is rock, which makes the snow line jagged.
            mb.Triangle(a, b, c, (h > 0.55f ? snow : rock) * (0.92f + rng.NextSingle() * 0.1f));
        }
        for (int r = 0; r + 1 < ringHeights.Length; r++)
            for (int s = 0; s < sides; s++)
            {
                // Wraps from the last side to the first, closing the ring.
                int n = (s + 1) % sides;
                Face(rings[r, s], rings[r + 1, s], rings[r + 1, n]);
                Face(rings[r, s], rings[r + 1, n], rings[r, n]);
            }
        int last = ringHeights.Length - 1;
        for (int s = 0; s < sides; s++) Face(rings[last, s], top, rings[last, (s + 1) % sides]);
        return mb.Build("showcase peak");
    }

    /// <summary>A small picture made in code: a snowy peak against a sunset, for the sprite path.</summary>
    private static ImageData EmblemPicture()
    {
        const int size = 64;
        var px = new byte[size * size * 4];
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                float v = y / (float)(size - 1);
                var c = Color.Lerp(new Color(1f, 0.62f, 0.35f), new Color(0.45f, 0.25f, 0.6f), v);
                // The ridge is at row 20 in the middle column and drops 1.1 rows for each column
                // to either side. Rows beyond it are mountain, and the first 8 or so near the
                // middle are snow.
                float ridge = 20 + MathF.Abs(x - 32) * 1.1f;
                if (y > ridge) c = y < ridge + 8 && MathF.Abs(x - 32) < 10 ? new Color(0.97f, 0.97f, 1f) : new Color(0.25f, 0.3f, 0.42f);
                // Four bytes to a pixel, row after row: red, green, blue and a fully opaque alpha.
                int i = (y * size + x) * 4;
                px[i] = Colorbyte(c.R); px[i + 1] = Colorbyte(c.G); px[i + 2] = Colorbyte(c.B); px[i + 3] = 255;
            }
        return new ImageData(size, size, px) { Name = "emblem" };
    }

    /// <summary>
    /// Adding 0.5 before the cast rounds to the nearest value. The clamp is needed because 1.0
    /// gives 255.5 and out-of-range colours go further.
    /// </summary>
    private static byte Colorbyte(float v) => (byte)Math.Clamp(v * 255f + 0.5f, 0, 255);
}

/// <summary>A cloth flag whose mesh is rewritten every frame, so the renderer's re-upload path runs.</summary>
public sealed class WavingFlag : Behaviour, IUpdateStep
{
    /// <summary>
    /// Build and OnUpdate walk the same grid, with six vertices to a cell and 240 in all, so both
    /// must keep to these constants.
    /// </summary>
    private const int Columns = 10, Rows = 4;
    private const float Width = 1.6f, Height = 0.9f;

    public static Mesh Build()
    {
        var mb = new MeshBuilder();
        for (int c = 0; c < Columns; c++)
            for (int r = 0; r < Rows; r++)
            {
                var a = Point(c, r, 0); var b = Point(c, r + 1, 0); var d = Point(c + 1, r, 0); var e = Point(c + 1, r + 1, 0);
                mb.Quad(a, b, e, d);
            }
        return mb.Build("flag");
    }

    /// <summary>
    /// Gives a grid corner's place at a moment. Column and row run up to and including Columns and
    /// Rows, since a cell also asks for its far corners.
    /// </summary>
    private static Vector3 Point(int column, int row, float time)
    {
        float x = column / (float)Columns * Width, along = column / (float)Columns;
        // Multiplying by along holds the edge at the pole still and lets the free end swing by up
        // to 0.18. The phase makes the wave travel away from the pole at 5 / 4 = 1.25 units a
        // second.
        float wave = MathF.Sin(time * 5f - x * 4f) * 0.18f * along;
        return new Vector3(x, row / (float)Rows * Height, wave);
    }

    void IUpdateStep.OnUpdate()
    {
        var mesh = GetComponent<MeshRenderer>()?.Mesh;
        if (mesh == null) return;
        var pos = mesh.Positions;
        var nrm = mesh.Normals;
        float t = (float)GameTime.Time;
        // Index of the next vertex to write. Face fills three entries and returns the index moved
        // on by 3, so the arrays are overwritten in place without allocating.
        int v = 0;
        for (int c = 0; c < Columns; c++)
            for (int r = 0; r < Rows; r++)
            {
                var a = Point(c, r, t); var b = Point(c, r + 1, t); var d = Point(c + 1, r, t); var e = Point(c + 1, r + 1, t);
                v = Face(pos, nrm, v, a, b, e);
                v = Face(pos, nrm, v, a, e, d);
            }
        // The arrays were changed directly, so the mesh has to be told, or the renderer would have
        // no sign that it needs uploading again.
        mesh.MarkChanged();
    }

    /// <summary>
    /// The three vertices share one normal, which gives the cloth flat facets. It is recomputed
    /// because the bend changes from frame to frame.
    /// </summary>
    private static int Face(Vector3[] pos, Vector3[] nrm, int v, Vector3 a, Vector3 b, Vector3 c)
    {
        var n = Vector3.Normalize(Vector3.Cross(b - a, c - a));
        pos[v] = a; pos[v + 1] = b; pos[v + 2] = c;
        nrm[v] = nrm[v + 1] = nrm[v + 2] = n;
        return v + 3;
    }
}

/// <summary>Turns its object at a steady rate.</summary>
public sealed class Spin : Behaviour, IUpdateStep
{
    public Vector3 DegreesPerSecond { get; set; }
    public Space Space { get; set; } = Space.Self;

    /// <summary>
    /// Scaling by the frame's duration keeps the speed independent of the frame rate.
    /// </summary>
    void IUpdateStep.OnUpdate() => Transform.Rotate(DegreesPerSecond * GameTime.DeltaTime, Space);
}

/// <summary>Floats its object up and down about where it started.</summary>
public sealed class Bob : Behaviour, IUpdateStep
{
    private Vector3 origin;
    public float Height { get; set; } = 0.2f;
    public float Speed { get; set; } = 1f;

    /// <summary>
    /// OnUpdate sets the position from this origin instead of adding to it, so no error builds up,
    /// but a move made by other code after the start is overwritten.
    /// </summary>
    protected override void OnStart() => origin = Transform.LocalPosition;

    /// <summary>
    /// A full cycle takes 2 / Speed seconds, because the angle is half a turn per second at Speed
    /// 1: the marker's speed of 2 gives one second, the lava orb's 1.6 gives 1.25.
    /// </summary>
    void IUpdateStep.OnUpdate()
        => Transform.LocalPosition = origin + new Vector3(0, (float)Math.Sin(GameTime.Time * Speed * Math.Tau / 2) * Height, 0);
}

/// <summary>Drives the showcase's animated interface and measures the frame's allocation once.</summary>
public sealed class ShowcaseController : Behaviour, IUpdateStep
{
    /// <summary>Frames left to settle (first uploads, caches, tiered compilation) before measuring.</summary>
    public const int WarmUpFrames = 120;
    public const int MeasuredFrames = 600;

    private long startBytes;
    private long startTicks;
    /// <summary>
    /// -1 means that measuring has not begun; after that it holds the frame from which
    /// MeasuredFrames are counted.
    /// </summary>
    private int startFrame = -1;
    private bool measured;

    public UIImage? Timer { get; set; }
    public UIImage? Progress { get; set; }
    public UIImage? Altitude { get; set; }
    public UIText? Stats { get; set; }
    public UIText? PauseLabel { get; set; }

    /// <summary>Bytes the game thread allocated per frame in the measured stretch; -1 until measured.</summary>
    public static double LastBytesPerFrame { get; private set; } = -1;

    /// <summary>
    /// The result is static and outlives its controller, so it has to be cleared before a new run
    /// can be told from the last one.
    /// </summary>
    internal static void Reset() => LastBytesPerFrame = -1;

    /// <summary>
    /// Any scale above 0 counts as running. Resuming sets 1, not the scale that was in force before
    /// the pause.
    /// </summary>
    public void TogglePause()
    {
        bool pause = GameTime.TimeScale > 0;
        GameTime.TimeScale = pause ? 0 : 1;
        if (PauseLabel != null) PauseLabel.Text = pause ? "RESUME" : "PAUSE";
    }

    void IUpdateStep.OnUpdate()
    {
        if (Input.GetKeyDown(Key.Escape)) App.Quit();
        float t = (float)GameTime.Time;
        // Fills once every four seconds and starts over: at t = 5, 1.25 % 1 gives 0.25.
        if (Timer != null) Timer.FillAmount = t / 4f % 1f;
        if (Progress != null) Progress.FillAmount = 0.5f + 0.5f * MathF.Sin(t * 0.8f);
        if (Altitude != null) Altitude.FillAmount = 0.55f + 0.4f * MathF.Sin(t * 0.5f);

        int frame = GameTime.FrameCount;
        // Placed after the gauges, so they go on moving once the measurement is done.
        if (measured) return;
        if (startFrame < 0 && frame >= WarmUpFrames)
        {
            startFrame = frame;
            startTicks = Stopwatch.GetTimestamp();
            startBytes = GC.GetAllocatedBytesForCurrentThread();
        }
        else if (startFrame >= 0 && frame - startFrame >= MeasuredFrames)
        {
            // Read before the result text is built, so the report's own allocations are not
            // counted. The counter covers this thread alone; work on other threads does not show.
            long bytes = GC.GetAllocatedBytesForCurrentThread() - startBytes;
            double seconds = Stopwatch.GetElapsedTime(startTicks).TotalSeconds;
            measured = true;
            LastBytesPerFrame = bytes / (double)MeasuredFrames;
            string line = $"{MeasuredFrames} frames: {bytes} bytes allocated ({LastBytesPerFrame:F1} per frame), {MeasuredFrames / Math.Max(seconds, 1e-6):F0} frames a second";
            Log.Info("Showcase: " + line);
            if (Stats != null) Stats.Text = line;
        }
    }
}
