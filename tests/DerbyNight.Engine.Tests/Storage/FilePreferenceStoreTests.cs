/*
 * Checks that preferences survive being written to disk and read back, including damaged files,
 * failed writes and two stores sharing a folder. The usual path is to set values on one
 * FilePreferenceStore, call Flush, and then open a second instance on the same folder, because
 * only a new instance proves what reached the disk. The store works with a main file, a ".bak"
 * copy of the previous write and a ".tmp" path needed while writing, and several tests damage,
 * delete or block one of these on purpose.
 */
using DerbyNight.Engine.Storage;

namespace DerbyNight.Engine.Tests.Storage;

public sealed class FilePreferenceStoreTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new class instance for each test and each theory row, so no case sees files
    /// left by another.
    /// </summary>
    private readonly TempFolder folder = new();

    public void Dispose() => folder.Dispose();

    /// <summary>
    /// Includes values that a JSON number cannot express (NaN and the infinities), the sign of
    /// negative zero, and extremes of size. 16777217f is already rounded to 16777216 by the float
    /// type before it is stored.
    /// </summary>
    public static TheoryData<float> Floats => new()
    {
        100000f, 1000000f, 0.1f, 1f / 3f, -0f, float.Epsilon, float.MaxValue, 16777217f, float.NaN,
        float.PositiveInfinity, float.NegativeInfinity, 123456.789f,
    };

    [Theory]
    [MemberData(nameof(Floats))]
    public void Floats_come_back_bit_for_bit_in_a_new_instance(float value)
    {
        var first = new FilePreferenceStore(folder.Path);
        first.SetFloat("f", value);
        first.Flush();

        var second = new FilePreferenceStore(folder.Path);
        // Bits are compared because -0 and 0 count as equal when compared as floats.
        Assert.Equal(BitConverter.SingleToInt32Bits(value), BitConverter.SingleToInt32Bits(second.GetFloat("f")));
    }

    [Theory]
    [InlineData(1_999_999_700.0)]
    [InlineData(1e12)]
    [InlineData(999_999_999_999.0)]
    [InlineData(0.1)]
    public void Doubles_keep_their_precision_under_the_float_type(double value)
    {
        var first = new FilePreferenceStore(folder.Path);
        // A float could not hold these: near 2 billion its steps are 128 wide, so 1999999700 would
        // come back as 1999999744. The entry must therefore keep all double digits although its
        // kind is still Float.
        first.SetDouble("money", value);
        first.Flush();

        var second = new FilePreferenceStore(folder.Path);
        Assert.Equal(value, second.GetDouble("money"));
        Assert.Equal(PreferenceKind.Float, second.KindOf("money"));
        // Reading the same entry as a float narrows it only at that point, with the usual rounding
        // of a cast.
        Assert.Equal((float)value, second.GetFloat("money"));
        Assert.Contains("\"float\"", File.ReadAllText(second.FilePath), StringComparison.Ordinal);
    }

    [Fact]
    public void A_float_written_by_an_older_build_reads_back_as_the_same_amount()
    {
        // The text is written by hand to pin down the file format: each entry is an object whose
        // single property name tells the type.
        File.WriteAllText(Path.Combine(folder.Path, FilePreferenceStore.FileName),
            "{\"format\":1,\"entries\":{\"absoluteMaxMoneyWon\":{\"float\":123456.79},\"n\":{\"int\":4}}}");
        var store = new FilePreferenceStore(folder.Path);

        Assert.Equal(123456.79f, store.GetFloat("absoluteMaxMoneyWon"));
        // The nearest float to 123456.79 is 123456.7890625. Two decimals accept either that value
        // or the number as written in the file.
        Assert.Equal((double)123456.79f, store.GetDouble("absoluteMaxMoneyWon"), 2);
        Assert.Equal(PreferenceKind.Int, store.KindOf("n"));
        Assert.Equal(PreferenceKind.None, store.KindOf("missing"));
    }

    [Fact]
    public void Entries_and_deletions_survive_into_a_new_instance()
    {
        var first = new FilePreferenceStore(folder.Path);
        first.SetInt("MyAvatarCode", 3);
        first.SetString("PlayerNickName", "Zoë \"quoted\" \n ünïcode ✓");
        first.SetString("empty", "");
        first.SetInt("gone", 1);
        first.Flush();
        // The key is already on disk from the first flush, so the second one has to remove it
        // there and not just in memory.
        first.DeleteKey("gone");
        first.SetInt("won_1_H_Gibson", int.MinValue);
        first.Flush();

        var second = new FilePreferenceStore(folder.Path);
        Assert.Equal(3, second.GetInt("MyAvatarCode"));
        Assert.Equal("Zoë \"quoted\" \n ünïcode ✓", second.GetString("PlayerNickName"));
        // The key counts as present, so the stored text is returned and the caller's default is
        // not used.
        Assert.True(second.HasKey("empty"));
        Assert.Equal("", second.GetString("empty", "default"));
        Assert.False(second.HasKey("gone"));
        Assert.Equal(int.MinValue, second.GetInt("won_1_H_Gibson"));
    }

    [Fact]
    public void Nothing_is_written_until_flush_and_flush_without_changes_writes_nothing()
    {
        var store = new FilePreferenceStore(folder.Path);
        store.SetInt("a", 1);
        Assert.Equal(1, store.GetInt("a"));
        // A set value is readable from the same instance at once, while the file does not even
        // exist before the first flush.
        Assert.True(store.IsDirty);
        Assert.False(File.Exists(store.FilePath));

        store.Flush();
        var written = File.GetLastWriteTimeUtc(store.FilePath);
        // Moving the timestamp back an hour makes a second write visible even when the file
        // system's clock is coarse.
        File.SetLastWriteTimeUtc(store.FilePath, written.AddHours(-1));
        store.Flush();
        Assert.Equal(written.AddHours(-1), File.GetLastWriteTimeUtc(store.FilePath));
    }

    [Theory]
    [InlineData("int")]
    [InlineData("float")]
    [InlineData("text")]
    public void A_typed_read_of_another_type_returns_the_default(string storedAs)
    {
        var store = new FilePreferenceStore(folder.Path);
        switch (storedAs)
        {
            case "int":
                store.SetInt("k", 7);
                break;
            case "float":
                store.SetFloat("k", 7f);
                break;
            default:
                store.SetString("k", "7");
                break;
        }

        store.Flush();
        // The rule must hold for values still in memory and for those read from the file, so both
        // instances go through the same checks.
        foreach (var s in new IPreferenceStore[] { store, new FilePreferenceStore(folder.Path) })
        {
            Assert.True(s.HasKey("k"));
            // No conversion takes place between types: an int 7 reads as 7 only through GetInt,
            // while GetFloat gives 0 and GetString gives empty text. The key itself still exists.
            Assert.Equal(storedAs == "int" ? 7 : 0, s.GetInt("k"));
            Assert.Equal(storedAs == "int" ? 7 : -1, s.GetInt("k", -1));
            Assert.Equal(storedAs == "float" ? 7f : 0f, s.GetFloat("k"));
            Assert.Equal(storedAs == "text" ? "7" : "", s.GetString("k"));
        }
    }

    [Fact]
    public void A_damaged_main_file_falls_back_to_the_backup_of_the_previous_write()
    {
        var store = new FilePreferenceStore(folder.Path);
        store.SetInt("round", 1);
        store.Flush();
        store.SetInt("round", 2);
        store.Flush();

        // The second flush has left round 1 in the backup and round 2 in the main file. Cutting
        // the main file off in mid-entry must bring back 1.
        File.WriteAllText(store.FilePath, "{\"format\":1,\"entries\":{\"round\":{\"int\":");
        Assert.Equal(1, new FilePreferenceStore(folder.Path).GetInt("round"));

        // An empty file is the other kind of damage covered, and it must lead to the same
        // fallback.
        File.WriteAllBytes(store.FilePath, Array.Empty<byte>());
        var recovered = new FilePreferenceStore(folder.Path);
        Assert.Equal(1, recovered.GetInt("round"));

        // The damaged file must not become the backup on the next write.
        recovered.SetInt("round", 3);
        recovered.Flush();
        // With the main file holding 3 gone, only the backup can answer, and 1 shows that it still
        // holds the last good state.
        File.Delete(recovered.FilePath);
        Assert.Equal(1, new FilePreferenceStore(folder.Path).GetInt("round"));
    }

    [Fact]
    public void Unreadable_files_on_both_sides_start_an_empty_store()
    {
        File.WriteAllText(Path.Combine(folder.Path, FilePreferenceStore.FileName), "not json");
        // This is valid JSON, but the root is an array where an object is expected, so parsing
        // alone is not enough to accept a file.
        File.WriteAllText(Path.Combine(folder.Path, FilePreferenceStore.FileName + ".bak"), "[]");
        var store = new FilePreferenceStore(folder.Path);
        Assert.False(store.HasKey("anything"));
        store.SetInt("fresh", 1);
        store.Flush();
        Assert.Equal(1, new FilePreferenceStore(folder.Path).GetInt("fresh"));
    }

    [Fact]
    public void Two_instances_on_one_folder_keep_each_others_keys()
    {
        // Both stores are opened before either writes, so b has never seen fromA. Its flush must
        // apply only its own changes to what is on disk, and a's later deletion must likewise
        // leave fromB alone.
        var a = new FilePreferenceStore(folder.Path);
        var b = new FilePreferenceStore(folder.Path);
        a.SetInt("fromA", 1);
        a.Flush();
        b.SetInt("fromB", 2);
        b.Flush();
        a.DeleteKey("fromA");
        a.Flush();

        var check = new FilePreferenceStore(folder.Path);
        Assert.False(check.HasKey("fromA"));
        Assert.Equal(2, check.GetInt("fromB"));
    }

    [Fact]
    public void DeleteAll_clears_the_file_too()
    {
        var store = new FilePreferenceStore(folder.Path);
        store.SetInt("a", 1);
        store.Flush();
        // No flush separates the clearing from the new value, so the clearing has to be
        // remembered; otherwise merging with the file would bring "a" back.
        store.DeleteAll();
        store.SetInt("b", 2);
        store.Flush();

        var check = new FilePreferenceStore(folder.Path);
        Assert.False(check.HasKey("a"));
        Assert.Equal(2, check.GetInt("b"));
    }

    [Fact]
    public void The_default_folder_follows_XDG_CONFIG_HOME()
    {
        // The variable belongs to the whole process, so its old value is restored in the finally
        // block even when an assertion fails.
        string? saved = Environment.GetEnvironmentVariable("XDG_CONFIG_HOME");
        try
        {
            Environment.SetEnvironmentVariable("XDG_CONFIG_HOME", folder.Path);
            Assert.Equal(Path.Combine(folder.Path, "DerbyNight"), FilePreferenceStore.DefaultFolder());
            Environment.SetEnvironmentVariable("XDG_CONFIG_HOME", null);
            Assert.EndsWith(OperatingSystem.IsWindows() ? "DerbyNight" : Path.Combine(".config", "DerbyNight"), FilePreferenceStore.DefaultFolder());
        }
        finally
        {
            Environment.SetEnvironmentVariable("XDG_CONFIG_HOME", saved);
        }
    }

    [Fact]
    public void A_failing_write_keeps_the_changes_logs_once_and_succeeds_later()
    {
        var lines = new List<string>();
        var log = new DerbyNight.Engine.Logging.EngineLog { EchoToConsole = false };
        log.AddSink((_, line) => lines.Add(line));
        var store = new FilePreferenceStore(folder.Path, log);

        // A folder where the temp file must go makes every write fail.
        Directory.CreateDirectory(store.FilePath + ".tmp");
        store.SetInt("kept", 5);
        // Both flushes fail without throwing. The change stays pending and readable, and the
        // repeated failure adds no second log line.
        store.Flush();
        store.Flush();
        Assert.True(store.IsDirty);
        Assert.Single(lines);
        Assert.Equal(5, store.GetInt("kept"));

        // With the obstacle gone, the same pending change is written by an ordinary flush; it does
        // not have to be set again.
        Directory.Delete(store.FilePath + ".tmp");
        store.Flush();
        Assert.False(store.IsDirty);
        Assert.Equal(5, new FilePreferenceStore(folder.Path).GetInt("kept"));
    }
}
