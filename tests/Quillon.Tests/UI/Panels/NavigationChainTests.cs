/*
 * Checks NavigationChain on plain bool arrays, without a scene: Build for the previous and next
 * index of each entry, and FirstFrom for the index a search from a given start lands on, where -1
 * means there is none.
 */
using Quillon.UI;
namespace Quillon.Tests.UI.Panels;

public class NavigationChainTests
{
    // usable: 1 = usable, 0 = skipped; expected: "prev,next" per entry, "-" for an entry without links.
    [Theory]
    [InlineData("101", true, "2,2|-|0,0")]
    [InlineData("111", false, "-1,1|0,2|1,-1")]
    [InlineData("111", true, "2,1|0,2|1,0")]
    [InlineData("0110", false, "-|-1,2|1,-1|-")]
    [InlineData("0110", true, "-|2,2|1,1|-")]
    [InlineData("100", true, "-1,-1|-|-")]
    [InlineData("1", true, "-1,-1")]
    [InlineData("1001", false, "-1,3|-|-|0,-1")]
    public void Each_usable_entry_links_to_the_nearest_usable_neighbours(string usable, bool wrapping, string expected)
    {
        var flags = usable.Select(c => c == '1').ToArray();
        var links = NavigationChain.Build(flags, wrapping);
        // Unusable entries print as "-" whatever Build returned for them, so only the links of
        // usable entries are compared.
        var text = string.Join("|", links.Select((l, i) => flags[i] ? l.Previous + "," + l.Next : "-"));
        Assert.Equal(expected, text);
    }

    [Theory]
    [InlineData("111", 1, 1)]
    [InlineData("101", 1, 2)]
    [InlineData("110", 2, 0)]
    [InlineData("000", 0, -1)]
    [InlineData("", 0, -1)]
    public void The_first_usable_entry_from_a_start_wraps_round(string usable, int start, int expected)
    {
        // "110" from 2 starts on an unusable entry and wraps to 0; "000" ends in -1.
        Assert.Equal(expected, NavigationChain.FirstFrom(usable.Select(c => c == '1').ToArray(), start));
    }
}
