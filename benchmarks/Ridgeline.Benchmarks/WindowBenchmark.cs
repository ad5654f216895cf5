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
/// Game and bare loop take turns three times a scene; the lines give medians. With RIDGELINE_WINDOW_SHOTS
/// set to a folder, the game's last measured frame of each scene is written there as a PNG (on the fixed
/// step, the same picture every run).
/// </summary>
internal static unsafe class WindowBenchmark
{
    private const int Warm = 60, Measured = 240;

    private readonly record struct Drawn(EngineMesh Mesh, Matrix4x4 ToWorld, Engine.Color Color);

    /// <summary>Game and bare loop are measured in turns this many times a scene; each line gives the
    /// median, and the ratio's range over the pairs, since one pair moves by a tenth on a shared machine.</summary>
    private const int Rounds = 3;

    public static void Run(List<string> lines)
    {
        foreach (var scene in new[] { "level10", "survival", "MainMenu", "LevelSelection" })
        {
            var game = new List<(double Ms, double NoWorldMs, (double All, double Without) Work)>();
            var bare = new List<(double Ms, double NoMeshesMs, (double All, double Without) Work)>();
            int meshes = 0;
            for (int round = 0; round < Rounds; round++)
            {
                var data = Directory.CreateTempSubdirectory("ridgeline-window-bench-").FullName;
                try
                {
                    var (ms, noWorld, work, drawn, camera) = Game(scene, data);
                    game.Add((ms, noWorld, work));
                    bare.Add(Bare(drawn, camera));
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
            double world = g - gNoWorld, bareDraw = b - bNoMeshes;
            double worldWork = gAll - gWithout, bareDrawWork = bAll - bWithout;
            var inv = System.Globalization.CultureInfo.InvariantCulture;
            lines.Add(string.Create(inv,
                $"  window frame, {scene,-15}          {g,10:F2} ms   vs bare Raylib-cs loop {b:F2} ms   = {Median(ratios):F2}x   (pairs {ratios.Min():F2}-{ratios.Max():F2}x; {meshes} meshes)"));
            lines.Add(string.Create(inv,
                $"    its 3D pass                       {world,10:F2} ms   vs the bare loop's meshes {bareDraw:F2} ms   = {world / Math.Max(bareDraw, 1e-3):F2}x   (frames without them: {gNoWorld:F2} / {bNoMeshes:F2} ms)"));
            lines.Add(string.Create(inv,
                $"    its 3D pass's work                {worldWork,10:F2} ms   vs the bare loop's meshes {bareDrawWork:F2} ms   = {worldWork / Math.Max(bareDrawWork, 1e-3):F2}x   (whole frames: {gAll:F2} / {bAll:F2} ms = {gAll / Math.Max(bAll, 1e-3):F2}x)"));
        }
    }

    private static double Median(IEnumerable<double> values)
    {
        var v = values.Order().ToList();
        return v.Count % 2 == 1 ? v[v.Count / 2] : (v[v.Count / 2 - 1] + v[v.Count / 2]) / 2;
    }

    private static (double Ms, double NoWorldMs, (double All, double Without) Work, List<Drawn> Drawn, (Vector3 Eye, Vector3 Forward, Vector3 Up, float Fov, float Near, float Far) Camera) Game(string scene, string data)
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
        return (ms, noWorld, (workAll, workWithout), drawn, pose);
    }

    /// <summary>Processor time of every thread of this process so far, in milliseconds.</summary>
    private static double Work()
    {
        using var self = Process.GetCurrentProcess();
        return self.TotalProcessorTime.TotalMilliseconds;
    }

    private static void Shoot(DesktopHost host, string path)
    {
        var renderer = typeof(DesktopHost).GetField("renderer", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance)?.GetValue(host) as RaylibRenderer
            ?? throw new InvalidOperationException("the host's renderer is not where the screenshot looks for it");
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        var before = renderer.ScreenshotPath;
        renderer.ScreenshotPath = path;
        renderer.CaptureNextFrame = true;
        renderer.DrawFrame();
        renderer.CaptureNextFrame = false;
        renderer.ScreenshotPath = before;
    }

    private static (double Ms, double NoMeshesMs, (double All, double Without) Work) Bare(List<Drawn> drawn, (Vector3 Eye, Vector3 Forward, Vector3 Up, float Fov, float Near, float Far) c)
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
            void Frame()
            {
                BeginDrawing();
                ClearBackground(new Raylib_cs.Color(120, 150, 200, 255));
                Rlgl.SetClipPlanes(MathF.Max(0.01f, c.Near), c.Far);
                BeginMode3D(view);
                for (int i = 0; i < n; i++)
                {
                    material.Maps[(int)MaterialMapIndex.Albedo].Color = colors[i];
                    DrawMesh(gpu[i], material, models[i]);
                }
                EndMode3D();
                EndDrawing();
            }
            for (int i = 0; i < Warm; i++) Frame();
            var work = Work();
            var clock = Stopwatch.StartNew();
            for (int i = 0; i < Measured; i++) Frame();
            double ms = clock.Elapsed.TotalMilliseconds / Measured;
            double workAll = (Work() - work) / Measured;
            int all = n;
            n = 0;
            for (int i = 0; i < Warm; i++) Frame();
            work = Work();
            clock.Restart();
            for (int i = 0; i < Measured; i++) Frame();
            double none = clock.Elapsed.TotalMilliseconds / Measured;
            double workWithout = (Work() - work) / Measured;
            n = all;
            return (ms, none, (workAll, workWithout));
        }
        finally { CloseWindow(); }
    }
}
