/*
 * Keeps every preference boxed in one static dictionary behind one lock. The typed getters and
 * setters are thin wrappers over Get and Set, and each public entry point except Save first makes
 * sure the file has been loaded. Changes only touch memory and raise a dirty flag; Save turns the
 * dictionary into JSON and lowers the flag once the new file is in place. Load and Unload reset
 * the whole state, so unsaved changes do not survive either of them.
 */
using System.Text.Json;

namespace Engine;

/// <summary>
/// Key-value preferences (integers, floats, texts) kept in "prefs.json" under the persistent root.
/// Loaded at engine start; written by <see cref="Save"/>, at quit and when the engine is disposed
/// (to a temporary file that then replaces the old one). A key holds one kind of value; reading it
/// as another kind answers the default.
/// </summary>
public static class Preferences
{
    public const string FileName = "prefs.json";

    /// <summary>
    /// Guards all the fields below. The lock is re-entrant, which matters because Load takes it
    /// again when EnsureLoaded calls it from inside a locked method.
    /// </summary>
    private static readonly object s_lock = new();
    private static readonly Dictionary<string, object> s_values = new(StringComparer.Ordinal);
    private static bool s_loaded;
    private static bool s_dirty;
    /// <summary>
    /// Fixed by Load and cleared by Unload, so Save writes back to the file that was read even if
    /// the persistent root is configured differently in between.
    /// </summary>
    private static string? s_path;

    /// <summary>Full path of the preferences file.</summary>
    public static string FilePath => s_path ?? Path.Combine(StorageRoots.Persistent, FileName);

    /// <summary>
    /// The pattern match tests the boxed type and converts nothing: after SetInt("n", 3),
    /// GetFloat("n", 1f) gives 1, the default, not 3.
    /// </summary>
    public static int GetInt(string key, int defaultValue = 0) => Get(key) is int i ? i : defaultValue;
    public static float GetFloat(string key, float defaultValue = 0f) => Get(key) is float f ? f : defaultValue;
    public static string GetString(string key, string defaultValue = "") => Get(key) is string s ? s : defaultValue;

    public static void SetInt(string key, int value) => Set(key, value);
    public static void SetFloat(string key, float value) => Set(key, value);
    /// <summary>
    /// A null text is stored as an empty one, so the key still exists afterwards; removing it takes
    /// DeleteKey.
    /// </summary>
    public static void SetString(string key, string value) => Set(key, value ?? string.Empty);

    public static bool HasKey(string key)
    {
        lock (s_lock)
        {
            EnsureLoaded();
            return s_values.ContainsKey(key);
        }
    }

    public static void DeleteKey(string key)
    {
        lock (s_lock)
        {
            EnsureLoaded();
            // Removing an absent key leaves the store clean, so it causes no write.
            if (s_values.Remove(key)) s_dirty = true;
        }
    }

    public static void DeleteAll()
    {
        lock (s_lock)
        {
            EnsureLoaded();
            s_values.Clear();
            s_dirty = true;
        }
    }

    /// <summary>Writes the preferences to disk when they changed.</summary>
    public static void Save()
    {
        lock (s_lock)
        {
            // A store that was never loaded has nothing to say about the file, so it must not
            // replace it.
            if (!s_loaded || !s_dirty) return;
            var path = FilePath;
            if (!StorageRoots.EnsureFolder(Path.GetDirectoryName(path)!)) return;
            var tmp = path + ".tmp";
            try
            {
                // The writer and then the stream are disposed at the end of this block, before the
                // move below; the temporary file has to be complete and closed by then.
                using (var stream = File.Create(tmp))
                using (var w = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = true }))
                {
                    w.WriteStartObject();
                    foreach (var (key, value) in s_values.OrderBy(p => p.Key, StringComparer.Ordinal))
                    {
                        // Each value is wrapped in an object naming its kind, for example
                        // "volume": { "float": 1 }. Without the wrapper a float of 1 would read
                        // back as an integer, and GetFloat would answer its default.
                        w.WriteStartObject(key);
                        switch (value)
                        {
                            case int i: w.WriteNumber("int", i); break;
                            case float f: w.WriteNumber("float", f); break;
                            case string s: w.WriteString("string", s); break;
                        }
                        w.WriteEndObject();
                    }
                    w.WriteEndObject();
                }
                File.Move(tmp, path, overwrite: true);
                // Lowered only after the move succeeded; after a failed write the flag stays up
                // and the next Save tries again.
                s_dirty = false;
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                Log.Error("Preferences: cannot write " + path + ": " + ex.Message);
            }
        }
    }

    /// <summary>Reads the file under the current persistent root (the engine calls it at start).</summary>
    internal static void Load()
    {
        lock (s_lock)
        {
            // The store counts as loaded before the file is read, so a missing or unreadable file
            // leaves an empty, usable store and EnsureLoaded does not retry on every access.
            ResetState(loaded: true, Path.Combine(StorageRoots.Persistent, FileName));
            var path = s_path!;
            if (!File.Exists(path)) return;
            try
            {
                using var doc = JsonDocument.Parse(File.ReadAllBytes(path));
                if (doc.RootElement.ValueKind != JsonValueKind.Object) throw new JsonException("the top level is not an object");
                foreach (var p in doc.RootElement.EnumerateObject())
                {
                    if (p.Value.ValueKind != JsonValueKind.Object) continue;
                    // The first kind that fits wins, in the order int, float, string. A number too
                    // large for an int, such as 3000000000 under "int", fails that test and falls
                    // through; an entry that fits none is skipped and so is absent from the next
                    // file written.
                    if (p.Value.TryGetProperty("int", out var i) && i.TryGetInt32(out var iv)) s_values[p.Name] = iv;
                    else if (p.Value.TryGetProperty("float", out var f) && f.TryGetSingle(out var fv)) s_values[p.Name] = fv;
                    else if (p.Value.TryGetProperty("string", out var s) && s.ValueKind == JsonValueKind.String) s_values[p.Name] = s.GetString()!;
                }
            }
            catch (Exception ex) when (ex is JsonException or IOException or UnauthorizedAccessException)
            {
                // Keep the unreadable file aside instead of overwriting it with an empty store.
                Log.Error("Preferences: cannot read " + path + ": " + ex.Message + "; starting empty, old file kept as " + FileName + ".bad");
                s_values.Clear();
                try
                {
                    File.Move(path, path + ".bad", overwrite: true);
                }
                catch (Exception moveEx) when (moveEx is IOException or UnauthorizedAccessException)
                {
                    Log.Error("Preferences: cannot move " + path + " aside: " + moveEx.Message);
                }
            }
        }
    }

    internal static void Unload()
    {
        // Drops the values without writing them, so a caller that wants to keep changes must call
        // Save first. A later access loads the file again.
        lock (s_lock) ResetState(loaded: false, null);
    }

    private static void ResetState(bool loaded, string? path)
    {
        s_values.Clear();
        s_dirty = false;
        s_loaded = loaded;
        s_path = path;
    }

    private static object? Get(string key)
    {
        lock (s_lock)
        {
            EnsureLoaded();
            return s_values.TryGetValue(key, out var v) ? v : null;
        }
    }

    private static void Set(string key, object value)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (s_lock)
        {
            EnsureLoaded();
            s_values[key] = value;
            s_dirty = true;
        }
    }

    private static void EnsureLoaded()
    {
        // Call with s_lock held, so that the check and the access that follows it see the same
        // state.
        if (!s_loaded) Load();
    }
}
