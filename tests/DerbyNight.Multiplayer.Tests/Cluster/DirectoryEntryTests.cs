/*
 * Checks the text form of a room's directory entry: six fields parted by bars, with the owner in
 * front. A written entry must read back equal, and any damaged text must be refused by a false
 * result.
 */
using DerbyNight.Multiplayer.Server.Cluster;

namespace DerbyNight.Multiplayer.Tests.Cluster;

public sealed class DirectoryEntryTests
{
    [Fact]
    public void An_entry_reads_back_as_written_and_starts_with_its_owner()
    {
        var entry = new DirectoryEntry("node1", "tok", 3, 5, IsOpen: true, IsVisible: false);

        Assert.True(DirectoryEntry.TryParse(entry.Format(), out var read));
        Assert.Equal(entry, read);
        Assert.StartsWith(DirectoryEntry.OwnerPrefix("node1", "tok"), entry.Format());
        // The node name leads, so a node's entries can be told by their beginning, without
        // parsing.
        Assert.StartsWith(DirectoryEntry.NodePrefix("node1"), entry.Format());
    }

    /// <summary>
    /// The last row's count is beyond the range of a 32-bit integer and must be refused, not
    /// wrapped.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("node|tok|3|5|1")]          // a field short
    [InlineData("node|tok|3|5|1|1|x")]      // one too many
    [InlineData("|tok|3|5|1|1")]            // no node
    [InlineData("node|tok|-3|5|1|1")]       // a negative count
    [InlineData("node|tok|3|five|1|1")]
    [InlineData("node|tok|3|5|yes|1")]
    [InlineData("node|tok|99999999999|5|1|1")]
    public void A_malformed_entry_is_no_entry(string? text)
    {
        Assert.False(DirectoryEntry.TryParse(text, out _));
    }
}
