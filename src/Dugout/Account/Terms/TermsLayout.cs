/*
 * Builds the terms page from TermsContent: a fixed head, then one column per article, all inside
 * one scroll area below the app bar. The scene manager is created first for the back button and
 * attached at the end with the shadow behaviour.
 */
using Dugout.Behaviours;
using Dugout.Platform.UI;

namespace Dugout.Account.Terms;

/// <summary>The terms page: a white scrolling page of numbered articles under the app bar, whose shadow deepens as it scrolls.</summary>
public static class TermsLayout
{
    const float W = Screen.CanvasWidth;
    const float Side = 20f;

    public static Widget Build(Shell shell)
    {
        var root = Kit.Page("Scene18", Theme.Page);
        var m = new EighteenthSceneManager();
        // Spacing and padding are zero because the head, the article columns and the final spacer
        // bring their own.
        var scroll = Kit.ScrollPage(root, "_scroll", Theme.AppBarHeight, Screen.CanvasHeight, spacing: 0, paddingTop: 0, paddingBottom: 0);
        float tw = W - 2 * Side;

        // The height is fixed: the two lines end at 24 + 30 + 4 + 20 = 78, which leaves 18 above
        // the bottom edge with its divider.
        var head = scroll.Content.Add(new Widget("_termsHead", new Rect(0, 0, W, 96)));
        var lines = new Stack(Side, 24, tw);
        Kit.Label(head, "_termsTitle", lines.Next(30, 4), TermsContent.Title, Theme.TitleSize + 2, Theme.TextGrey, bold: true);
        Kit.Label(head, "_termsEffective", lines.Next(20), TermsContent.Effective, Theme.SmallSize + 1, Theme.SecondaryGrey);
        // the last line of the head
        Kit.Divider(head, head.H - 1, Side, tw);

        for (int i = 0; i < TermsContent.Articles.Length; i++)
        {
            var a = TermsContent.Articles[i];
            var block = Kit.Column(scroll.Content, "_article" + i, spacing: 8, paddingTop: 24, paddingBottom: 2);
            // Kit.Column is given no left padding, so the side margin is set on its layout here;
            // heading and body then restack when their wrapped heights change.
            block.GetBehaviour<VerticalLayout>()!.PaddingLeft = Side;
            WrappedText.Add(block, "_articleHeading" + i, Side, 0, tw, a.Heading, Theme.BodySize + 1, Theme.TextGrey, bold: true);
            WrappedText.Add(block, "_articleBody" + i, Side, 0, tw, a.Body, Theme.SmallSize + 1, Colour.Rgb(90, 90, 90));
        }
        Kit.Spacer(scroll.Content, 40);

        var bar = Kit.AppBar(root, "이용약관", m._pushBackButton);
        m._appBar = bar;
        m._scroll = scroll;
        root.AddBehaviour(m);
        root.AddBehaviour(new AppBarShadow { _bar = bar, _scroll = () => scroll, k0 = 690 });
        return root;
    }
}
