using Brivex.Core.Runtime;
using Brivex.Tags.Runtime;
using Engine.Audio;
using Engine.Content;
using Engine.Scenes;

namespace _Client_.Scripts.Databases;

/// <summary>The game's sound effects and music by tag, and the source that every sound-effect source is copied from.</summary>
public class AudioDatabase : BxDatabase, IContentValidated
{
    public const string MenuEntry = "Game/Databases/Audio";
    public const string DefaultFileName = "db_audio";

    [Authored] private AudioSource? audioSourcePrefab;
    [Authored] private AudioData[] audioData = Array.Empty<AudioData>();

    public AudioDatabase()
    {
    }

    public AudioDatabase(AudioSource audioSourcePrefab, params AudioData[] audioData)
    {
        this.audioSourcePrefab = audioSourcePrefab;
        this.audioData = audioData;
    }

    public override string Title => "Audio";

    public AudioSource? AudioSourcePrefab => audioSourcePrefab;
    public AudioData[] AudioData => audioData;

    /// <summary>Problems that would only show when a sound plays: no source to copy, an entry with nothing to play.</summary>
    public IEnumerable<string> Validate()
    {
        if (audioSourcePrefab is null) yield return "audioSourcePrefab: missing; every sound-effect source is copied from it";
        for (var i = 0; i < audioData.Length; i++)
        {
            var entry = audioData[i];
            if (entry is null) yield return $"audioData[{i}]: missing";
            else if (entry.Tag is null || entry.Tag.IsNone) yield return $"audioData[{i}].tag: missing";
            else if (entry.AudioClip is null) yield return $"audioData[{i}].audioClip: missing for {entry.Tag}";
        }
    }
}

/// <summary>One sound of the audio asset.</summary>
[Serializable]
public class AudioData
{
    [Authored, BxTagsGroup("Audio", "Music")] private BxTag? tag;
    [Authored] private AudioClip? audioClip;
    // Play at volume instead of full volume.
    [Authored] private bool customSettings;
    [Authored] private float volume = 1f;
    // Keeps playing until stopped by its tag.
    [Authored] private bool loop;

    public AudioData()
    {
    }

    public AudioData(BxTag tag, AudioClip? audioClip, bool customSettings = false, float volume = 1f, bool loop = false)
    {
        this.tag = tag;
        this.audioClip = audioClip;
        this.customSettings = customSettings;
        this.volume = volume;
        this.loop = loop;
    }

    public BxTag? Tag => tag;
    public AudioClip? AudioClip => audioClip;
    public bool CustomSettings => customSettings;
    public float Volume => volume;
    public bool Loop => loop;
}
