using Brivex.Core.Runtime;
using Brivex.Events.Runtime;
using Brivex.Generated;
using Brivex.Localization.Runtime;
using Brivex.UI.Runtime;
using Engine.Loop;
using Engine.Scenes;
using Engine.UI;

namespace _Client_.Scripts.Views.UI;

/// <summary>
/// A tutorial hint, shown by the flow on "Tutorial/ShowHint": the text of key "Tutorial/" + the hint, for the hint's
/// duration of game time (a paused game holds it; 0 or less keeps it until something else closes it).
/// </summary>
public sealed class TutorialTextHintPopUpView : PopUpView
{
    private const string KeyGroup = "Tutorial/";

    [BxInject] private IBxEventsService _eventsService = null!;
    [BxInject] private IBxLocalizationService _localizationService = null!;

    [Authored] public Text? hintLabel;

    private float _hintDuration;
    private float _timer;
    private bool _subscribed;
    private readonly BxCallback<string, float> _onHint;

    public TutorialTextHintPopUpView() => _onHint = OnShowTutorialHint;

    protected override void Init()
    {
        base.Init();
        if (_subscribed) return;
        _eventsService.AddListener(BxEvents.Tutorial__ShowHint, _onHint);
        _subscribed = true;
    }

    public void OnShowTutorialHint(BxEvent bxEvent, string hint, float duration)
    {
        if (hintLabel is not null) hintLabel.Content = _localizationService.GetTextByKey(KeyGroup + hint);
        _hintDuration = duration;
        _timer = 0f;
    }

    protected override void Update()
    {
        if (_hintDuration <= 0f) return;
        if (_hintDuration > _timer)
        {
            _timer += Time.DeltaTime;
            return;
        }
        CloseScreen();
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        if (_subscribed) _eventsService.RemoveListener(BxEvents.Tutorial__ShowHint, _onHint);
    }
}
