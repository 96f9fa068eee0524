/*
 * Runs the store review in two steps that share one field: the request step stores the fetched
 * review information, and the launch step spends it. A launch therefore needs a request that has
 * finished without error, and each further launch needs a new one. Neither step reports its
 * outcome through its task, so a caller that awaits it learns of a failure only from the log. The
 * completed flag is separate: it is loaded at injection, and neither step sets it.
 */
using Brivex.Core.Runtime;
using Engine.Loop;
using Engine.Platform;

namespace _Client_.Scripts.Services;

/// <summary>The store review over the phone store's in-app review interface. Store failures are only logged.</summary>
public class AndroidIAReviewService : IIAReviewService
{
    public const string RateUsCompletedKey = "rate_us_completed";

    [BxInject] private ISaveService _saveService = null!;

    private readonly StoreReviewManager _reviewManager = new();
    private bool _isRateUsCompleted;
    /// <summary>
    /// Null until a request succeeds and again after a launch; a failed request leaves the earlier
    /// value in place.
    /// </summary>
    private ReviewInfo? _playReviewInfo;

    internal StoreReviewManager ReviewManager => _reviewManager;

    [BxInject]
    private void Init() => _isRateUsCompleted = _saveService.Load(RateUsCompletedKey, false);

    public async Task RequestReviewInfoCoroutine()
    {
        BxDebug.Log((object)"[IN-APP REVIEW] Start in-app review request");
        var request = _reviewManager.RequestReviewFlow();
        // Error and Result are read only once the operation reports that it is done.
        await Wait.Until(() => request.IsDone);
        if (request.Error != ReviewErrorCode.NoError)
        {
            BxDebug.LogError((object)("[IN-APP REVIEW] Request in-app review error: " + request.Error));
            return;
        }
        _playReviewInfo = request.Result;
        BxDebug.Log((object)"[IN-APP REVIEW] Request in-app review completed");
    }

    public async Task LaunchReviewFlowCoroutine()
    {
        BxDebug.Log((object)"[IN-APP REVIEW] Start in-app review launch");
        if (_playReviewInfo is null)
        {
            BxDebug.LogError((object)"[IN-APP REVIEW] Launch in-app review failed, playReviewInfo is NULL");
            return;
        }
        var launch = _reviewManager.LaunchReviewFlow(_playReviewInfo);
        await Wait.Until(() => launch.IsDone);
        // The information is used up by a launch, whatever its outcome.
        _playReviewInfo = null;
        if (launch.Error != ReviewErrorCode.NoError)
            BxDebug.LogError((object)("[IN-APP REVIEW] Launch in-app review error: " + launch.Error));
        else
            BxDebug.Log((object)"[IN-APP REVIEW] In-app review launched");
    }

    public bool IsRateUsCompleted() => _isRateUsCompleted;

    public void SetRateUsCompleted(bool state)
    {
        // The field answers IsRateUsCompleted without another read of the store, so both must
        // change together.
        _isRateUsCompleted = state;
        _saveService.Save(RateUsCompletedKey, state);
    }
}
