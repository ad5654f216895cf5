/*
 * Builds every exhibit into one scene whichever view is asked for, so views differ only in camera
 * placement, field of view and caption. Register maps scene names to Build, which lays out the
 * sets and then hands the hopper, the sky preset and the caption label to a GalleryDirector on the
 * camera object. From then on the director runs each frame: it reads keys, reframes through Show
 * and moves the hopper through Hop. Both classes rely on the Shots table, whose coordinates must
 * agree with the positions set in the Build methods.
 */
using System.Numerics;
using Ridgeline.Engine;
using Ridgeline.Engine.Rendering;
using Ridgeline.Engine.UI;
using Ridgeline.Level;

namespace Ridgeline.Scenes.Art;

/// <summary>
/// A developer scene that puts the generated art on show in one small world: a climbing wall with
/// grips, a climber hanging on it and the summit flag above, a deadly rock, ledges, climbers in every
/// pose and look, a row of rock styles, and the scenery under each atmosphere.
/// "ArtGallery" opens on the wall; "ArtGallery.&lt;View&gt;" on another view, "ArtGallery.&lt;Preset&gt;"
/// under another sky. In the window, Left/Right change the view and 1-4 the sky.
/// </summary>
public static class ArtGallery
{
    public const string SceneName = "ArtGallery";

    /// <summary>
    /// Member names become scene name suffixes in Register, so renaming one renames its scene.
    /// </summary>
    internal enum View { Wall, Poses, Looks, Rocks, Grips, Landscape }

    internal readonly record struct Shot(View View, Vector3 Eye, Vector3 Target, float Fov, string Caption);

    /// <summary>
    /// Array order is the order in which Left and Right step through the views. Each eye and target
    /// is matched to a set: the Poses target X of -13.4, for instance, is the centre of the row in
    /// BuildPoses.
    /// </summary>
    internal static readonly Shot[] Shots =
    [
        new(View.Wall, new(-5.5f, 3.6f, -4.5f), new(0.8f, 4.6f, 10f), 52, "Climbing wall: grips, summit flag, deadly rock, ledges"),
        new(View.Poses, new(-13.4f, 1.7f, -17.2f), new(-13.4f, 1.05f, -11f), 50, "Poses: stand, jump, airborne, grip, shuffle left, shuffle right"),
        new(View.Looks, new(16f, 1.55f, -15.6f), new(16f, 1.05f, -11.5f), 42, "Characters: red, teal, amber"),
        new(View.Rocks, new(0f, 3.6f, -33f), new(0f, 1.8f, -22f), 55, "Rocks: granite, sandstone, mossy, snowy, deadly · ledges"),
        new(View.Grips, new(0.4f, 8.2f, 5.2f), new(2.2f, 8.9f, 11f), 46, "Grips, rope and the summit flag"),
        new(View.Landscape, new(-8f, 16f, -38f), new(0f, 22f, 60f), 60, "Ground, forest, boulders, clouds and the distant ranges"),
    ];

    /// <summary>Registers "ArtGallery" and its views and skies with the scene manager.</summary>
    public static void Register()
    {
        SceneManager.Register(SceneName, _ => Build(View.Wall, AtmospherePreset.Noon));
        // Wall is skipped because the bare scene name already opens it. Views and presets share
        // the same suffix space, so a view and a preset must not have the same name.
        foreach (var shot in Shots)
            if (shot.View != View.Wall)
                SceneManager.Register($"{SceneName}.{shot.View}", _ => Build(shot.View, AtmospherePreset.Noon));
        foreach (var preset in Enum.GetValues<AtmospherePreset>())
            SceneManager.Register($"{SceneName}.{preset}", _ => Build(View.Wall, preset));
    }

    internal static void Build(View view, AtmospherePreset preset)
    {
        const int seed = 2024;
        Scenery.Build(seed, preset, flatRadius: 32f);
        LandingDust.WarmUp();

        var cameraObject = new SceneObject("Main Camera") { Tag = Camera.ViewCameraTag };
        // The camera goes on before the director because Show looks it up to set the field of
        // view, replacing the 55 given here.
        cameraObject.AddComponent(new Camera { FieldOfView = 55, FarClip = 900 });

        var hopper = BuildWall();
        BuildPoses();
        BuildLooks();
        BuildRocks();

        var director = cameraObject.AddComponent(new GalleryDirector { Hopper = hopper, Preset = preset });
        // Must come before Show, which skips the text while Caption is null.
        director.Caption = BuildCaption();
        director.Show(Array.FindIndex(Shots, s => s.View == view));
    }

    /// <summary>The climbing wall; answers the climber that keeps jumping at its foot.</summary>
    private static SceneObject BuildWall()
    {
        // Main face.
        var wall = RockFactory.Build(31, new Vector3(9, 7, 3.5f), RockStyle.Granite, "Wall");
        wall.Transform.Position = new Vector3(0, 3.3f, 12f);
        var grips = GripFactory.Build(5.5f, 3);
        grips.Transform.SetParent(wall.Transform, false);
        grips.Transform.LocalPosition = new Vector3(-0.6f, 1.0f, -1.62f);
        var lower = GripFactory.Build(3.2f, 8);
        lower.Transform.SetParent(wall.Transform, false);
        lower.Transform.LocalPosition = new Vector3(1.9f, -1.4f, -1.68f);

        // The climber hangs on the upper grips: the path sits about 1.9 above the feet.
        var hanging = ClimberModel.Build("Hanging", ClimberLook.Red);
        // The grips are at 3.3 + 1.0 = 4.3, so the feet go at 4.3 - 1.9 = 2.4. This climber is not
        // parented to the wall, so moving the wall or its grips means moving it too.
        hanging.Transform.Position = new Vector3(-1.2f, 2.4f, 9.95f);
        Hold(hanging, "land");

        // The summit block and its flag.
        var top = RockFactory.Build(32, new Vector3(5, 2.6f, 3.2f), RockStyle.Snowy, "Summit");
        top.Transform.Position = new Vector3(1.6f, 7.95f, 12.3f);
        var last = GripFactory.Build(3f, 5, "last");
        last.Transform.SetParent(top.Transform, false);
        last.Transform.LocalPosition = new Vector3(0, 0.1f, -1.5f);
        var flag = SummitFlag.Build();
        flag.Transform.Position = new Vector3(2.6f, 9.1f, 12.2f);
        flag.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, -0.35f);

        // A shuffling climber on the lower path.
        var mover = ClimberModel.Build("Mover", ClimberLook.Teal);
        mover.Transform.Position = new Vector3(2.4f, 0.05f, 10.05f);
        // Shuffles on the spot: ClimberPose turns joints and shifts the hips but leaves the root
        // where it is.
        Hold(mover, "rightmove");

        // The deadly rock and the ledges either side.
        var deadly = RockFactory.Build(33, new Vector3(3.4f, 4.6f, 3f), RockStyle.Deadly, "Deadly");
        deadly.Tag = "rockup";
        deadly.Transform.Position = new Vector3(7.6f, 2.3f, 9.5f);
        deadly.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.3f);
        var wood = PlatformFactory.Build(4, PlatformStyle.Wood, 3f, 1.3f);
        wood.Transform.Position = new Vector3(-7.2f, 2.2f, 9.4f);
        var stone = PlatformFactory.Build(5, PlatformStyle.Stone, 3.2f, 1.4f);
        stone.Transform.Position = new Vector3(-6.6f, 5.3f, 10.6f);

        // Hold is not called for this one, because GalleryDirector.OnStart wires its flag and
        // takes the position set here as the ground point of the hop.
        var hopper = ClimberModel.Build("Hopper", ClimberLook.Amber);
        hopper.Transform.Position = new Vector3(-3.6f, 0, 7.4f);
        hopper.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.5f);
        return hopper;
    }

    private static void BuildPoses()
    {
        // The empty string matches none of the flags ClimberPose asks about, so its Decide falls
        // through to Airborne.
        string[] flags = ["stand", "jump", "", "land", "leftmove", "rightmove"];
        for (int i = 0; i < flags.Length; i++)
        {
            var c = ClimberModel.Build($"Pose {flags[i]}", ClimberLook.ForCharacter(i));
            float lift = flags[i] is "jump" or "" ? 0.45f : 0;
            // The 2.5 is half of the last index and centres the row: six climbers run from x =
            // -17.025 to -9.775. Change it if the number of flags changes.
            c.Transform.Position = new Vector3(-13.4f + (i - 2.5f) * 1.45f, lift, -11f);
            c.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI * 0.82f);
            Hold(c, flags[i]);
        }
    }

    private static void BuildLooks()
    {
        for (int i = 0; i < 3; i++)
        {
            var c = ClimberModel.Build($"Look {ClimberLook.Characters[i].Name}", ClimberLook.Characters[i]);
            c.Transform.Position = new Vector3(16f + (i - 1) * 1.15f, 0, -11.5f);
            // The model faces +Z and the camera stands on the -Z side, hence the half turn; the
            // extra 0.35 radians angles the outer two inwards.
            c.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI + (i - 1) * 0.35f);
            Hold(c, "stand");
        }
    }

    private static void BuildRocks()
    {
        RockStyle[] styles = [RockStyle.Granite, RockStyle.Sandstone, RockStyle.Mossy, RockStyle.Snowy, RockStyle.Deadly];
        for (int i = 0; i < styles.Length; i++)
        {
            // The different cycles of 2 and 3 vary the proportions: index 1 is 3.0 wide and 3.3
            // high, index 2 is 2.2 wide and 4.2 high.
            var size = new Vector3(2.2f + (i % 2) * 0.8f, 2.4f + (i % 3) * 0.9f, 2.2f);
            var rock = RockFactory.Build(100 + i, size, styles[i], $"Rock {styles[i]}");
            rock.Transform.Position = new Vector3((i - 2) * 3.6f, size.Y / 2, -20f);
        }
        var wood = PlatformFactory.Build(11, PlatformStyle.Wood);
        wood.Transform.Position = new Vector3(-3.4f, 0.7f, -25.5f);
        var stone = PlatformFactory.Build(12, PlatformStyle.Stone);
        stone.Transform.Position = new Vector3(3.4f, 0.7f, -25.5f);
    }

    /// <summary>
    /// Returns the label without text; GalleryDirector.Show fills it in.
    /// </summary>
    private static UIText BuildCaption()
    {
        var canvas = new SceneObject("Gallery Canvas");
        canvas.AddComponent(new Canvas { SortOrder = UiLayers.Scene });
        var panel = new SceneObject("Caption Panel", canvas.Transform);
        panel.AddComponent(new UIRect()).At(new Vector2(0, 0), new Vector2(20, 18), new Vector2(760, 46));
        panel.AddComponent(new UIImage { Color = new Color(0.08f, 0.1f, 0.14f, 0.55f), CornerRadius = 12, TakesPointer = false });
        var label = new SceneObject("Caption", panel.Transform);
        label.AddComponent(new UIRect()).Fill(10);
        return label.AddComponent(new UIText { FontSize = 22, Alignment = TextAlign.Left, Color = new Color(1, 0.97f, 0.92f) });
    }

    /// <summary>
    /// Pins a climber to one pose by answering true for a single flag name. It needs the
    /// ClimberPose that ClimberModel.Build puts on the root.
    /// </summary>
    private static void Hold(SceneObject climber, string flag)
        => climber.GetComponent<ClimberPose>()!.Flag = name => name == flag;
}

/// <summary>Frames the gallery's views, switches skies, and keeps the hopper jumping and landing in a cloud of dust.</summary>
internal sealed class GalleryDirector : Behaviour, IUpdateStep
{
    public SceneObject? Hopper { get; set; }
    public UIText? Caption { get; set; }
    public AtmospherePreset Preset { get; set; }

    private int shot;
    private float hopClock;
    private string hopFlag = "stand";
    private bool landed = true;
    private Vector3 hopBase;

    public void Show(int index)
    {
        var shots = ArtGallery.Shots;
        // The second modulo handles negative indices, since C# remainders keep the sign: with six
        // shots, -1 becomes 5 and 6 becomes 0.
        shot = ((index % shots.Length) + shots.Length) % shots.Length;
        var s = shots[shot];
        Transform.Position = s.Eye;
        Transform.LookAt(s.Target);
        var cam = GetComponent<Camera>();
        if (cam != null) cam.FieldOfView = s.Fov;
        if (Caption != null) Caption.Text = $"{s.Caption}  ·  {Preset}";
    }

    protected override void OnStart()
    {
        if (Hopper == null) return;
        hopBase = Hopper.Transform.Position;
        // The lambda reads the field at each call, so Hop changes the pose just by assigning
        // hopFlag.
        Hopper.GetComponent<ClimberPose>()!.Flag = name => name == hopFlag;
    }

    void IUpdateStep.OnUpdate()
    {
        if (Input.GetKeyDown(Key.Right) || Input.GetKeyDown(Key.Tab)) Show(shot + 1);
        if (Input.GetKeyDown(Key.Left)) Show(shot - 1);
        for (int i = 0; i < 4; i++)
            if (Input.GetKeyDown(Key.Digit1 + i))
            {
                // Key 1 selects the preset whose enum value is 0, so the keys follow the numeric
                // values of AtmospherePreset.
                Preset = (AtmospherePreset)i;
                Scenery.ApplyAtmosphere(Preset);
                // Showing the same shot again refreshes the sky name in the caption.
                Show(shot);
            }
        Hop(GameTime.DeltaTime);
    }

    /// <summary>Stand, jump, fly, land with dust, stand: the flags a real jump sets, on a loop.</summary>
    private void Hop(float dt)
    {
        if (Hopper == null) return;
        const float rest = 1.1f, flight = 0.75f, height = 1.3f;
        hopClock += dt;
        // Subtracting the 1.85 s cycle instead of resetting to zero carries the overshoot into the
        // next loop and keeps the rhythm even.
        if (hopClock > rest + flight) hopClock -= rest + flight;
        if (hopClock < rest)
        {
            // The landed flag limits the dust to the first resting frame after a flight; it starts
            // true so that the opening rest raises none.
            if (!landed)
            {
                landed = true;
                LandingDust.Spawn(hopBase);
            }
            hopFlag = "stand";
            Hopper.Transform.Position = hopBase;
            return;
        }
        landed = false;
        float u = (hopClock - rest) / flight;
        hopFlag = u < 0.2f ? "jump" : "";
        // A parabola that is zero at u = 0 and u = 1 and peaks at the full height midway: u = 0.5
        // gives 4 * 1.3 * 0.25 = 1.3.
        Hopper.Transform.Position = hopBase + new Vector3(0, 4 * height * u * (1 - u), 0);
    }
}
