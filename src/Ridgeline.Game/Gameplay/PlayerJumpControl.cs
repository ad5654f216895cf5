using System.Collections;
using System.Numerics;
using Ridgeline.Engine;
using Ridgeline.Engine.Animation;
using Ridgeline.Engine.Audio;
using Ridgeline.Engine.Physics;
using Ridgeline.Engine.Rendering;
using Ridgeline.Engine.UI;
using Ridgeline.Session;

namespace Ridgeline.Gameplay;

/// <summary>
/// The climber's controls: sideways leaps from the two jump buttons (two at most before touching
/// ground or gripping again), shuffling along a path with the move buttons, a heavier fall than rise,
/// the jump and climbing sounds and the animation flags; a deadly rock ends the level.
/// </summary>
public class PlayerJumpControl : Behaviour, IUpdateStep, IContactListener
{
    public const string TopViewCameraName = "TopViewCam";

    public RigidBody? PlayerRigidBody;
    public Vector3 LeftJumpDirection;
    public Vector3 RightJumpDirection;
    public Animator? PlayerAnimator;
    public float speed = 5f;
    public float FallMultiplier = 2.5f;
    public float JumpCount;
    public UIGroup? MoveControlls;
    public bool CanMove = true;
    /// <summary>Template path of the ragdoll that tumbles in the climber's place on death.</summary>
    public string? PlayerRagDoll;
    public AudioSource? JumpSource;
    public AudioClip? JumpSound;
    public AudioClip? ClimbSound;
    public bool playAudio;

    /// <summary>Raised when the climber lands on the ground, with where and how fast it came down (dust,
    /// squash, camera nudge); not part of the rules.</summary>
    public event Action<Vector3, float>? Landed;

    private static readonly WaitSeconds JumpFlagWait = new(0.1f);
    /// <summary>How fast the body was coming down at the last frame: the contact itself reports the
    /// velocity the solver has already stopped.</summary>
    private float descentSpeed;

    protected override void OnStart() => JumpSource = GetComponent<AudioSource>();

    void IUpdateStep.OnUpdate()
    {
        if (VirtualInput.WasPressed("leftjump")) Jump(-90f, LeftJumpDirection);
        if (VirtualInput.WasReleased("leftjump")) SetFlag("land", false);
        if (VirtualInput.WasPressed("rightjump")) Jump(90f, RightJumpDirection);
        if (VirtualInput.WasReleased("rightjump")) SetFlag("land", false);

        if (PlayerRigidBody != null && !PlayerRigidBody.IsKinematic)
        {
            var v = PlayerRigidBody.Velocity;
            descentSpeed = MathF.Max(0f, -v.Y);
            if (v.Y < 0)
                PlayerRigidBody.Velocity = v + Vector3.UnitY * (Physics.Gravity.Y * (FallMultiplier - 1) * GameTime.DeltaTime);
        }

        if (CanMove)
        {
            Climb("rightmove", 1f);
            Climb("leftmove", -1f);
        }
        else if (playAudio)
        {
            JumpSource?.Stop();
        }
    }

    /// <summary>Below this game speed the climb is held (a tutorial card, the pause, a result): a card or
    /// screen owns the keys then, so a press neither leaps nor waits to leap when the game runs on.</summary>
    public const float HeldTimeScale = 0.01f;

    private void Jump(float yaw, Vector3 velocity)
    {
        if (GameTime.TimeScale < HeldTimeScale) return;
        var main = Camera.Main;
        if (main != null && main.SceneObject.Name == TopViewCameraName)
        {
            GameManager.Instance.GC?.ViewChangePanal?.SetActive(true);
            return;
        }
        if (JumpSource != null)
        {
            JumpSource.Clip = JumpSound;
            JumpSource.PlayOneShot(JumpSound);
        }
        if (PlayerRigidBody != null) PlayerRigidBody.IsKinematic = false;
        if (JumpCount < 2)
        {
            Transform.Rotation = GameMath.Euler(0, yaw, 0);
            SetFlag("land", false);
            SetFlag("jump", true);
            SetFlag("stand", false);
            StartJumpFlagClear();
            if (PlayerRigidBody != null) PlayerRigidBody.Velocity = velocity;
        }
        JumpCount += 1;
    }

    private void Climb(string button, float side)
    {
        if (VirtualInput.IsHeld(button))
        {
            if (!playAudio)
            {
                playAudio = true;
                if (JumpSource != null)
                {
                    JumpSource.Loop = true;
                    JumpSource.Clip = ClimbSound;
                    JumpSource.Play();
                }
            }
            SetFlag(button, true);
            SetFlag("land", false);
            Transform.Translate(new Vector3(side, 0, 0) * (GameTime.DeltaTime * speed), Space.Self);
        }
        if (VirtualInput.WasReleased(button))
        {
            playAudio = false;
            if (JumpSource != null)
            {
                JumpSource.Stop();
                JumpSource.Loop = false;
            }
            SetFlag(button, false);
            SetFlag("land", true);
        }
    }

    // Each jump clears the "jump" flag 0.1 s of game time later with its own routine. The clears of jumps still under way; a finished one is started again for the next jump, so
    // leaping allocates nothing once a double jump has been seen.
    private readonly List<JumpFlagClear> jumpFlagClears = new(2);

    private void StartJumpFlagClear()
    {
        JumpFlagClear? clear = null;
        for (int i = 0; i < jumpFlagClears.Count; i++)
            if (jumpFlagClears[i].Routine is not { IsDone: false }) { clear = jumpFlagClears[i]; break; }
        if (clear == null) jumpFlagClears.Add(clear = new JumpFlagClear(this));
        clear.Rewind();
        clear.Routine = StartRoutine(clear, clear.Routine);
    }

    /// <summary>Waits the 0.1 s, then clears the flag; rewound to run again.</summary>
    private sealed class JumpFlagClear(PlayerJumpControl owner) : IEnumerator
    {
        private int step;
        public Routine? Routine;

        public object? Current { get; private set; }

        public void Rewind() { step = 0; Current = null; }

        public bool MoveNext()
        {
            switch (step)
            {
                case 0: step = 1; Current = JumpFlagWait; return true;
                case 1: step = 2; Current = null; owner.SetFlag("jump", false); return false;
                default: return false;
            }
        }

        void IEnumerator.Reset() => Rewind();
    }

    void IContactListener.OnCollisionBegin(Collision collision)
    {
        var other = collision.SceneObject;
        if (other.CompareTag("plane"))
        {
            JumpCount = 0;
            SetFlag("jump", false);
            SetFlag("stand", true);
            Landed?.Invoke(Transform.Position, descentSpeed);
        }
        else if (other.CompareTag("rockup"))
        {
            if (!string.IsNullOrEmpty(PlayerRagDoll)) Templates.Instantiate(PlayerRagDoll, Transform.Position, Transform.Rotation);
            SceneObject.SetActive(false);
            GameManager.Instance.GameLoose(Level.GameOverReason.DeadlyRock);
        }
    }

    private void SetFlag(string name, bool value) => PlayerAnimator?.SetBool(name, value);
}
