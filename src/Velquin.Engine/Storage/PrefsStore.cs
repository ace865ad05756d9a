/*
 * Holds settings in three dictionaries, one per kind, and mirrors them to a JSON file with one
 * section per kind. Every access goes through Loaded, which reads the file once before the first
 * lookup or change. Setters drop the key from all three dictionaries before storing it and mark
 * the store dirty; SaveIfDirty then writes only when needed, while Save always writes. File
 * trouble is logged rather than thrown: a file that can't be parsed is moved aside and the store
 * starts empty.
 */
using System.Text.Json;
using Velquin.Engine.Diagnostics;

namespace Velquin.Engine.Storage;

/// <summary>
/// The stored settings of one host: kept in memory, read from the file on first use and written whole,
/// atomically (a temporary file in the same folder, flushed, then renamed over the old one).
/// </summary>
internal sealed class PrefsStore
{
    public const string FileName = "prefs.json";

    private readonly string _path;
    private readonly Dictionary<string, int> _ints = new(StringComparer.Ordinal);
    private readonly Dictionary<string, float> _floats = new(StringComparer.Ordinal);
    private readonly Dictionary<string, string> _strings = new(StringComparer.Ordinal);
    /// <summary>
    /// Says that a load was attempted, not that it succeeded.
    /// </summary>
    private bool _loaded;

    public PrefsStore(string directory) => _path = Path.Combine(directory, FileName);

    public string path => _path;

    public bool isDirty { get; private set; }

    /// <summary>
    /// Looks only among the integers, with no conversion: after SetFloat("volume", 1) this returns
    /// the default for "volume".
    /// </summary>
    public int GetInt(string key, int defaultValue) => Loaded()._ints.TryGetValue(key, out var v) ? v : defaultValue;

    public float GetFloat(string key, float defaultValue) => Loaded()._floats.TryGetValue(key, out var v) ? v : defaultValue;

    public string GetString(string key, string defaultValue) => Loaded()._strings.TryGetValue(key, out var v) ? v : defaultValue;

    public bool HasKey(string key)
    {
        // Called for its effect: without it a key that is only in the file would seem missing.
        Loaded();
        return _ints.ContainsKey(key) || _floats.ContainsKey(key) || _strings.ContainsKey(key);
    }

    public void SetInt(string key, int value)
    {
        // Keeps the key in one dictionary only, so a value of another kind set earlier can't
        // linger beside the new one.
        RemoveEverywhere(key);
        _ints[key] = value;
        isDirty = true;
    }

    public void SetFloat(string key, float value)
    {
        RemoveEverywhere(key);
        _floats[key] = value;
        isDirty = true;
    }

    public void SetString(string key, string value)
    {
        // Checked before anything is removed, so a null value leaves the old entry in place.
        ArgumentNullException.ThrowIfNull(value);
        RemoveEverywhere(key);
        _strings[key] = value;
        isDirty = true;
    }

    public void DeleteKey(string key)
    {
        // Deleting an unknown key changes nothing and so causes no write.
        if (RemoveEverywhere(key))
        {
            isDirty = true;
        }
    }

    public void DeleteAll()
    {
        // Must load first; otherwise the next access would read the old file and bring the deleted
        // values back.
        Loaded();
        _ints.Clear();
        _floats.Clear();
        _strings.Clear();
        isDirty = true;
    }

    /// <summary>Writes the file when something changed since the last write.</summary>
    public void SaveIfDirty()
    {
        if (isDirty)
        {
            Save();
        }
    }

    public void Save()
    {
        // Without this, saving a store not yet read would replace the existing file with empty
        // sections.
        Loaded();
        isDirty = false;
        var directory = Path.GetDirectoryName(_path)!;
        // The random part gives each write its own name, and sharing the target's folder keeps the
        // final move a rename within one volume.
        var temporary = Path.Combine(directory, FileName + "." + Guid.NewGuid().ToString("N") + ".tmp");
        try
        {
            Directory.CreateDirectory(directory);
            using (var stream = new FileStream(temporary, FileMode.CreateNew, FileAccess.Write))
            {
                // The writer is disposed before the stream is flushed, because its buffered JSON
                // reaches the stream only then.
                using (var writer = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = true }))
                {
                    Write(writer);
                }
                stream.Flush(flushToDisk: true);
            }
            // Runs once the stream is closed and its data is on disk, so the old file stays whole
            // until a complete one takes its place.
            File.Move(temporary, _path, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error("Stored settings could not be written to \"{0}\": {1}", _path, e.Message);
            TryDelete(temporary);
        }
    }

    private bool RemoveEverywhere(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        Loaded();
        bool removed = _ints.Remove(key);
        // The |= operator always evaluates its right side, so all three removals run even after
        // one succeeds.
        removed |= _floats.Remove(key);
        removed |= _strings.Remove(key);
        return removed;
    }

    private PrefsStore Loaded()
    {
        if (!_loaded)
        {
            // Set before loading, so a failed read is not repeated on each access.
            _loaded = true;
            Load();
        }
        return this;
    }

    private void Load()
    {
        byte[] bytes;
        try
        {
            if (!File.Exists(_path))
            {
                // A missing file is normal on a first run, so no warning is given.
                return;
            }
            bytes = File.ReadAllBytes(_path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The file stays where it is here; only content that fails to parse gets it moved
            // aside.
            Log.Warning("Stored settings could not be read from \"{0}\" ({1}); starting empty", _path, e.Message);
            return;
        }
        try
        {
            Parse(bytes);
        }
        catch (Exception e) when (e is JsonException or FormatException or InvalidOperationException)
        {
            // Parse fills the dictionaries as it goes, so a good "int" section followed by a bad
            // "float" one would otherwise leave half the settings loaded.
            _ints.Clear();
            _floats.Clear();
            _strings.Clear();
            var keptAs = _path + ".corrupt";
            try
            {
                // Overwriting means only the latest unreadable file is kept.
                File.Move(_path, keptAs, overwrite: true);
                Log.Warning("Stored settings in \"{0}\" are unreadable ({1}); starting empty, the file is kept as \"{2}\"", _path, e.Message, keptAs);
            }
            catch (Exception moveError) when (moveError is IOException or UnauthorizedAccessException)
            {
                Log.Warning("Stored settings in \"{0}\" are unreadable ({1}); starting empty, the file could not be set aside: {2}", _path, e.Message, moveError.Message);
            }
        }
    }

    private void Parse(byte[] bytes)
    {
        using var document = JsonDocument.Parse(bytes);
        var root = document.RootElement;
        if (root.ValueKind != JsonValueKind.Object)
        {
            throw new FormatException("the top level is not an object");
        }
        foreach (var section in root.EnumerateObject())
        {
            if (section.Value.ValueKind != JsonValueKind.Object)
            {
                throw new FormatException("\"" + section.Name + "\" is not an object");
            }
            foreach (var entry in section.Value.EnumerateObject())
            {
                switch (section.Name)
                {
                    case "int":
                        // Text, a fraction such as 1.5 or a number beyond the int range throws
                        // here, and Load then treats the whole file as unreadable. A name repeated
                        // within the section keeps its last value.
                        _ints[entry.Name] = entry.Value.GetInt32();
                        break;
                    case "float":
                        _floats[entry.Name] = entry.Value.GetSingle();
                        break;
                    case "string":
                        // GetString gives null for a JSON null, which is refused because stored
                        // texts are never null.
                        _strings[entry.Name] = entry.Value.GetString() ?? throw new FormatException("\"" + entry.Name + "\" is not a text");
                        break;
                    default:
                        throw new FormatException("unknown section \"" + section.Name + "\"");
                }
            }
        }
    }

    private void Write(Utf8JsonWriter writer)
    {
        writer.WriteStartObject();
        // Section names must match the cases in Parse. After SetInt("level", 3) on an empty store
        // the file holds "int" with level 3, and empty "float" and "string" sections.
        writer.WriteStartObject("int");
        foreach (var (key, value) in _ints)
        {
            writer.WriteNumber(key, value);
        }
        writer.WriteEndObject();
        writer.WriteStartObject("float");
        foreach (var (key, value) in _floats)
        {
            // Non-finite floats have no JSON number; they are stored as 0.
            writer.WriteNumber(key, float.IsFinite(value) ? value : 0f);
        }
        writer.WriteEndObject();
        writer.WriteStartObject("string");
        foreach (var (key, value) in _strings)
        {
            writer.WriteString(key, value);
        }
        writer.WriteEndObject();
        writer.WriteEndObject();
    }

    private static void TryDelete(string file)
    {
        try
        {
            File.Delete(file);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Only logged, since this is cleanup after a failed save and Save reports file errors
            // without throwing.
            Log.Warning("Temporary file \"{0}\" could not be removed: {1}", file, e.Message);
        }
    }
}
