using System.Numerics;
using System.Runtime.CompilerServices;
using Ridgeline.Engine;
using Ridgeline.Gameplay;
using Ridgeline.Level;
using Ridgeline.Mediation;
using Ridgeline.Scenes;
using Ridgeline.Session;

namespace Ridgeline.Game.Tests.Level;

/// <summary>
/// The game scene opened directly on one level, headless, with a hand on the virtual buttons: the
/// solver presses them step by step while watching the climber, and everything pressed is recorded
/// as a replay.
/// </summary>
internal sealed class LevelDriver : IDisposable
{
    public LevelDriver(int level, GameMode mode = GameMode.LevelMode, bool record = true, string? dataPath = null, bool answerPrivacy = true)
    {
        ownsData = dataPath == null;
        DataPath = dataPath ?? TestTemp.Folder("ridgeline-level-");
        Host = new HeadlessHost(TestOptions.For(DataPath));
        RidgelineGame.Install();
        // As the game's --replay start does: the privacy question is answered (declined) before the
        // scene opens, or it would stand over the climb and keep the buttons from it.
        if (answerPrivacy && Prefs.GetInt(CN_PrivacyConsent.ConsentKey, CN_PrivacyConsent.NotAnswered) == CN_PrivacyConsent.NotAnswered)
            Prefs.SetInt(CN_PrivacyConsent.ConsentKey, 0);
        DirectStart.Level = level;
        DirectStart.Mode = mode;
        Host.Start(GamePlayScene.Name);
        if (record) Recorder = new InputRecorder();
    }

    public string DataPath { get; }
    public HeadlessHost Host { get; }
    public InputRecorder? Recorder { get; }
    public string SavePath => Path.Combine(DataPath, TLW_SaveLoad.SaveFileName);

    public static string SolutionsFolder([CallerFilePath] string file = "") => Path.Combine(Path.GetDirectoryName(file)!, "Solutions");

    public static string SolutionFile(int level, GameMode mode)
        => Path.Combine(SolutionsFolder(), mode == GameMode.SurvivalMode ? "survival.json" : $"level{level:00}.json");

    public TLW_GameController GC => (TLW_GameController)GameManager.Instance.GC!;
    public PlayerJumpControl Climber => GC.MainPlayer!.GetComponent<PlayerJumpControl>()!;
    public Vector3 Position => Climber.Transform.Position;
    public bool Alive => GC.MainPlayer!.ActiveInHierarchy;
    public bool Hanging => Climber.PlayerRigidBody!.IsKinematic && Climber.Transform.Parent != null;
    public string? Rock => Climber.Transform.Parent?.SceneObject.Name;
    public bool Lost => GameManager.Instance.CurrentGameState == GameState.GameLoose;
    public bool Won => GC.TotalObjectives > 0 && GameManager.Instance.Objectives == 0 && !Lost;
    public int Frame => GameTime.FrameCount;

    public void Step(int frames = 1) => Host.StepFrames(frames);

    public bool StepUntil(Func<bool> condition, float seconds) => Host.StepUntil(condition, seconds);

    /// <summary>Presses a virtual button for <paramref name="frames"/> frames.</summary>
    public void Press(string button, int frames = 2)
    {
        VirtualInput.SetButtonDown(button);
        Host.StepFrames(frames);
        VirtualInput.SetButtonUp(button);
    }

    public void Down(string button) => VirtualInput.SetButtonDown(button);

    public void Up(string button) => VirtualInput.SetButtonUp(button);

    public void Save(string path) => Recorder!.Save(path);

    // Solver steps: each presses buttons as a player would and waits for the climber to settle. ------

    public SceneObject RockObject(string id) => SceneObject.Find(id) ?? throw new InvalidOperationException($"no rock '{id}'");

    public float RockZ(string id) => RockObject(id).Transform.Position.Z;
    public float RockY(string id) => RockObject(id).Transform.Position.Y;

    /// <summary>The rock of <paramref name="prefix"/>1..<paramref name="count"/> lined up with the climber
    /// (within <paramref name="within"/> along the wall), or null.</summary>
    public string? Nearest(string prefix, int count, float within)
    {
        for (int i = 1; i <= count; i++)
        {
            var id = prefix + i.ToString(System.Globalization.CultureInfo.InvariantCulture);
            if (MathF.Abs(RockZ(id) - Position.Z) < within) return id;
        }
        return null;
    }

    /// <summary>The rock's heading in degrees, -180 to 180.</summary>
    public float RockYaw(string id)
    {
        var f = RockObject(id).Transform.Forward;
        return MathF.Atan2(f.X, f.Z) * 180f / MathF.PI;
    }

    /// <summary>Closes the level brief.</summary>
    public void Begin()
    {
        Step(3);
        if (GC.Interface.LevelBrief!.ActiveInHierarchy) Press(GamePlayScene.ConfirmButton);
        Step(2);
    }

    /// <summary>Acknowledges the tutorial's next instruction once it is up.</summary>
    public void Acknowledge()
    {
        Require(StepUntil(() => GC.Tutorial!.ActiveInHierarchy, 5f), "no tutorial instruction came up");
        Step(10);
        Press(GamePlayScene.ConfirmButton);
    }

    /// <summary>Leaps to one side (a second press <paramref name="second"/> frames after the first), then
    /// waits until the climber holds on again, dies or the level ends; answers the rock held.</summary>
    public string? Jump(string side, int second = 0, float seconds = 4f)
    {
        string button = side + "jump";
        Press(button);
        if (second > 2)
        {
            Step(second - 2);
            Press(button);
        }
        Step(4);
        StepUntil(() => Hanging || !Alive || Lost || Won, seconds);
        Step(6);
        return Rock;
    }

    /// <summary>Leaps and requires to end up on <paramref name="rock"/>.</summary>
    public void JumpTo(string side, string rock, int second = 0, bool prefix = false)
    {
        var held = Jump(side, second);
        Require(prefix ? held?.StartsWith(rock, StringComparison.Ordinal) == true : held == rock, $"jump {side} (second {second}) should reach {rock}");
    }

    /// <summary>Shuffles along the rock held until the climber is at <paramref name="z"/>.</summary>
    public void ShuffleTo(float z)
    {
        Require(Hanging, "shuffle needs a hold");
        float dz = z - Position.Z;
        if (MathF.Abs(dz) < 0.05f) return;
        // The move buttons go along the climber's own right, which depends on the wall it faces.
        bool rightGoesPositive = Climber.Transform.Right.Z > 0;
        string button = (dz > 0) == rightGoesPositive ? "rightmove" : "leftmove";
        Down(button);
        float step = Climber.speed / 60f;
        for (int i = 0; i < 1200 && MathF.Abs(z - Position.Z) > step && Hanging; i++) Step();
        Up(button);
        Step(3);
        Require(Hanging, $"shuffled off the hold towards z {z}");
    }

    public void Wait(float seconds) => Host.StepSeconds(seconds);

    public void WaitFor(Func<bool> condition, float seconds, string what) => Require(StepUntil(condition, seconds), "waited in vain for " + what);

    /// <summary>Lets the level end and its result show.</summary>
    public void Finish()
    {
        Require(StepUntil(() => Won || Lost, 3f), "the level did not end");
        Require(Won, "the level was lost");
        Step(150);
    }

    private void Require(bool ok, string what)
    {
        if (!ok) throw new InvalidOperationException($"{what}: frame {Frame}, at {Position}, rock {Rock ?? "none"}, hanging {Hanging}, alive {Alive}, lost {Lost}");
    }

    public void Dispose()
    {
        Host.Dispose();
        if (!ownsData) return; // a folder handed in outlives the run (a second run reads what the first kept)
        try { Directory.Delete(DataPath, recursive: true); } catch (IOException) { }
    }

    private readonly bool ownsData;
}
