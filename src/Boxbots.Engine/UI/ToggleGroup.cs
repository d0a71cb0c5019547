namespace Boxbots.Engine.UI;

/// <summary>Keeps at most one of its toggles on; with <see cref="AllowSwitchOff"/> off, a click cannot turn the last one off.</summary>
public sealed class ToggleGroup : Component
{
    private readonly List<Toggle> toggles = new();

    [field: SerializeField] public bool AllowSwitchOff { get; set => UiChange.Set(this, ref field, value); }

    public IReadOnlyList<Toggle> Toggles => toggles;

    internal void Register(Toggle t)
    {
        if (!toggles.Contains(t)) toggles.Add(t);
    }

    internal void Unregister(Toggle t) => toggles.Remove(t);

    internal void TurnedOn(Toggle on)
    {
        foreach (var t in toggles.ToArray())
            if (t != on && t.Group == this && t.IsOn && !t.IsDestroyed) t.IsOn = false;
    }

    public bool AnyTogglesOn()
    {
        foreach (var t in toggles)
            if (t.IsOn) return true;
        return false;
    }
}
