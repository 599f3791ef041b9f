namespace Dugout.Post.RegionPicker;

/// <summary>One district (a Seoul or Incheon district, a Gyeonggi city or county): its toggle, its text, whether it has parks.</summary>
public sealed record District(string ToggleName, string Text, bool HasParkList);

/// <summary>A province: its tab toggle, its text, the panel of its district toggles and the districts in row order.</summary>
public sealed record Province(string ToggleName, string Text, string PanelName, IReadOnlyList<District> Districts)
{
    /// <summary>What a picker writes for a place: province, one blank, district.</summary>
    public string CombinedAddress(District d) => Text + " " + d.Text;
}

/// <summary>
/// The whole geography of the app: three provinces and their 66 districts. The texts are what match
/// records store and what filters and the park address book compare against, so they never change.
/// </summary>
public static class RegionTable
{
    public static readonly Province Seoul = new("_placeListSeoul", "서울특별시", "_cityInSeoul",
    [
        new("_seoulGangnam", "강남구", false),
        new("_seoulGangdong", "강동구", true),
        new("_seoulGangbuk", "강북구", false),
        new("_seoulGangseo", "강서구", false),
        new("_seoulGwanak", "관악구", true),
        new("_seoulGwangjin", "광진구", true),
        new("_seoulGuro", "구로구", true),
        new("_seoulGeumcheon", "금천구", false),
        new("_seoulNowon", "노원구", true),
        new("_seoulDobong", "도봉구", false),
        new("_seoulDongdaemun", "동대문구", false),
        new("_seoulDongjak", "동작구", true),
        new("_seoulMapo", "마포구", true),
        new("_seoulSeodaemun", "서대문구", true),
        new("_seoulSeocho", "서초구", true),
        new("_seoulSeongdong", "성동구", true),
        new("_seoulSeongbuk", "성북구", false),
        new("_seoulSongpa", "송파구", true),
        new("_seoulYangcheon", "양천구", true),
        new("_seoulYeongdeungpo", "영등포구", true),
        new("_seoulYongsan", "용산구", true),
        new("_seoulEunpyeong", "은평구", false),
        new("_seoulJongno", "종로구", true),
        new("_seoulJung", "중구", true),
        new("_seoulJungnang", "중랑구", true),
    ]);

    public static readonly Province Gyeonggi = new("_placeListGyeonggi", "경기도", "_cityInGyeonggi",
    [
        new("_gyeonggiGapyeong", "가평군", true),
        new("_gyeonggiGoyang", "고양시", true),
        new("_gyeonggiGwacheon", "과천시", false),
        new("_gyeonggiGwangmyeong", "광명시", true),
        new("_gyeonggiGwangju", "광주시", true),
        new("_gyeonggiGuri", "구리시", true),
        new("_gyeonggiGunpo", "군포시", false),
        new("_gyeonggiGimpo", "김포시", true),
        new("_gyeonggiNamyangju", "남양주시", true),
        new("_gyeonggiDongducheon", "동두천시", true),
        new("_gyeonggiBucheon", "부천시", true),
        new("_gyeonggiSeongnam", "성남시", true),
        new("_gyeonggiSuwon", "수원시", true),
        new("_gyeonggiSiheung", "시흥시", true),
        new("_gyeonggiAnsan", "안산시", true),
        new("_gyeonggiAnseong", "안성시", true),
        new("_gyeonggiAnyang", "안양시", false),
        new("_gyeonggiYangju", "양주시", true),
        new("_gyeonggiYangpyeong", "양평군", true),
        new("_gyeonggiYeoju", "여주시", true),
        new("_gyeonggiYeoncheon", "연천군", true),
        new("_gyeonggiOsan", "오산시", true),
        new("_gyeonggiYongin", "용인시", true),
        new("_gyeonggiUiwang", "의왕시", false),
        new("_gyeonggiUijeongbu", "의정부시", true),
        new("_gyeonggiIcheon", "이천시", true),
        new("_gyeonggiPaju", "파주시", true),
        new("_gyeonggiPyeongtaek", "평택시", true),
        new("_gyeonggiPocheon", "포천시", true),
        new("_gyeonggiHanam", "하남시", true),
        new("_gyeonggiHwaseong", "화성시", true),
    ]);

    public static readonly Province Incheon = new("_placeListIncheon", "인천광역시", "_cityInIncheon",
    [
        new("_incheonGanghwa", "강화군", false),
        new("_incheonGyeyang", "계양구", true),
        new("_incheonNamdong", "남동구", true),
        new("_incheonDong", "동구", true),
        new("_incheonMichuhol", "미추홀구", true),
        new("_incheonBupyeong", "부평구", false),
        new("_incheonSeo", "서구", true),
        new("_incheonYeonsu", "연수구", true),
        new("_incheonOngjin", "옹진군", false),
        new("_incheonJung", "중구", true),
    ]);

    /// <summary>The provinces in the order the pickers test them.</summary>
    public static readonly IReadOnlyList<Province> Provinces = [Seoul, Gyeonggi, Incheon];

    /// <summary>Every district with its province, Seoul then Gyeonggi then Incheon, each in row order.</summary>
    public static IEnumerable<(Province Province, District District)> AllDistricts =>
        Provinces.SelectMany(p => p.Districts.Select(d => (p, d)));

    /// <summary>The province and district a combined address names, or null (a placeholder, an unknown text).</summary>
    public static (Province Province, District District)? Find(string combinedAddress)
    {
        foreach (var (p, d) in AllDistricts)
            if (p.CombinedAddress(d) == combinedAddress) return (p, d);
        return null;
    }
}
