/*
 * Pins the order given by AlphanumComparatorFast.Default, first on single pairs and then by
 * sorting a list of titles with it.
 */
using Quillon.Core;
namespace Quillon.Tests.UI.Core;

public class AlphanumComparatorTests
{
    /// <summary>
    /// Equal values still get an order: a007 sorts after a7. The last pair is too large for a
    /// 64-bit integer, so digit runs cannot be compared by parsing them into one.
    /// </summary>
    [Theory]
    [InlineData("a10", "a9", 1)]
    [InlineData("a1", "a1b", -1)]
    [InlineData("x", "x", 0)]
    [InlineData("a007", "a7", 1)]
    [InlineData("Scene 2", "Scene 10", -1)]
    [InlineData("b", "a", 1)]
    [InlineData("n99999999999999999999", "n100000000000000000000", -1)]
    public void Compares_digit_runs_by_value(string a, string b, int sign)
    {
        Assert.Equal(sign, Math.Sign(AlphanumComparatorFast.Default.Compare(a, b)));
    }

    [Fact]
    public void Sorts_titles_naturally()
    {
        var titles = new[] { "Date 10", "Date 2", "Date 1", "Arrival" };
        Assert.Equal(new[] { "Arrival", "Date 1", "Date 2", "Date 10" }, titles.Order(AlphanumComparatorFast.Default));
    }
}
