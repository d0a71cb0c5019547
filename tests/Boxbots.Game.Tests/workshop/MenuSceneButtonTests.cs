/*
 * Plays a text script against a full game run: guest sign-in, menu to workshop and back, then
 * lobby to arena, with the final scene name as the check.
 */
using Boxbots.Game.Tests.Account;

namespace Boxbots.Game.Tests.Workshop;

/// <summary>The menu's scene buttons, clicked as a player does on a guest signed in to the embedded back-end.</summary>
public class MenuSceneButtonTests
{
    [Fact]
    public async Task Workshop_opens_the_workshop_whose_back_button_returns_to_the_menu_and_battle_opens_the_lobby_whose_play_now_opens_the_arena()
    {
        // Declared before the run so that it is disposed after it, as the run works in this
        // folder.
        using var data = new TempFolder();
        await using var run = await GameRun.StartAsync(data.Path);
        // The lobby's load panel must report off before btnPlayNow is clicked.
        run.Script(GameScripts.GuestSignIn + """

            wait 0.1
            click btnWorkshop
            wait-scene Craft 20
            wait 0.1
            click Canvas_Craft/panel_main/Panel_Laod/window/BtnClose
            click Canvas_Craft/panel_main/TopBar/BtnBack
            wait-scene Menu 20
            wait 0.1
            expect-text txt_th 300
            click btnBattle
            wait-scene rm_play 20
            wait-print Lobby/panel_load ": off" 20
            click Lobby/btnPlayNow
            wait-scene GameDeadMap 20
            """);
        Assert.Equal("GameDeadMap", run.Runtime.SceneName);
    }
}
