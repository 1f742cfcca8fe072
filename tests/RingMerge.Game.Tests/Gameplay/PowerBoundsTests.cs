/*
 * Checks the lowest and highest ball power ComputePowerBounds gives for a level, both inside the
 * level tables and beyond their last entry. Both ends are compared together as one
 * MinMaxPowerPair, so either being off fails the case.
 */
using RingMerge.Game.Scenarios;
using RingMerge.Game.Foundation;
using RingMerge.Game.Gameplay;

namespace RingMerge.Game.Tests.Gameplay;

public class PowerBoundsTests
{
    [Theory]
    [InlineData(1, 1, 4)]
    [InlineData(5, 1, 7)]
    [InlineData(7, 1, 11)]
    [InlineData(50, 4, 15)]
    [InlineData(55, 4, 15)]
    [InlineData(62, 5, 16)]
    [InlineData(74, 6, 17)]
    public void Bounds_follow_the_level_tables_and_grow_past_their_end(int level, int min, int max)
    {
        StandInContext.Create();
        var data = GameData.Load(Singleton<GameConfig>.Instance);

        var bounds = GameController.ComputePowerBounds(level, data, Singleton<GameConfig>.Instance);

        Assert.Equal(new MinMaxPowerPair(min, max), bounds);
    }
}
