/*
 * Checks how the enemy service picks a record from an entity's tags and draws a gem by weight, how
 * the gem service answers by tag, and which defaults a new settings asset holds. Compose builds
 * both services over small databases made from the Enemy, Weights and Gems helpers, so the numbers
 * in the assertions can be traced to the test itself. Tests that depend on chance run inside
 * WithTwin, which seeds the static random source and restores it afterwards.
 */
using _Client_.Scripts.Databases;
using _Client_.Scripts.Services;
using Brivex.Core.Runtime;
using Brivex.Generated;
using Brivex.Pools.Runtime;
using Brivex.Tags.Runtime;
using Engine.Rendering;
using Game.Tests.Support;

namespace Game.Tests.Foundation;

public class EnemyAndGemServiceTests
{
    /// <summary>
    /// Red is left out on purpose of the lookup tests: asking for its value must throw.
    /// </summary>
    private static readonly GemData[] Gems =
    {
        new(BxTags.GemType__Green, 1, BxPrefabs.Items__Green_Gem),
        new(BxTags.GemType__Blue, 5, BxPrefabs.Items__Blue_Gem),
        new(BxTags.GemType__Yellow, 20, BxPrefabs.Items__Yellow_Gem),
    };

    /// <summary>
    /// The order green, blue, yellow matters, because the draw adds the weights up in array order.
    /// </summary>
    private static GemWeightData[] Weights(int green, int blue, int yellow) =>
        new GemWeightData[] { new(BxTags.GemType__Green, green), new(BxTags.GemType__Blue, blue), new(BxTags.GemType__Yellow, yellow) };

    /// <summary>
    /// Tag, health and weights vary between tests; the other figures are fixed fillers.
    /// </summary>
    private static EnemyData Enemy(BxTag tag, float health, GemWeightData[] weights) =>
        new(tag, BxPrefabs.Enemies__Melee_1, health, 2f, 3f, 1f, 5, weights);

    /// <summary>
    /// The services are bound beside the databases they read, and are usable once
    /// SessionFixture.Compose has returned.
    /// </summary>
    private static (EnemyService, GemService) Compose(params EnemyData[] enemies)
    {
        var gems = new GemService();
        var enemyService = new EnemyService();
        SessionFixture.Compose(c =>
        {
            c.Bind(new EnemyDatabase(enemies.ToList(), spawnRadius: 12f, delayBetweenActivation: 0.5f, targetRadii: new List<float> { 2f, 3f }));
            c.Bind(new GemDatabase(Gems));
            c.Bind(enemyService);
            c.Bind(gems);
        });
        return (enemyService, gems);
    }

    [Fact]
    public void TheFirstOfTheEntitysTagsThatTheCatalogueHoldsDecides()
    {
        var (enemies, _) = Compose(Enemy(BxTags.Enemy__Melee_1, 10f, Weights(1, 0, 0)), Enemy(BxTags.Enemy__Boss_1, 500f, Weights(1, 0, 0)));

        // The entity's tag order decides, not the catalogue's: Boss comes first here and gives 500
        // although Melee was listed first. Below, the Player tag has no record and is passed over,
        // so Melee gives 10.
        Assert.Equal(500f, enemies.GetHealth(new[] { BxTags.Enemy__Boss_1, BxTags.Enemy__Melee_1 }));
        Assert.Equal(10f, enemies.GetHealth(new[] { BxTags.Player__Player, BxTags.Enemy__Melee_1 }));
        // A missing record is null from GetEnemyData, but the getters for single values throw and
        // name the tag.
        Assert.Null(enemies.GetEnemyData(new[] { BxTags.Player__Player }));
        var error = Assert.Throws<KeyNotFoundException>(() => enemies.GetSpeed(new[] { BxTags.Player__Player }));
        Assert.Contains("Player/Player", error.Message);
        Assert.Equal(12f, enemies.GetSpawnRadius());
        Assert.Equal(0.5f, enemies.DelayBetweenActivation);
        Assert.Equal(2, enemies.GetTargetRadiusCount());
        Assert.Equal(3f, enemies.GetTargetRadius(1));
        // Two radii were given, so 0 and 1 are the valid indexes.
        Assert.Throws<ArgumentOutOfRangeException>(() => enemies.GetTargetRadius(2));
    }

    [Fact]
    public void ARepeatedTagKeepsTheLastRecordAndAddsUpTheWeightsOfBoth()
    {
        // Sums 1 + 9 = 10 over the last table (Yellow 9): draws from 1 to 10 all reach it, none stops at green.
        var (enemies, _) = Compose(Enemy(BxTags.Enemy__Melee_1, 10f, Weights(1, 0, 0)), Enemy(BxTags.Enemy__Melee_1, 20f, Weights(0, 0, 9)));
        var tags = new[] { BxTags.Enemy__Melee_1 };

        Assert.Equal(20f, enemies.GetHealth(tags));
        var drawn = new List<string>();
        // The twin is ignored; WithTwin serves here to make the hundred draws repeatable.
        WithTwin(100, _ => drawn.Add(enemies.GetGemPrefab(tags)!._Name));
        Assert.Contains("Items/Yellow Gem", drawn);
        // Green has weight 0 in the last table, yet it turns up: a draw above 9, such as 9.5, lies
        // past yellow's 9 and matches no weight, and green is what remains, as it does when all
        // weights are zero.
        Assert.Contains("Items/Green Gem", drawn);
        Assert.DoesNotContain("Items/Blue Gem", drawn);
    }

    [Fact]
    public void TheGemIsDrawnByWeightFromOneToTheSum()
    {
        // Green 70, Blue 25, Yellow 5: green for r up to 70, blue above 70 up to 95, yellow above 95.
        var (enemies, _) = Compose(Enemy(BxTags.Enemy__Melee_1, 10f, Weights(70, 25, 5)));
        var seen = new HashSet<string>();

        WithTwin(400, twin =>
        {
            // The twin must make one draw over the same range for each draw of the service. One
            // extra or missing draw on either side would put the two sequences out of step for all
            // later rounds.
            var r = twin.Range(1f, 100f);
            var expected = r <= 70f ? "Items/Green Gem" : r <= 95f ? "Items/Blue Gem" : "Items/Yellow Gem";
            var drawn = enemies.GetGemPrefab(new[] { BxTags.Enemy__Melee_1 })!._Name;
            Assert.Equal(expected, drawn);
            seen.Add(drawn);
        });

        // Yellow covers only about one draw in twenty, so 400 rounds are run and this confirms
        // that all three branches were reached.
        Assert.Equal(3, seen.Count);
    }

    [Fact]
    public void AllWeightsZeroGiveTheGreenGemAndNoWeightsAtAllFail()
    {
        // Three entries of weight 0 still count as a gem table and end in green, while an empty
        // array leaves nothing to look up and throws.
        var (enemies, _) = Compose(Enemy(BxTags.Enemy__Melee_1, 10f, Weights(0, 0, 0)), Enemy(BxTags.Enemy__Melee_2, 10f, Array.Empty<GemWeightData>()));

        Assert.Equal(BxPrefabs.Items__Green_Gem, enemies.GetGemPrefab(new[] { BxTags.Enemy__Melee_1 }));
        Assert.Throws<KeyNotFoundException>(() => enemies.GetGemPrefab(new[] { BxTags.Enemy__Melee_2 }));
    }

    [Fact]
    public void GemValuesComeByTagOrByTemplateAndAnUnknownTemplateCountsOne()
    {
        // No enemies are needed, since gem values come from the gem database alone.
        var (enemies, gems) = Compose();

        Assert.Equal(5, gems.GetValue(BxTags.GemType__Blue));
        Assert.Equal(BxPrefabs.Items__Yellow_Gem, gems.GetPrefab(BxTags.GemType__Yellow));
        Assert.Throws<KeyNotFoundException>(() => gems.GetValue(BxTags.GemType__Red));
        Assert.Equal(20, enemies.GetGemValue(BxPrefabs.Items__Yellow_Gem));
        // A template that is no gem, or null, is worth 1, whereas an unknown tag throws.
        Assert.Equal(1, enemies.GetGemValue(BxPrefabs.Enemies__Boss_1));
        Assert.Equal(1, enemies.GetGemValue(null));
    }

    [Fact]
    public void ANewSettingsAssetHoldsTheDefaults()
    {
        var settings = new GameSettingsService();
        // Also binds the settings database before Inject runs, because the service gets its data
        // from the container at that moment.
        TestContainer.Create().Also(c => c.Bind(new GameSettingsDatabase())).Inject(settings);

        Assert.Equal(3f, settings.Timers.InvincibilityTimeAfterLevelUp);
        Assert.Equal(2f, settings.Timers.InvincibilityTimeAfterTakingDamage);
        Assert.Equal(new Color(0f, 1f, 0f, 1f), settings.LocationBarColors.CompletedColor);
        Assert.Equal(new Color(1f, 235f / 255f, 4f / 255f, 1f), settings.LocationBarColors.CurrentColor);
        Assert.Equal(new Color(1f, 0f, 0f, 1f), settings.LocationBarColors.UncompletedColor);
        Assert.Equal(0, settings.Hub.StepValue);
        Assert.Equal(0, settings.Hub.StepMultiplier);
        Assert.Null(settings.UI.ClickSFXType);
        Assert.Equal(0f, settings.UI.NoThanksDelay);
        Assert.Null(settings.Music.HubMusicTag);
        Assert.Empty(settings.Music.BattleMusicTags);
    }

    // Runs the body the given number of times over a seeded random source, with a twin of that source that
    // gives the body the same draws the service is about to make.
    private static void WithTwin(int count, Action<FastRandom> body)
    {
        var previous = RandomService.FastRandom;
        try
        {
            // Both sources start from the same seed and so yield the same sequence, as long as
            // each is drawn from equally often.
            RandomService.FastRandom = new FastRandom(1234);
            var twin = new FastRandom(1234);
            for (var i = 0; i < count; i++) body(twin);
        }
        finally
        {
            // Restored even when the body throws, so a failed assertion does not leave the seeded
            // source in place.
            RandomService.FastRandom = previous;
        }
    }
}

internal static class ContainerTestExtensions
{
    /// <summary>
    /// Runs the binding and returns the same container, so that a bind can sit in the middle of a
    /// call chain.
    /// </summary>
    public static BxContainer Also(this BxContainer container, Action<BxContainer> bind)
    {
        bind(container);
        return container;
    }
}
