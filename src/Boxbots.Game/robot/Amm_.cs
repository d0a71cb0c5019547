using System.Numerics;
using Boxbots.Engine;
using Boxbots.Engine.Physics;
using Boxbots.Game.Match;

namespace Boxbots.Game.Robot;

/// <summary>
/// A bullet: flies straight at its speed until a part takes it, it reaches the ground, or the pool switches it
/// off. Parts detect their own hits; the bullet only ends on the ground.
/// </summary>
public class Amm_ : Behaviour, ITriggerHandler2D
{
    /// <summary>The shooting robot.</summary>
    [NonSerialized] public Player_? player_ref;

    /// <summary>Authored; no rule reads it.</summary>
    public float hp;

    /// <summary>Damage of this bullet.</summary>
    public float atk;

    /// <summary>Flight speed, world units per second.</summary>
    public float speed;

    /// <summary>Impact effect template.</summary>
    public GameObject? Eff_Boom;

    private Rigidbody2D? body;

    /// <summary>Sets the bullet flying along its own right direction, from where its object was just placed.</summary>
    public void Fly()
    {
        body ??= GetComponent<Rigidbody2D>();
        // The body takes the object's new place and turn when the world next syncs, before any query or step;
        // placing it here as well made three moves of the body per shot.
        if (body != null) body.Velocity = Transform.Right * speed;
    }

    public void OnTriggerEnter2D(Collider2D other)
    {
        if (!other.GameObject.CompareTag("Floor")) return;
        if (Eff_Boom != null && UI_Player.In is { } hud && hud.DisPlayerWork(Transform) && Pool_.In is { } pool)
            pool.Cre_Pool(Eff_Boom, 3f).Transform.Position = new Vector3(Transform.Position2, 0f);
        GameObject.SetActive(false);
    }
}
