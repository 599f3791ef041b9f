using System.Globalization;
using Dugout.Core;
using Dugout.Platform.UI;

namespace Dugout.Match.Detail;

/// <summary>How the detail screen writes stored match and player values.</summary>
public static class MatchTexts
{
    /// <summary>"{0:#,###0}원": 15,000원, 0원. A fee that is not a whole number is shown as stored.</summary>
    public static string FeeText(string stored, out int fee)
    {
        if (TryWhole(stored, out fee)) return string.Format(MatchTime.Display, "{0:#,###0}", fee) + "원";
        fee = 0;
        return stored;
    }

    /// <summary>The number followed by its unit; a value that is no whole number is shown as stored (and counts as 0).</summary>
    public static string WholeText(string stored, out int value, string unit)
    {
        if (TryWhole(stored, out value)) return value.ToString(CultureInfo.InvariantCulture) + unit;
        value = 0;
        return stored;
    }

    /// <summary>Whole numbers, also when stored as a decimal of one ("3.0").</summary>
    public static bool TryWhole(string text, out int value)
    {
        if (int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out value)) return true;
        if (double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var d) && d == Math.Floor(d) && Math.Abs(d) < int.MaxValue)
        {
            value = (int)d;
            return true;
        }
        value = 0;
        return false;
    }

    public static float WholeOrZero(string text) => TryWhole(text, out var v) ? v : 0;

    /// <summary>A picture index inside the picture sets; anything else shows the first picture.</summary>
    public static int PictureIndex(string text) => TryWhole(text, out var n) && n >= 0 && n < Pictures.ProfileCount ? n : 0;

    /// <summary>Accumulated manners over evaluations, one decimal ("4.5"); no evaluation yet shows the starting 5.0.</summary>
    public static string MannersText(float accumulated, float count) =>
        string.Format(CultureInfo.InvariantCulture, "{0:0.0}", count > 0 ? accumulated / count : 5f);

    public static string RefereeText(string stored) => stored switch { "True" => "있음", "False" => "없음", _ => stored };

    public static string PlacesText(int count) => count >= Positions.Count ? "즐길 준비 완료!" : (Positions.Count - count).ToString(CultureInfo.InvariantCulture) + "자리 남았습니다.";

    public static string TimeText(DateTime start, DateTime finish) => MatchTime.ShowTime(start) + " ~ " + MatchTime.ShowTime(finish);
}
