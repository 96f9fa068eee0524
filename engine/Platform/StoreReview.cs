using Engine.Loop;

namespace Engine.Platform;

/// <summary>Error codes of the store's review interface.</summary>
public enum ReviewErrorCode
{
    NoError = 0,
    PlayStoreNotFound = 1,
    ErrorRequestingFlow = 2,
    ErrorLaunchingFlow = 3,
}

/// <summary>What the store hands back for one review flow; launching it uses it up.</summary>
public sealed class ReviewInfo
{
    internal ReviewInfo()
    {
    }
}

/// <summary>An asynchronous store operation: done, with an error code and, when it has one, a result.</summary>
public sealed class StoreReviewOperation<T>
{
    internal StoreReviewOperation(ReviewErrorCode error, T? result) => (Error, Result) = (error, result);

    public bool IsDone => true;
    public ReviewErrorCode Error { get; }
    public T? Result { get; }
}

/// <summary>
/// Stand-in for the phone store's in-app review interface. There is no store on this machine: every operation
/// completes at once, and launching logs that the player would have been asked to rate the game.
/// <see cref="RequestError"/> and <see cref="LaunchError"/> let a test play the store's failures.
/// </summary>
public sealed class StoreReviewManager
{
    public ReviewErrorCode RequestError { get; set; }
    public ReviewErrorCode LaunchError { get; set; }
    public int Requests { get; private set; }
    public int Launches { get; private set; }

    public StoreReviewOperation<ReviewInfo> RequestReviewFlow()
    {
        Requests++;
        return RequestError == ReviewErrorCode.NoError
            ? new StoreReviewOperation<ReviewInfo>(ReviewErrorCode.NoError, new ReviewInfo())
            : new StoreReviewOperation<ReviewInfo>(RequestError, null);
    }

    public StoreReviewOperation<object> LaunchReviewFlow(ReviewInfo info)
    {
        ArgumentNullException.ThrowIfNull(info);
        Launches++;
        if (LaunchError == ReviewErrorCode.NoError)
            Log.Info("[STORE REVIEW] No store on this machine: the player would now be asked to rate the game");
        return new StoreReviewOperation<object>(LaunchError, null);
    }
}
