using System.Numerics;
using Boxbots.Engine;

namespace Boxbots.Game.Robot;

/// <summary>
/// Shakes the battle camera about its rest position. It moves its own local position, so the shake adds to the
/// follower's movement of the rig above it.
/// </summary>
public class CameraShakeBoom : Behaviour
{
    /// <summary>The camera's shaker, set when it is created.</summary>
    public static CameraShakeBoom? _instance => Runtime.Current?.Singletons.Get<CameraShakeBoom>();

    /// <summary>The rest position: the local position at creation.</summary>
    public Vector3 _originalPos;

    private readonly Random random = new();
    private bool shaking;
    private float endTime;
    private float amount;

    /// <summary>True while a shake runs.</summary>
    public bool IsShaking => shaking;

    protected override void Awake()
    {
        Runtime!.Singletons.Set<CameraShakeBoom>(this);
        _originalPos = Transform.LocalPosition;
    }

    protected override void OnDestroy()
    {
        Runtime!.Singletons.Clear<CameraShakeBoom>(this);
    }

    protected override void OnDisable() => Rest();

    /// <summary>Stops any running shake and shakes the camera for <paramref name="duration"/> seconds by up to <paramref name="amount"/> units.</summary>
    public static void Shake(float duration, float amount)
    {
        var shaker = _instance;
        if (!shaker.Exists() || !shaker!.IsActiveAndEnabled) return;
        shaker.shaking = true;
        shaker.endTime = shaker.Time.Time + duration;
        shaker.amount = amount;
        shaker.Offset();
    }

    protected override void Update()
    {
        if (!shaking) return;
        if (Time.Time >= endTime) Rest();
        else Offset();
    }

    private void Offset() => Transform.LocalPosition = _originalPos + InsideUnitSphere() * amount;

    private void Rest()
    {
        if (!shaking) return;
        shaking = false;
        Transform.LocalPosition = _originalPos;
    }

    private Vector3 InsideUnitSphere()
    {
        while (true)
        {
            var p = new Vector3(random.NextSingle() * 2 - 1, random.NextSingle() * 2 - 1, random.NextSingle() * 2 - 1);
            if (p.LengthSquared() <= 1f) return p;
        }
    }
}
