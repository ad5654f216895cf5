using System.Numerics;
using Ridgeline.Engine;
using Ridgeline.Engine.Rendering;
using Ridgeline.Engine.UI;
using Ridgeline.Gameplay;
using Ridgeline.Level;
using Ridgeline.Scenes.Art;
using Ridgeline.Scenes.Ui;
using Ridgeline.Session;

namespace Ridgeline.Scenes;

using Scenes = Ridgeline.Session.Scenes;

/// <summary>How the game scene is set up when it is opened directly (a designer's launch): the level and the mode.</summary>
public static class DirectStart
{
    public static int Level { get; set; } = 1;
    public static GameMode Mode { get; set; } = GameMode.LevelMode;

    internal static void Reset() => (Level, Mode) = (1, GameMode.LevelMode);
}

/// <summary>
/// The game scene: the level play controller with every designed level and the survival level read
/// from their files, the three characters with their controls, both follow cameras, and the
/// interface. Only the played level's geometry is ever built: a level's root builds its rocks,
/// scenery and tutorial when the controller shows it.
/// </summary>
public static partial class GamePlayScene
{
    public const string Name = "GamePlay";
    public const int Characters = 3;
    public const float GameWinDelay = 1.5f;
    public const float GameLooseDelay = 1.5f;
    public const string FellReason = "You fell", DeadlyRockReason = "Deadly rock", TimeUpReason = "Time is up";

    public static void Register()
    {
        SceneManager.Register(Name, Build);
        SurvivalLedgeTemplate.Register();
    }

    public static void Build(Scene scene)
    {
        PersistentSystems.Add();
        StoreScene.Add();
        LandingDust.WarmUp();
        BindKeys();

        // The controller comes first, so it starts before the cameras look for the played character.
        var holder = new SceneObject("GameController", scene) { Tag = GameManager.GameControllerTag };
        var c = holder.AddComponent(new TLW_GameController
        {
            PreviousScene = Scenes.MainMenu,
            NextScene = Scenes.GamePlay,
            EnableLoadingScreen = true,
            ModeType = DirectStart.Mode,
            StartLevel = DirectStart.Level,
            StartPlayer = 1,
            DeactivateOnStart = true,
            EnableBriefing = true,
            EnableSurvivalBriefing = true,
            EnableReason = true,
            // In the order of GameOverReason's numbers.
            Reasons =
            [
                new GameOverReason { Icon = InterfaceIcons.Warning, Reason = FellReason },
                new GameOverReason { Icon = InterfaceIcons.Warning, Reason = DeadlyRockReason },
                new GameOverReason { Icon = InterfaceIcons.Clock, Reason = TimeUpReason },
            ],
            GameWinDelay = GameWinDelay,
            GameLooseDelay = GameLooseDelay,
        });

        holder.AddComponent(new ClimbStats { Controller = c });
        var hud = BuildInterface(c);
        c.Interface = hud.Interface;
        c.ViewChangePanal = hud.ViewChangePanal;
        c.Tutorial = hud.TutorialPanel;

        var players = new PlayerAttributes[Characters];
        for (int n = 1; n <= Characters; n++)
        {
            var controls = ClimberControls.Build(hud.ControlsCanvas, n.ToString(System.Globalization.CultureInfo.InvariantCulture));
            var climber = ClimberRig.Build(n, Vector3.Zero, 0f, controls.MoveControlls);
            players[n - 1] = new PlayerAttributes { PlayerObject = climber.SceneObject, PlayerControls = controls.Controls };
        }
        c.Players = players;

        var follow = AddCamera(FollowCameraName, new Vector3(0, 2.4f, -11f), GameMath.Euler(0f, 0, 0), 0, hud.ZoomControls);
        follow.LeadDistance = FollowLead;
        var top = AddCamera(PlayerJumpControl.TopViewCameraName, Vector3.Zero, GameMath.Euler(90f, 0, 0), CamFollow.TopView, hud.ZoomControls);
        top.SceneObject.SetActive(false);
        hud.ZoomIn.OnClick.AddListener(top.Closer);
        hud.ZoomOut.OnClick.AddListener(top.Farther);
        c.CamerasToSwitch = [follow.SceneObject, top.SceneObject];
        hud.Keys.Cameras = [follow, top];

        var context = new LevelContext(c, hud);
        var levels = new LevelData[LevelLoader.DesignedLevelCount];
        for (int n = 1; n <= levels.Length; n++) levels[n - 1] = BuildLevel(context, n, LevelLoader.LoadDesigned(n), survival: false);
        c.Levels = levels;
        c.SurvivalLevel = BuildLevel(context, 0, LevelLoader.LoadSurvival(), survival: true);
    }

    /// <summary>The keys of the climb and of the panels; replays press the same virtual buttons.</summary>
    public static void BindKeys()
    {
        ClimberControls.BindKeys();
        VirtualInput.BindKey(Key.Enter, ConfirmButton);
        VirtualInput.BindKey(Key.Space, ConfirmButton);
        VirtualInput.BindKey(Key.C, CameraSwitchButton);
        VirtualInput.BindKey(Key.Escape, PauseButton);
        VirtualInput.BindKey(Key.Equal, ZoomInButton);
        VirtualInput.BindKey(Key.KeypadAdd, ZoomInButton);
        VirtualInput.BindKey(Key.Minus, ZoomOutButton);
        VirtualInput.BindKey(Key.KeypadSubtract, ZoomOutButton);
    }

    public const string FollowCameraName = "FollowCam";
    /// <summary>Survival's follow view: higher and tilted down at the mist coming up after the climber.</summary>
    public static readonly Vector3 SurvivalFollowOffset = new(0, 5.5f, -11.5f);
    public const float SurvivalFollowPitch = 22f;

    /// <summary>How far the follow view looks ahead of a leap, and how fast it eases after the climber.</summary>
    public const float FollowLead = 1.4f, FollowSmoothing = 7f;

    private static CamFollow AddCamera(string name, Vector3 offset, Quaternion rotation, int type, UIGroup zoom)
    {
        var o = new SceneObject(name) { Tag = Camera.ViewCameraTag };
        o.Transform.Rotation = rotation;
        o.AddComponent(new Camera { FieldOfView = 55f, FarClip = 900f });
        return o.AddComponent(new CamFollow { OffsetPosition = offset, CamType = type, CameraControlls = zoom, Smoothing = FollowSmoothing });
    }
}
