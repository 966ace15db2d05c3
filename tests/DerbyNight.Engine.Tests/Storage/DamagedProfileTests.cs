using DerbyNight.Engine.Logging;
using DerbyNight.Engine.Storage;

namespace DerbyNight.Engine.Tests.Storage;

/// <summary>A profile damaged by hand or by another program loses only what is damaged.</summary>
public sealed class DamagedProfileTests : IDisposable
{
    private readonly TempFolder folder = new();

    public void Dispose() => folder.Dispose();

    [Theory]
    [InlineData("{\"bool\":true}")]
    [InlineData("{\"int\":\"7\"}")]
    [InlineData("{\"int\":1e40}")]
    [InlineData("{\"int\":3000000000}")]
    [InlineData("{\"float\":true}")]
    [InlineData("{\"float\":\"lots\"}")]
    [InlineData("{\"text\":5}")]
    [InlineData("[1,2]")]
    [InlineData("null")]
    public void An_entry_of_an_unexpected_shape_is_dropped_and_logged_and_the_rest_of_the_profile_kept(string entry)
    {
        File.WriteAllText(Path.Combine(folder.Path, FilePreferenceStore.FileName),
            "{\"format\":1,\"entries\":{\"PlayerNickName\":{\"text\":\"Ann\"},\"odd\":" + entry + ",\"absoluteMaxMoneyWon\":{\"float\":123456789},\"won_1_H_Gibson\":{\"int\":4}}}");
        var log = new EngineLog { EchoToConsole = false };
        var lines = new List<string>();
        log.AddSink((_, line) => lines.Add(line));

        var store = new FilePreferenceStore(folder.Path, log);

        Assert.Equal("Ann", store.GetString("PlayerNickName"));
        Assert.Equal(123456789, store.GetDouble("absoluteMaxMoneyWon"));
        Assert.Equal(4, store.GetInt("won_1_H_Gibson"));
        Assert.False(store.HasKey("odd"));
        Assert.Contains(lines, l => l.Contains("'odd'", StringComparison.Ordinal) && l.Contains("dropped", StringComparison.Ordinal));

        // The next write keeps the good entries and leaves the bad one out.
        store.SetInt("MyAvatarCode", 2);
        store.Flush();
        var again = new FilePreferenceStore(folder.Path);
        Assert.Equal("Ann", again.GetString("PlayerNickName"));
        Assert.Equal(2, again.GetInt("MyAvatarCode"));
        Assert.False(again.HasKey("odd"));
    }

    [Fact]
    public void A_file_that_cannot_be_parsed_is_kept_aside_and_the_last_good_copy_used()
    {
        var store = new FilePreferenceStore(folder.Path);
        store.SetString("PlayerNickName", "Ann");
        store.Flush();
        store.SetDouble("absoluteMaxMoneyWon", 5000);
        store.Flush();
        string broken = "{\"format\":1,\"entries\":{\"PlayerNickName\":{\"text\":\"Ann\"},\"absoluteMaxMoneyWon\":{\"float\":7";
        File.WriteAllText(store.FilePath, broken);

        var reopened = new FilePreferenceStore(folder.Path);
        Assert.Equal("Ann", reopened.GetString("PlayerNickName"));
        reopened.SetInt("MyAvatarCode", 1);
        reopened.Flush();

        // The damaged file is still there, byte for byte, beside the profile that replaced it.
        var aside = Directory.GetFiles(folder.Path, FilePreferenceStore.FileName + ".unreadable-*");
        Assert.Equal(broken, File.ReadAllText(Assert.Single(aside)));
        Assert.Equal(1, new FilePreferenceStore(folder.Path).GetInt("MyAvatarCode"));
        Assert.Single(Directory.GetFiles(folder.Path, FilePreferenceStore.FileName + ".unreadable-*"));
    }
}
