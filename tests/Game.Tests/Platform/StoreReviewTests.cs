/*
 * Runs the Android and iOS review services without a real store and checks the rated flag and the
 * request and launch routines. Start binds a service together with a save service over the
 * session's store, Await runs the host until a routine ends, and Messages reads back what was
 * logged. On Android a successful request leaves review information that a launch uses up, so each
 * launch depends on a request before it.
 */
using _Client_.Scripts.Services;
using Brivex.Core.Runtime;
using Engine.Loop;
using Engine.Platform;
using Game.Tests.Support;

namespace Game.Tests.Platform;

/// <summary>The store review over the store stand-in, with debug output on so its log lines can be read.</summary>
public sealed class StoreReviewTests : IDisposable
{
    private readonly SessionFixture _session = new();

    public StoreReviewTests() => BxDebug.SetDebug(true);

    public void Dispose() => _session.Dispose();

    /// <summary>
    /// Generic so that a test keeps the concrete type: ReviewManager, with its launch count and
    /// error settings, is reached through AndroidIAReviewService.
    /// </summary>
    private static T Start<T>(T service) where T : IIAReviewService
    {
        SessionFixture.Compose(c =>
        {
            c.Bind<ISaveService>(new RecordingSaveService());
            c.Bind(service);
        });
        return service;
    }

    private List<string> Messages(LogLevel level) => _session.Logged.Where(e => e.Level == level).Select(e => e.Message).ToList();

    /// <summary>
    /// A routine may need the host's frames to go on, so blocking on the task could hang; the host
    /// is run up to a limit instead. GetResult then rethrows whatever the routine failed with.
    /// </summary>
    private void Await(Task routine)
    {
        Assert.True(_session.Host.RunUntil(() => routine.IsCompleted, 10));
        routine.GetAwaiter().GetResult();
    }

    [Fact]
    public void The_rated_flag_is_false_on_a_fresh_install_and_stays_true_across_a_restart()
    {
        var review = Start(new AndroidIAReviewService());
        Assert.False(review.IsRateUsCompleted());
        review.SetRateUsCompleted(true);
        Assert.True(review.IsRateUsCompleted());
        // the key saved data already holds: a rename would forget every answer
        Assert.True(_session.Store.HasKey("rate_us_completed"));

        _session.Relaunch();
        // The flag was set through the Android service and both services read it after the
        // restart, so they share one key.
        Assert.True(Start(new AndroidIAReviewService()).IsRateUsCompleted());
        Assert.True(Start(new IOSIAReviewService()).IsRateUsCompleted());
    }

    [Fact]
    public void A_launch_without_review_information_logs_the_null_line_and_asks_the_store_nothing()
    {
        var review = Start(new AndroidIAReviewService());
        Await(review.LaunchReviewFlowCoroutine());
        Assert.Equal(new[] { "[IN-APP REVIEW] Launch in-app review failed, playReviewInfo is NULL" }, Messages(LogLevel.Error));
        Assert.Equal(0, review.ReviewManager.Launches);
    }

    [Fact]
    public void Request_then_launch_completes_at_once_and_a_second_launch_needs_a_new_request()
    {
        var review = Start(new AndroidIAReviewService());
        Await(review.RequestReviewInfoCoroutine());
        Await(review.LaunchReviewFlowCoroutine());
        Assert.Equal(new[]
        {
            "[IN-APP REVIEW] Start in-app review request", "[IN-APP REVIEW] Request in-app review completed",
            "[IN-APP REVIEW] Start in-app review launch",
            "[STORE REVIEW] No store on this machine: the player would now be asked to rate the game",
            "[IN-APP REVIEW] In-app review launched",
        }, Messages(LogLevel.Info));
        // A launched review does not count as a rating; the flag is left for SetRateUsCompleted.
        Assert.False(review.IsRateUsCompleted());

        // The first launch used up the information, so this one stops before the store and the
        // count stays at 1.
        Await(review.LaunchReviewFlowCoroutine());
        Assert.Equal(new[] { "[IN-APP REVIEW] Launch in-app review failed, playReviewInfo is NULL" }, Messages(LogLevel.Error));
        Assert.Equal(1, review.ReviewManager.Launches);
    }

    [Fact]
    public void A_failed_request_keeps_the_earlier_information_and_a_failed_launch_still_uses_it_up()
    {
        var review = Start(new AndroidIAReviewService());
        Await(review.RequestReviewInfoCoroutine());
        // Set between the calls, so the first request succeeds and the second fails. The earlier
        // information survives, which is why the next launch still reaches the store, fails there
        // and is counted; the launch after it finds none.
        review.ReviewManager.RequestError = ReviewErrorCode.ErrorRequestingFlow;
        Await(review.RequestReviewInfoCoroutine());
        review.ReviewManager.LaunchError = ReviewErrorCode.ErrorLaunchingFlow;
        Await(review.LaunchReviewFlowCoroutine());
        Await(review.LaunchReviewFlowCoroutine());
        Assert.Equal(new[]
        {
            "[IN-APP REVIEW] Request in-app review error: ErrorRequestingFlow",
            "[IN-APP REVIEW] Launch in-app review error: ErrorLaunchingFlow",
            "[IN-APP REVIEW] Launch in-app review failed, playReviewInfo is NULL",
        }, Messages(LogLevel.Error));
        Assert.Equal(1, review.ReviewManager.Launches);
    }

    [Fact]
    public void The_second_platforms_routines_end_after_one_frame_without_a_store()
    {
        var review = Start(new IOSIAReviewService());
        var request = review.RequestReviewInfoCoroutine();
        Assert.False(request.IsCompleted);
        _session.Host.Step();
        Assert.True(request.IsCompleted);
        var launch = review.LaunchReviewFlowCoroutine();
        _session.Host.Step();
        Assert.True(launch.IsCompleted);
        // Debug output is on, so the missing lines mean that nothing was logged, not that it was
        // held back.
        Assert.DoesNotContain(_session.Logged, e => e.Message.Contains("REVIEW"));
    }
}
