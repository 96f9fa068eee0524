using _Client_.Scripts.ECS.Systems.Hub;

namespace Game.Tests.Hub;

/// <summary>The payment rule of pay and upgrade zones: growth over a visit, capped by the cash owned and the price left.</summary>
public sealed class HubPaymentTests
{
    [Fact]
    public void Payments_grow_every_five_payments_with_step_value_5_and_multiplier_2()
    {
        var payments = Enumerable.Range(0, 21).Select(step => HubPayments.CashValue(step, 5, 2, cashOwned: 1000, priceLeft: 1000));
        Assert.Equal(new[] { 1, 1, 1, 1, 1, 2, 2, 2, 2, 2, 4, 4, 4, 4, 4, 6, 6, 6, 6, 6, 8 }, payments);
    }

    [Theory]
    [InlineData(12, 3, 10, 3)]   // the cash owned caps the payment of 4
    [InlineData(15, 100, 2, 2)]  // the price left caps it: the building unlocks in that step
    [InlineData(15, 0, 10, 0)]   // no cash: nothing is paid
    [InlineData(15, 100, -5, 0)] // paid past the price: never a negative payment that would give cash back
    [InlineData(15, -3, 10, 0)]  // cash below 0: never taken further down
    public void A_payment_never_exceeds_the_cash_owned_or_the_price_left_and_is_never_negative(int step, int cash, int priceLeft, int expected) =>
        Assert.Equal(expected, HubPayments.CashValue(step, 5, 2, cash, priceLeft));

    [Fact]
    public void A_step_value_of_0_keeps_every_payment_at_1() =>
        Assert.Equal(1, HubPayments.CashValue(40, 0, 2, 100, 100));
}
