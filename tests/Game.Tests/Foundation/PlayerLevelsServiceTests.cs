/*
 * Checks how PlayerLevelsService turns a gem count into a level and the gem limits around it. With
 * injects a database made from the given requirements into a new service, so no host or saved
 * state is involved.
 */
using _Client_.Scripts.Databases;
using _Client_.Scripts.Services;
using Brivex.Core.Runtime;

using Game.Tests.Support;

namespace Game.Tests.Foundation;

public class PlayerLevelsServiceTests
{
    private static PlayerLevelsService With(params int[] required)
    {
        var service = new PlayerLevelsService();
        var container = TestContainer.Create();
        container.Bind(new PlayerLevelsDatabase(required.Select(r => new PlayerLevel(r)).ToList()));
        container.Inject(service);
        return service;
    }

    [Theory]
    [InlineData(0, 0, 0, 10)]
    [InlineData(9, 0, 0, 10)]
    [InlineData(10, 1, 10, 30)] // on a boundary: the higher level
    [InlineData(29, 1, 10, 30)]
    [InlineData(30, 2, 30, 60)]
    [InlineData(59, 2, 30, 60)]
    [InlineData(60, 3, 60, 60)]
    [InlineData(1000, 3, 60, 60)]
    public void LevelsAndTheirBoundsFollowTheCumulativeThresholds(int gems, int level, int lower, int upper)
    {
        // The first entry does not count towards a threshold: the others add up to 10, 10 + 20 =
        // 30 and 30 + 30 = 60. From 60 on there is no next level, so both limits stay at 60.
        var service = With(5, 10, 20, 30);

        Assert.Equal(level, service.GetLevel(gems, out var limits));
        Assert.Equal((lower, upper), (limits.lowerLimit, limits.upperLimit));
        Assert.Equal(level, service.GetLevel(gems));
    }

    [Fact]
    public void OneEntryIsLevelZeroForeverAndNoEntriesIsMinusOne()
    {
        // The lone 7 is a first entry and sets no threshold, so 500 gems are still level 0 and
        // both limits are 0.
        Assert.Equal(0, With(7).GetLevel(500, out var one));
        Assert.Equal((0, 0), (one.lowerLimit, one.upperLimit));
        Assert.Equal(-1, With().GetLevel(3, out var none));
        Assert.Equal((0, 0), (none.lowerLimit, none.upperLimit));
    }
}
