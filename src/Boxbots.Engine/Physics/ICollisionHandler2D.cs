namespace Boxbots.Engine.Physics;

/// <summary>
/// Implemented by components that want solid contact events of the colliders on their object or of the
/// body on their object. Events arrive after each physics step; implement only the ones you need.
/// </summary>
public interface ICollisionHandler2D
{
    void OnCollisionEnter2D(Collision2D collision) { }

    void OnCollisionStay2D(Collision2D collision) { }

    void OnCollisionExit2D(Collision2D collision) { }
}
