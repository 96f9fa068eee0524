using Brivex.Core.Runtime;
using Engine.Loop;

namespace _Client_.Scripts.Services;

/// <summary>The second phone platform's store review: its routines only wait one frame. Not bound in this configuration.</summary>
public class IOSIAReviewService : IIAReviewService
{
    [BxInject] private ISaveService _saveService = null!;

    private bool _isRateUsCompleted;

    [BxInject]
    private void Init() => _isRateUsCompleted = _saveService.Load(AndroidIAReviewService.RateUsCompletedKey, false);

    public async Task RequestReviewInfoCoroutine() => await Wait.NextFrame();

    public async Task LaunchReviewFlowCoroutine() => await Wait.NextFrame();

    public bool IsRateUsCompleted() => _isRateUsCompleted;

    public void SetRateUsCompleted(bool state)
    {
        _isRateUsCompleted = state;
        _saveService.Save(AndroidIAReviewService.RateUsCompletedKey, state);
    }
}
