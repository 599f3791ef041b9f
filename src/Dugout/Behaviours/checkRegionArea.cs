using Dugout.Platform.UI;

namespace Dugout.Behaviours;

/// <summary>
/// Shows the district panel of the province tab that is on (Seoul first, then Gyeonggi, then Incheon);
/// with no tab on the panels stay as they were.
/// </summary>
public sealed class checkRegionArea : Behaviour
{
    public Toggle? _regionSeoul, _regionGyeonggi, _regionIncheon;
    public Widget? _cityInSeoul, _cityInGyeonggi, _cityInIncheon;

    public override void Update()
    {
        if (_regionSeoul is { IsOn: true }) Show(_cityInSeoul);
        else if (_regionGyeonggi is { IsOn: true }) Show(_cityInGyeonggi);
        else if (_regionIncheon is { IsOn: true }) Show(_cityInIncheon);
    }

    void Show(Widget? panel)
    {
        foreach (var p in new[] { _cityInSeoul, _cityInGyeonggi, _cityInIncheon })
            p?.SetActive(p == panel);
    }
}
