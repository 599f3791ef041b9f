using System.Reflection;
using Dugout.Platform.UI;

namespace Dugout.Post.RegionPicker;

/// <summary>
/// The toggles both region pickers hold, in the region table's order: the three province tabs, then
/// the Seoul, Gyeonggi and Incheon district toggles in row order.
/// </summary>
public abstract class RegionPickerToggles : Behaviour
{
    public Toggle? _placeListSeoul, _placeListGyeonggi, _placeListIncheon;

    public Toggle? _seoulGangnam, _seoulGangdong, _seoulGangbuk, _seoulGangseo;
    public Toggle? _seoulGwanak, _seoulGwangjin, _seoulGuro, _seoulGeumcheon;
    public Toggle? _seoulNowon, _seoulDobong, _seoulDongdaemun, _seoulDongjak;
    public Toggle? _seoulMapo, _seoulSeodaemun, _seoulSeocho, _seoulSeongdong;
    public Toggle? _seoulSeongbuk, _seoulSongpa, _seoulYangcheon, _seoulYeongdeungpo;
    public Toggle? _seoulYongsan, _seoulEunpyeong, _seoulJongno, _seoulJung;
    public Toggle? _seoulJungnang;

    public Toggle? _gyeonggiGapyeong, _gyeonggiGoyang, _gyeonggiGwacheon, _gyeonggiGwangmyeong;
    public Toggle? _gyeonggiGwangju, _gyeonggiGuri, _gyeonggiGunpo, _gyeonggiGimpo;
    public Toggle? _gyeonggiNamyangju, _gyeonggiDongducheon, _gyeonggiBucheon, _gyeonggiSeongnam;
    public Toggle? _gyeonggiSuwon, _gyeonggiSiheung, _gyeonggiAnsan, _gyeonggiAnseong;
    public Toggle? _gyeonggiAnyang, _gyeonggiYangju, _gyeonggiYangpyeong, _gyeonggiYeoju;
    public Toggle? _gyeonggiYeoncheon, _gyeonggiOsan, _gyeonggiYongin, _gyeonggiUiwang;
    public Toggle? _gyeonggiUijeongbu, _gyeonggiIcheon, _gyeonggiPaju, _gyeonggiPyeongtaek;
    public Toggle? _gyeonggiPocheon, _gyeonggiHanam, _gyeonggiHwaseong;

    public Toggle? _incheonGanghwa, _incheonGyeyang, _incheonNamdong, _incheonDong;
    public Toggle? _incheonMichuhol, _incheonBupyeong, _incheonSeo, _incheonYeonsu;
    public Toggle? _incheonOngjin, _incheonJung;

    static readonly Dictionary<string, FieldInfo> Fields = typeof(RegionPickerToggles)
        .GetFields(BindingFlags.Public | BindingFlags.Instance)
        .Where(f => f.FieldType == typeof(Toggle))
        .ToDictionary(f => f.Name);

    /// <summary>The toggle field of a province or district named as in the region table.</summary>
    public Toggle? ToggleNamed(string name) =>
        Fields.TryGetValue(name, out var f) ? (Toggle?)f.GetValue(this) : throw new ArgumentException($"no region toggle {name}");

    /// <summary>Wires one toggle field by its table name, as an inspector would.</summary>
    public void SetToggle(string name, Toggle toggle)
    {
        if (!Fields.TryGetValue(name, out var f)) throw new ArgumentException($"no region toggle {name}");
        f.SetValue(this, toggle);
    }

    /// <summary>
    /// The place the toggles pick: the first province tab that is on, then the first district toggle
    /// that is on within that province, in row order; null when either is missing. Toggles of the
    /// other provinces are ignored, even when some are still on from before.
    /// </summary>
    public (Province Province, District District)? ChosenPlace()
    {
        var province = RegionTable.Provinces.FirstOrDefault(p => ToggleNamed(p.ToggleName) is { IsOn: true });
        if (province == null) return null;
        var district = province.Districts.FirstOrDefault(d => ToggleNamed(d.ToggleName) is { IsOn: true });
        return district == null ? null : (province, district);
    }
}
