namespace Boxbots.Engine.Tests.Core;

/// <summary>What components did, in order, for the test running on this thread.</summary>
internal static class Journal
{
    [ThreadStatic] private static List<string>? calls;

    public static List<string> Calls => calls ??= new List<string>();

    public static void Add(string call) => Calls.Add(call);

    public static List<string> Take()
    {
        var taken = new List<string>(Calls);
        Calls.Clear();
        return taken;
    }
}
