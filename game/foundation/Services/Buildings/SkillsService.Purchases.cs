using _Client_.Scripts.Databases;
using Brivex.Core.Runtime;
using Brivex.Generated;

namespace _Client_.Scripts.Services;

// The cheapest purchase the player's cash allows, priced through the buildings of the hub.
public partial class SkillsService
{
    [BxInject] private BuildingsService _buildingsService = null!;

    /// <summary>
    /// Whether <paramref name="cashAmount"/> buys a skill station or a hub level now; <paramref name="availableSkill"/>
    /// names the cheapest such skill (None when false). A buyable station always wins over a cheaper hub level;
    /// among equal prices the first skill in asset order wins.
    /// </summary>
    public bool CheckAvailableActiveSkillsForUpdate(int cashAmount, out ActiveSkillType availableSkill)
    {
        availableSkill = ActiveSkillType.None;
        var bestPrice = int.MaxValue;

        foreach (var skill in _activeSkillsDatabase.Skills)
        {
            if (skill.IsUnlock) continue;
            var price = _buildingsService.GetCost(BxTags.Buildings__UpdateZone, skill.Type) - _buildingsService.GetPaid(BxTags.Buildings__UpdateZone, skill.Type);
            Consider(skill.Type, price, cashAmount, ref availableSkill, ref bestPrice);
        }

        if (availableSkill == ActiveSkillType.None)
        {
            foreach (var skill in _activeSkillsDatabase.Skills)
            {
                if (!skill.IsUnlock || skill.CurrentLevel >= skill.Updates.Count - 1) continue;
                var price = skill.Updates[skill.CurrentLevel + 1].Cost - skill.Paid;
                Consider(skill.Type, price, cashAmount, ref availableSkill, ref bestPrice);
            }
        }

        return availableSkill != ActiveSkillType.None;
    }

    private static void Consider(ActiveSkillType type, int price, int cashAmount, ref ActiveSkillType availableSkill, ref int bestPrice)
    {
        if (unchecked(cashAmount - price) < 0) return;
        if (price >= bestPrice) return;
        availableSkill = type;
        bestPrice = price;
    }
}
