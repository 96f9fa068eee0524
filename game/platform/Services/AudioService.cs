using _Client_.Scripts.Databases;
using Brivex.Core.Runtime;
using Brivex.Tags.Runtime;
using Engine.Audio;
using Engine.Loop;
using Engine.Scenes;

namespace _Client_.Scripts.Services;

/// <summary>
/// Sound effects and the one music track, by tag. Effects play on a set of sources that grows to the most
/// sounds ever heard at once; a looping effect keeps its source until it is stopped by its tag. The music
/// has a source of its own. Both follow the settings' sound and music switches.
/// </summary>
public class AudioService : IBxService
{
    public const string AudioSourceRootName = "[AUDIO_SOURCE_ROOT]";
    public const string MusicAudioSourceName = "[MUSIC_AUDIO_SOURCE]";

    [BxInject] private AudioDatabase _database = null!;
    [BxInject] private SettingsService _settingsService = null!;
    [BxInject] private EngineRuntime _engine = null!;
    private AudioSource _musicAudioSource = null!;
    private readonly List<AudioSource> _audioSources = new();
    private readonly Dictionary<BxTag, int> _loopingAudio = new();
    private readonly Dictionary<BxTag, AudioData> _audioDataMapping = new();
    private Transform _audioSourceRoot = null!;
    // Tags already reported as missing, so a sound played every shot does not flood the log.
    private readonly HashSet<BxTag> _reportedMissing = new();

    [BxInject]
    public void Init()
    {
        // Both objects live as long as the service, so both go where scene unloads do not reach.
        var scenes = _engine.Scenes;
        _audioSourceRoot = new SceneObject(AudioSourceRootName, scenes.Persistent).Transform;

        var music = new SceneObject(MusicAudioSourceName, scenes.Persistent);
        _musicAudioSource = music.AddComponent<AudioSource>();
        _musicAudioSource.Loop = true;
        _musicAudioSource.PlayOnAwake = false;

        foreach (var entry in _database.AudioData)
            if (entry?.Tag is { } tag) _audioDataMapping[tag] = entry;

        _settingsService.OnSoundChanged += SFXStateChanged;
        _settingsService.OnMusicChanged += MusicStateChanged;
    }

    public virtual void PlaySFX(BxTag tag)
    {
        if (!_settingsService.IsSound) return;
        if (GetAudioData(tag) is not { } data)
        {
            ReportMissing(tag, nameof(PlaySFX));
            return;
        }

        AudioSource source;
        int index;
        // A looping sound already tracked goes on its own source again rather than leaving one playing untracked.
        if (data.Loop && _loopingAudio.TryGetValue(data.Tag!, out var tracked))
        {
            index = tracked;
            source = _audioSources[index];
        }
        else source = GetAudioSource(out index);

        source.Volume = data.CustomSettings ? data.Volume : 1f;
        if (data.Loop)
        {
            source.Loop = true;
            source.Clip = data.AudioClip;
            source.Play();
            _loopingAudio[data.Tag!] = index;
        }
        else source.PlayOneShot(data.AudioClip);

        BxDebug.Log("Play Audio: <color=red>{0}</color>", data.Tag!._Name);
    }

    public virtual void Stop(BxTag tag)
    {
        if (tag is null || !_loopingAudio.Remove(tag, out var index)) return;
        _audioSources[index].Stop();
    }

    /// <summary>Sets the music clip when a tag is given, then plays the music if it is switched on.</summary>
    public virtual void PlayMusic(BxTag? tag = null)
    {
        if (tag is not null)
        {
            if (GetAudioData(tag) is not { } data)
            {
                ReportMissing(tag, nameof(PlayMusic));
                return;
            }
            _musicAudioSource.Clip = data.AudioClip;
        }
        if (_settingsService.IsMusic) _musicAudioSource.Play();
    }

    public virtual void StopMusic() => _musicAudioSource.Stop();

    /// <summary>The first source that is not playing, after adding one when all of them are.</summary>
    public AudioSource GetAudioSource(out int index)
    {
        index = FirstFree();
        if (index >= 0) return _audioSources[index];

        var prefab = _database.AudioSourcePrefab
            ?? throw new InvalidOperationException($"{_database.Title}: no audio source template to copy sound-effect sources from");
        var copy = SceneObject.Instantiate(prefab.SceneObject, _audioSourceRoot);
        _audioSources.Add(copy.GetComponent<AudioSource>()!);
        index = _audioSources.Count - 1;
        return _audioSources[index];
    }

    public AudioData? GetAudioData(BxTag? tag) =>
        tag is not null && _audioDataMapping.TryGetValue(tag, out var data) ? data : null;

    public void MusicStateChanged(bool state)
    {
        if (state) PlayMusic();
        else _musicAudioSource.Stop();
    }

    public void SFXStateChanged(bool state)
    {
        if (state) return;
        // A copy of the keys: Stop removes from the map.
        foreach (var tag in _loopingAudio.Keys.ToArray()) Stop(tag);
    }

    private int FirstFree()
    {
        for (var i = 0; i < _audioSources.Count; i++)
            if (!_audioSources[i].IsPlaying) return i;
        return -1;
    }

    private void ReportMissing(BxTag? tag, string operation)
    {
        var key = tag ?? new BxTag("", "");
        if (!_reportedMissing.Add(key)) return;
        // Every tag the game plays must be configured; the engine log shows it even with debug output off.
        Log.Error($"[AUDIO] {operation}: '{tag?._Name ?? "no tag"}' has no entry in the {_database.Title} asset; nothing is played");
    }
}
