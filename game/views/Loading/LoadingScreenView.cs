using Brivex.Localization.Runtime;
using _Client_.Scripts.Interfaces;
using Brivex.Core.Runtime;
using Brivex.Scenes.Runtime;
using Engine.Loop;
using Engine.Scenes;
using Engine.UI;

namespace _Client_.Scripts.Views.UI;

/// <summary>
/// The boot scene's loading screen, which starts the game: at creation it loads the context scene, fills its bar
/// while the services load, waits for the advertisement SDK, unloads the boot scene and sets <see cref="IsGameReady"/>.
/// A plain scene component: never injected, it uses the container only to read the loaders' progress.
/// All waits count real time, so the time scale cannot hold the boot.
/// </summary>
public class LoadingScreenView : SceneComponent
{
    private const float FillTarget = 0.3f;
    private const float FillPerSecond = 0.3f;
    private const float ProgressStart = 0.3f;
    private const float ProgressSpan = 0.6f;
    private const float ProgressEnd = 0.9f;
    private const float SampleSeconds = 0.5f;

    [Authored] public BxSceneAsset contextScene = new();
    [Authored] public Slider? loadingSlider;
    // Written in the player's language once the localisation service is up; blank until then.
    [Authored] public Text? loadingText;
    [Authored] public string loadingKey = "";

    private float _loadingValue;
    private SceneOperation? _operation;

    /// <summary>True until a boot sequence of the running game starts, then again once the boot scene is unloaded.</summary>
    public static bool IsGameReady
    {
        get => BootState.Current.IsGameReady;
        internal set => BootState.Current.IsGameReady = value;
    }

    /// <summary>The advertisement SDK's readiness test; the advertisement service sets it when it starts its SDK.
    /// Until then there is no SDK to wait for.</summary>
    public static Func<bool> IsAdsSdkReady
    {
        get => BootState.Current.IsAdsSdkReady;
        set => BootState.Current.IsAdsSdkReady = value;
    }

    /// <summary>One game's boot progress, which the flow waits on.</summary>
    internal sealed class BootState : IEngineModule
    {
        public bool IsGameReady = true;
        public Func<bool> IsAdsSdkReady = static () => true;

        public static BootState Current => RuntimeLocal<BootState>.Current;

        public void Attach(EngineRuntime runtime) { }
    }

    /// <summary>The bar's value as last written.</summary>
    public float LoadingValue => _loadingValue;

    protected override void Awake() => Routines.Run(Boot, this);

    private async Task Boot()
    {
        IsGameReady = false;
        var scenes = EngineRuntime.Current.Scenes;
        var bootScene = scenes.ActiveScene ?? SceneObject.Scene;

        _operation = scenes.LoadSceneAsync(contextScene.ScenePath, LoadSceneMode.Additive);
        await Wait.Until(() => _operation.IsDone);

        while (_loadingValue < FillTarget)
        {
            SetValue(_loadingValue + Time.UnscaledDeltaTime * FillPerSecond);
            await Wait.NextFrame();
        }
        await Wait.NextFrame();

        IBxContainer? container;
        do
        {
            container = BxContextRoot.Container;
            await Wait.NextFrame();
        }
        while (container is null);
        ShowLoadingText(container).Forget(this);

        do
        {
            var sum = 0f;
            var count = 0;
            foreach (var binding in container.Bindings)
            {
                if (binding is not IBxLoader loader) continue;
                sum += loader.GetLoadValue();
                count++;
            }
            await Wait.Delay(SampleSeconds, TimeKind.Realtime);
            var mean = count == 0 ? 1f : sum / count;
            SetValue(ProgressStart + ProgressSpan * mean);
        }
        while (_loadingValue < ProgressEnd);

        SetValue(ProgressEnd);
        // The advertisement service reports itself initialised once its SDK is up, or once it gave up waiting for it.
        var ads = container.Resolve<IAdsService>();
        await Wait.Until(() => IsAdsSdkReady() && (ads?.IsInitialized ?? true));
        await Wait.NextFrame();
        SetValue(1f);

        if (bootScene is not null)
        {
            var unload = scenes.UnloadSceneAsync(bootScene);
            await Wait.Until(() => unload.IsDone);
        }
        IsGameReady = true;
    }

    private async Task ShowLoadingText(IBxContainer container)
    {
        if (loadingText is null || loadingKey.Length == 0) return;
        var localization = container.Resolve<IBxLocalizationService>();
        if (localization is null) return;
        if (localization is IBxInitializable service)
            while (!service.IsInitialized)
                await Wait.NextFrame(DestroyToken);
        if (!loadingText.IsDestroyed) loadingText.Content = localization.GetTextByKey(loadingKey);
    }

    private void SetValue(float value)
    {
        _loadingValue = value;
        if (loadingSlider is not null && !loadingSlider.IsDestroyed) loadingSlider.Value = value;
    }
}
