/*
 * Pins the reward tiers at their edges using zero-based positions: 99 is the hundredth place and
 * still earns 1, while 100 earns nothing.
 */
using Boxbots.Backend.Leaderboard;

namespace Boxbots.Backend.Tests;

public sealed class KillRewardTierTests
{
    [Theory]
    [InlineData(0, 5)]
    [InlineData(1, 3)]
    [InlineData(2, 2)]
    [InlineData(3, 1)]
    [InlineData(99, 1)]
    [InlineData(100, 0)]
    [InlineData(150, 0)]
    public void Each_position_of_the_best_hundred_earns_its_tier_and_no_one_after(int position, int gem100) =>
        Assert.Equal(gem100, KillRewardTiers.Gem100For(position));
}
