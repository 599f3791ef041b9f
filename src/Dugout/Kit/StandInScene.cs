/*
 * Builds a placeholder page for a scene index from two tables: Links gives its navigation buttons
 * and BackButton the target of its app-bar chevron. SceneTable registers Build for each index
 * first, and a later registration for the same index takes its place. Build attaches a
 * SceneController and a StandInSceneManager to the page, and the buttons and chevron call the
 * manager, whose load passes most scenes on to the controller. The back key is separate: the
 * manager decides it in BackKeyTarget, so a changed route may need an edit in both places.
 */
using Dugout.Core;
using Dugout.Platform.UI;

namespace Dugout;

/// <summary>
/// A plain screen for a scene still to be built: its Korean title, its app bar (with the back chevron
/// on inner screens) or tab bar, and a button for every screen its real one leads to, named after the
/// handler, so every scene can be entered and left from the first day.
/// </summary>
public static class StandInScene
{
    /// <summary>A navigation button of a stand-in: widget name, label, the scene it loads.</summary>
    public sealed record Link(string Name, string Label, int Scene);

    /// <summary>The buttons of each stand-in, by scene index.</summary>
    public static readonly IReadOnlyDictionary<int, Link[]> Links = new Dictionary<int, Link[]>
    {
        [SceneIndex.Splash] = [new("goTo1stTab", "시작하기", SceneIndex.Home)],
        [SceneIndex.Home] =
        [
            new("_pushSearchButton", "검색 결과", SceneIndex.SearchResults),
            new("_pushMakePost", "매치 만들기", SceneIndex.MakePost),
            new("_pushViewMore", "마이페이지", SceneIndex.MyPage),
        ],
        [SceneIndex.FilteredList] =
        [
            new("openSearchFilter", "검색 필터", SceneIndex.SearchFilter),
            new("goToMatchInfo", "매치 정보", SceneIndex.MatchDetail),
        ],
        [SceneIndex.EvaluationTab] = [new("goToEvaluation", "매너 평가하기", SceneIndex.Evaluation)],
        [SceneIndex.MyPage] =
        [
            new("_pushSettings", "설정", SceneIndex.Settings),
            new("_pushProfileSetting", "프로필 수정", SceneIndex.ProfileSettings),
            new("goToMatchInfo", "매치 정보", SceneIndex.MatchDetail),
        ],
        [SceneIndex.MatchDetail] = [new("_pushApplyMatch", "신청하기", SceneIndex.ApplyComplete)],
        [SceneIndex.MakePost] = [new("makePost", "매치 올리기", SceneIndex.ApplyComplete)],
        [SceneIndex.SearchFilter] =
        [
            new("_applyFilter", "필터 적용", SceneIndex.FilteredList),
            new("_pushCloseButton", "닫기", SceneIndex.FilteredList),
        ],
        [SceneIndex.Settings] =
        [
            new("_pushNoticeButton", "공지사항", SceneIndex.Notice),
            new("_pushTermButton", "이용약관", SceneIndex.Terms),
            new("_pushWithdrawButton", "회원 탈퇴", SceneIndex.Withdraw),
            new("_pushLogoutButton", "로그아웃", SceneIndex.Splash),
        ],
        [SceneIndex.Evaluation] = [new("_pushThanks", "평가 완료", SceneIndex.EvaluationTab)],
        [SceneIndex.ApplyComplete] = [new("_pushNavigationButton", "홈으로", SceneIndex.Home)],
        [SceneIndex.NewMember1] = [new("_inputUserInformation", "다음", SceneIndex.NewMember2)],
        [SceneIndex.NewMember2] = [new("_inputUserInformation", "다음", SceneIndex.NewMember3), new("_nextTime", "다음에 하기", SceneIndex.Home)],
        [SceneIndex.NewMember3] = [new("_inputUserInformation", "다음", SceneIndex.NewMember4), new("_nextTime", "다음에 하기", SceneIndex.Home)],
        [SceneIndex.NewMember4] = [new("_inputUserInformation", "다음", SceneIndex.NewMember5), new("_nextTime", "다음에 하기", SceneIndex.Home)],
        [SceneIndex.NewMember5] = [new("_pushStart", "시작하기", SceneIndex.Home)],
        [SceneIndex.SearchResults] = [new("goToMatchInfo", "매치 정보", SceneIndex.MatchDetail)],
    };

    /// <summary>Where each inner screen's app-bar back chevron leads; screens not listed have none.</summary>
    public static readonly IReadOnlyDictionary<int, int> BackButton = new Dictionary<int, int>
    {
        [SceneIndex.MatchDetail] = SceneIndex.Home,
        [SceneIndex.MakePost] = SceneIndex.Home,
        [SceneIndex.SearchFilter] = SceneIndex.FilteredList,
        [SceneIndex.Settings] = SceneIndex.MyPage,
        [SceneIndex.ProfileSettings] = SceneIndex.MyPage,
        [SceneIndex.Evaluation] = SceneIndex.EvaluationTab,
        [SceneIndex.Notice] = SceneIndex.Settings,
        [SceneIndex.Terms] = SceneIndex.Settings,
        [SceneIndex.Withdraw] = SceneIndex.Settings,
        [SceneIndex.SearchResults] = SceneIndex.Home,
    };

    /// <summary>
    /// Makes a new widget tree on each call and returns its root without attaching it to a parent.
    /// Page content is placed from the top down, with `top` carrying the height at which the
    /// navigation buttons start. An index missing from Links gets no buttons, and one missing from
    /// BackButton gets no chevron.
    /// </summary>
    public static Widget Build(Shell shell, int index)
    {
        var root = Kit.Page("Scene" + index, Theme.Page);
        var nav = root.AddBehaviour(new SceneController());
        // The index and controller are set here because the manager's Start and Update read
        // sceneIndex, and its load falls back to Shell.LoadScene when _nav is null.
        var manager = root.AddBehaviour(new StandInSceneManager { sceneIndex = index, _nav = nav });
        var title = SceneIndex.Titles[index];
        // A range test, so it holds only while the tab scenes have consecutive indexes from Home
        // to MyPage. StandInSceneManager.Start uses the same range to record the tab to return to.
        bool tab = index is >= SceneIndex.Home and <= SceneIndex.MyPage;

        float top;
        // The splash scene gets a logo and title with no app bar, so its buttons start lower, at
        // 420 instead of 250.
        if (index == SceneIndex.Splash)
        {
            root.Add(new Image("_logo", new Rect((Screen.CanvasWidth - 96) / 2, 200, 96, 96), Pictures.Logo) { PictureTint = Theme.Accent });
            Kit.Label(root, "_standInText", new Rect(24, 310, Screen.CanvasWidth - 48, 40), title,
                Theme.TitleSize + 6, Theme.TextGrey, bold: true, align: TextAlign.Center);
            top = 420;
        }
        else
        {
            // A null action stands for a screen without a back target, such as the tabs. For
            // MatchDetail the chevron goes to Home, while the back key can return to the tab
            // recorded last.
            Action? back = BackButton.TryGetValue(index, out var to) ? () => manager.load(to) : null;
            Kit.AppBar(root, title, back);
            Kit.Label(root, "_standInText", new Rect(24, 150, Screen.CanvasWidth - 48, 40), title,
                Theme.TitleSize + 4, Theme.TextGrey, bold: true, align: TextAlign.Center);
            Kit.Label(root, "_standInNote", new Rect(24, 190, Screen.CanvasWidth - 48, 24), "준비 중인 화면입니다.",
                Theme.BodySize, Theme.SecondaryGrey, align: TextAlign.Center);
            top = 250;
        }

        if (Links.TryGetValue(index, out var links))
            for (int i = 0; i < links.Length; i++)
            {
                // Declared inside the loop so that each click handler keeps its own link. A
                // handler reading links[i] would see i after the loop had ended, past the last
                // entry.
                var link = links[i];
                // Rows are 60 apart and 48 high, leaving a gap of 12: with top at 250, three
                // buttons start at 250, 310 and 370.
                var rect = new Rect(40, top + i * 60, Screen.CanvasWidth - 80, 48);
                // the log-out button signs the player out of this profile before it leaves
                Action click = link.Name == "_pushLogoutButton" ? manager.logout : () => manager.load(link.Scene);
                // The first link in a scene's array becomes the primary button, so the order in
                // Links decides which one stands out.
                if (i == 0) Kit.PrimaryButton(root, link.Name, rect, link.Label, click);
                else Kit.SecondaryButton(root, link.Name, rect, link.Label, click);
            }

        if (tab) Kit.TabBar(root, index, nav.goToTab);
        return root;
    }
}
