using _Client_.Scripts.Databases;
using _Client_.Scripts.Enums;
using _Client_.Scripts.Services;
using Brivex.Core.Runtime;
using Brivex.Tags.Runtime;
using Engine.Audio;
using Engine.Scenes;

namespace Game.Tests.Battle;

/// <summary>The audio service with the sounds and music it was asked to play and stop.</summary>
public sealed class RecordingAudio : AudioService
{
    public readonly List<BxTag> Played = new();
    public readonly List<BxTag> Stopped = new();
    public readonly List<BxTag?> Music = new();
    public int MusicStops;

    public override void PlaySFX(BxTag tag) => Played.Add(tag);
    public override void Stop(BxTag tag) => Stopped.Add(tag);
    public override void PlayMusic(BxTag? tag = null) => Music.Add(tag);
    public override void StopMusic() => MusicStops++;

    /// <summary>Binds the service with what its initialisation needs: an empty audio asset and the settings.</summary>
    public static void Bind(BxContainer container, AudioService audio)
    {
        BindSettings(container);
        BindDatabase(container);
        container.Bind<AudioService>(audio);
    }

    /// <summary>An audio asset without sounds, with the source the service copies.</summary>
    public static void BindDatabase(BxContainer container) =>
        container.Bind(new AudioDatabase(new SceneObject("Audio Source", null).AddComponent<AudioSource>()));

    /// <summary>The settings service over an in-memory store, once per container.</summary>
    public static void BindSettings(BxContainer container)
    {
        if (container.Resolve<SettingsService>() is not null) return;
        container.Bind<ISaveService>(new MemorySaveService());
        container.Bind(new SettingsService());
    }
}

/// <summary>What the haptics service initialises with: an empty haptics asset.</summary>
public static class HapticsBinding
{
    public static void BindDatabase(BxContainer container) => container.Bind(new VibrationsDatabase());
}

/// <summary>A save store that is ready at once and keeps nothing beyond the test.</summary>
public sealed class MemorySaveService : ISaveService
{
    private readonly Dictionary<string, object?> _values = new();

    public bool IsInitialized => true;
    public bool Has(string key) => _values.ContainsKey(key);
    public T Load<T>(string key, T value) => _values.TryGetValue(key, out var v) && v is T t ? t : value;
    public void Save<T>(string key, T value) => _values[key] = value;
    public void Remove(string key) => _values.Remove(key);
}
