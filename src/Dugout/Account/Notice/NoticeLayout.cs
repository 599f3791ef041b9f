/*
 * Builds the notice scene from NoticeContent.Entries. Build makes the page, attaches the scene's
 * behaviour, fills a scrolling column with one card for each entry in array order, and adds an app
 * bar whose back action is that behaviour's method. Card lays out a single entry and uses the
 * entry's index to keep widget names apart.
 */
using Dugout.Platform.UI;

namespace Dugout.Account.Notice;

/// <summary>The notice page: under the app bar a column of notice cards (tag, date, title, text).</summary>
public static class NoticeLayout
{
    const float W = Screen.CanvasWidth;
    const float Pad = 18f;

    public static Widget Build(Shell shell)
    {
        var root = Kit.Page("Scene17");
        var m = root.AddBehaviour(new SeventeenthSceneManager());
        var scroll = Kit.ScrollPage(root, "_scroll", Theme.AppBarHeight, Screen.CanvasHeight, spacing: 12, paddingTop: 16, paddingBottom: 28);
        for (int i = 0; i < NoticeContent.Entries.Length; i++) Card(scroll.Content, i, NoticeContent.Entries[i]);
        Kit.AppBar(root, "공지사항", m._pushBackButton);
        return root;
    }

    static void Card(Widget column, int index, NoticeContent.Entry e)
    {
        // Text is 36 narrower than the card: a Pad of 18 on either side.
        float cw = W - 2 * Theme.Margin, tw = cw - 2 * Pad;
        var card = Kit.Card(column, "_noticeCard" + index, new Rect(Theme.Margin, 0, cw, 0));
        card.RaycastTarget = false;
        // tag and date, the title, the text: a column as tall as its text
        card.AddBehaviour(new VerticalLayout { PaddingTop = 18, Spacing = 10, PaddingBottom = 20, PaddingLeft = Pad });
        var head = card.Add(new Widget("_noticeHead" + index, new Rect(0, 0, tw, 22)));
        // Exact match: any tag other than these two gets the grey colours.
        bool important = e.Tag is "점검" or "업데이트";
        // The pill widens by 12 per character: 점검 gives 14 + 2 * 12 = 38, 업데이트 gives 14 + 4 * 12 =
        // 62.
        var tag = head.Add(new Panel("_noticeTag" + index, new Rect(0, 0, 14 + e.Tag.Length * 12, 22), important ? Theme.AccentSoft : Theme.ChipOff) { Radius = 11, RaycastTarget = false });
        Kit.Label(tag, "_noticeTagText" + index, tag.Rect.Local(), e.Tag, Theme.TinySize, important ? Theme.Accent : Theme.SecondaryGrey, bold: true, align: TextAlign.Center);
        Kit.Label(head, "_noticeDate" + index, head.Rect.Local().Align(100, 22, Anchor.End), e.Date, Theme.SmallSize, Theme.SecondaryGrey, align: TextAlign.Right);
        WrappedText.Add(card, "_noticeTitle" + index, Pad, 0, tw, e.Title, Theme.HeadingSize, Theme.TextGrey, bold: true);
        WrappedText.Add(card, "_noticeBody" + index, Pad, 0, tw, e.Body, Theme.BodySize, Colour.Rgb(90, 90, 90));
    }
}
