using System.Numerics;
using Boxbots.Engine;

namespace Boxbots.Game.Workshop;

/// <summary>Moves the workshop camera with the arrow keys or the on-screen joystick "C" and keeps it over the building area.</summary>
public sealed class Camera_Craft : Behaviour
{
    /// <summary>Camera speed at full deflection, world units per second.</summary>
    public const float Speed = 10f;

    /// <summary>Depth the camera is kept at.</summary>
    public const float Depth = -50f;

    /// <summary>The camera's x stays within -xx to xx, world units.</summary>
    public float xx = 6f;

    /// <summary>The camera's y stays within -yy to yy, world units.</summary>
    public float yy = 4f;

    protected override void Update()
    {
        var input = Runtime!.Input;
        var stick = input.Joystick("C");
        bool pushed = stick is { IsOn: true, Distance: > 0f };
        if (input.GetAxis("Horizontal") != 0f || input.GetAxis("Vertical") != 0f || pushed)
        {
            var direction = pushed
                ? new Vector2(stick!.Horizontal, stick.Vertical)
                : new Vector2(input.GetAxisRaw("Horizontal"), input.GetAxisRaw("Vertical"));
            Transform.Position2 += direction * Speed * Time.DeltaTime;
        }
        var p = Transform.Position;
        Transform.Position = new Vector3(Math.Clamp(p.X, -xx, xx), Math.Clamp(p.Y, -yy, yy), Depth);
    }
}
