namespace Boxbots.Engine.Physics;

/// <summary>
/// Implemented by components that want trigger overlap events (either collider of the pair a trigger) of
/// the colliders on their object or of the body on their object. The argument is the other collider.
/// </summary>
public interface ITriggerHandler2D
{
    void OnTriggerEnter2D(Collider2D other) { }

    void OnTriggerStay2D(Collider2D other) { }

    void OnTriggerExit2D(Collider2D other) { }
}
