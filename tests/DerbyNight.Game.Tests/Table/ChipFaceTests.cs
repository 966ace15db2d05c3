using DerbyNight.Engine.Input;
using DerbyNight.Engine.Rendering;
using DerbyNight.Engine.Scenes;
using DerbyNight.Game.art;
using DerbyNight.Game.table;

namespace DerbyNight.Game.Tests.Table;

/// <summary>A chip shows its value on its face and by its edge, whatever colour its disc wears.</summary>
[Collection("GlobalGameState")]
public sealed class ChipFaceTests
{
    /// <summary>Bars of the seven-segment print on the face.</summary>
    private static int Segments(GameObject chip) =>
        chip.GetComponentsInChildren<MeshRenderer>().Count(r => r.GameObject.Name.StartsWith("seg_", StringComparison.Ordinal));

    private static int Edges(GameObject chip) =>
        chip.GetComponentsInChildren<MeshRenderer>().Count(r => r.GameObject.Name.StartsWith("edge", StringComparison.Ordinal));

    [Theory]
    [InlineData(Key.Digit1, "3_1", 2 + 6 + 6, 4)]
    [InlineData(Key.Digit2, "2_2", 5 + 6 + 6, 6)]
    [InlineData(Key.Digit3, "5_3", 2 + 6 + 6 + 6, 8)]
    public void A_laid_chip_prints_its_value_and_wears_the_values_edge(Key chipKey, string position, int segments, int edges)
    {
        using var t = new TableFixture();
        t.Key(chipKey);
        t.Tap(position);
        t.Run(0.2f);
        var chip = t.Runtime.FindAllWithTag("betChip").Single();
        Assert.Equal(segments, Segments(chip));
        Assert.Equal(edges, Edges(chip));
    }

    [Theory]
    [InlineData(100, "100", 4)]
    [InlineData(1000, "1000", 8)]
    [InlineData(9999, "9999", 12)]
    [InlineData(12000, "", 12)]
    [InlineData(0, "", 12)]
    [InlineData(double.NaN, "", 12)]
    public void The_print_fits_the_face_or_is_left_off(double value, string print, int edges)
    {
        Assert.Equal(print, KTChipFace.printOf(value));
        Assert.Equal(edges, KTChipFace.edgePattern(value).count);
        if (print.Length > 0)
        {
            float h = KTChipFace.digitHeight(print.Length);
            float width = (print.Length * h * 0.55f) + ((print.Length - 1) * h * 0.25f);
            Assert.InRange(width, 0.5f, KTChipFace.PrintWidth + 0.001f);
        }
    }
}
