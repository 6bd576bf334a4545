/*
 * Fixes the text form of trackable ids and the uniqueness and repeatability of the ids a seeded
 * source issues.
 */
using Kinora.XR;

namespace Kinora.XR.Tests.Core;

public class TrackableIdTests
{
    [Fact]
    public void Text_form_is_two_upper_case_sixteen_digit_halves()
    {
        // The first argument is the left half, padded with zeros; ulong.MaxValue fills all sixteen
        // digits.
        Assert.Equal("00000000000000AB-FFFFFFFFFFFFFFFF", new TrackableId(0xAB, ulong.MaxValue).ToString());
        Assert.Equal("0000000000000000-0000000000000000", TrackableId.InvalidId.ToString());
    }

    [Fact]
    public void Issued_ids_are_valid_unique_and_repeat_for_the_same_seed()
    {
        var first = new TrackableIdSource(5);
        var ids = Enumerable.Range(0, 500).Select(_ => first.Next()).ToList();
        Assert.All(ids, id => Assert.True(id.IsValid));
        Assert.Equal(ids.Count, ids.Distinct().Count());

        var again = new TrackableIdSource(5);
        // Compares in order, so a same-seed source must repeat the sequence from its start.
        Assert.Equal(ids.Take(3), Enumerable.Range(0, 3).Select(_ => again.Next()));
    }
}
