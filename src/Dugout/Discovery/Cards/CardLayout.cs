using Dugout.Discovery.Generators;
using Dugout.Platform.UI;

namespace Dugout.Discovery.Cards;

/// <summary>
/// The card templates: a white rounded card that opens the match when pressed, with the park in
/// bold, the region, the date and time, the match's terms and the participant bar.
/// </summary>
public static class CardLayout
{
    public const float CardX = Theme.Margin;
    public const float CardWidth = Screen.CanvasWidth - 2 * Theme.Margin;
    public const float OpenCardHeight = 178f;
    public const float MatchCardHeight = 140f;
    /// <summary>The space between a card's edge and what is on it.</summary>
    const float Pad = 16f;

    /// <summary>
    /// The user's own two columns (joined or hosted matches, scraps) as the home tab and my page show
    /// them: a match card generator and a scrap card generator with their empty-list cards.
    /// </summary>
    public static void AttachUserLists(Widget root, Widget matchParent, string matchEmptyHint, Widget scrapParent, Widget? viewMore = null)
    {
        root.AddBehaviour(new MatchCardGenerator
        {
            cardTemplate = MatchCard(),
            emptyTemplate = EmptyCard("아직 참가한 매치가 없어요", matchEmptyHint),
            parentObject = matchParent,
        });
        root.AddBehaviour(new ScrapCardGenerator
        {
            cardTemplate = ScrapCard(),
            emptyTemplate = EmptyCard("스크랩한 매치가 없어요", "마음에 드는 매치를 북마크해 두세요"),
            parentObject = scrapParent,
            _viewmoreButton = viewMore,
        });
    }

    public static Template<Widget> FilterCard() => new(() => BuildOpenCard("filterCard", new FilterCard()));
    public static Template<Widget> SearchCard() => new(() => BuildOpenCard("searchCard", new SearchCard()));
    public static Template<Widget> ScrapCard() => new(() => BuildOpenCard("scrapCard", new ScrapCard()));
    public static Template<Widget> MatchCard() => new(() => BuildMatchCard("matchCard"));

    /// <summary>The card that stands for an empty list.</summary>
    public static Template<Widget> EmptyCard(string title, string hint) => new(() =>
    {
        var card = Detached(h => Kit.Card(h, "emptyCard", new Rect(CardX, 0, CardWidth, 96)));
        card.RaycastTarget = false;
        var lines = new Stack(16, 20, CardWidth - 32);
        Kit.Label(card, "emptyCardTitle", lines.Next(24, 6), title, Theme.BodySize + 1, Theme.TextGrey, bold: true, align: TextAlign.Center);
        Kit.Label(card, "emptyCardHint", lines.Next(22), hint, Theme.SmallSize, Theme.SecondaryGrey, align: TextAlign.Center);
        return card;
    });

    /// <summary>Builds a widget with a kit builder that needs a parent, then takes it out for a template copy.</summary>
    static T Detached<T>(Func<Widget, T> build) where T : Widget
    {
        var holder = new Widget("(template)");
        var w = build(holder);
        holder.RemoveChild(w);
        return w;
    }

    static Panel Frame(string name, float height, CardBase card)
    {
        var root = Detached(h => Kit.Card(h, name, new Rect(CardX, 0, CardWidth, height)));
        // the whole card is one button; labels on it let presses through
        var press = root.Add(new Button("_cardButton", root.Rect.Local(), Colour.Clear) { Radius = Theme.CardRadius });
        press.OnClick(card._pushCard);
        // the park, clear of the corner's bookmark or badge; under it the region and the time, each after its icon
        card.matchParkText = Kit.Label(root, "matchParkText", new Rect(Pad, 14, CardWidth - 96, 24), "경기장", Theme.HeadingSize, Theme.TextGrey, bold: true);
        var lines = new Stack(Pad, 42, CardWidth - 2 * Pad);
        card.matchSimpleAddressText = IconLine(root, lines.Next(22), "_addressIcon", Pictures.Location, "matchSimpleAddressText", "지역");
        card.matchDateTimeText = IconLine(root, lines.Next(22), "_timeIcon", Pictures.Clock, "matchDateTimeText", "날짜");
        return root;
    }

    /// <summary>A line of small grey text after its icon, the icon level with the text's first line.</summary>
    static Text IconLine(Widget parent, Rect line, string iconName, string picture, string name, string text)
    {
        parent.Add(new Image(iconName, new Rect(line.X, line.Y + 4, 15, 15), picture) { PictureTint = Theme.SecondaryGrey });
        return Kit.Label(parent, name, line.Inset(22, 0, 0, 0), text, Theme.SmallSize + 1, Theme.SecondaryGrey);
    }

    /// <summary>The band of the participant bar and its text, <paramref name="y"/> down the card; a closed card's line takes it instead.</summary>
    static Rect ParticipantBand(float y) => new(Pad, y, CardWidth - 2 * Pad, 28);

    /// <summary>The participant bar (0 to 18 taken) and the places-left text under it.</summary>
    static Slider Participants(Panel root, CardBase card, Rect band, Colour fill)
    {
        var barBox = root.Add(new Widget("matchParticipantSliderContainer", band.Align(CardWidth - 148, 10, Anchor.Start)));
        var slider = barBox.Add(new Slider("matchParticipantSlider", barBox.Rect.Local())
        {
            MinValue = 0, MaxValue = CardBase.Capacity, WholeNumbers = true, Interactable = false, ShowHandle = false,
            TrackHeight = 8f, FillColour = fill, RaycastTarget = false,
        });
        slider.Fill.Colour = fill;
        var textBox = root.Add(new Widget("matchParticipantTextContainer", band.Align(108, 28, Anchor.End)));
        card.matchParticipantText = Kit.Label(textBox, "matchParticipantText", textBox.Rect.Local(), "모집 중", Theme.SmallSize, Theme.Accent, bold: true, align: TextAlign.Right);
        card.matchParticipantSlider = slider;
        card.matchParticipantSliderContainer = barBox;
        card.matchParticipantTextContainer = textBox;
        return slider;
    }

    /// <summary>A small pill badge (host, states) in the card's top-right corner.</summary>
    static Panel Badge(Widget parent, string name, string text, Colour background, Colour colour, string? picture, float width)
    {
        var badge = parent.Add(new Panel(name, new Rect(CardWidth - Pad - width, 14, width, 24), background) { Radius = 12, RaycastTarget = false });
        var inside = badge.Rect.Local();
        float x = 10;
        if (picture != null)
        {
            badge.Add(new Image(name + "Icon", inside.Inset(8, 0, 0, 0).Align(14, 14, Anchor.Start), picture) { PictureTint = colour });
            x = 25;
        }
        Kit.Label(badge, name + "Text", inside.Inset(x, 0, 8, 0), text, Theme.TinySize, colour, bold: true);
        badge.SetActive(false);
        return badge;
    }

    static Widget OpenCardFrame(string name, ScrapToggleCard card)
    {
        var root = Frame(name, OpenCardHeight, card);
        Kit.Divider(root, 94, Pad, CardWidth - 2 * Pad);
        (string Label, string Name, string Text)[] terms =
        [
            ("참가비", "matchFeeText", "0원"), ("최소 매너", "matchDemandMannersText", "-"), ("권장 실력", "matchRecommendSkillText", "-"),
        ];
        var values = new Text[3];
        var columns = Grid.Fill(Pad, 102, CardWidth - 2 * Pad, terms.Length, 18);
        for (int i = 0; i < terms.Length; i++)
        {
            var cell = columns.Cell(i);
            Kit.Label(root, "_termLabel" + i, cell, terms[i].Label, Theme.TinySize, Theme.SecondaryGrey);
            values[i] = Kit.Label(root, terms[i].Name, cell.Below(20), terms[i].Text, Theme.BodySize, i == 0 ? Theme.Accent : Theme.TextGrey, bold: true);
        }
        card.matchFeeText = values[0];
        card.matchDemandMannersText = values[1];
        card.matchRecommendSkillText = values[2];
        Participants(root, card, ParticipantBand(142), Theme.Accent);
        var full = Kit.Label(root, "_participantFullText", ParticipantBand(142), "모집 완료 · 18명이 모두 모였어요", Theme.SmallSize + 1, Theme.SecondaryGrey, bold: true);
        full.SetActive(false);
        card._participantFullText = full;
        return root;
    }

    /// <summary>The scrap toggle: an outlined bookmark, filled in the accent colour while on.</summary>
    static Toggle ScrapToggle(Widget parent, ScrapToggleCard card, Rect rect)
    {
        var t = Kit.Bookmark(parent, rect, 22, Theme.LightText, card._scrapChange);
        card.matchScrapToggle = t;
        return t;
    }

    static Widget BuildOpenCard(string name, ScrapToggleCard card)
    {
        var root = OpenCardFrame(name, card);
        var iconRect = new Rect(CardWidth - 52, 6, 40, 40);
        if (card is FilterCard f)
        {
            var icon = root.Add(new Widget("matchScrapIcon", iconRect));
            ScrapToggle(icon, card, iconRect.Local());
            f.matchScrapIcon = icon;
            f.matchOwnerIcon = Badge(root, "matchOwnerIcon", "내 매치", Theme.AccentSoft, Theme.Accent, Pictures.Crown, 74);
        }
        else ScrapToggle(root, card, iconRect);
        if (card is ScrapCard sc)
        {
            var closed = Kit.Label(root, "dateFinishText", ParticipantBand(142), "모집이 마감된 매치예요", Theme.SmallSize + 1, Theme.Warning, bold: true);
            closed.SetActive(false);
            sc.dateFinishText = closed;
        }
        root.AddBehaviour(card);
        return root;
    }

    static Widget BuildMatchCard(string name)
    {
        var card = new MatchCard();
        var root = Frame(name, MatchCardHeight, card);
        Kit.Divider(root, 96, Pad, CardWidth - 2 * Pad);
        var slider = Participants(root, card, ParticipantBand(104), Colour.Rgb(150, 180, 240));
        card._fillSlider = slider.Fill;
        card.matchOwnerIcon = Badge(root, "matchOwnerIcon", "내 매치", Theme.AccentSoft, Theme.Accent, Pictures.Crown, 74);
        card._cancelOverlay = Overlay(root, "_cancelOverlay", "취소된 매치", "18명이 모이지 않아 열리지 않았어요", Theme.Warning);
        card._finishOverlay = Overlay(root, "_finishOverlay", "종료된 매치", "평가 탭에서 함께한 선수들을 평가해 주세요", Theme.Accent);
        root.AddBehaviour(card);
        return root;
    }

    /// <summary>A state over the lower part of a match card; presses still reach the card.</summary>
    static Widget Overlay(Widget root, string name, string title, string hint, Colour colour)
    {
        var o = root.Add(new Panel(name, new Rect(8, 98, CardWidth - 16, 36), Colour.White.WithAlpha(0.92f)) { Radius = 8, RaycastTarget = false });
        // the state's pill, then what it means
        var parts = o.Rect.Local().Inset(8, 6).Row(8, 78, Layout.Rest);
        var pill = o.Add(new Panel(name + "Badge", parts[0], colour.WithAlpha(0.12f)) { Radius = 12, RaycastTarget = false });
        Kit.Label(pill, name + "Title", pill.Rect.Local(), title, Theme.TinySize, colour, bold: true, align: TextAlign.Center);
        Kit.Label(o, name + "Hint", parts[1], hint, Theme.TinySize, Theme.SecondaryGrey);
        o.SetActive(false);
        return o;
    }
}
