/*
 * Builds a bare runtime holding the account component and a gem panel but no coin panel, to show
 * that re_UI copes with the missing one.
 */
using Boxbots.Engine;
using Boxbots.Engine.UI;
using Boxbots.Game.Account;

namespace Boxbots.Game.Tests.Account;

public class WalletPanelTests
{
    [Fact]
    public void With_only_the_gem_panel_in_the_scene_re_UI_writes_the_gem_balance()
    {
        var runtime = new Runtime();
        try
        {
            var account = runtime.CreateObject("Backend_Control").AddComponent<Backend_Control>();
            var panel = runtime.CreateObject("Panel_GemGE");
            var gems = panel.AddComponent<Panel_GemGE>();
            gems.txt_ge = runtime.CreateObject("txt_ge", panel.Transform).AddComponent<Text>();
            account.backend_th = 7;
            account.backend_ge = 42;

            account.re_UI();

            Assert.Null(Panel_CoinTH.In);
            Assert.Same(gems, Panel_GemGE.In);
            Assert.Equal("42", gems.txt_ge.Value);
        }
        finally
        {
            // Destroying the objects must also clear the static In reference, or later tests would
            // find this panel. The roots are copied first, so the loop does not depend on a
            // changing list.
            foreach (var root in runtime.Roots.ToList()) runtime.DestroyImmediate(root);
        }
        Assert.Null(Panel_GemGE.In);
    }
}
