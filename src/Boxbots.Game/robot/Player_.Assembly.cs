using System.Numerics;
using Boxbots.Engine;
using Boxbots.Game.Account;
using Boxbots.Game.Data;
using Boxbots.Game.Platform;

namespace Boxbots.Game.Robot;

public partial class Player_
{
    /// <summary>Where parts are created before they take their place in the robot.</summary>
    private static readonly Vector3 SpawnPoint = new(0f, 10f, 0f);

    /// <summary>
    /// Creates the parts of the player's robot (owner only): the chosen slot's blueprint, which spends the
    /// account's inventory when it is a saved one. With nobody signed in there is no inventory to spend, and the
    /// robot is the shipped free robot of that slot.
    /// </summary>
    public void SpawnPlayerBox()
    {
        if (!IsMine) return;
        var data = ScrGameData.In;
        if (data == null) return;
        if (data.data_box.Count == 0) data.getLoadObx();
        var slots = new BlueprintSlots(Runtime!.GuardedPrefs);
        var account = Backend_Control.In;
        var blueprint = account != null ? slots.ForPlay(slots.Selected, Runtime.Resources) : ShippedFree(slots.Selected);
        var parts = new List<BlueprintPart>();
        var read = blueprint.UsesInventory && account != null
            ? BlueprintReader.ReadOwned(blueprint.Text, data.data_box, account, parts)
            : BlueprintReader.Read(blueprint.Text, data.data_box, null, parts);
        Runtime.Log.Info($"Cre Player {blueprint.Source}: {read}");
        SpawnParts(parts, bot: false);
    }

    private SlotBlueprint ShippedFree(int n)
    {
        foreach (var path in new[] { BlueprintPaths.Free(n), BlueprintPaths.Free(0) })
            if (Runtime!.Resources.TryLoadText(path) is { } text) return new SlotBlueprint(text, BlueprintOrigin.Free, path);
        return new SlotBlueprint(null, BlueprintOrigin.None, "");
    }

    /// <summary>Creates the parts of a computer robot from a random shipped free robot (owner only).</summary>
    public void SpawnBotBox()
    {
        if (!IsMine) return;
        SpawnBotFrom(BlueprintPaths.Free(RobotNet.Range(Runtime!, 0, BlueprintPaths.FreeCount)));
    }

    /// <summary>Creates the parts of the boss (owner only).</summary>
    public void SpawnBotBox_Boss()
    {
        if (!IsMine) return;
        SpawnBotFrom(BlueprintPaths.Boss);
    }

    private void SpawnBotFrom(string path)
    {
        var text = Runtime!.Resources.TryLoadText(path);
        var data = ScrGameData.In;
        if (text == null || data == null)
        {
            Runtime.Log.Warning($"{GameObject.Name}: no blueprint '{path}'; the robot has no parts");
            return;
        }
        if (data.data_box.Count == 0) data.getLoadObx();
        var parts = new List<BlueprintPart>();
        var read = BlueprintReader.Read(text, data.data_box, null, parts);
        Runtime.Log.Info($"Cre AI {path}: {read}");
        SpawnParts(parts, bot: true);
    }

    private void SpawnParts(List<BlueprintPart> parts, bool bot)
    {
        int robotId = RobotNet.ViewId(GameObject);
        foreach (var (template, record) in parts)
        {
            var turn = record.LocalEulerAngles;
            NetData[] data = [robotId, record.LocalPosition, NetTurn.FromEuler(turn), bot ? 1 : 0];
            var part = RobotNet.Create(Runtime!, "box/" + template.Name, SpawnPoint, 0f, data, roomObject: bot);
            if (part == null) continue;
            part.Transform.SetParent(Transform, worldPositionStays: true);
            part.Transform.LocalPosition = record.LocalPosition;
            part.Transform.LocalEulerAngles = turn;
            if (bot) SetLayer(part, "AI");
        }
    }
}
