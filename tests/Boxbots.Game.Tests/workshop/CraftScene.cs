using System.Numerics;
using Boxbots.Engine;
using Boxbots.Engine.Input;
using Boxbots.Engine.Resources;
using Boxbots.Engine.Security;
using Boxbots.Game.Account;
using Boxbots.Game.Data;
using Boxbots.Game.Platform;
using Boxbots.Game.Tests.Data;
using Boxbots.Game.Workshop;

namespace Boxbots.Game.Tests.Workshop;

/// <summary>
/// The shipped "Craft" scene running headless over the repository's content, with the account singleton holding
/// the given inventory (set through its public map) and a data folder of its own, removed with the fixture.
/// </summary>
public sealed class CraftScene : IDisposable
{
    public const float Frame = 1f / 60f;

    public CraftScene(string? inventory = "player1:1,box1:20,gun1:2,wheel1:2", string? dataDir = null, bool account = true, bool phone = false)
    {
        DataDir = dataDir ?? Path.Combine(Path.GetTempPath(), "boxbots-craft-" + Guid.NewGuid().ToString("N"));
        ownsData = dataDir == null;
        Runtime = new Runtime { DataDirectory = DataDir };
        Runtime.Resources.Root = RepoContent.Root;
        if (phone) Runtime.Platform.Kind = Engine.Platform.PlatformKind.Phone;
        GameBoot.Configure(Runtime);
        ScrGameData.Use(Runtime.Resources, Runtime.Log);
        Runtime.SceneSource = new DataSceneSource(Runtime.Resources);
        if (account)
        {
            Account = Runtime.CreateObject("Backend_Control").AddComponent<Backend_Control>();
            if (inventory != null) SetInventory(inventory);
        }
        Runtime.LoadSceneNow("Craft");
        Run(3);
        // The workshop opens on the choice of a slot; most tests build from scratch.
        Craft.Panel_Laod?.SetActive(false);
        Run(1);
    }

    public string LogText => string.Join("\n", Runtime.Log.Recent);

    public Runtime Runtime { get; }
    public string DataDir { get; }
    public Backend_Control? Account { get; }
    private readonly bool ownsData;

    public Control_Craft Craft => Control_Craft.In ?? throw new InvalidOperationException("no workshop: " + string.Join("\n", Runtime.Log.Recent));

    /// <summary>Placed parts still in the workshop, in listing order.</summary>
    public List<PointItemCraft> Placed => Craft.Holders.Where(h => h.IsPlaced && !h.IsDestroyed).ToList();

    public void SetInventory(string inventory)
    {
        var map = Account!.Dic_List_Item_Invi;
        map.Clear();
        foreach (var entry in inventory.Split(',', StringSplitOptions.RemoveEmptyEntries))
        {
            var (id, n) = (entry.Split(':')[0], int.Parse(entry.Split(':')[1]));
            map[id] = new GuardedInt(n);
        }
    }

    public void Run(int frames) => Runtime.Run(frames, Frame);

    public void RunSeconds(float seconds) => Run((int)MathF.Ceiling(seconds / Frame));

    public Vector2 ScreenOf(Vector2 world) => Runtime.Rendering.MainCamera!.WorldToScreenPoint(world);

    public void PointAt(float x, float y)
    {
        Runtime.Input.FeedMousePosition(ScreenOf(new Vector2(x, y)));
        Run(1);
    }

    public void Press(MouseButton button = MouseButton.Left)
    {
        Runtime.Input.FeedMouseButton(button, true);
        Run(1);
        Runtime.Input.FeedMouseButton(button, false);
        Run(1);
    }

    public void Key(Key key, int frames = 1)
    {
        Runtime.Input.FeedKey(key, true);
        Run(frames);
        Runtime.Input.FeedKey(key, false);
        Run(1);
    }

    /// <summary>Takes a part into the hand as a palette button does.</summary>
    public void Take(string id) => Craft.BtnBoxCre(Control_Craft.Catalogue.getBox(id));

    /// <summary>Takes the part, points at (x, y) and clicks; then lets the recount run.</summary>
    public void Place(string id, float x, float y, float turn = 0f, bool mirror = false)
    {
        Take(id);
        Craft.Hand.Transform.LocalEulerAngles = new Vector3(0f, mirror ? 180f : 0f, turn);
        PointAt(x, y);
        Press();
        Run(8);
    }

    /// <summary>The log without the account singleton's note that no back-end is set up (the tests give it an inventory directly).</summary>
    public IEnumerable<string> Errors => Runtime.Log.Recent.Where(l => l.StartsWith("Error", StringComparison.Ordinal) && !l.Contains("no back-end is set up"));

    public PointItemCraft At(float x, float y) =>
        Placed.Single(h => Vector2.Distance(h.Transform.Position2, new Vector2(x, y)) < 0.01f);

    public void Dispose()
    {
        if (ownsData && Directory.Exists(DataDir)) Directory.Delete(DataDir, recursive: true);
    }
}
