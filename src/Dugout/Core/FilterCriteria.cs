namespace Dugout.Core;

/// <summary>The filter criteria of the session, read once for a pass (a pass off the UI thread reads only these).</summary>
public readonly record struct FilterCriteria(string Position, string Date, string SimpleAddress, string RecommendAge, int DemandManners, int RecommendSkill)
{
    public static FilterCriteria Of(SingleTon s) =>
        new(s._filterPosition, s._filterDate, s._filterSimpleAddress, s._filterRecommendAge, s._filterDemandManners, s._filterRecommendSkill);
}
