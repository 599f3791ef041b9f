/*
 * Numbers the screens from 0 without gaps, so the index given to SceneController.Load is also the
 * position of that screen's text in Titles.
 */
namespace Dugout.Core;

/// <summary>Scene indices: what every navigation call passes.</summary>
public static class SceneIndex
{
    public const int Splash = 0;
    /// <summary>
    /// Home to MyPage must stay one unbroken run: SceneController.ToPreviousTab accepts an index
    /// from 1 to 4 as a tab and turns others, such as 5, into Home.
    /// </summary>
    public const int Home = 1;
    public const int FilteredList = 2;
    public const int EvaluationTab = 3;
    public const int MyPage = 4;
    public const int MatchDetail = 5;
    public const int MakePost = 6;
    public const int SearchFilter = 7;
    public const int Settings = 8;
    public const int ProfileSettings = 9;
    public const int Evaluation = 10;
    public const int ApplyComplete = 11;
    public const int NewMember1 = 12;
    public const int NewMember2 = 13;
    public const int NewMember3 = 14;
    public const int NewMember4 = 15;
    public const int NewMember5 = 16;
    public const int Notice = 17;
    public const int Terms = 18;
    public const int Withdraw = 19;
    public const int SearchResults = 20;

    /// <summary>
    /// One past the highest index (20 + 1), matching the 21 Titles; a new screen has to extend
    /// both.
    /// </summary>
    public const int Count = 21;

    /// <summary>The Korean title each screen shows.</summary>
    public static readonly string[] Titles =
    [
        "더그아웃", "홈", "매치 찾기", "매너 평가", "마이페이지", "매치 정보", "매치 만들기", "검색 필터",
        "설정", "프로필 수정", "매너 평가하기", "신청 완료", "이름 입력", "나이와 지역", "투타와 실력",
        "프로필 사진", "환영합니다", "공지사항", "이용약관", "회원 탈퇴", "검색 결과",
    ];
}
