using System.Globalization;
using System.Runtime.InteropServices;
using System.Text.Json;
using DerbyNight.Engine.Logging;

namespace DerbyNight.Engine.Storage;

/// <summary>
/// The preference store kept in a JSON file of the user's configuration folder
/// (<c>$XDG_CONFIG_HOME/DerbyNight/preferences.json</c>, else <c>~/.config/DerbyNight/preferences.json</c>).
/// Set/Delete change memory at once and mark the store dirty; <see cref="Flush"/> (the runtime calls it
/// after each frame) writes only when something changed.
/// <para>
/// A write never leaves a half-written file behind: the new content goes to a temporary file in the same
/// folder, is flushed to the disk, and is renamed over the main file; the previous main file is kept as
/// <c>preferences.json.bak</c>. Loading falls back to the backup when the main file is missing or unreadable.
/// </para>
/// <para>
/// Two game instances may share one folder (two windows of a multiplayer test on one machine): a flush
/// re-reads the file under a lock file and applies only this instance's own changes on top of it, so
/// one instance never wipes keys the other wrote.
/// </para>
/// </summary>
public sealed class FilePreferenceStore : IPreferenceStore
{
    public const string FileName = "preferences.json";

    private const int FormatVersion = 1;
    private static bool directorySyncAvailable = true;

    private readonly EngineLog? log;
    private Dictionary<string, Entry> entries = new(StringComparer.Ordinal);

    // This instance's changes since the last flush: a value, or null for a deletion.
    private readonly Dictionary<string, Entry?> pending = new(StringComparer.Ordinal);
    private bool pendingDeleteAll;
    private bool writeFailing;

    /// <summary>A store in the user's configuration folder (see <see cref="DefaultFolder"/>).</summary>
    public FilePreferenceStore(EngineLog? log = null)
        : this(DefaultFolder(), log)
    {
    }

    /// <summary>A store in the given folder (created when missing), for example the folder of <c>--prefs DIR</c>.</summary>
    public FilePreferenceStore(string folder, EngineLog? log = null)
    {
        this.log = log;
        Folder = Path.GetFullPath(folder);
        Directory.CreateDirectory(Folder);
        FilePath = Path.Combine(Folder, FileName);
        entries = ReadDisk() ?? new Dictionary<string, Entry>(StringComparer.Ordinal);
    }

    public string Folder { get; }

    /// <summary>The main file; the backup is this path + ".bak".</summary>
    public string FilePath { get; }

    /// <summary>True when changes wait for the next <see cref="Flush"/>.</summary>
    public bool IsDirty => pending.Count > 0 || pendingDeleteAll;

    private string BackupPath => FilePath + ".bak";

    private string TempPath => FilePath + ".tmp";

    private string BackupTempPath => FilePath + ".bak.tmp";

    private string LockPath => Path.Combine(Folder, "preferences.lock");

    /// <summary>The user's configuration folder for the game: XDG_CONFIG_HOME (or ~/.config) + "DerbyNight".</summary>
    public static string DefaultFolder()
    {
        string? root = Environment.GetEnvironmentVariable("XDG_CONFIG_HOME");
        if (string.IsNullOrWhiteSpace(root) || !Path.IsPathRooted(root))
        {
            root = OperatingSystem.IsWindows()
                ? Environment.GetFolderPath(Environment.SpecialFolder.ApplicationData)
                : Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".config");
        }

        return Path.Combine(root, "DerbyNight");
    }

    public bool HasKey(string key) => entries.ContainsKey(key);

    public int GetInt(string key, int defaultValue = 0) =>
        entries.TryGetValue(key, out var e) && e.Kind == EntryKind.Int ? e.Int : defaultValue;

    public float GetFloat(string key, float defaultValue = 0f) =>
        entries.TryGetValue(key, out var e) && e.Kind == EntryKind.Float ? (float)e.Float : defaultValue;

    public double GetDouble(string key, double defaultValue = 0) =>
        entries.TryGetValue(key, out var e) && e.Kind == EntryKind.Float ? e.Float : defaultValue;

    public PreferenceKind KindOf(string key) => entries.TryGetValue(key, out var e)
        ? e.Kind switch { EntryKind.Int => PreferenceKind.Int, EntryKind.Float => PreferenceKind.Float, _ => PreferenceKind.Text }
        : PreferenceKind.None;

    public string GetString(string key, string defaultValue = "") =>
        entries.TryGetValue(key, out var e) && e.Kind == EntryKind.Text ? e.Text! : defaultValue;

    public void SetInt(string key, int value) => Put(key, new Entry(EntryKind.Int, value, 0f, null));

    public void SetFloat(string key, float value) => Put(key, new Entry(EntryKind.Float, 0, value, null));

    public void SetDouble(string key, double value) => Put(key, new Entry(EntryKind.Float, 0, value, null));

    public void SetString(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(value);
        Put(key, new Entry(EntryKind.Text, 0, 0f, value));
    }

    public void DeleteKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (entries.Remove(key) || pending.ContainsKey(key))
        {
            pending[key] = null;
        }
    }

    public void DeleteAll()
    {
        entries.Clear();
        pending.Clear();
        pendingDeleteAll = true;
    }

    /// <summary>Writes this instance's changes when there are any. A failed write is logged and retried at the next flush.</summary>
    public void Flush()
    {
        if (!IsDirty)
        {
            return;
        }

        try
        {
            using var fileLock = AcquireLock();

            // Start from what is on the disk now (another instance may have written), then apply our changes.
            var merged = pendingDeleteAll
                ? new Dictionary<string, Entry>(StringComparer.Ordinal)
                : ReadDisk() ?? new Dictionary<string, Entry>(StringComparer.Ordinal);
            foreach (var (key, change) in pending)
            {
                if (change is { } value)
                {
                    merged[key] = value;
                }
                else
                {
                    merged.Remove(key);
                }
            }

            WriteAtomically(Serialize(merged));
            entries = merged;
            pending.Clear();
            pendingDeleteAll = false;
            writeFailing = false;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // Flush runs every frame: report a failing disk once, not sixty times a second.
            if (!writeFailing)
            {
                log?.Error($"Preferences: could not write '{FilePath}' (will retry): {ex.Message}");
                writeFailing = true;
            }
        }
    }

    private void Put(string key, Entry entry)
    {
        ArgumentNullException.ThrowIfNull(key);
        entries[key] = entry;
        pending[key] = entry;
    }

    private Dictionary<string, Entry>? ReadDisk()
    {
        foreach (var path in new[] { FilePath, BackupPath })
        {
            if (!File.Exists(path))
            {
                continue;
            }

            try
            {
                var parsed = Parse(File.ReadAllBytes(path), log, path);
                if (path == BackupPath)
                {
                    log?.Warning($"Preferences: '{FilePath}' is missing or unreadable; using the backup '{BackupPath}'.");
                }

                return parsed;
            }
            catch (Exception ex) when (ex is JsonException or FormatException or InvalidOperationException)
            {
                log?.Warning($"Preferences: '{path}' is unreadable ({ex.Message}).");
                KeepAside(path);
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                log?.Warning($"Preferences: '{path}' cannot be read ({ex.Message}).");
            }
        }

        return null;
    }

    /// <summary>
    /// A file that cannot be parsed is copied aside once (".unreadable-" and the time), so that the next
    /// write, which replaces it, loses nothing a person could still recover by hand.
    /// </summary>
    private void KeepAside(string path)
    {
        try
        {
            byte[] content = File.ReadAllBytes(path);
            foreach (var kept in Directory.EnumerateFiles(Folder, Path.GetFileName(path) + ".unreadable-*"))
            {
                if (File.ReadAllBytes(kept).AsSpan().SequenceEqual(content))
                {
                    return;
                }
            }

            string aside = path + ".unreadable-" + DateTime.UtcNow.ToString("yyyyMMddTHHmmssfff", CultureInfo.InvariantCulture);
            File.WriteAllBytes(aside, content);
            log?.Warning($"Preferences: the unreadable '{path}' is kept as '{aside}'.");
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            log?.Error($"Preferences: could not keep the unreadable '{path}' aside: {ex.Message}");
        }
    }

    private void WriteAtomically(byte[] content)
    {
        WriteDurable(TempPath, content);

        // Keep the current main file as the backup. The copy goes through its own temp file so that the
        // backup, too, is always whole; the main file is never absent during the swap.
        if (File.Exists(FilePath) && IsReadable(FilePath))
        {
            File.Copy(FilePath, BackupTempPath, true);
            SyncFile(BackupTempPath);
            File.Move(BackupTempPath, BackupPath, true);
        }

        File.Move(TempPath, FilePath, true);
        SyncDirectory(Folder);
    }

    private static bool IsReadable(string path)
    {
        try
        {
            Parse(File.ReadAllBytes(path));
            return true;
        }
        catch (Exception ex) when (ex is JsonException or FormatException or IOException or InvalidOperationException)
        {
            // A damaged main file must not replace a good backup.
            return false;
        }
    }

    private static void WriteDurable(string path, byte[] content)
    {
        using var stream = new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.None, 4096, FileOptions.None);
        stream.Write(content);
        stream.Flush(true);
    }

    private static void SyncFile(string path)
    {
        using var stream = new FileStream(path, FileMode.Open, FileAccess.ReadWrite, FileShare.Read);
        stream.Flush(true);
    }

    private static void SyncDirectory(string folder)
    {
        // Makes the rename itself durable across a power cut; only POSIX systems allow opening a folder for it.
        if (OperatingSystem.IsWindows())
        {
            return;
        }

        if (!directorySyncAvailable)
        {
            return;
        }

        try
        {
            int fd = NativeMethods.open(folder, 0 /* O_RDONLY */);
            if (fd >= 0)
            {
                _ = NativeMethods.fsync(fd);
                _ = NativeMethods.close(fd);
            }
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
        {
            // The rename is still atomic; only its durability across a power cut is left to the file system.
            directorySyncAvailable = false;
        }
    }

    private FileStream? AcquireLock()
    {
        for (int attempt = 0; attempt < 100; attempt++)
        {
            try
            {
                return new FileStream(LockPath, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
            }
            catch (IOException)
            {
                Thread.Sleep(5);
            }
        }

        // Another instance holds the lock far longer than a write takes (hung or stopped); write anyway:
        // the rename still keeps the file whole, at worst the other instance's last change is lost.
        log?.Warning($"Preferences: lock '{LockPath}' is busy; writing without it.");
        return null;
    }

    private static byte[] Serialize(Dictionary<string, Entry> entries)
    {
        using var buffer = new MemoryStream();
        using (var writer = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
        {
            writer.WriteStartObject();
            writer.WriteNumber("format", FormatVersion);
            writer.WriteStartObject("entries");
            foreach (var (key, entry) in entries.OrderBy(e => e.Key, StringComparer.Ordinal))
            {
                writer.WriteStartObject(key);
                switch (entry.Kind)
                {
                    case EntryKind.Int:
                        writer.WriteNumber("int", entry.Int);
                        break;
                    case EntryKind.Float:
                        writer.WritePropertyName("float");
                        // "R" gives the shortest text that reads back to the very same number; a value
                        // that a float holds exactly is written as that float, as older profiles were.
                        string number = (double)(float)entry.Float == entry.Float
                            ? ((float)entry.Float).ToString("R", CultureInfo.InvariantCulture)
                            : entry.Float.ToString("R", CultureInfo.InvariantCulture);
                        if (double.IsFinite(entry.Float))
                        {
                            writer.WriteRawValue(number);
                        }
                        else
                        {
                            writer.WriteStringValue(number);
                        }

                        break;
                    default:
                        writer.WriteString("text", entry.Text);
                        break;
                }

                writer.WriteEndObject();
            }

            writer.WriteEndObject();
            writer.WriteEndObject();
        }

        return buffer.ToArray();
    }

    /// <summary>
    /// Reads the file's entries. A file that is not a preferences document throws; a single entry of an
    /// unexpected shape (another value kind, a number out of range) is dropped with a warning and the
    /// others are kept.
    /// </summary>
    private static Dictionary<string, Entry> Parse(byte[] content, EngineLog? log = null, string? path = null)
    {
        using var document = JsonDocument.Parse(content);
        var root = document.RootElement;
        if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty("entries", out var list) || list.ValueKind != JsonValueKind.Object)
        {
            throw new FormatException("no \"entries\" object");
        }

        var result = new Dictionary<string, Entry>(StringComparer.Ordinal);
        foreach (var property in list.EnumerateObject())
        {
            if (ParseEntry(property.Value) is { } entry)
            {
                result[property.Name] = entry;
            }
            else
            {
                log?.Warning($"Preferences: the entry '{property.Name}' of '{path}' is not an int, float or text value ({Shorten(property.Value.GetRawText())}); it is dropped.");
            }
        }

        return result;
    }

    private static Entry? ParseEntry(JsonElement value)
    {
        if (value.ValueKind != JsonValueKind.Object)
        {
            return null;
        }

        if (value.TryGetProperty("int", out var i))
        {
            return i.ValueKind == JsonValueKind.Number && i.TryGetInt32(out int n) ? new Entry(EntryKind.Int, n, 0f, null) : null;
        }

        if (value.TryGetProperty("float", out var f))
        {
            string? text = f.ValueKind switch
            {
                JsonValueKind.String => f.GetString(),
                JsonValueKind.Number => f.GetRawText(),
                _ => null,
            };
            return text != null && double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out double d) ? new Entry(EntryKind.Float, 0, d, null) : null;
        }

        if (value.TryGetProperty("text", out var t))
        {
            return t.ValueKind == JsonValueKind.String ? new Entry(EntryKind.Text, 0, 0f, t.GetString()) : null;
        }

        return null;
    }

    private static string Shorten(string text) => text.Length <= 80 ? text : text[..80] + "…";

    private enum EntryKind
    {
        Int,
        Float,
        Text,
    }

    private readonly record struct Entry(EntryKind Kind, int Int, double Float, string? Text);

    private static class NativeMethods
    {
        [DllImport("libc", SetLastError = true)]
        public static extern int open([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags);

        [DllImport("libc", SetLastError = true)]
        public static extern int fsync(int fd);

        [DllImport("libc", SetLastError = true)]
        public static extern int close(int fd);
    }
}
