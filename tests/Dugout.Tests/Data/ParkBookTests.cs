/*
 * Checks the shipped park book against the region table and the parser's refusal of malformed
 * books. The two sources have to list the same districts, so a change to one needs the matching
 * change in the other.
 */
using Dugout.Data;
using Dugout.Post.RegionPicker;

namespace Dugout.Tests.Data;

public sealed class ParkBookTests
{
    [Fact]
    public void The_shipped_book_lists_exactly_the_districts_with_a_park_list_one_to_four_parks_each()
    {
        var book = ParkBook.Shipped;
        var withParks = RegionTable.AllDistricts.Where(x => x.District.HasParkList)
            .Select(x => x.Province.Text + " " + x.District.Text).ToHashSet();
        var listed = book.Provinces.SelectMany(p => book.Districts(p).Select(d => p + " " + d)).ToHashSet();
        // The fixed total catches a district dropped from both sources at once, which the set
        // comparison below cannot see.
        Assert.Equal(51, listed.Count);
        Assert.True(withParks.SetEquals(listed), string.Join(", ", withParks.Except(listed).Concat(listed.Except(withParks))));
        foreach (var (p, d) in RegionTable.AllDistricts)
        {
            var parks = book.Parks(p.Text, d.Text);
            // A district without a park list must give an empty list, not throw.
            Assert.InRange(parks.Count, d.HasParkList ? 1 : 0, d.HasParkList ? 4 : 0);
            Assert.All(parks, park => Assert.StartsWith(p.Text + " " + d.Text + " ", park.Address));
        }
        // The order of the parks matters here, not only which ones are listed.
        Assert.Equal(["잠실야구장", "탄천 야구장", "잠실한강공원 야구장"], book.Parks("서울특별시", "송파구").Select(x => x.Name));
    }

    [Theory]
    [InlineData("[1]", "JSON object")]
    [InlineData("{", "not valid JSON")]
    [InlineData("{}", "no province")]
    [InlineData("{\"부산광역시\": {\"중구\": {\"p\": \"a\"}}}", "unknown province")]
    [InlineData("{\"경기도\": {\"수원시\": {}}}", "no park")]
    [InlineData("{\"경기도\": {\"수원시\": {\"수원.야구장\": \"경기도 수원시\"}}}", "not a valid key")]
    [InlineData("{\"경기도\": {\"수원시\": {\"a/b\": \"경기도 수원시\"}}}", "not a valid key")]
    [InlineData("{\"경기도\": {\"수원시\": {\"야구장\": 3}}}", "non-empty text")]
    [InlineData("{\"경기도\": {\"수원시\": {\"야구장\": \" \"}}}", "non-empty text")]
    [InlineData("{\"경기도\": {\"수원시\": {\"야구장\": \"a\", \"야구장\": \"b\"}}}", "twice")]
    public void A_malformed_book_is_refused_with_what_is_wrong(string json, string says)
    {
        var e = Assert.Throws<FormatException>(() => ParkBook.Parse(json));
        // Only a fragment is compared, so the message may be reworded around it.
        Assert.Contains(says, e.Message);
    }
}
