using System.Diagnostics;
using System.Numerics;
using Raylib_cs;
using Ridgeline.Engine;
using Ridgeline.Engine.Raylib;
using Ridgeline.Engine.Rendering;
using Ridgeline.Gameplay;
using Ridgeline.Level;
using Ridgeline.Scenes;
using Ridgeline.Session;
using static Raylib_cs.Raylib;
using EngineCamera = Ridgeline.Engine.Rendering.Camera;
using EngineMesh = Ridgeline.Engine.Rendering.Mesh;

namespace Ridgeline.Benchmarks;

/// <summary>
/// A window frame of the game against a bare Raylib-cs loop drawing the same meshes from the same
/// camera (what the game drew in its last frame, uploaded the same way), one after the other in one
/// run, both without vertical sync or multisampling. Needs a display (xvfb-run -a under CI).
/// Each program also runs its frames once more without any meshes, so the lines can say what the 3D
/// pass costs in each, in time and in work (processor time of all the process's threads: the
/// software rasteriser's threads too), the steadier figure while other programs load the machine.
/// The bare loop then draws the game's whole picture as well: its sky gradient behind the meshes and its
/// interface layers, read back from the game's last frame, copied over them, once with raylib's own
/// shader and once with the two plain shaders the game draws them with, which says what the game pays
/// beyond the pixels its look needs.
/// Game and bare loop take turns three times a scene; the lines give medians. With RIDGELINE_WINDOW_SHOTS
/// set to a folder, the game's last measured frame of each scene is written there as a PNG (on the fixed
/// step, the same picture every run), with the bare loop's whole picture beside it. RIDGELINE_WINDOW_SCENES
/// picks scenes (comma-separated names of <see cref="Scenes"/>).
/// </summary>
internal static unsafe class WindowBenchmark
{
    private const int Warm = 60, Measured = 240;

    private readonly record struct Drawn(EngineMesh Mesh, Matrix4x4 ToWorld, Engine.Color Color);

    /// <summary>An interface layer as the game copied it: its pixels (rows from the bottom, as GL keeps them) and its rectangles.</summary>
    private sealed record LayerPixels(byte[] Pixels, int Width, int Height, UiLayerCache.Piece[] Blended, UiLayerCache.Piece[] Solid);

    /// <summary>What the game drew besides its meshes in its last measured frame: the sky and the interface layers.</summary>
    private sealed record Look((Raylib_cs.Color Top, Raylib_cs.Color Horizon, int Y0, int HorizonY) Sky, List<LayerPixels> Layers);

    /// <summary>Game and bare loop are measured in turns this many times a scene; each line gives the
    /// median, and the ratio's range over the pairs, since one pair moves by a tenth on a shared machine.</summary>
    private const int Rounds = 3;

    private static readonly string[] Scenes = ["level10", "survival", "MainMenu", "LevelSelection"];

    /// <summary>Measures the scenes asked for; false, with the reason in <paramref name="lines"/>, when a name is not one of them.</summary>
    public static bool Run(List<string> lines)
    {
        var picked = Environment.GetEnvironmentVariable("RIDGELINE_WINDOW_SCENES") is { Length: > 0 } named
            ? named.Split(',', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries) : Scenes;
        if (picked.FirstOrDefault(s => !Scenes.Contains(s)) is { } unknown)
        {
            lines.Add($"RIDGELINE_WINDOW_SCENES names no scene '{unknown}' (scenes: {string.Join(", ", Scenes)})");
            return false;
        }
        foreach (var scene in picked)
        {
            var game = new List<(double Ms, double NoWorldMs, (double All, double Without) Work)>();
            var bare = new List<(double Ms, double NoMeshesMs, (double All, double Without) Work, double PictureMs, double PlainMs)>();
            int meshes = 0;
            for (int round = 0; round < Rounds; round++)
            {
                var data = Directory.CreateTempSubdirectory("ridgeline-window-bench-").FullName;
                try
                {
                    var (ms, noWorld, work, drawn, camera, look) = Game(scene, data);
                    game.Add((ms, noWorld, work));
                    bare.Add(Bare(drawn, camera, look, scene));
                    meshes = drawn.Count;
                }
                finally
                {
                    try { Directory.Delete(data, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
                }
            }
            double g = Median(game.Select(x => x.Ms)), gNoWorld = Median(game.Select(x => x.NoWorldMs));
            double b = Median(bare.Select(x => x.Ms)), bNoMeshes = Median(bare.Select(x => x.NoMeshesMs));
            double gAll = Median(game.Select(x => x.Work.All)), gWithout = Median(game.Select(x => x.Work.Without));
            double bAll = Median(bare.Select(x => x.Work.All)), bWithout = Median(bare.Select(x => x.Work.Without));
            var ratios = Enumerable.Range(0, Rounds).Select(i => game[i].Ms / bare[i].Ms).ToList();
            var pictureRatios = Enumerable.Range(0, Rounds).Select(i => game[i].Ms / bare[i].PictureMs).ToList();
            var plainRatios = Enumerable.Range(0, Rounds).Select(i => game[i].Ms / bare[i].PlainMs).ToList();
            double picture = Median(bare.Select(x => x.PictureMs)), plainPicture = Median(bare.Select(x => x.PlainMs));
            double world = g - gNoWorld, bareDraw = b - bNoMeshes;
            double worldWork = gAll - gWithout, bareDrawWork = bAll - bWithout;
            var inv = System.Globalization.CultureInfo.InvariantCulture;
            lines.Add(string.Create(inv,
                $"  window frame, {scene,-15}          {g,10:F2} ms   vs bare Raylib-cs loop {b:F2} ms   = {Median(ratios):F2}x   (pairs {ratios.Min():F2}-{ratios.Max():F2}x; {meshes} meshes)"));
            lines.Add(string.Create(inv,
                $"    vs the same picture               {g,10:F2} ms   vs bare loop also drawing its sky and interface pixels {picture:F2} ms   = {Median(pictureRatios):F2}x   (pairs {pictureRatios.Min():F2}-{pictureRatios.Max():F2}x)"));
            lines.Add(string.Create(inv,
                $"    same, with the game's plain shaders {g,8:F2} ms   vs {plainPicture:F2} ms   = {Median(plainRatios):F2}x   (pairs {plainRatios.Min():F2}-{plainRatios.Max():F2}x)"));
            lines.Add(string.Create(inv,
                $"    its 3D pass                       {world,10:F2} ms   vs the bare loop's meshes {bareDraw:F2} ms   = {world / Math.Max(bareDraw, 1e-3):F2}x   (frames without them: {gNoWorld:F2} / {bNoMeshes:F2} ms)"));
            lines.Add(string.Create(inv,
                $"    its 3D pass's work                {worldWork,10:F2} ms   vs the bare loop's meshes {bareDrawWork:F2} ms   = {worldWork / Math.Max(bareDrawWork, 1e-3):F2}x   (whole frames: {gAll:F2} / {bAll:F2} ms = {gAll / Math.Max(bAll, 1e-3):F2}x)"));
        }
        return true;
    }

    private static double Median(IEnumerable<double> values)
    {
        var v = values.Order().ToList();
        return v.Count % 2 == 1 ? v[v.Count / 2] : (v[v.Count / 2 - 1] + v[v.Count / 2]) / 2;
    }

    private static (double Ms, double NoWorldMs, (double All, double Without) Work, List<Drawn> Drawn, (Vector3 Eye, Vector3 Forward, Vector3 Up, float Fov, float Near, float Far) Camera, Look Look) Game(string scene, string data)
    {
        var o = RidgelineGame.Options(data);
        o.LogToConsole = false;
        o.LogToFile = false;
        var shots = Environment.GetEnvironmentVariable("RIDGELINE_WINDOW_SHOTS");
        using var host = new DesktopHost(o, new WindowOptions { VSync = false, Antialias = false });
        if (!host.WindowOpen) throw new InvalidOperationException("no window: run under a display (xvfb-run -a)");
        host.FixedStep = HeadlessHost.Step;
        Scenario.InstallGame();
        TLW_GameController? controller = null;
        if (scene is "level10" or "survival")
        {
            bool survival = scene == "survival";
            DirectStart.Level = survival ? 1 : 10;
            DirectStart.Mode = survival ? GameMode.SurvivalMode : GameMode.LevelMode;
            host.Start(GamePlayScene.Name);
            var file = Path.Combine(Repository.Root, "tests", "Ridgeline.Game.Tests", "Level", "Solutions", survival ? "survival.json" : "level10.json");
            var all = InputReplay.Load(file, out var error) ?? throw new InvalidOperationException(error);
            int jumps = 0, cut = 0;
            foreach (var e in all.Events)
                if (e.Down && e.Button.EndsWith("jump", StringComparison.Ordinal) && ++jumps == 3) { cut = e.Frame; break; }
            new InputReplay(all.Events.Where(e => e.Frame < cut)).Attach(host);
            host.Run(cut + 120);
            controller = (TLW_GameController)GameManager.Instance.GC!;
            if (survival && SceneObject.FindOfType<RisingZone>() is { } mist) mist.Enabled = false;
        }
        else
        {
            host.Start(SceneTransition.NameOf(scene == "MainMenu" ? Session.Scenes.MainMenu : Session.Scenes.LevelSelection));
            host.Run(Warm);
        }
        host.Run(Warm);
        if (controller != null) controller.LevelTime = 900;
        var work = Work();
        var clock = Stopwatch.StartNew();
        host.Run(Measured);
        double ms = clock.Elapsed.TotalMilliseconds / Measured;
        double workAll = (Work() - work) / Measured;
        if (!string.IsNullOrEmpty(shots)) Shoot(host, Path.Combine(shots, scene + ".png"));
        var look = Capture(host);

        var drawn = new List<Drawn>();
        foreach (var r in MeshRenderer.All)
            if (r.Mesh != null && r.IsLive && r.Color.A > 0.002f) drawn.Add(new Drawn(r.Mesh, r.Transform.LocalToWorld, r.Color));
        var cam = EngineCamera.Main ?? throw new InvalidOperationException("no camera");
        var t = cam.Transform;
        var pose = (t.Position, t.Forward, t.Up, cam.FieldOfView, cam.NearClip, cam.FarClip);

        // The same frames with every mesh renderer switched off: what is left is the sky, the interface and the game's own work.
        var renderers = MeshRenderer.All.ToArray();
        foreach (var r in renderers) r.Enabled = false;
        host.Run(Warm);
        work = Work();
        clock.Restart();
        host.Run(Measured);
        double noWorld = clock.Elapsed.TotalMilliseconds / Measured;
        double workWithout = (Work() - work) / Measured;
        foreach (var r in renderers) r.Enabled = true;
        return (ms, noWorld, (workAll, workWithout), drawn, pose, look);
    }

    private static RaylibRenderer RendererOf(DesktopHost host)
        => typeof(DesktopHost).GetField("renderer", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance)?.GetValue(host) as RaylibRenderer
            ?? throw new InvalidOperationException("the host's renderer is not where the benchmark looks for it");

    /// <summary>Draws one more frame, writing down the sky and each interface layer copied, with the layers' pixels.</summary>
    private static Look Capture(DesktopHost host)
    {
        var renderer = RendererOf(host);
        var copies = new List<UiLayerCache.Copied>();
        renderer.RecordInterfaceCopies = copies;
        try { renderer.DrawFrame(); }
        finally { renderer.RecordInterfaceCopies = null; }
        var layers = new List<LayerPixels>();
        foreach (var c in copies)
        {
            void* p = Rlgl.ReadTexturePixels(c.Texture, c.Width, c.Height, PixelFormat.UncompressedR8G8B8A8);
            if (p == null) throw new InvalidOperationException("an interface layer could not be read back");
            var pixels = new byte[c.Width * c.Height * 4];
            new ReadOnlySpan<byte>(p, pixels.Length).CopyTo(pixels);
            MemFree(p);
            layers.Add(new LayerPixels(pixels, c.Width, c.Height, c.Blended, c.Solid));
        }
        return new Look(renderer.LastSky, layers);
    }

    /// <summary>Processor time of every thread of this process so far, in milliseconds.</summary>
    private static double Work()
    {
        using var self = Process.GetCurrentProcess();
        return self.TotalProcessorTime.TotalMilliseconds;
    }

    private static void Shoot(DesktopHost host, string path)
    {
        var renderer = RendererOf(host);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        var before = renderer.ScreenshotPath;
        renderer.ScreenshotPath = path;
        renderer.CaptureNextFrame = true;
        renderer.DrawFrame();
        renderer.CaptureNextFrame = false;
        renderer.ScreenshotPath = before;
    }

    private static (double Ms, double NoMeshesMs, (double All, double Without) Work, double PictureMs, double PlainMs) Bare(List<Drawn> drawn, (Vector3 Eye, Vector3 Forward, Vector3 Up, float Fov, float Near, float Far) c, Look look, string scene)
    {
        SetTraceLogLevel(TraceLogLevel.Warning);
        SetConfigFlags(ConfigFlags.ResizableWindow);
        InitWindow(1280, 720, "bare loop");
        try
        {
            using var meshes = new MeshCache();
            var material = LoadMaterialDefault();
            var mirror = Matrix4x4.CreateScale(1, 1, -1);
            static Vector3 M(Vector3 v) => new(v.X, v.Y, -v.Z);
            var view = new Camera3D(M(c.Eye), M(c.Eye + c.Forward), M(c.Up), c.Fov, CameraProjection.Perspective);
            var gpu = new Raylib_cs.Mesh[drawn.Count];
            var models = new Matrix4x4[drawn.Count];
            var colors = new Raylib_cs.Color[drawn.Count];
            int n = 0;
            foreach (var d in drawn)
            {
                if (!meshes.TryGet(d.Mesh, out gpu[n])) continue;
                models[n] = Matrix4x4.Transpose(d.ToWorld * mirror);
                colors[n] = new Raylib_cs.Color((byte)(d.Color.R * 255), (byte)(d.Color.G * 255), (byte)(d.Color.B * 255), (byte)(d.Color.A * 255));
                n++;
            }
            var textures = new uint[look.Layers.Count];
            for (int i = 0; i < textures.Length; i++)
                fixed (byte* p = look.Layers[i].Pixels) textures[i] = Rlgl.LoadTexture(p, look.Layers[i].Width, look.Layers[i].Height, PixelFormat.UncompressedR8G8B8A8, 1);
            bool picture = false;
            PlainShaders? plain = null;
            void Frame()
            {
                BeginDrawing();
                ClearBackground(picture ? look.Sky.Horizon : new Raylib_cs.Color(120, 150, 200, 255));
                if (picture)
                {
                    var (top, horizon, y0, horizonY) = look.Sky;
                    plain?.BeginColour();
                    if (y0 > 0) DrawRectangle(0, 0, GetScreenWidth(), y0, top);
                    DrawRectangleGradientV(0, y0, GetScreenWidth(), horizonY - y0, top, horizon);
                    plain?.End();
                }
                Rlgl.SetClipPlanes(MathF.Max(0.01f, c.Near), c.Far);
                BeginMode3D(view);
                for (int i = 0; i < n; i++)
                {
                    material.Maps[(int)MaterialMapIndex.Albedo].Color = colors[i];
                    DrawMesh(gpu[i], material, models[i]);
                }
                EndMode3D();
                if (picture)
                {
                    plain?.BeginTexture();
                    for (int i = 0; i < textures.Length; i++)
                    {
                        var l = look.Layers[i];
                        UiLayerCache.CopyPieces(textures[i], l.Width, l.Height, l.Solid, l.Blended);
                    }
                    plain?.End();
                }
                EndDrawing();
            }
            // Warm frames, then measured ones: time and work a frame.
            (double Ms, double Work) Time()
            {
                for (int i = 0; i < Warm; i++) Frame();
                var work = Work();
                var clock = Stopwatch.StartNew();
                for (int i = 0; i < Measured; i++) Frame();
                return (clock.Elapsed.TotalMilliseconds / Measured, (Work() - work) / Measured);
            }
            var (ms, workAll) = Time();
            int all = n;
            n = 0;
            var (none, workWithout) = Time();
            n = all;
            // The same meshes with the game's sky behind them and its interface layers' pixels copied over them.
            picture = true;
            double pictureMs = Time().Ms;
            plain = new PlainShaders();
            double plainMs = Time().Ms;
            plain.Dispose();
            plain = null;
            if (Environment.GetEnvironmentVariable("RIDGELINE_WINDOW_SHOTS") is { Length: > 0 } shots)
            {
                // drawn again with the screen read before it is shown
                var image = LoadImageFromScreen();
                ExportImage(image, Path.Combine(shots, scene + "-bare.png"));
                UnloadImage(image);
            }
            foreach (var t in textures) Rlgl.UnloadTexture(t);
            return (ms, none, (workAll, workWithout), pictureMs, plainMs);
        }
        finally { CloseWindow(); }
    }
}
