namespace Boxbots.Engine.Input;

/// <summary>
/// A named axis driven by keys, smoothed the way common engines do: the value moves toward the keys' raw
/// direction at <see cref="Sensitivity"/> units per second, falls back to zero at <see cref="Gravity"/>
/// units per second, and with <see cref="Snap"/> jumps to zero first when the direction reverses.
/// </summary>
public sealed class InputAxis
{
    public InputAxis(string name, Key[] negative, Key[] positive, float gravity = 3f, float sensitivity = 3f, bool snap = true)
    {
        Name = name;
        Negative = negative;
        Positive = positive;
        Gravity = gravity;
        Sensitivity = sensitivity;
        Snap = snap;
    }

    public string Name { get; }
    public Key[] Negative { get; }
    public Key[] Positive { get; }

    /// <summary>Units per second back toward zero when no key is held.</summary>
    public float Gravity { get; set; }

    /// <summary>Units per second toward the held direction.</summary>
    public float Sensitivity { get; set; }

    /// <summary>Jump to zero when the held direction is opposite to the value.</summary>
    public bool Snap { get; set; }

    /// <summary>The smoothed value, -1 to 1.</summary>
    public float Value { get; private set; }

    /// <summary>The keys' direction this frame: -1, 0 or 1.</summary>
    public float Raw { get; private set; }

    internal void Update(InputState input, float dt)
    {
        float raw = 0;
        if (AnyHeld(input, Positive)) raw += 1;
        if (AnyHeld(input, Negative)) raw -= 1;
        Raw = raw;
        float value = Value;
        if (raw != 0)
        {
            if (Snap && value != 0 && MathF.Sign(value) != MathF.Sign(raw)) value = 0;
            value = MoveTowards(value, raw, Sensitivity * dt);
        }
        else
        {
            value = MoveTowards(value, 0, Gravity * dt);
        }
        Value = value;
    }

    internal void Reset()
    {
        Value = 0;
        Raw = 0;
    }

    private static bool AnyHeld(InputState input, Key[] keys)
    {
        foreach (var k in keys)
            if (input.GetKey(k)) return true;
        return false;
    }

    private static float MoveTowards(float from, float to, float step) =>
        MathF.Abs(to - from) <= step ? to : from + MathF.Sign(to - from) * step;
}
