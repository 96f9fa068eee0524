using _Client_.Scripts.Services;
using Brivex.UI.Runtime;
using Engine.Scenes;

namespace _Client_.Scripts.Views.UI;

/// <summary>
/// A button of the skill choice paid by a rewarded video: it waits for one video at a time, and stops waiting when
/// its pop-up closes, so that a video ending after the close grants nothing to a later display.
/// </summary>
public abstract class ChoiceRewardButtonView : ButtonView
{
    [Authored] public ChoosingSkillsPopUpView? choosingSkillPopUpView;

    private RewardedVideoRequest? _request;
    private readonly Action _cancel;

    protected ChoiceRewardButtonView() => _cancel = Cancel;

    /// <summary>A video this button asked for or waits on has not ended yet.</summary>
    protected bool IsWaiting => _request is { IsListening: true };

    protected override void Init()
    {
        base.Init();
        if (choosingSkillPopUpView is not null) choosingSkillPopUpView.Closing += _cancel;
    }

    /// <summary>Waits on <paramref name="request"/> from now on.</summary>
    protected void Await(RewardedVideoRequest request) => _request = request;

    /// <summary>Forgets the request once its video has ended.</summary>
    protected void Ended() => _request = null;

    protected override void OnDestroy()
    {
        base.OnDestroy();
        if (choosingSkillPopUpView is not null) choosingSkillPopUpView.Closing -= _cancel;
        Cancel();
    }

    private void Cancel()
    {
        _request?.Cancel();
        _request = null;
    }
}
