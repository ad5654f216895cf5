using System.Numerics;
using Ridgeline.Engine;
using Ridgeline.Gameplay;
using Ridgeline.Level;
using Ridgeline.Scenes;
using Ridgeline.Session;

namespace Ridgeline.Benchmarks;

/// <summary>
/// One headless game held in a steady playing state: the game scene opened on a level, its recorded
/// winning climb replayed up to the third leap, and the climber left hanging there with the countdown
/// (and survival's mist) kept from ending the round, so every frame measured is a frame of play.
/// </summary>
internal sealed class Scenario : IDisposable
{
    private readonly string data;
    private TLW_GameController? controller;

    private Scenario(HeadlessHost host, string data) { Host = host; this.data = data; }

    public HeadlessHost Host { get; }

    public static Scenario Empty()
    {
        var data = Directory.CreateTempSubdirectory("ridgeline-bench-").FullName;
        var host = new HeadlessHost(Quiet(data));
        SceneManager.Register("Empty", _ => { });
        host.Start("Empty");
        var s = new Scenario(host, data);
        s.Warm(120);
        return s;
    }

    public static Scenario Menu()
    {
        var data = Directory.CreateTempSubdirectory("ridgeline-bench-").FullName;
        var host = new HeadlessHost(Quiet(data));
        InstallGame();
        host.Start(SceneTransition.NameOf(Session.Scenes.MainMenu));
        var s = new Scenario(host, data);
        s.Warm(180);
        return s;
    }

    /// <summary>The game scene on designed level <paramref name="level"/> (0: survival), with
    /// <paramref name="extraLedges"/> more survival ledges stacked up the columns.</summary>
    public static Scenario Play(int level, int extraLedges = 0)
    {
        bool survival = level == 0;
        var data = Directory.CreateTempSubdirectory("ridgeline-bench-").FullName;
        var host = new HeadlessHost(Quiet(data));
        InstallGame();
        DirectStart.Level = survival ? 1 : level;
        DirectStart.Mode = survival ? GameMode.SurvivalMode : GameMode.LevelMode;
        host.Start(GamePlayScene.Name);
        var s = new Scenario(host, data);

        var file = Path.Combine(Repository.Root, "tests", "Ridgeline.Game.Tests", "Level", "Solutions", survival ? "survival.json" : $"level{level:00}.json");
        var all = InputReplay.Load(file, out var error) ?? throw new InvalidOperationException(error);
        int jumps = 0, cut = 0;
        foreach (var e in all.Events)
            if (e.Down && e.Button.EndsWith("jump", StringComparison.Ordinal) && ++jumps == 3) { cut = e.Frame; break; }
        new InputReplay(all.Events.Where(e => e.Frame < cut)).Attach(host);
        host.StepFrames(cut + 30);
        s.controller = (TLW_GameController)GameManager.Instance.GC!;
        if (!host.StepUntil(() => s.Hanging, 5f)) throw new InvalidOperationException($"level {level}: the climber does not hang after the replayed leaps");
        if (survival && SceneObject.FindOfType<RisingZone>() is { } mist) mist.Enabled = false;
        if (extraLedges > 0) AddLedges(extraLedges);
        s.Warm(240);
        if (!s.Hanging) throw new InvalidOperationException($"level {level}: the climber let go while warming up");
        return s;
    }

    /// <summary>Survival ledges far above the climb, alternating between the two columns.</summary>
    private static void AddLedges(int count)
    {
        var left = SceneObject.FindOfType<LeftPlatformGenerator>()!.Transform;
        var right = SceneObject.FindOfType<RightPlatformGenerator>()!.Transform;
        float start = Math.Max(left.Position.Y, right.Position.Y) + 200f;
        for (int i = 0; i < count; i++)
        {
            var column = (i & 1) == 0 ? left : right;
            var p = column.Position;
            Templates.Instantiate(SurvivalLedgeTemplate.Path, new Vector3(p.X, start + (i / 2) * 4.5f, p.Z), column.Rotation);
        }
    }

    private bool Hanging
    {
        get
        {
            var climber = controller?.MainPlayer?.GetComponent<PlayerJumpControl>();
            return climber?.PlayerRigidBody is { IsKinematic: true } && climber.Transform.Parent != null;
        }
    }

    private void Warm(int frames)
    {
        for (int i = 0; i < frames; i++) Frame();
    }

    /// <summary>One frame of play; the round's clock is wound back before it can run out.</summary>
    public void Frame()
    {
        if (controller != null && controller.LevelTime < 60) controller.LevelTime = 900;
        Host.RunFrame(HeadlessHost.Step);
    }

    /// <summary>The game's identity over <paramref name="data"/>, with the log kept off the console and the disk.</summary>
    /// <summary>Installs the game with the privacy question answered, as a returning player has it: the
    /// question's dialogue holds all input while it is up, so a replay would otherwise press nothing.</summary>
    internal static void InstallGame()
    {
        RidgelineGame.Install();
        Prefs.SetInt(Mediation.CN_PrivacyConsent.ConsentKey, 0);
    }

    internal static HostOptions Quiet(string data)
    {
        var o = RidgelineGame.Options(data);
        o.LogToConsole = false;
        o.LogToFile = false;
        return o;
    }

    public void Dispose()
    {
        Host.Dispose();
        try { Directory.Delete(data, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}

internal static class Repository
{
    /// <summary>The checkout this program was built from: the folder holding Ridgeline.sln above the binary.</summary>
    public static string Root
    {
        get
        {
            for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
                if (File.Exists(Path.Combine(d.FullName, "Ridgeline.sln"))) return d.FullName;
            throw new InvalidOperationException("Ridgeline.sln not found above " + AppContext.BaseDirectory);
        }
    }
}
