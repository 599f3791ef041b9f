/*
 * Checks the geometry of the match detail screen with the data that strains it most. One test
 * loads long names, park and address and looks for text wider than its rectangle. The other
 * gathers the rectangles of the markers on each team's field and checks that they stay inside and
 * apart. Both open the screen through the fixture and read the widget tree afterwards.
 */
using Dugout.Behaviours;
using Dugout.Core;
using Dugout.Platform.UI;

namespace Dugout.Tests.Match;

public sealed class MatchLayoutTests
{
    /// <summary>
    /// The comparisons are strict, so boxes that only share an edge do not overlap: spans 0 to 10
    /// and 10 to 20 pass.
    /// </summary>
    static bool Overlap(Rect a, Rect b) => a.X < b.Right && b.X < a.Right && a.Y < b.Bottom && b.Y < a.Bottom;

    /// <summary>Texts whose estimated width runs past their rectangle (wrapping ones by the lines they have room for).</summary>
    static List<string> Clipped(Widget root) =>
        root.DescendantsAndSelf().OfType<Text>()
            .Where(t => t.Content.Length > 0)
            .Where(t =>
            {
                // Wrapped text gets only 85% of each line, since breaks leave unused space at line
                // ends. With width 200, height 50, size 20 and spacing 1.2, there is room for 2
                // lines and the limit is 200 * 2 * 0.85 + 1 = 341.
                var need = FitTextWidth.EstimateEms(t.Content) * t.Size;
                var lines = t.Wrap ? Math.Max(1, (int)(t.Rect.H / (t.Size * t.LineSpacing))) : 1;
                return need > t.Rect.W * lines * (t.Wrap ? 0.85f : 1f) + 1;
            })
            .Select(t => $"{t.Name}: \"{t.Content}\" at {t.Size} in {t.Rect.W}x{t.Rect.H}")
            .ToList();

    [Fact]
    public void Long_names_park_and_address_shrink_to_fit_and_no_label_of_the_screen_or_its_dialogs_clips()
    {
        var f = new MatchFixture();
        f.AddUser(MatchFixture.Host, "남궁가나다라마바사아자차", image: 3);
        f.AddUser("player1", "황보가나다라마바", image: 1);
        // A full match 20 hours ahead is closed, which brings up the message bubbles too. The
        // address key must repeat the region, city and park exactly, or the long address would not
        // be found.
        var code = f.AddMatch(hoursAhead: 20, taken: 18, extra: new()
        {
            ["MatchInformation/matchPark"] = "서울특별시립 잠실 어린이대공원 제2야구장",
            ["MatchInformation/matchCity"] = "송파구",
            ["MatchInformation/matchFee"] = "1000000",
            ["/Park/서울특별시/송파구/서울특별시립 잠실 어린이대공원 제2야구장"] = "서울특별시 송파구 올림픽로 25 잠실종합운동장 보조경기장 제2구장 (주차장 B동 옆)",
            ["MatchInformation/Notice/matchNoticeTypeA"] = "True",
            ["MatchInformation/Notice/matchNoticeTypeB"] = "True",
            ["MatchInformation/Notice/matchNoticeTypeG"] = "True",
            ["MatchMessage/AteamPitcher"] = 4,
            ["MatchMessage/AteamShortStop"] = 5,
        });
        var m = f.Open();
        f.App.Step(2);
        Assert.Empty(Clipped(f.App.Shell.Root));
    }

    [Theory]
    [InlineData(1)]
    [InlineData(18)]
    public void Every_marker_stays_on_its_field_and_none_covers_another(int taken)
    {
        var f = new MatchFixture();
        f.AddMatch(hoursAhead: taken == 18 ? 20 : 72, taken: taken);
        var m = f.Open();
        for (int team = 0; team < 2; team++)
        {
            var field = f.App.Shell.Root.Find(team == 0 ? "_fieldA" : "_fieldB")!;
            var boxes = new List<(string Name, Rect Box)>();
            for (int k = 0; k < Positions.PerTeam; k++)
            {
                int i = team * Positions.PerTeam + k;
                if (m.diamond.playerToggle[i]!.Active) boxes.Add((m.diamond.playerToggle[i]!.Name, m.diamond.playerToggle[i]!.Rect));
                if (m.diamond.playerButton[i]!.Active)
                {
                    var b = m.diamond.playerButton[i]!;
                    boxes.Add((b.Name, b.Rect));
                    var tag = b.Find(Positions.Key(i) + "NameTag")!;
                    // The tag's rectangle is relative to its button, so it is shifted into field
                    // coordinates before being compared with the rest.
                    boxes.Add((tag.Name, new Rect(b.Rect.X + tag.Rect.X, b.Rect.Y + tag.Rect.Y, tag.Rect.W, tag.Rect.H)));
                }
                if (m.messages._dialogMessageText[i]!.Active) boxes.Add((m.messages._dialogMessageText[i]!.Name, m.messages._dialogMessageText[i]!.Rect));
            }
            // When full and closed, each of 9 slots adds a button, a name tag and a bubble, making
            // 27. With one player there is one marker per slot, plus the host's tag on team A: 10
            // and 9.
            Assert.Equal(taken == 18 ? 27 : 9 + (team == 0 ? 1 : 0), boxes.Count);
            foreach (var (name, r) in boxes)
                Assert.True(r.X >= 0 && r.Y >= 0 && r.Right <= field.Rect.W && r.Bottom <= field.Rect.H, name + " leaves the field");
            for (int a = 0; a < boxes.Count; a++)
                for (int b = a + 1; b < boxes.Count; b++)
                    Assert.False(Overlap(boxes[a].Box, boxes[b].Box), $"{boxes[a].Name} covers {boxes[b].Name}");
        }
    }
}
