/*
 * Runs the same scripted session in two games at once, one thread each, to show that the static
 * accessors answer for the runtime they are called in. A WorldProbe placed in each game looks at
 * those accessors every frame and notes foreign answers while the script plays. The test reads the
 * probes only after both tasks have ended, then compares accounts, back-ends, database files and
 * relays. Last, it enters each runtime by hand and asks for the same singleton.
 */
using Boxbots.Engine;
using Boxbots.Game.Account;
using Boxbots.Game.Data;
using Boxbots.Game.Match;
using Boxbots.Game.Platform;
using Boxbots.Game.Robot;
using Boxbots.Game.Sound;
using Boxbots.Game.Tests.Account;
using Boxbots.Game.Workshop;

namespace Boxbots.Game.Tests.PlatformTests;

/// <summary>Two games in one process, on two threads at once: each with its own data folder, back-end and relay.</summary>
public class TwoWorldsTests
{
    /// <summary>
    /// Looks at every singleton accessor each frame, from inside the running world, and notes any that answers
    /// with another world's object.
    /// </summary>
    private sealed class WorldProbe : Behaviour
    {
        /// <summary>
        /// Filled on the thread that runs the game's frames and read by the test after
        /// Task.WhenAll, so it needs no lock.
        /// </summary>
        public readonly List<string> Foreign = new();
        /// <summary>
        /// Names that answered with an object at least once. Without it, accessors that were null
        /// throughout would pass as correct.
        /// </summary>
        public readonly HashSet<string> Seen = new();
        public int Frames;
        public ScrGameData? Record;

        protected override void Update()
        {
            Frames++;
            if (Runtime.Current != Runtime) Foreign.Add($"frame {Frames}: another runtime is current");
            Check("Backend_Control", Backend_Control.In);
            Check("UI_Login", UI_Login.In);
            Check("Rm_Menu", Rm_Menu.In);
            Check("Panel_CoinTH", Panel_CoinTH.In);
            Check("Panel_GemGE", Panel_GemGE.In);
            Check("Control_Craft", Control_Craft.In);
            Check("UI_Player", UI_Player.In);
            Check("Music_Control", Music_Control.In);
            Check("Pool_", Pool_.In);
            Check("FollowTarget", FollowTarget.In);
            Check("CameraShakeBoom", CameraShakeBoom._instance);
            if (ScrGameData.instance is { } record)
            {
                /// <summary>
                /// The first record met becomes the reference. A later, different one is noted as
                /// foreign, and the test also checks that the two worlds' references differ.
                /// </summary>
                Record ??= record;
                if (record != Record) Foreign.Add($"frame {Frames}: another game-data record");
            }
        }

        private void Check(string name, Component? found)
        {
            // An accessor may be empty while its object does not exist in the current scene; that
            // is no error and does not count as seen.
            if (found == null) return;
            Seen.Add(name);
            if (found.Runtime != Runtime) Foreign.Add($"frame {Frames}: {name} of another runtime");
        }
    }

    /// <summary>
    /// Climbs from the test's output folder until an ancestor holds the script under its tests
    /// folder, so it works at any build depth. Past the root, dir is null and the search ends in
    /// FileNotFoundException.
    /// </summary>
    private static string ScriptFile(string name)
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            var path = Path.Combine(dir.FullName, "tests", "Boxbots.Game.Tests", "workshop", "scripts", name);
            if (File.Exists(path)) return path;
        }
        throw new FileNotFoundException(name);
    }

    private static WorldProbe Probe(GameRun run)
    {
        var obj = run.Runtime.CreateObject("probe");
        // The script moves through scenes; without this the probe would go with the first one and
        // stop watching.
        run.Runtime.DontDestroyOnLoad(obj);
        return obj.AddComponent<WorldProbe>();
    }

    [Fact]
    public async Task Two_games_side_by_side_sign_in_build_and_save_and_never_see_each_others_singletons()
    {
        using var dataA = new TempFolder();
        using var dataB = new TempFolder();
        await using var a = await GameRun.StartAsync(dataA.Path);
        await using var b = await GameRun.StartAsync(dataB.Path);
        var probeA = Probe(a);
        var probeB = Probe(b);
        string script = File.ReadAllText(ScriptFile("craft_build_guest.txt"));

        // Holds each thread until the other arrives, so the sessions overlap. Play therefore has
        // to run on two threads: called twice in a row on one, the first call would wait forever.
        using var together = new Barrier(2);
        void Play(GameRun run)
        {
            together.SignalAndWait();
            run.Script(script);
        }
        await Task.WhenAll(Task.Run(() => Play(a)), Task.Run(() => Play(b)));

        foreach (var probe in new[] { probeA, probeB })
        {
            Assert.Empty(probe.Foreign);
            // An empty Foreign list proves something only if the probe really ran, hence the least
            // number of frames and the names it must have seen.
            Assert.True(probe.Frames > 100, $"{probe.Frames} frames");
            Assert.Superset(new HashSet<string> { "Backend_Control", "UI_Login", "Control_Craft" }, probe.Seen);
        }
        Assert.NotSame(probeA.Record, probeB.Record);

        // Each its own account, on its own embedded back-end with its database in its own folder, and its own relay.
        Assert.NotEqual(a.Account.backend_ID, b.Account.backend_ID);
        Assert.NotEqual(a.Services.BackendUrl, b.Services.BackendUrl);
        Assert.True(File.Exists(Path.Combine(dataA.Path, Boxbots.Backend.EmbeddedBackend.DatabaseFileName)));
        Assert.True(File.Exists(Path.Combine(dataB.Path, Boxbots.Backend.EmbeddedBackend.DatabaseFileName)));
        Assert.NotSame(GamePlatform.For(a.Runtime).Multiplayer, GamePlatform.For(b.Runtime).Multiplayer);
        Assert.NotEqual(a.Services.Relay!.Port, b.Services.Relay!.Port);
        Assert.Same(a.Services.Multiplayer, GamePlatform.For(a.Runtime).Multiplayer);

        // Outside any frame, the accessors answer for whichever runtime the caller enters.
        using (a.Runtime.Enter()) Assert.Same(a.Account, Backend_Control.In);
        using (b.Runtime.Enter()) Assert.Same(b.Account, Backend_Control.In);
    }
}
