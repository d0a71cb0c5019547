namespace Boxbots.Engine;

// One world per runtime. Game code that wants a static accessor (`Xxx.In`, `Xxx.instance`) keeps no value in a
// static field; it looks the value up in the runtime that is running, through Runtime.Current:
//
//     public static Pool_? instance => Runtime.Current?.Singletons.Get<Pool_>();
//     protected override void Awake() => Runtime!.Singletons.Set<Pool_>(this);
//     protected override void OnDestroy() => Runtime!.Singletons.Clear<Pool_>(this);
//
// Name the type: a subclass (UI_Player_MapBoss) publishes itself under its base's slot.
// State that is not a component (a record, a selection) goes in a small holder class of its own:
// `Runtime.Current!.Singletons.Of<Holder>()` makes it on first use. A runtime is current while it runs a frame
// (Tick), loads a scene now, or runs a script step; a new runtime is current on the code path that made it. A host
// or test that calls into a runtime from outside those (a second runtime on the same thread) wraps the call in
// `using (runtime.Enter()) { ... }`.
public sealed partial class Runtime
{
    // Flows with async code, so a test that awaits between frames still sees the runtime it made.
    private static readonly AsyncLocal<Runtime?> CurrentSlot = new();

    /// <summary>The runtime whose frame, scene load or script step is running here; null when none is.</summary>
    public static Runtime? Current => CurrentSlot.Value;

    /// <summary>This runtime's singletons: at most one object per type.</summary>
    public RuntimeSingletons Singletons { get; } = new();

    /// <summary>
    /// Makes this runtime <see cref="Current"/> until the scope is disposed, then puts back the one before.
    /// Costs nothing when it already is current.
    /// </summary>
    public CurrentScope Enter()
    {
        var before = CurrentSlot.Value;
        if (before == this) return default;
        CurrentSlot.Value = this;
        return new CurrentScope(before, true);
    }

    /// <summary>Puts back the runtime that was current before <see cref="Enter"/>.</summary>
    public readonly struct CurrentScope : IDisposable
    {
        private readonly Runtime? before;
        private readonly bool changed;

        internal CurrentScope(Runtime? before, bool changed)
        {
            this.before = before;
            this.changed = changed;
        }

        public void Dispose()
        {
            if (changed) CurrentSlot.Value = before;
        }
    }
}
