/*
 * Each frame compares the agent's moving direction with the last one handled, and only on a change
 * updates the animator's speed and the sign of the X scale.
 */
using EmberMarch.Engine;
using EmberMarch.Navigation;

namespace EmberMarch.Client;

/// <summary>Mirrors a walking character to face its direction and feeds "Speed" to its animator.</summary>
public class DirectionAdjuster : ScriptComponent
{
    public const string SpeedParameter = "Speed";

    public bool doFlip = true;
    public Vector2 lastDir;
    public float originalScaleX;
    private Animator? _animator;
    private NavigationAgent? _agent;

    private NavigationAgent? Agent => IsAlive(_agent) ? _agent : _agent = GetComponent<NavigationAgent>();

    /// <summary>
    /// A cached animator is reused as long as it lives, so after mounting RestAnimator must be
    /// called to switch to the mount's.
    /// </summary>
    private Animator? CurAnimator => IsAlive(_animator) ? _animator : _animator = FindAnimator();

    /// <summary>
    /// The scale at Awake is taken as facing positive X; facing the other way uses its negative.
    /// </summary>
    protected override void Awake() => originalScaleX = Transform.LocalScale.X;

    /// <summary>Looks the driven animator up again (after mounting or dismounting).</summary>
    public void RestAnimator() => _animator = FindAnimator();

    private Animator? FindAnimator()
    {
        var mount = GetComponentInChildren<Mount_Finder>();
        // With a mount present only the mount's children are searched, and there is no fallback to
        // the rider's animator.
        return mount is not null ? mount.GetComponentInChildren<Animator>() : GetComponentInChildren<Animator>();
    }

    protected override void Update()
    {
        var agent = Agent;
        if (agent is null) return;
        var d = agent.MovingDirection;
        // Exact diagonals count as horizontal: (0.7, 0.7) and (0.7, -0.7) both become (0.7, 0), so
        // switching between them is no change.
        if (MathF.Abs(d.Y) == MathF.Abs(d.X)) d.Y = 0;
        if (d == lastDir) return;
        CurAnimator?.SetFloat(SpeedParameter, agent.MovingDirection.Length);
        if (doFlip)
        {
            var s = Transform.LocalScale;
            // With X at 0 neither branch runs, so the character keeps its last facing when it
            // stops or walks straight up or down.
            if (d.X > 0) Transform.LocalScale = new Vector3(originalScaleX, s.Y, s.Z);
            else if (d.X < 0) Transform.LocalScale = new Vector3(-originalScaleX, s.Y, s.Z);
        }
        lastDir = d;
    }
}
