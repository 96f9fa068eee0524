using _Client_.Scripts.Services;
using Brivex.Core.Runtime;
using Brivex.UI.Runtime;
using Engine.Loop;

namespace _Client_.Scripts.Views.UI;

/// <summary>The rating prompt's yes: opens the store's review form before the click is reported.</summary>
public sealed class YesRateUsButtonView : ButtonView
{
    [BxInject] private IIAReviewService _iaReviewService = null!;

    protected override void PreButtonClick()
    {
        base.PreButtonClick();
        Routines.Run(YesButtonCoroutine, this);
    }

    public Task YesButtonCoroutine() => _iaReviewService.LaunchReviewFlowCoroutine();
}
