namespace Boxbots.Engine.Input;

// On-screen controls by name.
public sealed partial class InputState
{
    private readonly List<OnScreenControl> controls = new();

    /// <summary>The on-screen joystick of that name (switched off or not), or null.</summary>
    public OnScreenJoystick? Joystick(string name) => FindControl<OnScreenJoystick>(name);

    /// <summary>The on-screen button of that name (switched off or not), or null.</summary>
    public OnScreenButton? Button(string name) => FindControl<OnScreenButton>(name);

    /// <summary>Switches the named on-screen control (joystick or button) on or off; false when there is none.</summary>
    public bool SetControlActive(string name, bool on)
    {
        OnScreenControl? c = FindControl<OnScreenJoystick>(name);
        c ??= FindControl<OnScreenButton>(name);
        if (c == null) return false;
        c.SetActive(on);
        return true;
    }

    internal void Register(OnScreenControl c)
    {
        if (!controls.Contains(c)) controls.Add(c);
    }

    internal void Unregister(OnScreenControl c) => controls.Remove(c);

    private T? FindControl<T>(string name) where T : OnScreenControl
    {
        foreach (var c in controls)
            if (c is T t && !c.IsDestroyed && c.Id == name) return t;
        // A control whose object was never on has not registered yet.
        foreach (var t in runtime.FindObjectsOfType<T>(includeInactive: true))
            if (t.Id == name) return t;
        return null;
    }
}
