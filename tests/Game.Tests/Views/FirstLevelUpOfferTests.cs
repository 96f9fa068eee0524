using _Client_.Scripts.Databases;
using Brivex.Core.Runtime;
using Brivex.ECS.Runtime;
using Engine.Storage;
using Game.Tests.Support;

namespace Game.Tests.Views;

/// <summary>A skill bought in the hub before a battle is the first card of that battle's first level-up.</summary>
public sealed class FirstLevelUpOfferTests : IDisposable
{
    private readonly GameBoot _boot = new("first-offer");

    public void Dispose() => _boot.Dispose();

    [Fact]
    public void A_skill_bought_before_the_battle_is_offered_first_although_the_choice_was_made_when_the_battle_loaded()
    {
        // saved as the hub leaves it: the gun drone bought and not yet offered
        using (var store = PreferenceStore.Open(Path.Combine(_boot.DataFolder, StoreLocation.FileName)))
        {
            store.SetBool("DroneA_IsUnlock", true);
            store.SetBool("DroneA_IsNew", true);
            store.Flush();
        }
        var host = _boot.Launch();
        Assert.True(host.RunUntil(() => BxContextRoot.Container?.Resolve<IBxWorldsService>() is not null, 10));
        Assert.True(host.RunUntil(() => SkillChoiceTaps.IsWaiting(host), 600), "no skill choice came");

        var first = SkillChoiceTaps.TappableCards(host)[0];
        Assert.Equal((ActiveSkillType.DroneA, "Gun drone"), (first.ActiveSkillType, first.Label));
        Assert.Empty(_boot.Problems);
    }
}
