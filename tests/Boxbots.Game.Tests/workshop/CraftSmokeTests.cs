/*
 * Opens the workshop, places a core and a box beside it, and expects both linked with no error in
 * the log.
 */
namespace Boxbots.Game.Tests.Workshop;

public class CraftSmokeTests
{
    [Fact]
    public void Scene_opens()
    {
        using var scene = new CraftScene();
        scene.Place("player1", 0, 0);
        scene.Place("box1", 1, 0);
        Assert.True(2 == scene.Placed.Count, scene.LogText);
        Assert.All(scene.Placed, p => Assert.True(p.at_player));
        Assert.DoesNotContain(scene.Runtime.Log.Recent, l => l.StartsWith("Error"));
    }
}
