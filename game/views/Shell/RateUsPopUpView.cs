/*
 * Starts the review service's request for review info on each show of the pop-up, as a routine
 * that runs on after OnShowScreen returns.
 */
using _Client_.Scripts.Services;
using Brivex.Core.Runtime;
using Brivex.UI.Runtime;
using Engine.Loop;

namespace _Client_.Scripts.Views.UI;

/// <summary>The store-rating prompt: showing it prepares the store's review form.</summary>
public sealed class RateUsPopUpView : PopUpView
{
    [BxInject] private IIAReviewService _iaReviewService = null!;

    protected override void OnShowScreen()
    {
        base.OnShowScreen();
        Routines.Run(ShowScreenCoroutine, this);
    }

    public Task ShowScreenCoroutine() => _iaReviewService.RequestReviewInfoCoroutine();
}
