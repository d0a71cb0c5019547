namespace Boxbots.Engine.Security;

/// <summary>Mask keys for guarded values: random and never zero, so the plain value is never stored.</summary>
internal static class GuardKey
{
    public static int Next()
    {
        int k = Random.Shared.Next(int.MinValue, int.MaxValue);
        return k == 0 ? 0x5A5A5A5A : k;
    }
}
