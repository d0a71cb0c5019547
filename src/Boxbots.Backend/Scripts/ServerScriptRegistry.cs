/*
 * Finds a server script by its exact, case-sensitive name and runs it for a player. The
 * constructor fills the dictionary from the registered scripts, and afterwards it is only read.
 * RunAsync checks the name, then the arguments, stores the event if one was asked for, and only
 * then runs the script and turns its JSON result into a ScriptResult.
 */
using System.Text.Json;
using Boxbots.Backend.Api;
using Boxbots.Backend.Contracts;
using Boxbots.Backend.Data;
using Dapper;

namespace Boxbots.Backend.Scripts;

/// <summary>The server scripts by name; runs one for a player and logs a script event when the caller asks.</summary>
public sealed class ServerScriptRegistry
{
    private const int MaxArgs = 32;
    private readonly Dictionary<string, IServerScript> scripts = new(StringComparer.Ordinal);
    private readonly Database database;
    private readonly TimeProvider clock;
    private readonly ILogger<ServerScriptRegistry> log;

    public ServerScriptRegistry(IEnumerable<IServerScript> scripts, Database database, TimeProvider clock, ILogger<ServerScriptRegistry> log)
    {
        foreach (var script in scripts)
        {
            // A duplicate name stops construction; otherwise the registration order would silently
            // decide which script answers.
            if (!this.scripts.TryAdd(script.Name, script))
            {
                throw new InvalidOperationException($"Two server scripts are named \"{script.Name}\".");
            }
        }
        this.database = database;
        this.clock = clock;
        this.log = log;
    }

    public IReadOnlyCollection<string> Names => scripts.Keys;

    public async Task<ScriptResult> RunAsync(string playerId, string name, ScriptRequest? request, CancellationToken ct)
    {
        if (!scripts.TryGetValue(name, out var script))
        {
            throw ApiErrors.ScriptNotFound(name);
        }
        var args = request?.Args ?? [];
        // A missing request or argument list counts as no arguments. Null values are checked
        // because JSON can carry them despite the non-nullable type.
        if (args.Count > MaxArgs || args.Any(a => a.Key.Length > 64 || a.Value is null || a.Value.Length > 1024))
        {
            throw ApiErrors.BadRequest($"A script takes at most {MaxArgs} arguments of short text.");
        }
        if (request?.GenerateEvent == true)
        {
            // The event is written and the connection released before the script starts, so a
            // script that fails still leaves its event.
            await using var connection = await database.OpenAsync(ct);
            await connection.ExecuteAsync(new CommandDefinition(
                "INSERT INTO script_events (player_id, script, args, created_utc) VALUES (@playerId, @name, @args, @now)",
                new { playerId, name, args = JsonSerializer.Serialize(args), now = clock.NowMs() }, cancellationToken: ct));
        }
        try
        {
            var result = await script.RunAsync(new ServerScriptCall(playerId, args), ct);
            return new ScriptResult(name, result is null ? null : JsonSerializer.SerializeToElement(result));
        }
        catch (Exception e) when (e is not ApiException and not OperationCanceledException)
        {
            // The details go to the log while the caller only learns the script's name.
            // ApiException and cancellation skip this handler, so a script can refuse a call with
            // its own error.
            log.LogError(e, "Server script {Script} failed for player {PlayerId}", name, playerId);
            throw ApiErrors.ScriptFailed(name);
        }
    }
}
