/*
 * Sends a profile read and two name changes without waiting in between, then compares the database
 * row and the name in the game with the second name. The race is repeated over 200 rounds in one
 * signed-in session, and failures are collected so that the final message shows how often and in
 * what way the order broke.
 */
using Boxbots.Backend.Data;
using Dapper;
using Microsoft.Extensions.DependencyInjection;

namespace Boxbots.Game.Tests.Account;

/// <summary>Display-name writes sent back to back: the last name wanted is the one kept, on the service and in the game.</summary>
public class NameWriteOrderTests
{
    [Fact]
    public async Task The_second_of_two_back_to_back_names_is_kept_and_shown_every_time_even_with_a_profile_read_under_way()
    {
        using var data = new TempFolder();
        await using var run = await GameRun.StartAsync(data.Path);
        run.Script(GameScripts.GuestSignIn);
        string id = run.Account.backend_ID;
        var database = run.Services.Embedded!.Services.GetRequiredService<Database>();

        var wrong = new List<string>();
        for (int i = 0; i < 200; i++)
        {
            string wanted = $"second {i}";
            // Started first so that its answer, which may carry an older name, can arrive after
            // the new names were set.
            run.Account.getName();
            run.Account.setNameDisplay($"first {i}");
            run.Account.setNameDisplay(wanted);
            string? shownOld = null;
            run.RunUntil(() =>
            {
                // Checked on each poll, keeping the first wrong name seen. The wanted name must
                // thus show from the start, and a brief fall back to an older one fails the round
                // even if it ends well.
                if (run.Account.display_name != wanted) shownOld ??= run.Account.display_name;
                return run.Services.Queue.IsIdle;
            }, "the answers");
            await using var connection = await database.OpenAsync();
            // Read straight from the table, so the check does not depend on what the game believes
            // was saved.
            var stored = await connection.ExecuteScalarAsync<string>("SELECT display_name FROM players WHERE id = @id", new { id });
            if (stored != wanted || shownOld != null || run.Account.display_name != wanted)
                wrong.Add($"{i}: stored \"{stored}\", shown \"{run.Account.display_name}\", meanwhile \"{shownOld}\"");
        }
        Assert.True(wrong.Count == 0, $"{wrong.Count} of 200 rounds went wrong:\n" + string.Join("\n", wrong.Take(10)));
    }
}
