using Boxbots.Engine;
using Boxbots.Engine.Resources;
using Boxbots.Engine.UI;

namespace Boxbots.Game.Tests.Data;

/// <summary>The shipped scenes' widgets take the pointer where a player expects them to.</summary>
public sealed class SceneWidgetTests
{
    [Theory]
    [InlineData("Login")]
    [InlineData("Craft")]
    [InlineData("rm_play")]
    [InlineData("GameDeadMap")]
    public void Every_toggle_takes_a_click_anywhere_in_its_row(string scene)
    {
        var roots = new DataSceneSource(RepoContent.NewStore(RepoContent.Root)).Build(scene);
        var toggles = roots.SelectMany(r => r.GetComponentsInChildren<Toggle>(includeInactive: true)).ToList();

        Assert.NotEmpty(toggles);
        // A click lands on the top-most graphic under it and goes up to the toggle: without a graphic of the
        // toggle's own, its label's empty side and the gap by the box take nothing.
        Assert.All(toggles, t => Assert.True(t.GameObject.GetComponent<Graphic>() is { RaycastTarget: true }, $"{scene}: '{t.GameObject.Name}' has no graphic of its own"));
    }
}
