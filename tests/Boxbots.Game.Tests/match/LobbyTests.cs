/*
 * Runs two game runtimes, A and B, in the lobby of one embedded relay; usually A makes or joins a
 * room and B's list shows the effect. Each test starts with both already in the lobby, because the
 * field initialiser opens the pair and waits for that. Rows are found by room name in btnJoin and
 * by position in rows. A change on one side reaches the other only while both run frames, which
 * pair.Until does; tests that need finer timing step one runtime by itself.
 */
using Boxbots.Engine.Rendering;
using Boxbots.Engine.UI;
using Boxbots.Game.Match;
using Boxbots.Game.Platform;

namespace Boxbots.Game.Tests.MatchTests;

/// <summary>The lobby scene against an embedded relay: the room list, joining, passwords, failures.</summary>
public sealed class LobbyTests : IDisposable
{
    private readonly LobbyPair pair = new LobbyPair().Open();

    public void Dispose() => pair.Dispose();

    /// <summary>
    /// Gives each row as its title and player count in list order, for example "Arena0 0/10".
    /// </summary>
    private static string[] Rows(PanelLobby list) => list.rows.Select(r => r.Title + " " + r.Count).ToArray();

    /// <summary>
    /// Calls the button's handler directly, with no pointer, layout or hit test involved. Tests
    /// about where a press lands feed the pointer or the mouse instead.
    /// </summary>
    private static void Click(BtnJoinRoom row) => row.button!.OnClick.Invoke(row.button);

    [Fact]
    public void An_empty_lobby_shows_the_eight_fixed_rooms_with_boss_on_0_and_2()
    {
        var list = LobbyPair.List(pair.A);

        Assert.Equal(
            ["Arena0 0/10", "Arena1 0/10", "Arena2 0/10", "Arena3 0/10",
             "Teammatch0 0/10", "Teammatch1 0/10", "Teammatch2 0/10", "Teammatch3 0/10"],
            Rows(list));
        // The boss icon follows the number within each mode: 0 and 2 have it, 1 and 3 do not, for
        // the four Arena rows and again for the four Teammatch rows.
        Assert.Equal([true, false, true, false, true, false, true, false], list.rows.Select(r => r.iconBoss!.ActiveSelf));
        Assert.All(list.rows, r => Assert.False(r.iconLock!.ActiveSelf));
        Assert.All(list.rows, r => Assert.True(r.GameObject.ActiveSelf));
        Assert.False(list.BtnMap!.GameObject.ActiveSelf);
    }

    [Fact]
    public void A_fixed_arena_joined_by_one_player_counts_it_in_the_other_lobby_and_adds_no_row()
    {
        Click(LobbyPair.List(pair.A).btnJoin["Arena2"]);
        pair.Until(() => pair.A.Runtime.SceneName == BattleRuntime.Scene, "A in the battle" + string.Join("\n", pair.A.Runtime.Log.Recent));
        pair.Until(() => LobbyPair.List(pair.B).btnJoin["Arena2"].Count == "1/10", "B sees one player in Arena2: " + string.Join(",", LobbyPair.Connect(pair.B).dic_lobby_room.Values.Select(r => r.Name + r.PlayerCount)) + string.Join(",", Rows(LobbyPair.List(pair.B))));

        // The live room is counted in the fixed row of the same name, so the list stays at eight
        // rows.
        Assert.Equal(8, LobbyPair.List(pair.B).rows.Count);
        var props = pair.ServiceA.RoomProperties;
        // An Arena row makes a Deathmatch room. This fixed room has bots on, unlike the
        // player-made room in the next test.
        Assert.Equal("Deathmatch", props["mode"].ToString());
        Assert.True(props["boss"].TryGet(out bool boss) && boss);
        Assert.True(props["bot"].TryGet(out bool bot) && bot);
    }

    [Fact]
    public void A_player_room_with_a_password_shows_a_lock_never_the_password_and_the_relay_checks_the_entry()
    {
        // Spaces go from inside the name as well as from its ends, so "  my room " becomes
        // "myroom", the name B has to look up.
        LobbyPair.Connect(pair.A).Create_Room_Player("  my room ", "s3cret", rm_boss: true, rm_team: true);
        pair.Until(() => pair.A.Runtime.SceneName == BattleRuntime.Scene, "A in the battle");
        Assert.Equal("myroom", pair.ServiceA.RoomName);
        Assert.Equal("Teammatch", pair.ServiceA.RoomProperties["mode"].ToString());
        Assert.True(pair.ServiceA.RoomProperties["bot"].TryGet(out bool bot) && !bot);

        var list = LobbyPair.List(pair.B);
        pair.Until(() => list.btnJoin.ContainsKey("myroom"), "B lists the room");
        var row = list.btnJoin["myroom"];
        Assert.True(row.iconLock!.ActiveSelf);
        Assert.True(row.iconBoss!.ActiveSelf);
        Assert.Equal("1/10", row.Count);
        // B learns that a password exists, which the lock icon shows, but the room's listed
        // properties carry no entry for it.
        Assert.DoesNotContain("password", LobbyPair.Connect(pair.B).dic_lobby_room["myroom"].Properties.Keys);

        Click(row);
        Assert.True(list.Panel_Password!.ActiveSelf);
        list.Input_Password!.Text = "wrong";
        list.BtnPassword!.OnClick.Invoke(list.BtnPassword);
        var frame = list.Input_Password.GetComponent<Image>()!;
        // Red appears only after frames have run, so it has to be waited for. B must still be in
        // the lobby then, with the prompt open for another try.
        pair.Until(() => frame.Color == Color.Red, "the wrong password colours the field red");
        Assert.Equal(LobbyPair.Lobby, pair.B.Runtime.SceneName);
        Assert.True(list.Panel_Password.ActiveSelf);
    }

    [Fact]
    public void The_right_password_joins_the_room_and_both_play_in_it()
    {
        LobbyPair.Connect(pair.A).Create_Room_Player("duel", "pw", rm_boss: false, rm_team: false);
        pair.Until(() => pair.A.Runtime.SceneName == BattleRuntime.Scene, "A in the battle");
        var list = LobbyPair.List(pair.B);
        pair.Until(() => list.btnJoin.ContainsKey("duel"), "B lists the room");

        Click(list.btnJoin["duel"]);
        list.Input_Password!.Text = "pw";
        list.BtnPassword!.OnClick.Invoke(list.BtnPassword);
        // Green is there as soon as the button's handler returns, with no frame run in between;
        // the scene change further down is what proves the join.
        Assert.Equal(Color.Green, list.Input_Password.GetComponent<Image>()!.Color);
        pair.Until(() => pair.B.Runtime.SceneName == BattleRuntime.Scene, "B in the battle");

        Assert.Equal("duel", pair.ServiceB.RoomName);
        Assert.Equal(2, pair.ServiceB.Players.Count);
    }

    [Fact]
    public void A_rebuilt_list_has_its_rows_in_their_places_at_once_each_named_after_its_room()
    {
        var list = LobbyPair.List(pair.B);
        // The room list update that counts A in rebuilds B's list within a frame: the old rows go at the end of it,
        // and the new ones must have their places at once, so that a press in the next frame lands on the row drawn.
        Click(LobbyPair.List(pair.A).btnJoin["Arena2"]);
        pair.Until(() => list.btnJoin["Arena2"].Count == "1/10", "B counts A in Arena2");
        var row = list.btnJoin["Teammatch1"];
        // Read with no frame run since the new count was seen. An equal rectangle after one more
        // step shows that the rows were not laid out late.
        var placed = row.GameObject.GetComponent<RectTransform>()!.ScreenRect;
        pair.B.Step();
        Assert.Equal(placed, row.GameObject.GetComponent<RectTransform>()!.ScreenRect);
        // The row's object carries the room's name, so a lookup by path must find the new row and
        // not an old one still waiting to be removed.
        Assert.Same(row.GameObject, pair.B.Runtime.Find("Lobby/PanelLobby/Rooms/Content/Teammatch1"));
    }

    [Fact]
    public void A_press_in_the_frame_of_a_room_list_update_ends_on_the_room_it_was_on()
    {
        var list = LobbyPair.List(pair.B);
        var row = list.btnJoin["Teammatch1"];
        // The position is taken before the update, and both press and release use it.
        var centre = row.GetComponent<RectTransform>()!.ScreenRect.Center;
        var pump = FramePump.Replace(pair.B, pair.ServiceB);
        // B takes in nothing while A joins a room, so the update that counts A waits for B's next frame.
        Click(LobbyPair.List(pair.A).btnJoin["Arena2"]);
        WallClock.Until(() => pair.A.Runtime.SceneName == BattleRuntime.Scene, () => pair.A.Step(), "A in the battle");

        // The press comes in at the start of the frame, the update in its updates.
        pair.B.Runtime.Ui.FeedPointer(-2, centre, down: true);
        // Makes the coming Step stay in its update until the count is in, so that one frame holds
        // both the press and the list update.
        pump.InNextFrame(() => list.btnJoin["Arena2"].Count == "1/10", "B counts A in Arena2");
        pair.B.Step();
        Assert.Equal("1/10", list.btnJoin["Arena2"].Count);
        // The row object has to survive the update, since the release must end on the object that
        // was pressed.
        Assert.Same(row, list.btnJoin["Teammatch1"]);
        // The same pointer id and position as the press make the two one click.
        pair.B.Runtime.Ui.FeedPointer(-2, centre, down: false);
        pair.Until(() => pair.B.Runtime.SceneName == BattleRuntime.Scene, "B in the battle of the room pressed");

        Assert.Equal("Teammatch1", pair.ServiceB.RoomName);
    }

    [Fact]
    public void A_blank_room_name_colours_the_field_red_and_sends_nothing_and_a_failed_join_shows_its_message()
    {
        var list = LobbyPair.List(pair.B);
        list.CreRoom_InputFieldNameRoom!.Text = "   ";
        list.btnCreate();
        Assert.Equal(Color.Red, list.CreRoom_InputFieldNameRoom.GetComponent<Image>()!.Color);

        // The failure of this join, answered after anything the blank create could have sent, is the barrier.
        LobbyPair.Connect(pair.B).BtnJoinRoom("nosuchroom");
        pair.Until(() => list.Panel_Fail!.ActiveSelf, "the failure panel");

        Assert.False(string.IsNullOrEmpty(list.txt_Fail!.Value));
        Assert.False(pair.ServiceB.InRoom);
        Assert.Equal(LobbyPair.Lobby, pair.B.Runtime.SceneName);
        // The loading panel must be gone after the failure, or it would stay over a lobby the
        // player is still in.
        Assert.False(pair.B.Runtime.Find("Lobby/panel_load")!.ActiveSelf);
    }

    /// <summary>
    /// A link reads as room name, colon, password, and counts only if the password equals the
    /// room's. "duel:" fits a room without one, "duel:other" does not, and "duel" without a colon
    /// does not fit the room with password "pw".
    /// </summary>
    [Theory]
    [InlineData("pw", "duel:pw", true)]
    [InlineData("", "duel:", true)]
    [InlineData("", "duel:other", false)]
    [InlineData("pw", "duel:", false)]
    [InlineData("pw", "duel", false)]
    public void A_share_link_for_a_listed_room_puts_its_row_first_and_joins_without_the_prompt(string password, string link, bool first)
    {
        LobbyPair.Connect(pair.A).Create_Room_Player("duel", password, rm_boss: false, rm_team: false);
        pair.Until(() => pair.A.Runtime.SceneName == BattleRuntime.Scene, "A in the battle");
        var account = pair.B.Runtime.CreateObject("Backend_Control").AddComponent<Boxbots.Game.Account.Backend_Control>();
        account.rm_shar = link;
        var list = LobbyPair.List(pair.B);
        pair.Until(() => list.btnJoin.ContainsKey("duel"), "B lists the room");
        // Builds the list again now that both the link and the room are known.
        list.IN_();
        pair.B.Step();

        // Eight fixed rooms come first by default, so an ordinary room stands at index 8 and a
        // linked one at 0.
        Assert.Equal(first ? 0 : 8, list.rows.IndexOf(list.btnJoin["duel"]));
        // The order on screen must agree with the order in rows. It is measured from the lowest
        // row index, so other children ahead of the rows would not shift the result.
        Assert.Equal(first ? 0 : 8, list.btnJoin["duel"].Transform.GetSiblingIndex() - list.rows.Min(r => r.Transform.GetSiblingIndex()));
        if (!first) return;
        Click(list.btnJoin["duel"]);
        // The password came with the link, so the click joins without asking for it.
        Assert.False(list.Panel_Password!.ActiveSelf);
        pair.Until(() => pair.B.Runtime.SceneName == BattleRuntime.Scene, "B in the battle");
    }

    [Fact]
    public void A_room_listed_below_the_visible_rows_is_scrolled_to_with_the_wheel_and_joined_by_a_click()
    {
        // Sixteen more rooms ahead of it push the room past the rows the list shows at once.
        var connect = LobbyPair.Connect(pair.B);
        var none = new Dictionary<string, NetData>();
        // These rooms exist in B's dictionary only, not on the relay. They go in before A creates
        // "far", so that its row comes after them.
        for (int i = 0; i < 16; i++)
            connect.dic_lobby_room["other" + i] = new NetRoomInfo("other" + i, 1, 10, RemovedFromList: false, HasPassword: false, none);
        LobbyPair.Connect(pair.A).Create_Room_Player("far", "", rm_boss: false, rm_team: false);
        pair.Until(() => pair.A.Runtime.SceneName == BattleRuntime.Scene, "A in the battle");
        var list = LobbyPair.List(pair.B);
        pair.Until(() => list.btnJoin.ContainsKey("far"), "B lists the room");
        pair.B.Step(2);

        var view = pair.B.Find("Lobby/PanelLobby/Rooms").GetComponent<RectTransform>()!.ScreenRect;
        var row = list.btnJoin["far"];
        var rect = row.GetComponent<RectTransform>()!;
        // 8 fixed rooms and 16 added ones take indexes 0 to 23, which puts "far" at 24.
        Assert.Equal(24, list.rows.IndexOf(row));
        // Screen y grows downwards, so a top edge at or past the view's bottom means that the
        // whole row is below the view.
        Assert.True(rect.ScreenRect.Top >= view.Bottom, $"the row at {rect.ScreenRect} is outside the list at {view}");
        // A row outside the view must not take a press, although it has a rectangle there.
        Assert.NotEqual(row.GameObject, pair.B.Runtime.Ui.Raycast(rect.ScreenRect.Center));

        var input = pair.B.Runtime.Input;
        input.FeedMousePosition(view.Center);
        // Turns the wheel one notch per frame until the row's bottom edge is inside the view. The
        // limit of 100 ends the loop with a failure if scrolling has no effect.
        for (int notches = 0; rect.ScreenRect.Bottom > view.Bottom; notches++)
        {
            Assert.True(notches < 100, "the wheel brought the row into view");
            input.FeedMouseScroll(new System.Numerics.Vector2(0, -1));
            pair.B.Step();
        }
        pair.B.Step();
        Assert.True(rect.ScreenRect.Top >= view.Top, $"the row at {rect.ScreenRect} lies within the list at {view}");
        Assert.Equal(row.GameObject, pair.B.Runtime.Ui.Raycast(rect.ScreenRect.Center));
        // Scrolling moves the rows on screen and leaves their order alone.
        Assert.Equal("Arena0", list.rows[0].Title);

        // This click goes through the mouse input, with press and release in separate frames, so
        // it also proves that the scrolled row is hit where it is drawn.
        input.FeedMousePosition(rect.ScreenRect.Center);
        input.FeedMouseButton(Boxbots.Engine.Input.MouseButton.Left, true);
        pair.B.Step();
        input.FeedMouseButton(Boxbots.Engine.Input.MouseButton.Left, false);
        pair.Until(() => pair.B.Runtime.SceneName == BattleRuntime.Scene, "B in the battle");
        Assert.Equal("far", pair.ServiceB.RoomName);
    }

    [Fact]
    public void The_list_keeps_its_scroll_when_rows_update_and_clamps_when_rows_go()
    {
        var connect = LobbyPair.Connect(pair.B);
        var list = LobbyPair.List(pair.B);
        var none = new Dictionary<string, NetData>();
        // Replaces B's known rooms with the given number of made-up ones, rebuilds the list and
        // runs a frame to lay it out. The eight fixed rows come on top, so 40 rooms give 48 rows
        // and 0 rooms give 8.
        void List(int rooms, int players)
        {
            connect.dic_lobby_room.Clear();
            for (int i = 0; i < rooms; i++)
                connect.dic_lobby_room["other" + i] = new NetRoomInfo("other" + i, players, 10, RemovedFromList: false, HasPassword: false, none);
            list.IN_();
            pair.B.Step();
        }
        var view = pair.B.Find("Lobby/PanelLobby/Rooms").GetComponent<RectTransform>()!;
        var content = list.Content!.GameObject.GetComponent<RectTransform>()!;
        List(40, 1);
        var input = pair.B.Runtime.Input;
        input.FeedMousePosition(view.ScreenRect.Center);
        // Scrolls until the content's bottom edge meets the view's, with half a unit of tolerance.
        // That is the position in which a shorter list has to be clamped.
        for (int notches = 0; content.ScreenRect.Bottom > view.ScreenRect.Bottom + 0.5f; notches++)
        {
            Assert.True(notches < 200, "the wheel reached the end of the list");
            input.FeedMouseScroll(new System.Numerics.Vector2(0, -1));
            pair.B.Step();
        }
        // The view takes back a notch past the end at its next layout.
        pair.B.Step();
        Assert.Equal(view.ScreenRect.Bottom, content.ScreenRect.Bottom, 0.5f);
        var row = list.btnJoin["other30"];
        var placed = row.GetComponent<RectTransform>()!.ScreenRect;

        // The same rooms with new counts: the row object is kept, its text changes, and its place
        // on screen shows that the scroll did not move.
        List(40, 3);
        Assert.Same(row, list.btnJoin["other30"]);
        Assert.Equal("3/10", row.Count);
        Assert.Equal(placed, row.GetComponent<RectTransform>()!.ScreenRect);

        // Fewer rows, still more than the view holds: the end of the list comes up to the view's bottom.
        List(24, 3);
        // The clamp to the bottom can be seen only while the content is taller than the view, so
        // that is checked first. The made-up rooms now end at "other23", so the row of "other30"
        // must be gone and destroyed.
        Assert.True(content.ScreenRect.Height > view.ScreenRect.Height, "the list is still taller than its view");
        Assert.Equal(view.ScreenRect.Bottom, content.ScreenRect.Bottom, 0.5f);
        Assert.False(list.btnJoin.ContainsKey("other30"));
        Assert.True(row.IsDestroyed);

        // The fixed rooms alone: the list's top comes back to the view's top.
        List(0, 0);
        Assert.Equal(8, list.rows.Count);
        Assert.Equal(view.ScreenRect.Top, content.ScreenRect.Top, 0.5f);
    }

    [Fact]
    public void Back_goes_to_the_menu_out_of_the_lobby_and_the_lobby_is_joined_again_next_time()
    {
        var back = pair.B.Find("Lobby/btnBack").GetComponent<Button>()!;
        back.OnClick.Invoke(back);
        pair.Until(() => pair.B.Runtime.SceneName == "Menu" && !pair.ServiceB.InLobby, "B in the menu, out of the lobby");

        pair.B.Runtime.LoadSceneNow(LobbyPair.Lobby);
        // Waits for the loading panel to close as well as for the service, since the lobby can be
        // used only when both are done.
        pair.Until(() => pair.ServiceB.InLobby && !pair.B.Find("Lobby/panel_load").ActiveSelf, "B in the lobby again");
    }

    [Fact]
    public void A_lost_connection_goes_back_to_the_menu()
    {
        // The disconnect is set off through B's own matchmaking object, while the relay and A keep
        // running.
        LobbyPair.Connect(pair.B).btnDic();
        pair.Until(() => pair.B.Runtime.SceneName == "Menu", "B in the menu");
    }
}
