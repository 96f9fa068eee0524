using _Client_.Scripts.Services;

namespace _Client_.Scripts.ECS.Systems.Hub;

/// <summary>The payment rule shared by pay zones and skill upgrade zones.</summary>
public static class HubPayments
{
    /// <summary>
    /// The next payment of a visit: the step multiplier times the payments so far divided by the step value (at
    /// least 1), no more than the cash owned and no more than the price left, and never below 0.
    /// </summary>
    public static int CashValue(int step, int stepValue, int stepMultiplier, int cashOwned, int priceLeft)
    {
        var q = stepValue == 0 ? 0 : step / stepValue;
        var amount = stepMultiplier * q;
        if (amount < 2) amount = 1;
        amount = Math.Min(amount, cashOwned);
        amount = Math.Min(amount, priceLeft);
        return Math.Max(amount, 0);
    }

    /// <summary>The joystick is released: no deflection on either axis.</summary>
    public static bool StickReleased(IInputService input) => MathF.Abs(input.Horizontal) + MathF.Abs(input.Vertical) <= 0f;
}
