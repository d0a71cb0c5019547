using System.Numerics;
using Boxbots.Engine;

namespace Boxbots.Game.Robot;

/// <summary>The battle camera rig: moves toward its target by a fixed fraction of the remaining distance per update.</summary>
public class FollowTarget : Behaviour
{
    /// <summary>The scene's follower.</summary>
    public static FollowTarget? instance => Runtime.Current?.Singletons.Get<FollowTarget>();

    /// <summary>Follow in physics steps instead of after each frame.</summary>
    public bool fixedUdate;

    /// <summary>What to follow: the local player's robot, set by robot setup.</summary>
    public GameObject? target;

    /// <summary>Fraction of the remaining distance covered per update (0..1).</summary>
    public float smoothTime = 0.15f;

    public static FollowTarget? In => instance.Exists() ? instance : null;

    protected override void Awake() => Runtime!.Singletons.Set<FollowTarget>(this);

    protected override void OnDestroy()
    {
        Runtime!.Singletons.Clear<FollowTarget>(this);
    }

    protected override void FixedUpdate()
    {
        if (fixedUdate) Follow();
    }

    protected override void LateUpdate()
    {
        if (!fixedUdate) Follow();
    }

    private void Follow()
    {
        if (!target.Exists()) return;
        var p = Transform.Position;
        var t = target!.Transform.Position;
        // A linear blend in the plane; the rig keeps its depth.
        Transform.Position = Vector3.Lerp(p, new Vector3(t.X, t.Y, p.Z), smoothTime);
    }
}
