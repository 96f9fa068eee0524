using System.Text;
using Engine.Animation;
using Engine.Audio;

namespace Engine.Content;

// Folders in formats of their own (sound descriptions, animator controllers, timelines), read by the animation and
// audio loaders. What they define become assets like any other, so scenes and templates name a clip, a controller
// or a timeline the way they name a material, and a bad name is caught with everything else before start-up.
public sealed partial class ContentDatabase
{
    // Audio comes first: timelines name clips.
    private static readonly string[] FormatFolders = ["audio", "animators", "timelines"];

    private void ReadFormatFile(string folder, SourceFile file, byte[] bytes, List<ContentError> errors)
    {
        // A syntax error was reported when the file was parsed.
        if (file.Root is not { } root) return;
        var text = Encoding.UTF8.GetString(bytes);
        if (text.Length > 0 && text[0] == '\uFEFF') text = text[1..];
        try
        {
            switch (folder)
            {
                case "audio":
                    var clips = AudioClipLibrary.Parse(text, file.Path);
                    foreach (var name in clips.Names) AddFormatAsset(clips[name], file, ClipLine(root, name), errors);
                    break;
                case "animators":
                    AddFormatAsset(AnimatorControllerLoader.Parse(text, file.Path), file, root.Line, errors);
                    break;
                case "timelines":
                    AddFormatAsset(TimelineAsset.Parse(text, file.Path, ClipNamed), file, root.Line, errors);
                    break;
            }
        }
        catch (InvalidDataException e)
        {
            // The loaders name the file and the field path ("states[2].clip.length: must be positive").
            var message = e.Message.StartsWith(file.Path + ": ", StringComparison.Ordinal) ? e.Message[(file.Path.Length + 2)..] : e.Message;
            var field = FieldPathOf(message);
            errors.Add(new ContentError(file.Path, field is null ? 0 : LineOf(root, field), null, null, field, message));
        }
    }

    private AudioClip? ClipNamed(string name) => TryGetAsset<AudioClip>(name, out var clip) ? clip : null;

    private void AddFormatAsset(Asset asset, SourceFile file, int line, List<ContentError> errors)
    {
        var name = asset.AssetName;
        if (_assets.TryGetValue(name, out var existing))
        {
            errors.Add(new ContentError(file.Path, line, null, null, null, $"asset name '{name}' is also used in {existing.File.Path}:{existing.Line}") { Asset = name });
            return;
        }
        // No fields to compile: the loader has set everything.
        var entry = new AssetEntry(name, asset, file, line, ContentNode.FromObject([], line));
        _assets[name] = entry;
        _assetOrder.Add(entry);
    }

    private static int ClipLine(ContentNode root, string name)
    {
        if (root["clips"] is { IsArray: true } clips)
            foreach (var clip in clips.Items)
                if (clip["name"]?.String == name) return clip.Line;
        return root.Line;
    }

    /// <summary>"states[2].clip.length" from "states[2].clip.length: must be positive", or null when the message names none.</summary>
    private static string? FieldPathOf(string message)
    {
        var colon = message.IndexOf(": ", StringComparison.Ordinal);
        if (colon <= 0) return null;
        var path = message[..colon];
        foreach (var c in path)
            if (!(char.IsLetterOrDigit(c) || c is '_' or '.' or '[' or ']')) return null;
        return path;
    }

    /// <summary>The line of the value at <paramref name="path"/>, or of the deepest part of it that exists.</summary>
    private static int LineOf(ContentNode root, string path)
    {
        var node = root;
        foreach (var part in path.Split('.'))
        {
            var bracket = part.IndexOf('[');
            var key = bracket < 0 ? part : part[..bracket];
            if (key.Length > 0)
            {
                if (node[key] is not { } child) return node.Line;
                node = child;
            }
            while (bracket >= 0)
            {
                var close = part.IndexOf(']', bracket);
                if (close < 0 || !int.TryParse(part.AsSpan(bracket + 1, close - bracket - 1), out var index)
                    || index < 0 || index >= node.Items.Count) return node.Line;
                node = node.Items[index];
                bracket = part.IndexOf('[', close);
            }
        }
        return node.Line;
    }
}
