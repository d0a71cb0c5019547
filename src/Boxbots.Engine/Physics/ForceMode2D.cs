namespace Boxbots.Engine.Physics;

/// <summary>A force acts over the step (newtons); an impulse changes velocity at once (newton-seconds).</summary>
public enum ForceMode2D
{
    Force,
    Impulse,
}
