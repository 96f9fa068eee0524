using _Client_.Scripts.ECS.Components.Hub;
using _Client_.Scripts.Enums;
using _Client_.Scripts.Services;
using Brivex.Generated;
using Engine.Ecs;
using Engine.Scenes;

namespace _Client_.Scripts.ECS.Systems.Hub;

/// <summary>
/// The visit and the payments that pay zones and skill upgrade zones share: the first entity to enter takes control
/// of the visit and starts its delay; each payment flies cash to the zone and takes it from the player, who then
/// waits the pause between payments until the price is paid; the controller leaving ends the visit.
/// </summary>
public sealed class ZonePayments(ItemService items, VibrationsService vibrations, FlyingCash flyingCash, ComponentPool<DropDelayTimer> dropDelays)
{
    public void Enter(HashSet<PackedEntity> entered, ref PackedEntity controller, ref float timer, float startDelay)
    {
        foreach (var entity in entered)
        {
            controller = entity;
            timer = startDelay;
            vibrations.Play(VibrationPlacement.TriggerZone);
            break;
        }
    }

    public static void Exit(HashSet<PackedEntity> left, ref PackedEntity controller, ref float timer, ref int step)
    {
        foreach (var entity in left)
        {
            if (!entity.Equals(controller)) continue;
            timer = 0f;
            step = 0;
            controller = default;
        }
    }

    /// <summary>Pays <paramref name="amount"/> through <paramref name="pay"/>; true once <paramref name="paidInFull"/>,
    /// else the payer waits <paramref name="delayBetweenPay"/> before the next payment.</summary>
    public bool Pay(int payer, int amount, ref int step, Transform payTarget, float delayBetweenPay, Action<int> pay, Func<bool> paidInFull)
    {
        step++;
        if (amount >= 1) flyingCash.SpawnAndJump(payTarget, payer);
        pay(amount);
        items.Remove(BxTags.Items__Cash, amount);
        if (paidInFull()) return true;
        dropDelays.Add(payer).timer = delayBetweenPay;
        return false;
    }
}
