/*
 * Builds the widget tree of the evaluation tab and hands its parts to the behaviours that fill it.
 * Build lays out the page once; the empty view starts hidden, and the list holds no cards until
 * EvaluationCardGenerator starts. The generator receives BuildCard and BuildFinishCard as
 * templates, and its columns call on them for the cards in view. Each builder creates a card
 * behaviour, points its fields at the labels and panels it will change, and attaches it to the
 * root widget it returns. Texts and colours set here are therefore starting values that the cards
 * overwrite once their match is read.
 */
using Dugout.Behaviours;
using Dugout.Core;
using Dugout.Discovery;
using Dugout.Platform.UI;

namespace Dugout.Evaluation.Tab;

/// <summary>
/// The evaluation tab: the app bar, a scrolling column of the finished matches (those to evaluate
/// first, then the evaluated ones), the empty view when there are none, and the tab bar.
/// </summary>
public static class EvaluationTabLayout
{
    const float W = Screen.CanvasWidth;
    const float CardWidth = W - 2 * Theme.Margin;
    /// <summary>
    /// Fixed to fit the rows placed in BuildCard: the deadline strip starts at 84 and is 40 high,
    /// so it ends at 124 and leaves 14 below. Moving a row there means changing this too.
    /// </summary>
    public const float CardHeight = 138f;
    public const float FinishCardHeight = 104f;
    /// <summary>The deadline strip of a card whose evaluation has closed.</summary>
    public static readonly Colour ClosedStrip = Colour.Rgb(168, 168, 168);

    public static Widget Build(Shell shell)
    {
        var root = Kit.Page("Scene3");
        var nav = root.AddBehaviour(new SceneController());
        root.AddBehaviour(new ThirdSceneManager());

        // The list, the empty view and the cover all take this band between the two bars, so they
        // replace one another exactly.
        float top = Theme.AppBarHeight, bottom = Screen.CanvasHeight - Theme.TabBarHeight;
        var scroll = Kit.ScrollPage(root, "_scroll", top, bottom, spacing: 12, paddingTop: 16, paddingBottom: 28);
        // The intro sits inside the scroll content, which is also the generator's parentObject, so
        // it scrolls with the cards and disappears with them when the empty view is shown.
        var intro = scroll.Content.Add(new Widget("_intro", new Rect(0, 0, W, 46)));
        // Left blank because the generator writes it: the number of open matches at first, then
        // less those whose card found its deadline passed.
        var count = Kit.Label(intro, "_evaluationCountText", new Rect(Theme.Margin + 2, 0, CardWidth, 24), "", Theme.HeadingSize, Theme.TextGrey, bold: true);
        // The 14 days are plain text here; the rule itself is EvaluationCard.EvaluationPeriod, and
        // the two must be changed together.
        Kit.Label(intro, "_introText", new Rect(Theme.Margin + 2, 24, CardWidth, 20), "매치가 끝난 뒤 14일 안에 함께한 선수들을 평가할 수 있어요.",
            Theme.SmallSize, Theme.SecondaryGrey);

        var empty = EmptyView(root, top, bottom);
        // the list and the empty view wait for the player's lists and every card's match; the tab bar stays in reach
        ListCover.Build(root, new Rect(0, top, W, bottom - top), ListCover.Needs.PlayerLists);

        var bar = root.Add(new Panel("_appBar", new Rect(0, 0, W, Theme.AppBarHeight), Theme.Page)
        {
            Shadow = new Shadow(new Colour(0, 0, 0, 0f), 10f, 0f, 3f),
        });
        Kit.Label(bar, "_appBarTitle", new Rect(Theme.Margin, 20, W - 32, 34), "매너 평가", Theme.TitleSize + 2, Theme.TextGrey, bold: true);

        Kit.TabBar(root, 3, nav.goToTab);

        // Every field is set before the generator starts, since its Start builds the list at once;
        // with parentObject null it would show the empty view even when there are matches.
        root.AddBehaviour(new EvaluationCardGenerator
        {
            _evaluationMatchTemplate = new Template<Widget>(BuildCard),
            _evaluationMatchFinishTemplate = new Template<Widget>(BuildFinishCard),
            _evaluationMatchEmpty = empty,
            parentObject = scroll.Content,
            _evaluationCountText = count,
        });
        root.AddBehaviour(new AppBarShadow { _bar = bar, _scroll = () => scroll, k0 = 690 });
        return root;
    }

    /// <summary>Shown instead of the list when the user has no finished matches.</summary>
    static Widget EmptyView(Widget root, float top, float bottom)
    {
        var view = root.Add(new Widget("_evaluationMatchEmpty", new Rect(0, top, W, bottom - top)));
        // a centred column a little above the middle
        var column = new Stack(0, (bottom - top) / 2 - 110, W);
        // A radius of 44 on an 88 square makes a circle, and the inset of 24 leaves a 40 square
        // for the star.
        var badge = view.Add(new Panel("_emptyBadge", column.Next(88, 20).Align(88, 88), Theme.AccentSoft) { Radius = 44, RaycastTarget = false });
        badge.Add(new Image("_emptyIcon", badge.Rect.Local().Inset(24), Pictures.Star) { PictureTint = Theme.Accent });
        Kit.Label(view, "_emptyTitle", column.Next(28, 6).Inset(24, 0), "평가할 매치가 없어요", Theme.TitleSize, Theme.TextGrey, bold: true, align: TextAlign.Center);
        Kit.Label(view, "_emptyHint", column.Next(44).Inset(40, 0),
            "18명이 모두 모인 매치가 끝나면 이곳에서 함께한 선수들의 매너를 평가할 수 있어요.",
            Theme.BodySize - 1, Theme.SecondaryGrey, align: TextAlign.Center, wrap: true);
        // Hidden until the generator finds no finished matches; otherwise it would lie over the
        // list from the first frame.
        view.SetActive(false);
        return view;
    }

    static void Icon(Widget parent, string name, float x, float y, string picture, Colour tint) =>
        parent.Add(new Image(name, new Rect(x, y, 15, 15), picture) { PictureTint = tint });

    /// <summary>A match to evaluate: the whole card is the button; the deadline sits in a strip at its foot.</summary>
    static Widget BuildCard()
    {
        // The card captures this look the first time it is shown and returns to it before showing
        // another match. That brings the accent strip, the hint and the pressable button back
        // after a closed match.
        var card = new EvaluationCard();
        var root = new Button("evaluationCard", new Rect(Theme.Margin, 0, CardWidth, CardHeight), Theme.Page)
        {
            Radius = Theme.CardRadius,
            Shadow = Theme.CardShadow,
        };
        // Can be wired before any match is loaded, because _pushCard ignores taps while the
        // deadline is unknown or already passed.
        root.OnClick(card._pushCard);
        card._matchCard = root;
        card.matchParkText = Kit.Label(root, "matchParkText", new Rect(16, 16, CardWidth - 130, 24), "경기장", Theme.HeadingSize, Theme.TextGrey, bold: true);
        // Takes no raycasts, so a tap on the hint reaches the card's button. Its left edge is at
        // CardWidth - 102, 12 clear of the park name, which ends at CardWidth - 114.
        var hint = root.Add(new Panel("_openHint", new Rect(16, 14, CardWidth - 32, 28).Align(86, 28, Anchor.End), Theme.Accent) { Radius = 14, RaycastTarget = false });
        Kit.Label(hint, "_openHintText", new Rect(12, 0, 52, 28), "평가하기", Theme.SmallSize, Colour.White, bold: true);
        hint.Add(new Image("_openHintIcon", new Rect(64, 8, 12, 12), Pictures.ChevronRight) { PictureTint = Colour.White });
        card._openHint = hint;
        Icon(root, "_timeIcon", 16, 52, Pictures.Clock, Theme.SecondaryGrey);
        // The placeholder stays if either time of the match fails to parse.
        card.matchDateTimeText = Kit.Label(root, "matchDateTimeText", new Rect(38, 48, CardWidth - 54, 22), "날짜", Theme.SmallSize + 1, Theme.SecondaryGrey);

        var strip = root.Add(new Panel("_deadlineStrip", new Rect(12, 84, CardWidth - 24, 40), Theme.AccentSoft) { Radius = 8, RaycastTarget = false });
        strip.Add(new Image("_deadlineIcon", new Rect(12, 12, 16, 16), Pictures.Calendar) { PictureTint = Theme.Accent });
        card.evaluationDeadlineText = Kit.Label(strip, "evaluationDeadlineText", new Rect(36, 0, CardWidth - 24 - 48, 40), "평가 기한", Theme.SmallSize + 1, Theme.Accent, bold: true);
        card._deadlineStrip = strip;
        // Must go on the returned root: the generator looks there for an EvaluationFinishCard, the
        // base of this card, to tell it which match to show.
        root.AddBehaviour(card);
        return root;
    }

    /// <summary>An evaluated match: shown only, with the done badge.</summary>
    static Widget BuildFinishCard()
    {
        var card = new EvaluationFinishCard();
        // A Panel rather than a Button, so an evaluated match has no tap handler.
        var root = new Panel("evaluationFinishCard", new Rect(Theme.Margin, 0, CardWidth, FinishCardHeight), Theme.Page)
        {
            Radius = Theme.CardRadius,
            Shadow = Theme.CardShadow,
        };
        card.matchParkText = Kit.Label(root, "matchParkText", new Rect(16, 16, CardWidth - 130, 24), "경기장", Theme.HeadingSize, Theme.TextGrey, bold: true);
        var done = root.Add(new Panel("_doneBadge", new Rect(16, 14, CardWidth - 32, 28).Align(84, 28, Anchor.End), Theme.ChipOff) { Radius = 14, RaycastTarget = false });
        done.Add(new Image("_doneIcon", new Rect(12, 7, 14, 14), Pictures.Check) { PictureTint = Theme.SecondaryGrey });
        Kit.Label(done, "_doneText", new Rect(30, 0, 48, 28), "평가 완료", Theme.SmallSize, Theme.SecondaryGrey, bold: true);
        Icon(root, "_timeIcon", 16, 52, Pictures.Clock, Theme.SecondaryGrey);
        card.matchDateTimeText = Kit.Label(root, "matchDateTimeText", new Rect(38, 48, CardWidth - 54, 22), "날짜", Theme.SmallSize + 1, Theme.SecondaryGrey);
        Kit.Label(root, "_doneHint", new Rect(16, 72, CardWidth - 32, 20), "평가가 끝난 매치예요.", Theme.SmallSize, Theme.LightText);
        root.AddBehaviour(card);
        return root;
    }
}
