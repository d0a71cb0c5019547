using Boxbots.Engine;
using Boxbots.Engine.Physics;

namespace Boxbots.Game.Tests.PlatformTests;

/// <summary>Counts the life of its object for the network tests: starts, frames, steps and trigger contacts.</summary>
public sealed class LifeProbe : Behaviour, ITriggerHandler2D
{
    public int Starts;
    public int Updates;
    public int Steps;
    public int Touches;

    protected override void Start() => Starts++;

    protected override void Update() => Updates++;

    protected override void FixedUpdate() => Steps++;

    public void OnTriggerEnter2D(Collider2D other) => Touches++;
}
