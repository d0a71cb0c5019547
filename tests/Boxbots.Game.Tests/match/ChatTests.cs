/*
 * Checks chat from the typed text to the bubble over a robot. The first tests call ChatLine.Clean
 * directly. The others put two game runtimes in one room, enter text on A through Chat_Game, and
 * read the Player_Chat of the matching robot on A and on B. A's own bubble shows at once, while
 * B's needs frames of both sides, hence the Until waits.
 */
using Boxbots.Engine.Input;
using Boxbots.Game.Match;
using Boxbots.Game.Robot;

namespace Boxbots.Game.Tests.MatchTests;

/// <summary>Chat lines between two clients of one room, and the keyboard while the chat field has it.</summary>
public sealed class ChatTests
{
    [Theory]
    [InlineData("hello", "hello")]
    [InlineData("  hi\r\n there\t ", "hi there")]
    [InlineData("a\u0000b\u001bc\u200ed", "abcd")]
    [InlineData("\n\t", "")]
    public void Lines_lose_control_characters(string typed, string sent) => Assert.Equal(sent, ChatLine.Clean(typed));

    [Fact]
    public void Long_lines_are_cut_at_120_characters_never_inside_a_pair()
    {
        Assert.Equal(120, ChatLine.Clean(new string('x', 500)).Length);
        // The emoji takes two UTF-16 units, at positions 119 and 120. A cut at 120 would split
        // them, so the whole pair goes and 119 characters stay.
        Assert.Equal(119, ChatLine.Clean(new string('x', 119) + "😀" + "yyy").Length);
    }

    /// <summary>
    /// Each client holds a copy of both players' robots, so IsMine picks the local or the remote
    /// one. Single throws unless exactly one matches.
    /// </summary>
    private static Player_ Robot(BattleRuntime side, bool mine) =>
        side.Runtime.FindObjectsOfType<Player_>().Single(p => !p.ai && p.IsMine == mine);

    [Fact]
    public void A_line_shows_over_the_senders_robot_on_both_clients_for_10_s_and_a_second_line_restarts_it()
    {
        using var pair = ScoreTests.InOneRoom();
        var chat = pair.A.Runtime.FindObjectOfType<Chat_Game>()!;
        // The three characters of "gg " leave room for 117 of the 200 w's within the limit of 120;
        // the bubble then adds a space at each end.
        chat.inputMess!.Text = "gg " + new string('w', 200);
        using (pair.A.Runtime.Enter()) chat.Set_Input();
        Assert.Equal("", chat.inputMess.Text);

        var onA = Robot(pair.A, mine: true).GetComponent<Player_Chat>()!;
        Assert.True(onA.spr_bg_text!.ActiveSelf);
        var onB = Robot(pair.B, mine: false).GetComponent<Player_Chat>()!;
        pair.Until(() => onB.spr_bg_text!.ActiveSelf, "B shows A's bubble");
        Assert.Equal(" gg " + new string('w', 117) + " ", onB.txt_chat!.Value);
        Assert.False(Robot(pair.B, mine: true).GetComponent<Player_Chat>()!.spr_bg_text!.ActiveSelf);

        float sent = pair.B.Runtime.Time.Time;
        // Four seconds of the first line pass before the second is sent. A timer that was not
        // restarted would hide the bubble about 6 s after the second line, below the 9.9 s
        // asserted.
        pair.B.Wait(4f);
        chat.inputMess.Text = "again";
        using (pair.A.Runtime.Enter()) chat.Set_Input();
        pair.Until(() => onB.txt_chat!.Value == " again ", "the second line");
        float second = pair.B.Runtime.Time.Time;
        pair.Until(() => !onB.spr_bg_text!.ActiveSelf, "the bubble hides");

        Assert.InRange(pair.B.Runtime.Time.Time - second, 9.9f, 10.3f);
        Assert.True(second - sent >= 4f);
    }

    [Fact]
    public void While_the_chat_field_has_the_keyboard_keys_do_not_drive_the_robot_and_escape_stays_in_the_battle()
    {
        using var pair = ScoreTests.InOneRoom();
        var runtime = pair.A.Runtime;
        var chat = runtime.FindObjectOfType<Chat_Game>()!;
        var robot = Robot(pair.A, mine: true);
        pair.A.Wait(2f);

        runtime.Input.FeedKey(Key.Enter, true);
        pair.A.Step();
        runtime.Input.FeedKey(Key.Enter, false);
        pair.A.Step();
        Assert.True(chat.focus && chat.inputMess!.IsFocused);

        // D stays down for ten frames, so a key press that leaked past the chat field would show
        // in move_axe.
        runtime.Input.FeedKey(Key.D, true);
        pair.A.Step(10);
        Assert.Equal(0f, robot.move_axe.X);
        runtime.Input.FeedKey(Key.D, false);
        runtime.Input.FeedKey(Key.Escape, true);
        pair.A.Step();
        runtime.Input.FeedKey(Key.Escape, false);
        pair.A.Step(3);

        Assert.Equal(BattleRuntime.Scene, runtime.SceneName);
        Assert.True(pair.ServiceA.InRoom);
    }
}
