/*
 * Builds the opening scene entirely in code: sky, fog and light, a camera, seeded low-poly
 * mountains with a valley and trees, and a canvas with the title. Build sets the render settings,
 * then the camera and sun, then calls BuildRange and BuildUi, and last adds the start-up systems
 * and the controller that is given the next scene. Peak and Valley turn a seed into a mesh, so the
 * landscape is the same on each run. Two small behaviours then animate the result each frame:
 * SplashReveal raises the title group's alpha, and SplashCameraDrift sways the camera around the
 * pose that Build gave it.
 */
using System.Numerics;
using Ridgeline.Engine;
using Ridgeline.Engine.Rendering;
using Ridgeline.Engine.UI;

namespace Ridgeline.Scenes;

using Ridgeline.Session;

/// <summary>
/// The first scene: a low-poly mountain range at dawn behind the title, while the splash controller
/// loads the save and moves on to the main menu.
/// </summary>
public static class SplashScreenScene
{
    public const float WaitTime = 2f;

    private static readonly Color Snow = new(0.94f, 0.95f, 0.98f);
    private static readonly Color Ink = new(0.05f, 0.07f, 0.12f);

    public static void Build(Scene scene)
    {
        RenderSettings.SkyTop = new Color(0.30f, 0.42f, 0.72f);
        RenderSettings.SkyHorizon = new Color(0.98f, 0.80f, 0.62f);
        RenderSettings.Ambient = new Color(0.46f, 0.44f, 0.52f);
        RenderSettings.FogColor = new Color(0.90f, 0.80f, 0.72f);
        RenderSettings.FogDensity = 0.011f;

        var camera = new SceneObject("Main Camera", scene) { Tag = Camera.ViewCameraTag };
        camera.Transform.Position = new Vector3(0, 7, -34);
        // The position has to be set first, because the look direction is worked out from it: 7
        // units up over 94 forward, a tilt of about 4 degrees. SplashCameraDrift later takes this
        // pose as its centre.
        camera.Transform.LookAt(new Vector3(0, 14, 60));
        // The far plane has to stay beyond the sun disc, which is about 261 units from the camera.
        camera.AddComponent(new Camera { FieldOfView = 55f, FarClip = 600f });
        camera.AddComponent<SplashCameraDrift>();

        var sun = new SceneObject("Sun", scene);
        sun.Transform.Rotation = GameMath.Euler(28f, -24f, 0f);
        sun.AddComponent(new DirectionalLight { Color = new Color(1f, 0.88f, 0.72f), Intensity = 1.1f });
        var sunDisc = new SceneObject("SunDisc", scene);
        sunDisc.Transform.Position = new Vector3(-46, 48, 220);
        sunDisc.Transform.LocalScale = new Vector3(22f);
        // Unlit, so the disc shows its own flat colour and isn't shaded by the scene's light.
        sunDisc.AddComponent(new MeshRenderer { Mesh = MeshBuilder.Sphere, Color = new Color(1f, 0.86f, 0.60f), Unlit = true });

        BuildRange();
        BuildUi();

        // The sound controller starts here and stays for the whole run, with the start-up fetch beside it.
        StartUpSystems.AddTo(PersistentSystems.Add());

        var controller = new SceneObject("SplashScreen", scene);
        controller.AddComponent(new TLW_SplashScreen { NextScene = Scenes.MainMenu, WaitTime = WaitTime });
    }

    private static void BuildRange()
    {
        var range = new SceneObject("Mountains");
        // Position, base radius, height, seed: far giants first, nearer foothills last.
        (Vector3 At, float Radius, float Height, int Seed)[] peaks =
        [
            (new(-6, 0, 120), 46, 62, 11),
            (new(48, 0, 104), 36, 48, 23),
            (new(-58, 0, 96), 34, 40, 37),
            (new(18, 0, 70), 24, 26, 41),
            (new(-30, 0, 58), 20, 19, 53),
            (new(40, 0, 46), 16, 14, 67),
        ];
        foreach (var p in peaks)
        {
            var peak = new SceneObject("Peak", range.Transform);
            peak.Transform.LocalPosition = p.At;
            // No colour is set here, as the mesh brings one for each triangle.
            peak.AddComponent(new MeshRenderer { Mesh = Peak(p.Radius, p.Height, p.Seed) });
        }

        var ground = new SceneObject("Valley", range.Transform);
        // With a size of 260 the floor runs from -130 to 130 in X and from -65 to 195 in Z, so it
        // starts behind the camera at -34 and ends past the farthest peak's foot.
        ground.AddComponent(new MeshRenderer { Mesh = Valley(260f, 14, 5) });

        // The fixed seed plants the same trees each time. X, Z and height are drawn in that order
        // from one sequence, so an extra draw would move the trees after it.
        var trees = new Random(91);
        for (int i = 0; i < 14; i++)
        {
            var tree = new SceneObject("Pine", range.Transform);
            // Each tree gets its own 6-unit step in X with at most 3 of jitter, so the row never
            // bunches up: tree 0 lands between -40 and -37, tree 1 between -34 and -31.
            float x = -40 + i * 6 + (float)trees.NextDouble() * 3, z = 8 + (float)trees.NextDouble() * 22;
            float h = 3.5f + (float)trees.NextDouble() * 2.5f;
            // Half the height lifts a cone centred on its origin onto the ground, and the 0.2
            // sinks its foot a little so that it doesn't float over the uneven floor.
            tree.Transform.LocalPosition = new Vector3(x, h / 2 - 0.2f, z);
            tree.Transform.LocalScale = new Vector3(h * 0.45f, h, h * 0.45f);
            tree.AddComponent(new MeshRenderer { Mesh = MeshBuilder.Cone, Color = new Color(0.16f, 0.30f, 0.24f) });
        }
    }

    /// <summary>A faceted peak: jittered rings narrowing to a leaning summit, rock below and snow above.</summary>
    internal static Mesh Peak(float radius, float height, int seed)
    {
        // One sequence feeds the shape first and the colours after it, so adding or removing a
        // draw anywhere changes the rest of the peak.
        var rng = new Random(seed);
        const int sides = 9;
        // Fractions of the full height and base radius, paired by index from the foot upwards.
        float[] ringHeight = [0f, 0.38f, 0.68f, 0.86f];
        float[] ringRadius = [1f, 0.62f, 0.30f, 0.12f];
        var rings = new Vector3[ringHeight.Length][];
        for (int r = 0; r < rings.Length; r++)
        {
            rings[r] = new Vector3[sides];
            for (int s = 0; s < sides; s++)
            {
                // The jitter is at most 0.35 of a 40-degree sector, or 14 degrees, so neighbouring
                // points stay at least 26 degrees apart and the ring never folds over itself.
                float a = MathF.Tau * (s + (float)rng.NextDouble() * 0.35f) / sides;
                float k = ringRadius[r] * radius * (0.8f + (float)rng.NextDouble() * 0.4f);
                // The foot stays flat at zero. Higher rings vary by 8 percent either way, too
                // little for them to cross: the second reaches at most 0.41 of the height, while
                // the third starts at 0.63.
                float y = ringHeight[r] * height * (r == 0 ? 0 : 0.92f + (float)rng.NextDouble() * 0.16f);
                rings[r][s] = new Vector3(MathF.Cos(a) * k, y, MathF.Sin(a) * k);
            }
        }
        var summit = new Vector3(((float)rng.NextDouble() - 0.5f) * radius * 0.15f, height, ((float)rng.NextDouble() - 0.5f) * radius * 0.15f);

        var mb = new MeshBuilder();
        for (int r = 0; r + 1 < rings.Length; r++)
            for (int s = 0; s < sides; s++)
            {
                // The modulo joins the last side back to the first and closes the ring.
                var b0 = rings[r][s]; var b1 = rings[r][(s + 1) % sides];
                var t0 = rings[r + 1][s]; var t1 = rings[r + 1][(s + 1) % sides];
                // Each cell is split into two triangles, each shaded by the mean height of its own
                // corners. The corner order makes the faces point outwards, so keep it when
                // editing.
                mb.Triangle(b0, t0, t1, Shade((b0.Y + t0.Y + t1.Y) / 3 / height, rng));
                mb.Triangle(b0, t1, b1, Shade((b0.Y + t1.Y + b1.Y) / 3 / height, rng));
            }
        var top = rings[^1];
        // The fraction 0.95 is above the snow limit, so the cap is snow whatever the seed.
        for (int s = 0; s < sides; s++) mb.Triangle(top[s], summit, top[(s + 1) % sides], Shade(0.95f, rng));
        return mb.Build("peak");
    }

    /// <summary>
    /// Picks snow above 0.66, grey rock above 0.30 and green-grey below. On a peak 62 high, a
    /// triangle averaging 30 gives 0.48 and becomes rock. Each call draws once from the generator,
    /// whichever band it picks.
    /// </summary>
    private static Color Shade(float heightFraction, Random rng)
    {
        float j = (float)rng.NextDouble() * 0.06f;
        if (heightFraction > 0.66f) return Color.Lerp(Snow, new Color(0.80f, 0.84f, 0.92f), j * 6);
        if (heightFraction > 0.30f) return new Color(0.42f + j, 0.40f + j, 0.44f + j);
        return new Color(0.30f + j, 0.36f + j, 0.30f + j);
    }

    /// <summary>A gently rolling valley floor of jittered quads.</summary>
    internal static Mesh Valley(float size, int cells, int seed)
    {
        var rng = new Random(seed);
        // One more corner than cells each way, since neighbouring quads share corners; reading
        // heights from this table keeps the floor free of gaps.
        var h = new float[cells + 1, cells + 1];
        for (int i = 0; i <= cells; i++)
            for (int j = 0; j <= cells; j++) h[i, j] = (float)rng.NextDouble() * 1.6f - 0.8f;
        float cell = size / cells, half = size / 2;
        // Z starts at a quarter of the size behind the origin rather than half, which pushes most
        // of the floor ahead of the camera.
        Vector3 P(int i, int j) => new(-half + i * cell, h[i, j], -half / 2 + j * cell);
        var mb = new MeshBuilder();
        for (int i = 0; i < cells; i++)
            for (int j = 0; j < cells; j++)
            {
                float g = (float)rng.NextDouble() * 0.05f;
                var c = new Color(0.36f + g, 0.48f + g, 0.30f + g);
                // facing up: (b - a) x (c - a) along +Y
                mb.Quad(P(i, j), P(i, j + 1), P(i + 1, j + 1), P(i + 1, j), c);
            }
        return mb.Build("valley");
    }

    private static void BuildUi()
    {
        var canvasObject = new SceneObject("SplashCanvas");
        canvasObject.AddComponent(new Canvas { SortOrder = UiLayers.SceneBase });

        // Dusk settles over the lower screen so the labels read against the mountains.
        var shade = new SceneObject("Backdrop", canvasObject.Transform);
        // Both anchors sit on the bottom edge and span its width, so the zero width adds nothing
        // to the stretch and the strip rises 360 from the bottom.
        shade.AddComponent(new UIRect { AnchorMin = new Vector2(0, 1), AnchorMax = new Vector2(1, 1), Pivot = new Vector2(0.5f, 1f), Size = new Vector2(0, 360) });
        shade.AddComponent(new UIImage { Shape = ImageShape.Rectangle, Color = Ink.WithAlpha(0f), GradientBottom = Ink.WithAlpha(0.85f), TakesPointer = false });

        var titleGroup = new SceneObject("Title", canvasObject.Transform);
        titleGroup.AddComponent<UIRect>().At(new Vector2(0.5f, 0.38f), Vector2.Zero, new Vector2(640, 190), new Vector2(0.5f, 0.5f));
        // The group starts invisible and must be added before SplashReveal, which looks it up once
        // when it is created.
        titleGroup.AddComponent(new UIGroup { Alpha = 0f, BlocksPointer = false });
        titleGroup.AddComponent(new SplashReveal { Seconds = 0.8f });

        var panel = new SceneObject("TitlePanel", titleGroup.Transform);
        panel.AddComponent<UIRect>().Fill();
        panel.AddComponent(new UIImage { Color = Ink.WithAlpha(0.45f), CornerRadius = 26f, Outline = 2f, OutlineColor = new Color(1f, 1f, 1f, 0.22f), TakesPointer = false });

        var title = new SceneObject("TitleText", titleGroup.Transform);
        title.AddComponent<UIRect>().At(new Vector2(0.5f, 0.45f), Vector2.Zero, new Vector2(620, 120), new Vector2(0.5f, 0.5f));
        title.AddComponent(new UIText { Text = "Ridgeline", FontSize = 104f, Color = Snow });

        var accent = new SceneObject("Accent", titleGroup.Transform);
        accent.AddComponent<UIRect>().At(new Vector2(0.5f, 0.84f), Vector2.Zero, new Vector2(240, 6), new Vector2(0.5f, 0.5f));
        accent.AddComponent(new UIImage { Color = Theme.Ember, CornerRadius = 3f, TakesPointer = false });

        var studio = new SceneObject("StudioLabel", canvasObject.Transform);
        studio.AddComponent<UIRect>().At(new Vector2(0.5f, 1f), new Vector2(0, -48), new Vector2(480, 44), new Vector2(0.5f, 1f));
        studio.AddComponent(new UIText { Text = "Fernhollow", FontSize = 34f, Color = new Color(0.95f, 0.91f, 0.84f) });
    }
}

/// <summary>Fades its group in over real time, so the title rises even if the game starts paused.</summary>
internal sealed class SplashReveal : Behaviour, IUpdateStep
{
    public float Seconds = 0.8f;
    private UIGroup? group;
    private float elapsed;

    protected override void OnCreate() => group = GetComponent<UIGroup>();

    void IUpdateStep.OnUpdate()
    {
        // Without a group there is nothing to fade, and once alpha reaches 1 the work stops.
        if (group == null || group.Alpha >= 1f) return;
        elapsed += GameTime.UnscaledDeltaTime;
        // A duration of zero or less shows the group at once and avoids the division.
        group.Alpha = Seconds <= 0 ? 1f : GameMath.SmoothStep(elapsed / Seconds);
    }
}

/// <summary>A slow sway of the camera across the range.</summary>
internal sealed class SplashCameraDrift : Behaviour, IUpdateStep
{
    public float Amplitude = 1.6f;
    public float Period = 9f;
    private Vector3 origin;
    private Quaternion rotation;

    protected override void OnStart()
    {
        // The starting pose is kept and each frame is computed from it, so the sway can't build up
        // an error over time.
        origin = Transform.Position;
        rotation = Transform.Rotation;
    }

    void IUpdateStep.OnUpdate()
    {
        // Both swings repeat every two periods; the phase wraps there so it keeps its precision.
        float phase = (float)(Math.Tau * (GameTime.RealTime / Period % 2.0));
        // The vertical swing has a quarter of the amplitude at half the speed: 0.4 units over 18
        // seconds, against 1.6 over 9 sideways.
        Transform.Position = origin + new Vector3(MathF.Sin(phase) * Amplitude, MathF.Sin(phase * 0.5f) * Amplitude * 0.25f, 0);
        // The yaw runs on the sideways phase with the sign reversed, and peaks at 0.012 radians,
        // about 0.7 degrees.
        Transform.Rotation = rotation * Quaternion.CreateFromYawPitchRoll(MathF.Sin(phase) * -0.012f, 0, 0);
    }
}
