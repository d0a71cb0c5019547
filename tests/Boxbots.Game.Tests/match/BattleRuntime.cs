using Boxbots.Engine;
using Boxbots.Engine.Platform;
using Boxbots.Engine.Resources;
using Boxbots.Game.Match;
using Boxbots.Game.Platform;
using Boxbots.Game.Robot;
using Boxbots.Game.Sound;
using Boxbots.Game.Tests.Data;

namespace Boxbots.Game.Tests.MatchTests;

/// <summary>
/// A real runtime over the repository's content, set up as the hosts do, with a data folder of its own.
/// Disposing it removes the data folder.
/// </summary>
public sealed class BattleRuntime : IDisposable
{
    public const string Scene = "GameDeadMap";

    /// <summary>One frame at 60 frames per second.</summary>
    public const float Frame = 1f / 60f;

    public BattleRuntime(PlatformKind kind = PlatformKind.Desktop, string? dataDir = null)
    {
        DataDir = dataDir ?? Path.Combine(Path.GetTempPath(), "boxbots-battle-" + Guid.NewGuid().ToString("N"));
        OwnsDataDir = dataDir == null;
        Runtime = new Runtime { DataDirectory = DataDir };
        Runtime.Platform.Kind = kind;
        Runtime.Resources.Root = RepoContent.Root;
        Runtime.SceneSource = new DataSceneSource(Runtime.Resources);
        GameBoot.Configure(Runtime);
    }

    public Runtime Runtime { get; }

    public string DataDir { get; }

    private bool OwnsDataDir { get; }

    /// <summary>Loads the battle scene and runs its first frame; fails on any error the load logged.</summary>
    public BattleRuntime LoadBattle()
    {
        Runtime.LoadSceneNow(Scene);
        Step();
        var errors = Runtime.Log.Recent.Where(l => l.StartsWith("Error", StringComparison.Ordinal) || l.StartsWith("Warning", StringComparison.Ordinal)).ToList();
        Assert.True(errors.Count == 0, string.Join("\n", errors));
        return this;
    }

    public void Step(int frames = 1) => Runtime.Run(frames, Frame);

    /// <summary>Runs frames until at least <paramref name="seconds"/> of game time have passed.</summary>
    public void Wait(float seconds)
    {
        float end = Runtime.Time.Time + seconds;
        while (Runtime.Time.Time < end) Step();
    }

    public GameObject Find(string path) => Runtime.Find(path) ?? throw new InvalidOperationException($"no object '{path}'");

    public void Dispose()
    {
        if (OwnsDataDir && Directory.Exists(DataDir)) Directory.Delete(DataDir, recursive: true);
    }
}
