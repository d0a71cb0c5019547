using Boxbots.Engine;
using Boxbots.Game.Platform;

namespace Boxbots.Game.Tests.PlatformTests;

/// <summary>A streamed component for the network tests: the owner streams a counter, calls are recorded.</summary>
public sealed class NetProbe : Behaviour, INetStreamed
{
    public int Counter;
    public bool BoundAtAwake;
    public List<string> Calls { get; } = [];

    protected override void Awake() => BoundAtAwake = GetComponent<NetView>()?.ViewId != 0;

    public void OnNetStream(NetStream stream) => stream.Serialize(ref Counter);

    public void Hit(int damage, NetCallInfo info) => Calls.Add($"Hit {damage} from {info.SenderActor}");
}
