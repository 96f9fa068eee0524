/*
 * Checks how many bill objects a carried-cash view keeps active as the cash owned changes. The
 * view gets its bills and cash per bill before injection, then follows the item service.
 */
using _Client_.Scripts.Views.Hub;
using Brivex.Generated;
using Engine.Scenes;

namespace Game.Tests.Hub;

/// <summary>The bills on the player's back follow the cash owned.</summary>
public sealed class CarriedCashViewTests : IDisposable
{
    private readonly HubFixture _h = new(withSystems: false);

    public void Dispose() => _h.Dispose();

    [Fact]
    public void One_bill_shows_per_15_cash_begun_up_to_the_bills_there_are()
    {
        var bills = Enumerable.Range(0, 4).Select(i => new SceneObject($"Bill{i}", _h.F.Scene)).ToArray();
        var view = new SceneObject("Back", _h.F.Scene).AddComponent<CarriedCashView>();
        view.bills = bills;
        view.cashPerBill = 15;
        _h.F.Container.Inject(view.SceneObject, includeInactive: true);
        int Shown() => bills.Count(b => b.ActiveSelf);

        Assert.Equal(0, Shown());
        // cash owned, bills shown
        foreach (var (cash, shown) in new[] { (1, 1), (15, 1), (16, 2), (45, 3), (46, 4), (1000, 4), (0, 0), (-5, 0) })
        {
            // Adds the difference to reach the listed total. Bills round up: 16 / 15 gives 2,
            // while 1000 would need 67 and stops at the 4 available.
            _h.Items.Add(BxTags.Items__Cash, cash - _h.Cash);
            Assert.True(shown == Shown(), $"{cash} cash: {Shown()} bills");
        }
    }
}
