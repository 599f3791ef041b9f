/*
 * Fills the match side of the detail screen from store snapshots, copying each stored value into a
 * field and, where there is one, into its widget, which may be null. _loadMatchInformation_A has
 * to run first: it sets the owner code that _loadUserInformation_A looks up, and the region, city
 * and park that _loadParkInformation searches by. The places count is driven from DetailDiamond,
 * which calls AddPlace while reading the participants and later compares the total with the number
 * of slots. Clear resets what accumulates before the steps run again over a changed match.
 */
using System.Globalization;
using Dugout.Behaviours;
using Dugout.Core;
using Dugout.Discovery;
using Dugout.Platform.Store;
using Dugout.Platform.UI;
using static Dugout.Match.Detail.MatchTexts;

namespace Dugout.Match.Detail;

/// <summary>
/// The match itself on the detail screen: the host, the park and its address, the information rows,
/// the notices, the places bar, the cancel notice of a match that did not fill, and the calendar button.
/// </summary>
public sealed class DetailInformation(FifthSceneManager screen) : DetailPart(screen)
{
    /// <summary>
    /// Sizes both the notice rows and the notice texts. NoticeIndex returns positions in
    /// MatchPaths.NoticeTypes, so that list must not grow past this number or
    /// _loadMatchInformation_C would index out of range.
    /// </summary>
    public const int NoticeTypes = 7;
    public static readonly Colour CancelledFill = Colour.Rgb(254, 101, 101);

    // ---- layout ----
    public Panel? matchOwnerProfileImage;
    public Text? matchParkText;
    public Text? matchOwnerNameText;
    public Widget? matchOwnerIcon;
    public Text? matchDateText;
    public Text? matchTimeText;
    public Text? matchDemandMannersText;
    public Text? matchRecommendSkillText;
    public Text? matchFeeText;
    public Text? matchRecommendAgeText;
    public Text? matchAddressText;
    public Text? matchRefereeText;
    public Text? matchParticipantText;
    public Slider? matchParticipantSlider;
    public Widget?[] matchNoticeObject = new Widget?[NoticeTypes];
    public Widget? matchCancelArea;
    public Widget? matchCancelDivider;
    public Widget? matchInformationArea;
    public Widget? matchInformationDivider;
    public Widget? matchAddressArea;
    public Widget? matchAddressDivider;
    public Widget? matchNoticeArea;
    public Widget? matchRefereeArea;
    public Panel? _sliderFill;
    /// <summary>The small host picture, by a user's picture index.</summary>
    public string[] _profileImage_38 = FifthSceneManager.ProfilePictures();
    /// <summary>The toast that tells how the calendar file went.</summary>
    public Toast? _calendarToast;

    // ---- match values ----
    public string _matchOwnerCode = "";
    public string _matchOwnerName = "";
    public int _matchOwnerImage;
    public string _matchPark = "";
    public string _matchStartTime = "";
    public string _matchFinishTime = "";
    /// <summary>
    /// Also the threshold DetailWaitlist checks the user's manners against before letting them join
    /// the queue, so it matters beyond its label.
    /// </summary>
    public int _matchDemandManners;
    public int _matchRecommendSkill;
    public int _matchFee;
    public string _matchRecommendAge = "";
    public string _matchRegion = "";
    public string _matchCity = "";
    public string _matchAddress = "";
    public string _matchReferee = "";
    public int _matchParticipantCount;
    public string[] _matchNotice = Enumerable.Repeat("", NoticeTypes).ToArray();

    /// <summary>The match information.</summary>
    public void _loadMatchInformation_A(DataSnapshot match)
    {
        var s = Session;
        foreach (var c in match.Child(MatchPaths.MatchInformation).Children)
        {
            var v = c.ValueText;
            switch (c.Key)
            {
                case MatchPaths.MatchOwner:
                    _matchOwnerCode = v;
                    // The host gets the owner icon and loses the scrap toggle. For other users the
                    // toggle is ticked from their scraps on the first fill only; a reload leaves
                    // it as it stands.
                    if (s != null && v == s._userID)
                    {
                        Screen.application.matchScrapToggle?.SetActive(false);
                        matchOwnerIcon?.SetActive(true);
                    }
                    else if (s != null && !Screen.Reloading) Screen.application.TickIfScrapped(s);
                    break;
                case MatchPaths.MatchPark:
                    _matchPark = v;
                    SetText(matchParkText, v);
                    break;
                case MatchPaths.MatchStartTime:
                    _matchStartTime = v;
                    // The raw text is kept even if it does not parse, in which case the date label
                    // stays unchanged. The invariant culture fixes the calendar: a Thai culture,
                    // for one, would print a Buddhist year.
                    if (MatchTime.TryParse(v, out var start)) SetText(matchDateText, start.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture));
                    break;
                case MatchPaths.MatchFinishTime:
                    _matchFinishTime = v;
                    break;
                case MatchPaths.MatchDemandManners:
                    // WholeText returns the caption and writes the number into the field through
                    // its out argument, so label and value come from one parse.
                    SetText(matchDemandMannersText, WholeText(v, out _matchDemandManners, "점 이상"));
                    break;
                case MatchPaths.MatchRecommendSkill:
                    SetText(matchRecommendSkillText, WholeText(v, out _matchRecommendSkill, "점"));
                    break;
                case MatchPaths.MatchFee:
                    SetText(matchFeeText, FeeText(v, out _matchFee));
                    break;
                case MatchPaths.MatchRecommendAge:
                    _matchRecommendAge = v;
                    SetText(matchRecommendAgeText, v + "대");
                    break;
                case MatchPaths.MatchRegion:
                    _matchRegion = v;
                    break;
                case MatchPaths.MatchCity:
                    _matchCity = v;
                    break;
                case MatchPaths.MatchReferee:
                    _matchReferee = v;
                    SetText(matchRefereeText, RefereeText(v));
                    break;
            }
        }
        // Start and finish come from separate children, so the range can only be built after the
        // loop. If either does not parse, the caption keeps its previous text.
        if (MatchTime.TryParse(_matchStartTime, out var from) && MatchTime.TryParse(_matchFinishTime, out var to))
            SetText(matchTimeText, TimeText(from, to));
    }

    /// <summary>One more filled position: the places bar and its caption.</summary>
    public void AddPlace()
    {
        // Called once per participant child, so three children leave the count at 3. Without Clear
        // in between, a second pass over the same three would reach 6.
        _matchParticipantCount++;
        matchParticipantSlider?.SetValueWithoutNotify(_matchParticipantCount);
        SetText(matchParticipantText, PlacesText(_matchParticipantCount));
    }

    /// <summary>The notices: one row per stored notice type; the section hides when there is none.</summary>
    public void _loadMatchInformation_C(DataSnapshot match)
    {
        foreach (var c in match.Child(MatchPaths.MatchInformation).Child(MatchPaths.Notice).Children)
        {
            int i = NoticeIndex(c.Key);
            // An unknown key gives -1 and must be skipped before it is used as an array index.
            if (i < 0) continue;
            _matchNotice[i] = c.ValueText;
            matchNoticeObject[i]?.SetActive(true);
        }
        // Decided by the stored texts: a single non-empty one keeps the section open, and a match
        // without notice children hides it.
        matchNoticeArea?.SetActive(_matchNotice.Any(n => n != ""));
    }

    /// <summary>"matchNoticeTypeA" .. "matchNoticeTypeG" → 0..6; -1 for any other key.</summary>
    public static int NoticeIndex(string key)
    {
        for (int i = 0; i < MatchPaths.NoticeTypes.Count; i++) if (MatchPaths.NoticeTypes[i] == key) return i;
        return -1;
    }

    /// <summary>The park's address from the park book: region, then district, then the park's name.</summary>
    public void _loadParkInformation(DataSnapshot parks)
    {
        var city = parks.Child(_matchRegion).Child(_matchCity);
        // Both keys are needed to reach a district's parks. Without them, or with no park of
        // exactly this name, the address and its label stay as they were.
        if (_matchRegion != "" && _matchCity != "")
            foreach (var p in city.Children)
                if (p.Key == _matchPark)
                {
                    _matchAddress = p.ValueText;
                    SetText(matchAddressText, _matchAddress);
                }
    }

    /// <summary>The host's name and picture.</summary>
    public void _loadUserInformation_A(DataSnapshot users)
    {
        foreach (var c in users.Child(_matchOwnerCode).Child(UserPaths.UserInformation).Children)
        {
            switch (c.Key)
            {
                case UserPaths.UserName:
                    _matchOwnerName = c.ValueText;
                    SetText(matchOwnerNameText, _matchOwnerName);
                    break;
                case UserPaths.UserImage:
                    _matchOwnerImage = PictureIndex(c.ValueText);
                    // The index is used unchecked, so PictureIndex must return a position inside
                    // the picture set.
                    if (matchOwnerProfileImage != null) matchOwnerProfileImage.Picture = _profileImage_38[_matchOwnerImage];
                    break;
            }
        }
    }

    /// <summary>Recruitment closed without a full match: the cancel notice in place of the information, a red bar.</summary>
    public void ShowCancelled()
    {
        matchCancelArea?.SetActive(true);
        matchCancelDivider?.SetActive(true);
        // The notice area is also switched by _loadMatchInformation_C, so this must come after it,
        // or a match with notices would show that section again.
        foreach (var w in new[] { matchInformationArea, matchInformationDivider, matchAddressArea, matchAddressDivider, matchNoticeArea, matchRefereeArea })
            w?.SetActive(false);
        if (_sliderFill != null) _sliderFill.Colour = CancelledFill;
    }

    /// <summary>Before the steps run again over a told match: no place filled, no notice shown.</summary>
    public void Clear()
    {
        // Only the count and the notices build up across passes; the single values are simply
        // overwritten by the next _loadMatchInformation_A.
        _matchParticipantCount = 0;
        matchParticipantSlider?.SetValueWithoutNotify(0);
        SetText(matchParticipantText, PlacesText(0));
        Array.Fill(_matchNotice, "");
        foreach (var o in matchNoticeObject) o?.SetActive(false);
    }

    /// <summary>
    /// The cutoff moment itself counts as past. An empty or unreadable start time gives false, so
    /// the answer means nothing until _loadMatchInformation_A has run.
    /// </summary>
    public bool IsPastCutoff() => MatchTime.TryParse(_matchStartTime, out var start) && Now >= MatchTime.Cutoff(start);

    /// <summary>"캘린더에 추가": the match as read on entry, into a calendar file.</summary>
    public void _pushCalendarButton()
    {
        var m = Screen;
        var match = m.snapshot_matchInformation;
        if (!m.isLoadMatchInformation_A || match == null) return;
        // Taken into locals at the press, so the callback works on this code, user and time even
        // if the screen's fields change before it runs. Without a session the user is the empty
        // string.
        var (code, parks, me, now) = (m._matchCode, m.snapshot_parkInformation, Session?._userID ?? "", Now);
        CalendarExport.Run(Shell, m, () => MatchCalendar.Read(code, match, parks, me, now), _calendarToast);
    }
}
