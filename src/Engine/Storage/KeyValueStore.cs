using System.Globalization;
using System.Text.Json;

namespace Engine.Storage;

/// <summary>
/// Int, float and string values by key, kept as one JSON file. Saves are atomic (temp file, flush, rename), so a
/// crash mid-save leaves the previous file intact. A file that cannot be read is set aside and the store starts
/// empty; so is a file written by a newer version of the format, which this version must not overwrite. While
/// attached to an engine as a service it saves itself when dirty, at most once per second, and when the app quits
/// or the engine is disposed; a save that keeps failing is reported once and retried less and less often.
/// Thread-safe.
/// </summary>
public sealed class KeyValueStore : IDisposable
{
    /// <summary>Least seconds between two automatic saves.</summary>
    public const double AutoSaveInterval = 1.0;

    /// <summary>Most seconds between two automatic attempts while saves keep failing.</summary>
    public const double MaxRetryInterval = 60.0;

    /// <summary>The newest file format this version reads and the one it writes.</summary>
    public const int FormatVersion = 1;

    private enum Kind : byte { Int, Float, String }

    private readonly struct Entry
    {
        public readonly Kind Kind;
        public readonly int Int;
        public readonly float Float;
        public readonly string? String;

        public Entry(int v) { Kind = Kind.Int; Int = v; Float = 0; String = null; }
        public Entry(float v) { Kind = Kind.Float; Int = 0; Float = v; String = null; }
        public Entry(string v) { Kind = Kind.String; Int = 0; Float = 0; String = v; }
    }

    private readonly Dictionary<string, Entry> _entries = new(StringComparer.Ordinal);
    private readonly object _gate = new();
    private readonly HashSet<string> _warnedKinds = new(StringComparer.Ordinal);
    private double _nextAutoSave = double.NegativeInfinity;
    private int _failedSaves;
    private bool _disposed;

    /// <summary>File name of the store in the data folder.</summary>
    public const string DefaultFileName = "store.json";

    /// <summary>Opens "store.json" in the data folder.</summary>
    public KeyValueStore() : this(DataFolder.Combine(DefaultFileName)) { }

    /// <summary>Opens the store kept in <paramref name="filePath"/>, loading it when it exists.</summary>
    public KeyValueStore(string filePath)
    {
        ArgumentException.ThrowIfNullOrEmpty(filePath);
        FilePath = System.IO.Path.GetFullPath(filePath);
        Load();
    }

    public string FilePath { get; }

    /// <summary>The temp file a save writes before it replaces <see cref="FilePath"/>.</summary>
    public string TempPath => FilePath + ".tmp";

    /// <summary>True when there are changes not yet written.</summary>
    public bool IsDirty { get; private set; }

    public int Count { get { lock (_gate) return _entries.Count; } }

    /// <summary>Test seam: runs after the temp file is written and flushed, right before the rename.</summary>
    internal Action? BeforeReplace { get; set; }

    /// <summary>The value stored as an int under <paramref name="key"/>; the default when missing or of another type.</summary>
    /// <remarks>A value of another type is reported once per key.</remarks>
    public int GetInt(string key, int defaultValue = 0)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate) return TryGet(key, Kind.Int, out var e) ? e.Int : defaultValue;
    }

    public float GetFloat(string key, float defaultValue = 0f)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate) return TryGet(key, Kind.Float, out var e) ? e.Float : defaultValue;
    }

    public string GetString(string key, string defaultValue = "")
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate) return TryGet(key, Kind.String, out var e) ? e.String! : defaultValue;
    }

    /// <summary>True when the key holds a value of <paramref name="kind"/>; a value of another kind warns once per key.</summary>
    private bool TryGet(string key, Kind kind, out Entry entry)
    {
        if (!_entries.TryGetValue(key, out entry)) return false;
        if (entry.Kind == kind) return true;
        if (_warnedKinds.Add(key))
            Log.Warning($"The store key '{key}' holds a {KindName(entry.Kind)}, not a {KindName(kind)}; the default is used.");
        return false;
    }

    private static string KindName(Kind kind) => kind switch { Kind.Int => "int", Kind.Float => "float", _ => "string" };

    public void SetInt(string key, int value) => Set(key, new Entry(value));

    public void SetFloat(string key, float value) => Set(key, new Entry(value));

    /// <summary>Stores a string; null is stored as the empty string.</summary>
    public void SetString(string key, string? value) => Set(key, new Entry(value ?? ""));

    public bool HasKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate) return _entries.ContainsKey(key);
    }

    public void DeleteKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate)
        {
            if (_entries.Remove(key)) IsDirty = true;
        }
    }

    public void DeleteAll()
    {
        lock (_gate)
        {
            if (_entries.Count == 0) return;
            _entries.Clear();
            IsDirty = true;
        }
    }

    /// <summary>Keys in ordinal order.</summary>
    public IReadOnlyList<string> Keys
    {
        get
        {
            lock (_gate)
            {
                var keys = new List<string>(_entries.Keys);
                keys.Sort(StringComparer.Ordinal);
                return keys;
            }
        }
    }

    private void Set(string key, Entry value)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate)
        {
            if (_entries.TryGetValue(key, out var old) && Same(old, value)) return;
            _entries[key] = value;
            IsDirty = true;
        }
    }

    private static bool Same(Entry a, Entry b) =>
        a.Kind == b.Kind && a.Kind switch
        {
            Kind.Int => a.Int == b.Int,
            Kind.Float => a.Float.Equals(b.Float),
            _ => string.Equals(a.String, b.String, StringComparison.Ordinal),
        };

    /// <summary>
    /// Writes the store when it has unsaved changes. Returns false when the file could not be written; the changes
    /// stay pending and the previous file is untouched. The first failure is logged as an error, the failures after
    /// it are not until a save succeeds again.
    /// </summary>
    public bool Save()
    {
        lock (_gate)
        {
            if (!IsDirty) return true;
            try
            {
                WriteAtomically(Serialize());
                IsDirty = false;
                if (_failedSaves > 0)
                    Log.Info($"The store was saved to '{FilePath}' again after {_failedSaves} failed attempt(s).");
                _failedSaves = 0;
                return true;
            }
            catch (Exception e)
            {
                if (_failedSaves == 0)
                    Log.Error($"Could not save the store to '{FilePath}': {e.Message.TrimEnd('.')}. It will be tried again, less often while it keeps failing.");
                _failedSaves++;
                TryDelete(TempPath);
                return false;
            }
        }
    }

    /// <summary>
    /// Saves when dirty and due: <see cref="AutoSaveInterval"/> seconds after the last automatic attempt, twice as
    /// long after each failed one, up to <see cref="MaxRetryInterval"/>.
    /// </summary>
    public void SaveIfDue(double now)
    {
        if (!IsDirty || now < _nextAutoSave) return;
        Save();
        int failed;
        lock (_gate) failed = _failedSaves;
        _nextAutoSave = now + RetryInterval(failed);
    }

    /// <summary>Seconds until the next automatic attempt after <paramref name="failedSaves"/> failures in a row.</summary>
    public static double RetryInterval(int failedSaves) =>
        failedSaves <= 0 ? AutoSaveInterval : Math.Min(MaxRetryInterval, AutoSaveInterval * Math.Pow(2, Math.Min(failedSaves, 30)));

    /// <summary>Saves pending changes; the engine calls this when it is disposed.</summary>
    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        Save();
    }

    private void WriteAtomically(byte[] bytes)
    {
        var dir = System.IO.Path.GetDirectoryName(FilePath);
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        using (var fs = new FileStream(TempPath, FileMode.Create, FileAccess.Write, FileShare.None))
        {
            fs.Write(bytes, 0, bytes.Length);
            fs.Flush(flushToDisk: true);
        }
        BeforeReplace?.Invoke();
        // A rename within one folder replaces the old file in one step.
        File.Move(TempPath, FilePath, overwrite: true);
    }

    private byte[] Serialize()
    {
        var keys = new List<string>(_entries.Keys);
        keys.Sort(StringComparer.Ordinal);
        using var ms = new MemoryStream();
        using (var w = new Utf8JsonWriter(ms, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            w.WriteNumber("format", FormatVersion);
            w.WriteStartObject("entries");
            foreach (var key in keys)
            {
                var e = _entries[key];
                w.WriteStartObject(key);
                switch (e.Kind)
                {
                    case Kind.Int:
                        w.WriteString("type", "int");
                        w.WriteNumber("value", e.Int);
                        break;
                    case Kind.Float:
                        w.WriteString("type", "float");
                        // JSON has no NaN or infinities; those are written as their names.
                        if (float.IsFinite(e.Float)) w.WriteNumber("value", e.Float);
                        else w.WriteString("value", e.Float.ToString(CultureInfo.InvariantCulture));
                        break;
                    default:
                        w.WriteString("type", "string");
                        w.WriteString("value", e.String);
                        break;
                }
                w.WriteEndObject();
            }
            w.WriteEndObject();
            w.WriteEndObject();
        }
        return ms.ToArray();
    }

    private void Load()
    {
        // A temp file left by a save that never reached its rename is incomplete by definition; the main file wins.
        TryDelete(TempPath);
        if (!File.Exists(FilePath)) return;
        try
        {
            var bytes = File.ReadAllBytes(FilePath);
            Parse(bytes, _entries);
        }
        catch (NewerFormatException e)
        {
            _entries.Clear();
            SetAside(e.Message, newer: true);
        }
        catch (Exception e) when (e is JsonException or InvalidDataException or FormatException or IOException or UnauthorizedAccessException)
        {
            _entries.Clear();
            SetAside(e.Message, newer: false);
        }
    }

    private sealed class NewerFormatException(int format)
        : Exception($"it was written in format {format}, newer than format {FormatVersion} that this version knows");

    private static void Parse(byte[] bytes, Dictionary<string, Entry> into)
    {
        using var doc = JsonDocument.Parse(bytes);
        var root = doc.RootElement;
        if (root.ValueKind != JsonValueKind.Object) throw new InvalidDataException("the file is not a store (not a JSON object).");
        // Checked first, as a newer format may lay its entries out differently. No format at all means format 1.
        if (root.TryGetProperty("format", out var format))
        {
            if (format.ValueKind != JsonValueKind.Number || !format.TryGetInt32(out int version) || version < 1)
                throw new InvalidDataException("its \"format\" is not a format number.");
            if (version > FormatVersion) throw new NewerFormatException(version);
        }
        if (!root.TryGetProperty("entries", out var entries) || entries.ValueKind != JsonValueKind.Object)
            throw new InvalidDataException("the file is not a store (no \"entries\" object).");
        foreach (var prop in entries.EnumerateObject())
        {
            var item = prop.Value;
            if (item.ValueKind != JsonValueKind.Object || !item.TryGetProperty("type", out var type) || !item.TryGetProperty("value", out var value))
                throw new InvalidDataException($"entry '{prop.Name}' has no type and value.");
            into[prop.Name] = (type.ValueKind == JsonValueKind.String ? type.GetString() : null) switch
            {
                "int" when value.ValueKind == JsonValueKind.Number && value.TryGetInt32(out var i) => new Entry(i),
                "float" when value.ValueKind == JsonValueKind.Number => new Entry(value.GetSingle()),
                "float" when value.ValueKind == JsonValueKind.String && float.TryParse(value.GetString(), NumberStyles.Float, CultureInfo.InvariantCulture, out var f) => new Entry(f),
                "string" when value.ValueKind == JsonValueKind.String => new Entry(value.GetString()!),
                _ => throw new InvalidDataException($"entry '{prop.Name}' has an unknown type or a value of the wrong kind."),
            };
        }
    }

    private void SetAside(string reason, bool newer)
    {
        var stamp = DateTime.UtcNow.ToString("yyyyMMdd'T'HHmmss'Z'", CultureInfo.InvariantCulture);
        var aside = $"{FilePath}.corrupt-{stamp}";
        for (int n = 1; File.Exists(aside); n++) aside = $"{FilePath}.corrupt-{stamp}-{n}";
        try
        {
            File.Move(FilePath, aside);
        }
        catch (Exception moveError)
        {
            // Keep a copy at least, so the next save cannot be the end of the only one.
            try { File.Copy(FilePath, aside); }
            catch (Exception copyError)
            {
                Log.Error($"The store file '{FilePath}' is unreadable ({reason}) and could not be set aside as '{aside}': {moveError.Message}; {copyError.Message}");
                return;
            }
        }
        Log.Warning(newer
            ? $"The store file '{FilePath}' comes from a newer version of the game ({reason}); it was set aside as '{aside}', unchanged, and the store starts empty."
            : $"The store file '{FilePath}' was unreadable ({reason}); it was set aside as '{aside}' and the store starts empty.");
    }

    private static void TryDelete(string path)
    {
        try { if (File.Exists(path)) File.Delete(path); }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }
}

/// <summary>Saves the engine's store when it is dirty (throttled) and when the app quits.</summary>
internal sealed class KeyValueStoreAutoSave : IFrameSystem
{
    internal KeyValueStoreAutoSave(EngineRuntime engine)
    {
        // Application's events are reset for each new engine, so this subscribes per engine.
        Application.Quitting += () => engine.OpenedStore?.Save();
    }

    public void Tick(EngineRuntime engine) => engine.OpenedStore?.SaveIfDue(engine.Time.UnscaledTime);
}
