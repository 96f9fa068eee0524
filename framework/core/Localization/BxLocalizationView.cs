using Brivex.Core.Runtime;
using Engine.Loop;
using Engine.Scenes;

namespace Brivex.Localization.Runtime;

/// <summary>Shows the text of a key in a label and refreshes it whenever the language changes.</summary>
public class BxLocalizationView : BxView
{
    [BxInject] private IBxLocalizationService? _localizationService = null;

    public BxLocalizationKey? localizationKey;

    // When left empty, the label on this view's own object.
    public IBxTextLabel? textReference;

    private IBxLocalizationService? _subscribedTo;

    protected override void PreInit()
    {
        base.PreInit();
        FindOwnLabel();
    }

    protected override void Init()
    {
        base.Init();
        // Unsubscribe first so a second injection keeps one handler, which OnDestroy can then remove.
        Unsubscribe();
        if (_localizationService is not null)
        {
            _localizationService.OnSwitchLanguage += SwitchLanguage;
            _subscribedTo = _localizationService;
        }
        UpdateView().Forget(this);
    }

    /// <summary>Waits frame by frame until the service is ready, then sets the label's text.</summary>
    protected virtual async Task UpdateView()
    {
        var service = _localizationService ?? throw new InvalidOperationException($"{this}: no localisation service");
        if (service is IBxInitializable initializable)
            while (!initializable.IsInitialized)
                await Wait.NextFrame(DestroyToken);
        var label = textReference ?? throw new InvalidOperationException($"{this}: no text label");
        label.Text = service.GetTextByKey(localizationKey!);
    }

    private void SwitchLanguage(BxLanguage language) => UpdateView().Forget(this);

    // A language switch after this view is gone must not reach its label.
    protected override void OnDestroy()
    {
        base.OnDestroy();
        Unsubscribe();
    }

    /// <summary>The editor's reset step: the same lookup as at creation.</summary>
    internal void Reset() => FindOwnLabel();

    private void FindOwnLabel()
    {
        if (textReference is null) textReference = GetComponent<IBxTextLabel>();
    }

    private void Unsubscribe()
    {
        if (_subscribedTo is null) return;
        _subscribedTo.OnSwitchLanguage -= SwitchLanguage;
        _subscribedTo = null;
    }
}
