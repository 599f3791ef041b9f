namespace Dugout.Core;

/// <summary>
/// The seven notices a host can tick on a match, A to G: the key each is stored under in
/// MatchInformation/Notice and the line shown for it, on the create form and on the match.
/// </summary>
public static class MatchNotices
{
    public const int Count = 7;

    public static IReadOnlyList<string> Keys => MatchPaths.NoticeTypes;

    public static readonly IReadOnlyList<string> Texts =
    [
        "경기 시작 30분 전까지 도착해주세요.",
        "개인 글러브와 야구화를 준비해주세요.",
        "배트, 공, 헬멧은 준비되어 있어요.",
        "경기장에 주차할 수 있어요.",
        "비가 오면 경기가 취소될 수 있어요.",
        "금속 스파이크는 신을 수 없어요.",
        "경기가 끝나면 함께 정리해주세요.",
    ];
}
