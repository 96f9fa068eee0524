using System.Globalization;
using System.Text;
using System.Text.Json;
using Engine.Loop;
using Engine.Storage;

namespace Engine.Platform;

/// <summary>The activation settings of the mobile analytics SDK.</summary>
public sealed record AnalyticsActivation(
    string ApiKey,
    bool CrashReporting,
    int SessionTimeoutSeconds,
    bool LocationTracking,
    bool Logs,
    bool FirstActivationAsUpdate,
    bool DataSending);

/// <summary>
/// Stand-in for the mobile analytics SDK: reported events are buffered and, on <see cref="SendEventsBuffer"/>, appended
/// to <c>analytics.jsonl</c> in the data folder, one JSON object a line (time, event name, parameters as reported).
/// The file never grows past <see cref="MaxFileBytes"/>: when it would, its oldest half is dropped.
/// One per runtime: <c>EngineRuntime.Current.GetModule&lt;MobileAnalyticsSdk&gt;()</c>.
/// </summary>
public sealed class MobileAnalyticsSdk : IEngineModule
{
    public const string FileName = "analytics.jsonl";
    public const long DefaultMaxFileBytes = 4L * 1024 * 1024;

    private readonly List<string> _buffer = new();
    private string? _filePath;
    private bool _writeFailed;

    public void Attach(EngineRuntime runtime)
    {
    }

    /// <summary>The file written to; by default beside the preference store.</summary>
    public string FilePath
    {
        get => _filePath ??= Path.Combine(StoreLocation.ResolveFolder(NonEmpty(Application.DataPath)), FileName);
        set => _filePath = value;
    }

    public long MaxFileBytes { get; set; } = DefaultMaxFileBytes;

    /// <summary>The settings of the one successful activation, or null.</summary>
    public AnalyticsActivation? Activation { get; private set; }

    public int SessionResumes { get; private set; }

    /// <summary>Activates the SDK; a key that is not a GUID text is refused with a log line, as the SDK reports it.</summary>
    public void Activate(AnalyticsActivation activation)
    {
        if (!Guid.TryParseExact(activation.ApiKey, "D", out _))
        {
            Log.Error("[ANALYTICS SDK] Activation refused: the API key is not a 36-character GUID text");
            return;
        }
        Activation = activation;
        Log.Info("[ANALYTICS SDK] Activated");
    }

    public void ResumeSession() => SessionResumes++;

    public void ReportEvent(string name) => _buffer.Add(Line(name, null));

    /// <summary>Reports an event with its parameters as a JSON object text.</summary>
    public void ReportEvent(string name, string jsonParameters) => _buffer.Add(Line(name, jsonParameters));

    /// <summary>Writes every buffered event to the file now.</summary>
    public void SendEventsBuffer()
    {
        if (_buffer.Count == 0) return;
        var text = new StringBuilder();
        foreach (var line in _buffer) text.Append(line).Append('\n');
        _buffer.Clear();
        try
        {
            Append(text.ToString());
            _writeFailed = false;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // An SDK failure is the SDK's: never thrown into the game, and told once per failing stretch, since
            // a data folder that cannot be written is already reported loudly by the preference store.
            if (_writeFailed) return;
            _writeFailed = true;
            Log.Info($"[ANALYTICS SDK] Could not write {_filePath ?? FileName}, events are dropped until it can: {e.Message}");
        }
    }

    private void Append(string text)
    {
        var path = FilePath;
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
        var adding = Encoding.UTF8.GetByteCount(text);
        var existing = File.Exists(path) ? new FileInfo(path).Length : 0L;
        if (existing + adding <= MaxFileBytes)
        {
            File.AppendAllText(path, text);
            return;
        }
        // Keep the newest lines that fit in half the cap.
        var lines = new List<string>(existing > 0 ? File.ReadAllLines(path) : Array.Empty<string>());
        lines.AddRange(text.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        var keep = lines.Count;
        long bytes = 0;
        while (keep > 0)
        {
            var size = Encoding.UTF8.GetByteCount(lines[keep - 1]) + 1;
            if (bytes + size > MaxFileBytes / 2) break;
            bytes += size;
            keep--;
        }
        var kept = new StringBuilder();
        for (var i = keep; i < lines.Count; i++) kept.Append(lines[i]).Append('\n');
        File.WriteAllText(path, kept.ToString());
    }

    private static string Line(string name, string? jsonParameters)
    {
        using var stream = new MemoryStream();
        using (var writer = new Utf8JsonWriter(stream))
        {
            writer.WriteStartObject();
            writer.WriteString("time", DateTime.UtcNow.ToString("yyyy-MM-ddTHH:mm:ss.fffZ", CultureInfo.InvariantCulture));
            writer.WriteString("event", name);
            if (jsonParameters is not null)
            {
                writer.WritePropertyName("parameters");
                writer.WriteRawValue(jsonParameters);
            }
            writer.WriteEndObject();
        }
        return Encoding.UTF8.GetString(stream.ToArray());
    }

    private static string? NonEmpty(string value) => string.IsNullOrWhiteSpace(value) ? null : value;
}
