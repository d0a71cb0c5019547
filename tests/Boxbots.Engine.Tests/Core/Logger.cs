/*
 * Gives the life-cycle tests a behaviour whose hooks can be read back from the Journal, and which
 * can be told to fail in Awake or Update.
 */
namespace Boxbots.Engine.Tests.Core;

/// <summary>Writes every life-cycle call to the <see cref="Journal"/> under its object's name.</summary>
public class Logger : Behaviour
{
    public bool ThrowInUpdate;
    public bool ThrowInAwake;

    protected override void Awake()
    {
        Journal.Add($"{Name}.Awake");
        // Thrown after the entry is written, so a test sees the failed call in the journal and its
        // message in the runtime's log.
        if (ThrowInAwake) throw new InvalidOperationException("awake failed");
    }

    protected override void OnEnable() => Journal.Add($"{Name}.OnEnable");
    protected internal override void Start() => Journal.Add($"{Name}.Start");
    protected internal override void FixedUpdate() => Journal.Add($"{Name}.FixedUpdate");

    protected internal override void Update()
    {
        Journal.Add($"{Name}.Update");
        if (ThrowInUpdate) throw new InvalidOperationException("update failed");
    }

    protected internal override void LateUpdate() => Journal.Add($"{Name}.LateUpdate");
    protected override void OnDisable() => Journal.Add($"{Name}.OnDisable");
    protected override void OnDestroy() => Journal.Add($"{Name}.OnDestroy");
}
