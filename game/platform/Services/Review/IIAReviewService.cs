using Brivex.Core.Runtime;

namespace _Client_.Scripts.Services;

/// <summary>
/// The store's rating prompt: fetch the review information, launch the review flow with it, and the saved flag that the
/// rate-us prompt has been completed. The routines are awaited inside the caller's own routine.
/// </summary>
public interface IIAReviewService : IBxInjectable
{
    Task RequestReviewInfoCoroutine();
    Task LaunchReviewFlowCoroutine();
    bool IsRateUsCompleted();
    void SetRateUsCompleted(bool state);
}
