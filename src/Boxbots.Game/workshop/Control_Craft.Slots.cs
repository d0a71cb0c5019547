using System.Text;
using Boxbots.Engine;
using Boxbots.Engine.UI;
using Boxbots.Game.Data;

namespace Boxbots.Game.Workshop;

// Blueprints: saving to and loading from the slots, the sample robots and the code field.
public sealed partial class Control_Craft
{
    /// <summary>The debug line of a save without a core.</summary>
    public const string NoCoreLog = "Cre Player";

    /// <summary>Seconds the saved notice stays.</summary>
    public const float SavedNoticeSeconds = 2f;

    /// <summary>Seconds the notice of a failed save stays: long enough to read which folder failed and why.</summary>
    public const float FailedNoticeSeconds = 8f;

    /// <summary>The start of the notice shown when a save fails; the reason follows.</summary>
    public const string NotSavedText = "The robot was NOT saved: ";

    // The saved notice as the scene authored it, put back after a failure notice.
    private string? savedText;
    private bool savedWrap;
    private Engine.Rendering.Color savedColour;
    private System.Numerics.Vector2 savedSize;

    private readonly List<BlueprintPart> readParts = new();

    /// <summary>The player's slots in the tamper-resistant preferences.</summary>
    public BlueprintSlots Slots => new(Runtime!.GuardedPrefs);

    /// <summary>
    /// Writes the blueprint of the placed parts under <paramref name="argSave"/> ("slot" followed by n). Needs a
    /// placed core; the other parts are attached to it first, so from then on they move and go with it.
    /// </summary>
    public void Save(string argSave)
    {
        var text = WriteBlueprint();
        if (text == null) return;
        bool saved = Slots.Save(argSave, text);
        ShowSaveNotice(saved ? null : Runtime!.GuardedPrefs.LastError ?? "the preferences could not be written");
        CancelInvoke(nameof(off_log_save));
        Invoke(nameof(off_log_save), saved ? SavedNoticeSeconds : FailedNoticeSeconds);
        if (saved) Runtime!.Log.Info("save:" + argSave);
        else Runtime!.Log.Error($"save:{argSave} failed: {Runtime.GuardedPrefs.LastError}");
    }

    /// <summary>Shows the saved notice, or in its place a red one that says the save failed and why.</summary>
    private void ShowSaveNotice(string? failure)
    {
        if (Log_Save == null) return;
        var label = Log_Save.GetComponentInChildren<Text>(includeInactive: true);
        var panel = Log_Save.GetComponent<Image>();
        var rect = Log_Save.GetComponent<RectTransform>();
        if (savedText == null)
        {
            savedText = label?.Value ?? "";
            savedWrap = label?.Wrap ?? false;
            savedColour = panel?.Color ?? Engine.Rendering.Color.White;
            savedSize = rect?.SizeDelta ?? System.Numerics.Vector2.Zero;
        }
        if (label != null)
        {
            label.Value = failure == null ? savedText : NotSavedText + failure;
            label.Wrap = failure != null || savedWrap;
        }
        if (panel != null) panel.Color = failure == null ? savedColour : FailedColour;
        if (rect != null) rect.SizeDelta = failure == null ? savedSize : FailedNoticeSize;
        Log_Save.SetActive(true);
    }

    private static readonly Engine.Rendering.Color FailedColour = new(0.62f, 0.12f, 0.12f, 0.94f);
    private static readonly System.Numerics.Vector2 FailedNoticeSize = new(760f, 120f);

    /// <summary>Puts the blueprint of the placed parts into the code field (and the debug log) for copying; stores nothing.</summary>
    public void GenCodeBot()
    {
        var text = WriteBlueprint();
        if (text == null) return;
        if (InputCodeBot != null) InputCodeBot.Text = text;
        Runtime!.Log.Info(text);
    }

    /// <summary>
    /// Loads the slot <paramref name="argSlot"/>: the placed parts go, the inventory copy is taken afresh, and one
    /// holder is made per accepted record; each then takes its unit. A slot never saved (or one whose stored value
    /// fails its check) leaves the workshop empty; loading never writes the slot. Nothing happens without the account.
    /// </summary>
    public void Load(string argSlot)
    {
        var account = CraftAccount.Inventory;
        if (account == null) return;
        Panel_Laod?.SetActive(false);
        DelAll();
        Dic_craft_Item_Invi = CopyOf(account);
        slot_name = argSlot;
        if (!Slots.TryGetSaved(argSlot, out var text)) return;
        CreateFrom(text, argSlot);
    }

    /// <summary>Loads a random sample robot ("bot/bot0/bot_small" followed by 0 to 9) the same way; nothing happens without the account.</summary>
    public void LoadCodeBot()
    {
        var account = CraftAccount.Inventory;
        if (account == null) return;
        DelAll();
        Dic_craft_Item_Invi = CopyOf(account);
        string path = BlueprintPaths.Small(Random.Shared.Next(0, BlueprintPaths.SmallCount));
        var text = Runtime!.Resources.TryLoadText(path);
        if (text != null) CreateFrom(text, path);
    }

    /// <summary>The blueprint text of the placed parts, in listing order; null (and "Cre Player" in the log) without a placed core.</summary>
    public string? WriteBlueprint()
    {
        PointItemCraft? core = null;
        for (int i = 0; i < holders.Count && core == null; i++)
            if (holders[i].IsLiveHolder && holders[i].IsPlaced && holders[i].IsCore) core = holders[i];
        if (core == null)
        {
            Runtime!.Log.Info(NoCoreLog);
            return null;
        }
        // Offsets are taken in the core's unscaled frame: the list highlight may have grown the core (and what
        // hangs on it) for a moment, and parts attached to a grown core would shrink with it.
        core.Transform.LocalScale = System.Numerics.Vector3.One;
        for (int i = 0; i < holders.Count; i++)
        {
            var h = holders[i];
            if (h != core && h.IsLiveHolder && h.IsPlaced) h.Transform.SetParent(core.Transform, worldPositionStays: true);
        }
        var sb = new StringBuilder(holders.Count * 32);
        for (int i = 0; i < holders.Count; i++)
        {
            var h = holders[i];
            if (!h.IsLiveHolder || !h.IsPlaced) continue;
            var t = h.Transform;
            var turn = t.LocalEulerAngles;
            var p = t.LocalPosition;
            BlueprintCodec.Append(sb, new BlueprintRecord(h.box_id, p.X, p.Y, turn.Y, turn.Z, IsCore: h == core));
        }
        return sb.ToString();
    }

    private void CreateFrom(string text, string source)
    {
        readParts.Clear();
        var read = BlueprintReader.Read(text, Catalogue.data_box, null, readParts);
        if (!read.IsWhole) Runtime!.Log.Info($"load {source}: {read}");
        foreach (var part in readParts) CreateLoaded(part);
        readParts.Clear();
    }

    private void CreateLoaded(BlueprintPart part)
    {
        if (PointLoad == null || center == null) throw new InvalidOperationException("the workshop scene has no PointLoad or center");
        var template = part.Template;
        var copy = Runtime!.Instantiate(PointLoad.GameObject, center);
        var holder = copy.GetComponent<PointItemCraft>()!;
        copy.Name = template.Name;
        copy.Transform.LocalPosition = part.Record.LocalPosition;
        copy.Transform.LocalEulerAngles = part.Record.LocalEulerAngles;
        copy.Transform.LocalScale = System.Numerics.Vector3.One;
        holder.bool_point = false;
        holder.box_id = template.Name;
        holder.boxtype = template.boxtype;
        holder.bool_flip = template.box_flip;
        holder.bool_rotate = template.box_rotate;
        CraftPartCopy.Make(Runtime, template, copy.Transform);
        copy.SetActive(true);
        holder.RefreshPart();
    }

    private void MakeSlotButtons()
    {
        for (int i = 0; i < SaveLoadMAax; i++)
        {
            string key = BlueprintSlots.Key(i);
            string label = "Slot" + i.ToString(System.Globalization.CultureInfo.InvariantCulture);
            if (BtnLoad != null) SlotButton(BtnLoad, label, key).OnClick.AddListener(_ => Load(key));
            if (BtnSave != null) SlotButton(BtnSave, label, key).OnClick.AddListener(_ => AskSave(key, label));
        }
    }

    private Button SlotButton(Button pattern, string label, string key)
    {
        var button = Runtime!.Instantiate(pattern, pattern.Transform.Parent);
        button.GameObject.Name = pattern.GameObject.Name + key;
        button.GameObject.SetActive(true);
        // The panels are hidden while the buttons are made: the label is found among inactive objects too.
        var texts = button.GameObject.GetComponentsInChildren<Text>(includeInactive: true);
        if (texts.Count > 0) texts[0].Value = label;
        return button;
    }

    /// <summary>The confirmation's question, naming the slot ("Save this robot in Slot3?").</summary>
    public static string ConfirmText(string slotLabel) => $"Save this robot in {slotLabel}?\nThe robot in {slotLabel} is replaced.";

    // The confirmation saves to the slot chosen last: every earlier action comes off its button.
    private void AskSave(string key, string label)
    {
        if (PanelConfirm_txt_save != null) PanelConfirm_txt_save.Value = ConfirmText(label);
        PanelConfirm?.SetActive(true);
        if (PanelConfirmBtnSave == null) return;
        PanelConfirmBtnSave.OnClick.RemoveAllListeners();
        PanelConfirmBtnSave.OnClick.AddListener(_ =>
        {
            PanelConfirm?.SetActive(false);
            Save(key);
        });
    }
}
