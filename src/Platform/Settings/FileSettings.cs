using System.Text.Json;
using System.Text.Json.Nodes;
using SlapDuel.Platform.Services;

namespace SlapDuel.Platform.Settings;

/// <summary>
/// Saved settings in one JSON file. Every write reaches the disk before it returns: the whole
/// file goes to a temporary file, is flushed, then renamed over the old one, so a crash or a
/// kill leaves either the old file or the new one, never half of one. A file that cannot be
/// read is moved aside, the log says where, and the game goes on from defaults; a value of the
/// wrong kind in a file that reads is replaced by its default alone, and the log names its key.
/// </summary>
public sealed class FileSettings : ISavedSettings
{
    public const string FileName = "settings.json";
    private const int FormatVersion = 1;

    private readonly Dictionary<string, int> _ints = new(StringComparer.Ordinal);
    private readonly Dictionary<string, string> _strings = new(StringComparer.Ordinal);
    private readonly string _path;
    private readonly string _tempPath;
    private readonly ILog _log;

    public FileSettings(string folder, ILog log)
    {
        _log = log;
        Directory.CreateDirectory(folder);
        _path = Path.Combine(folder, FileName);
        _tempPath = _path + ".tmp";
        Load();
    }

    public string FilePath => _path;
    /// <summary>Where a damaged file was moved at start-up, or null.</summary>
    public string? MovedAside { get; private set; }
    /// <summary>Where the file was copied at start-up when some of its values were bad, or null.</summary>
    public string? BadValuesKept { get; private set; }
    /// <summary>The last write that failed (disk full, read-only folder), or null.</summary>
    public string? LastWriteError { get; private set; }

    public int GetInt(string key, int defaultValue = 0) => _ints.TryGetValue(key, out var v) ? v : defaultValue;
    public string GetString(string key, string defaultValue = "") => _strings.TryGetValue(key, out var v) ? v : defaultValue;
    public bool HasKey(string key) => _ints.ContainsKey(key) || _strings.ContainsKey(key);

    public void SetInt(string key, int value)
    {
        if (_ints.TryGetValue(key, out var old) && old == value) return;
        _strings.Remove(key);
        _ints[key] = value;
        Save();
    }

    public void SetString(string key, string value)
    {
        if (_strings.TryGetValue(key, out var old) && old == value) return;
        _ints.Remove(key);
        _strings[key] = value;
        Save();
    }

    /// <summary>
    /// The values the folder's file holds, in memory, touching no file: for a game that may not
    /// write the folder. An unreadable file gives the defaults.
    /// </summary>
    public static MemorySettings ReadCopy(string folder, ILog log)
    {
        var copy = new MemorySettings();
        var path = Path.Combine(folder, FileName);
        try
        {
            if (!File.Exists(path)) return copy;
            foreach (var key in Parse(File.ReadAllText(path), copy.SetInt, copy.SetString))
                log.Error($"settings file {path}: {key} could not be read; using its default");
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or FormatException or OverflowException or ArgumentException or NullReferenceException or IOException or UnauthorizedAccessException)
        {
            log.Error($"settings file {path} could not be read ({e.Message}); starting from defaults");
            return new MemorySettings();
        }
        return copy;
    }

    // Both sections are objects when present; one of another shape is a damaged file, not an empty one.
    // A single value of the wrong kind is left out and named in the list given back: its key reads its default.
    private static List<string> Parse(string text, Action<string, int> setInt, Action<string, string> setString)
    {
        var root = JsonNode.Parse(text) as JsonObject
            ?? throw new JsonException("the file does not hold a JSON object");
        var skipped = new List<string>();
        foreach (var (k, v) in Section(root, "ints"))
        {
            if (v is JsonValue value && value.TryGetValue<int>(out var i)) setInt(k, i);
            else skipped.Add($"\"{k}\" ({Shown(v)} is not a whole number)");
        }
        foreach (var (k, v) in Section(root, "strings"))
        {
            if (v is JsonValue value && value.TryGetValue<string>(out var str)) setString(k, str);
            else skipped.Add($"\"{k}\" ({Shown(v)} is not text)");
        }
        return skipped;
    }

    private static string Shown(JsonNode? node)
    {
        var text = node?.ToJsonString() ?? "null";
        return text.Length <= 40 ? text : text[..40] + "...";
    }

    private static JsonObject Section(JsonObject root, string name) => root.TryGetPropertyValue(name, out var node)
        ? node as JsonObject ?? throw new JsonException($"\"{name}\" is not a JSON object")
        : [];

    private void Load()
    {
        // A temporary file left by a crash is an unfinished write: the real file still holds the last good state.
        TryDelete(_tempPath);
        if (!File.Exists(_path)) return;
        try
        {
            var skipped = Parse(File.ReadAllText(_path), (k, v) => _ints[k] = v, (k, v) => _strings[k] = v);
            if (skipped.Count > 0) ReplaceBadValues(skipped);
        }
        // A repeated key is valid JSON that no settings file of ours holds (ArgumentException).
        catch (Exception e) when (e is JsonException or InvalidOperationException or FormatException or OverflowException or ArgumentException or NullReferenceException or IOException or UnauthorizedAccessException)
        {
            _ints.Clear();
            _strings.Clear();
            var aside = _path + ".corrupt-" + DateTime.UtcNow.ToString("yyyyMMddHHmmss", System.Globalization.CultureInfo.InvariantCulture);
            try
            {
                File.Move(_path, aside, overwrite: true);
                MovedAside = aside;
                _log.Error($"settings file {_path} could not be read ({e.Message}); moved to {aside}, starting from defaults");
            }
            catch (Exception moveError) when (moveError is IOException or UnauthorizedAccessException)
            {
                _log.Error($"settings file {_path} could not be read ({e.Message}) nor moved aside ({moveError.Message}); starting from defaults");
            }
        }
    }

    /// <summary>
    /// The file held good values beside bad ones: the good ones stay, the file as it was is kept
    /// beside it, and the file is written again without the bad ones.
    /// </summary>
    private void ReplaceBadValues(List<string> skipped)
    {
        var kept = _path + ".bad-values-" + DateTime.UtcNow.ToString("yyyyMMddHHmmss", System.Globalization.CultureInfo.InvariantCulture);
        try
        {
            File.Copy(_path, kept, overwrite: true);
            BadValuesKept = kept;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            kept = $"nowhere ({e.Message})";
        }
        foreach (var key in skipped) _log.Error($"settings file {_path}: {key} could not be read; using its default (the file as it was is kept at {kept})");
        Save();
    }

    private void Save()
    {
        var root = new JsonObject { ["version"] = FormatVersion };
        var ints = new JsonObject();
        foreach (var (k, v) in _ints.OrderBy(p => p.Key, StringComparer.Ordinal)) ints[k] = v;
        var strings = new JsonObject();
        foreach (var (k, v) in _strings.OrderBy(p => p.Key, StringComparer.Ordinal)) strings[k] = v;
        root["ints"] = ints;
        root["strings"] = strings;
        // written node by node: a trimmed build has no reflection-based serializer to hand it to
        var buffer = new System.Buffers.ArrayBufferWriter<byte>();
        using (var writer = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true })) root.WriteTo(writer);
        var bytes = buffer.WrittenSpan;
        try
        {
            using (var stream = new FileStream(_tempPath, FileMode.Create, FileAccess.Write, FileShare.None, 4096, FileOptions.WriteThrough))
            {
                stream.Write(bytes);
                stream.Flush(flushToDisk: true);
            }
            File.Move(_tempPath, _path, overwrite: true);
            LastWriteError = null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            LastWriteError = e.Message;
            _log.Error($"settings could not be saved to {_path}: {e.Message}");
        }
    }

    private static void TryDelete(string path)
    {
        try
        {
            if (File.Exists(path)) File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Left for the next write to replace.
        }
    }
}
