using System.Text;
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Kinora.Engine;

/// <summary>
/// The persistent key-value store of texts and integers. Keys may be any text (URLs, paths).
/// Changes are written at the end of the frame they were made in, or at <see cref="Save"/>;
/// a write goes to a temporary file that replaces the old one only once it is complete on disk,
/// so a crash or a full disk never loses what was stored before. Changes that could not be written are kept
/// and retried about once a second; a run of failures is logged once.
/// </summary>
public sealed class SettingsStore
{
    private readonly string _path;
    private readonly Dictionary<string, string> _strings = new(StringComparer.Ordinal);
    private readonly Dictionary<string, int> _ints = new(StringComparer.Ordinal);
    private static readonly TimeSpan RetryInterval = TimeSpan.FromSeconds(1);

    private bool _dirty;
    private DateTime? _lastFailure;

    public SettingsStore(string path)
    {
        _path = Path.GetFullPath(path);
        Load();
    }

    /// <summary>The store the running app uses.</summary>
    public static SettingsStore Current { get; set; } = OpenDefault();

    public const string FileName = "settings.json";

    public string FilePath => _path;

    /// <summary>Whether <paramref name="path"/> is the store's file or one of the files it keeps beside it.</summary>
    public bool IsOwnFile(string path)
    {
        var full = Path.GetFullPath(path);
        return full == _path || full.StartsWith(_path + ".", StringComparison.Ordinal);
    }

    /// <summary>The store in the preferences folder; a store left in the persistent folder by an earlier version moves there.</summary>
    public static SettingsStore OpenDefault()
    {
        var path = Path.Combine(AppPaths.PreferencesPath, FileName);
        var earlier = Path.Combine(AppPaths.PersistentDataPath, FileName);
        if (!File.Exists(path) && File.Exists(earlier))
        {
            try { File.Move(earlier, path); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Error($"Settings file {earlier} could not be moved to {path}: {e.Message}");
            }
        }
        return new SettingsStore(path);
    }

    public bool HasKey(string key) => _strings.ContainsKey(key) || _ints.ContainsKey(key);

    public string GetString(string key, string defaultValue = "") =>
        _strings.TryGetValue(key, out var v) ? v : defaultValue;

    public int GetInt(string key, int defaultValue = 0) =>
        _ints.TryGetValue(key, out var v) ? v : defaultValue;

    public void SetString(string key, string value)
    {
        _ints.Remove(key);
        _strings[key] = value;
        _dirty = true;
    }

    public void SetInt(string key, int value)
    {
        _strings.Remove(key);
        _ints[key] = value;
        _dirty = true;
    }

    public void DeleteKey(string key)
    {
        _dirty |= _strings.Remove(key) | _ints.Remove(key);
    }

    public void DeleteAll()
    {
        _strings.Clear();
        _ints.Clear();
        _dirty = true;
    }

    /// <summary>Writes pending changes now, whatever happened to the last attempt (e.g. on quit).</summary>
    public bool FlushIfDirty() => !_dirty || Save();

    /// <summary>The end-of-frame write of pending changes; after a failure it waits a while rather than retry every frame.</summary>
    internal void FlushAtFrameEnd()
    {
        if (_dirty && RetryDue()) Save();
    }

    /// <summary>
    /// Writes the store to disk; false when the disk refused, the old file intact and the changes still pending.
    /// The first failure after a success is logged.
    /// </summary>
    public bool Save()
    {
        var tmp = _path + ".tmp";
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(_path)!);
            var bytes = JsonSerializer.SerializeToUtf8Bytes(new StoreFile { Strings = _strings, Ints = _ints }, StoreJson.Default.StoreFile);
            using (var fs = new FileStream(tmp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                fs.Write(bytes);
                fs.Flush(flushToDisk: true);
            }
            File.Move(tmp, _path, overwrite: true);
            _dirty = false;
            _lastFailure = null;
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            FileCleanup.TryDelete(tmp);
            if (_lastFailure is null) Log.Error($"Settings could not be saved to {_path}: {e.Message}");
            _lastFailure = Clock.Now;
            return false;
        }
    }

    private bool RetryDue()
    {
        if (_lastFailure is not { } failedAt) return true;
        var since = Clock.Now - failedAt;
        // A clock set back must not hold the changes back until it catches up.
        return since >= RetryInterval || since < TimeSpan.Zero;
    }

    private void Load()
    {
        if (!File.Exists(_path)) return;
        try
        {
            ReadOnlyMemory<byte> json = File.ReadAllBytes(_path);
            // A file edited by hand may start with a byte-order mark, which the JSON reader refuses.
            if (json.Span.StartsWith(Encoding.UTF8.Preamble)) json = json[Encoding.UTF8.Preamble.Length..];
            using var document = JsonDocument.Parse(json);
            if (document.RootElement.ValueKind != JsonValueKind.Object)
            {
                KeepAside($"it holds {document.RootElement.ValueKind.ToString().ToLowerInvariant()}, not settings; starting empty.");
                return;
            }
            // One value that is not what we write (a hand edit) costs that value, never the rest of the store.
            var left = new List<string>();
            foreach (var section in document.RootElement.EnumerateObject())
            {
                if (section.NameEquals(nameof(StoreFile.Strings))) Read(section, left, v => v.ValueKind == JsonValueKind.String, (k, v) => _strings[k] = v.GetString()!);
                else if (section.NameEquals(nameof(StoreFile.Ints))) Read(section, left, v => v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out _), (k, v) => _ints[k] = v.GetInt32());
            }
            if (left.Count > 0)
                KeepAside($"unreadable values of {string.Join(", ", left.Select(k => $"\"{k}\""))} were left out, the other keys loaded.");
        }
        catch (Exception e) when (e is IOException or JsonException or UnauthorizedAccessException)
        {
            KeepAside($"it could not be read ({e.Message}); starting empty.");
        }
    }

    private static void Read(JsonProperty section, List<string> left, Func<JsonElement, bool> readable, Action<string, JsonElement> keep)
    {
        if (section.Value.ValueKind == JsonValueKind.Null) return;
        if (section.Value.ValueKind != JsonValueKind.Object)
        {
            left.Add(section.Name);
            return;
        }
        foreach (var entry in section.Value.EnumerateObject())
        {
            if (readable(entry.Value)) keep(entry.Name, entry.Value);
            else left.Add(entry.Name);
        }
    }

    /// <summary>
    /// Reports what was wrong with the file and keeps a copy of it that the next save does not overwrite;
    /// every broken file gets a copy of its own.
    /// </summary>
    private void KeepAside(string problem)
    {
        var copy = _path + UnreadableSuffix;
        for (var n = 2; File.Exists(copy); n++) copy = $"{_path}{UnreadableSuffix}.{n}";
        try { File.Copy(_path, copy); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { copy = "(no copy: " + e.Message + ")"; }
        Log.Error($"Settings file {_path}: {problem} The file is kept as {copy}");
    }

    public const string UnreadableSuffix = ".unreadable";

    internal sealed class StoreFile
    {
        public Dictionary<string, string> Strings { get; set; } = new();
        public Dictionary<string, int> Ints { get; set; } = new();
    }
}

[JsonSerializable(typeof(SettingsStore.StoreFile))]
internal sealed partial class StoreJson : JsonSerializerContext;
