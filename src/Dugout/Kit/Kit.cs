using Dugout.Behaviours;
using Dugout.Platform.UI;

namespace Dugout;

/// <summary>
/// The shared pieces every screen is built from, so that screens share one look: page, app bar,
/// tab bar, dialog, chip toggle, card, section header, divider, buttons, inputs, scrolling page.
/// </summary>
public static class Kit
{
    const float W = Screen.CanvasWidth;
    const float H = Screen.CanvasHeight;

    /// <summary>The root of a scene: the whole canvas, page background.</summary>
    public static Panel Page(string name, Colour? background = null) =>
        new(name, new Rect(0, 0, W, H), background ?? Theme.Background);

    public static Text Label(Widget parent, string name, Rect rect, string text, float size = Theme.BodySize,
        Colour? colour = null, bool bold = false, TextAlign align = TextAlign.Left, bool wrap = false)
        => parent.Add(new Text(name, rect, text, size, colour ?? Theme.TextGrey) { Bold = bold, Align = align, Wrap = wrap });

    /// <summary>The app bar of an inner screen: back chevron, title in the middle, a shadow the scroll deepens.</summary>
    public static Panel AppBar(Widget parent, string title, Action? onBack, string name = "_appBar")
    {
        var bar = parent.Add(new Panel(name, new Rect(0, 0, W, Theme.AppBarHeight), Theme.Page)
        {
            Shadow = new Shadow(new Colour(0, 0, 0, 0f), 10f, 0f, 3f),
        });
        if (onBack != null)
        {
            var back = bar.Add(new Button("_backButton", new Rect(4, 15, 40, 40), Colour.Clear));
            back.Add(new Image("_backIcon", new Rect(8, 8, 24, 24), Pictures.Back) { PictureTint = Theme.TextGrey });
            back.OnClick(onBack);
        }
        Label(bar, "_appBarTitle", new Rect(50, 15, W - 100, 40), title, Theme.TitleSize, Theme.TextGrey, bold: true, align: TextAlign.Center);
        return bar;
    }

    public static readonly (string Label, string Icon)[] Tabs =
    [
        ("홈", Pictures.Home), ("매치", Pictures.List), ("평가", Pictures.Star), ("마이", Pictures.User),
    ];

    /// <summary>
    /// The bottom tab bar with the four tabs (home, match list, evaluation, my page); tab
    /// <paramref name="selected"/> (1..4) is drawn in the accent colour. Buttons: _tab1 .. _tab4.
    /// </summary>
    public static Panel TabBar(Widget parent, int selected, Action<int> goToTab)
    {
        var bar = parent.Add(new Panel("_tabBarBottom", new Rect(0, H - Theme.TabBarHeight, W, Theme.TabBarHeight), Theme.Page)
        {
            Shadow = new Shadow(new Colour(0, 0, 0, 0.06f), 12f, 0f, -2f),
        });
        float tw = W / Tabs.Length;
        for (int i = 0; i < Tabs.Length; i++)
        {
            int tab = i + 1;
            var on = tab == selected;
            var colour = on ? Theme.Accent : Theme.SecondaryGrey;
            var b = bar.Add(new Button("_tab" + tab, new Rect(i * tw, 0, tw, Theme.TabBarHeight), Colour.Clear));
            b.Add(new Image("_tabIcon" + tab, new Rect(tw / 2 - 12, 10, 24, 24), Tabs[i].Icon) { PictureTint = colour });
            Label(b, "_tabLabel" + tab, new Rect(0, 38, tw, 16), Tabs[i].Label, Theme.TinySize, colour, bold: on, align: TextAlign.Center);
            b.OnClick(() => goToTab(tab));
        }
        return bar;
    }

    /// <summary>
    /// The scrap bookmark "matchScrapToggle": an outlined mark <paramref name="markSize"/> wide in the
    /// middle, in <paramref name="offTint"/>, filled in the accent colour while on.
    /// </summary>
    public static Toggle Bookmark(Widget parent, Rect rect, float markSize, Colour offTint, Action<bool> onChange)
    {
        var t = parent.Add(new Toggle("matchScrapToggle", rect) { Colour = Colour.Clear, Radius = Math.Min(rect.W, rect.H) / 2 });
        var mark = t.Rect.Local().Align(markSize, markSize);
        t.Add(new Image("_scrapOff", mark, Pictures.Bookmark) { PictureTint = offTint });
        var on = t.Add(new Image("_scrapOn", mark, Pictures.BookmarkFilled) { PictureTint = Theme.Accent });
        t.Graphic = on;
        on.SetActive(false);
        t.OnValueChanged(onChange);
        return t;
    }

    /// <summary>A white rounded card with a soft shadow.</summary>
    public static Panel Card(Widget parent, string name, Rect rect) =>
        parent.Add(new Panel(name, rect, Theme.Page) { Radius = Theme.CardRadius, Shadow = Theme.CardShadow });

    public static Text SectionHeader(Widget parent, string name, float y, string text, float x = Theme.Margin) =>
        Label(parent, name, new Rect(x, y, W - 2 * x, 24), text, Theme.HeadingSize, Theme.TextGrey, bold: true);

    public static Panel Divider(Widget parent, float y, float x = 0, float width = W, string name = "_divider") =>
        parent.Add(new Panel(name, new Rect(x, y, width, 1), Theme.Divider) { RaycastTarget = false });

    public static Button PrimaryButton(Widget parent, string name, Rect rect, string label, Action? onClick = null)
    {
        var b = parent.Add(new Button(name, rect, Theme.Accent) { Radius = Theme.ButtonRadius });
        Label(b, name + "Label", new Rect(0, 0, rect.W, rect.H), label, Theme.HeadingSize, Colour.White, bold: true, align: TextAlign.Center);
        if (onClick != null) b.OnClick(onClick);
        return b;
    }

    public static Button SecondaryButton(Widget parent, string name, Rect rect, string label, Action? onClick = null)
    {
        var b = parent.Add(new Button(name, rect, Theme.Page) { Radius = Theme.ButtonRadius, BorderColour = Theme.Divider });
        Label(b, name + "Label", new Rect(0, 0, rect.W, rect.H), label, Theme.BodySize, Theme.TextGrey, bold: true, align: TextAlign.Center);
        if (onClick != null) b.OnClick(onClick);
        return b;
    }

    /// <summary>A text button without a background (skip, links).</summary>
    public static Button TextButton(Widget parent, string name, Rect rect, string label, Action? onClick = null, Colour? colour = null)
    {
        var b = parent.Add(new Button(name, rect, Colour.Clear));
        Label(b, name + "Label", new Rect(0, 0, rect.W, rect.H), label, Theme.BodySize, colour ?? Theme.SecondaryGrey, align: TextAlign.Center);
        if (onClick != null) b.OnClick(onClick);
        return b;
    }

    /// <summary>An input field in the app's look: light grey rounded box, grey placeholder.</summary>
    public static InputField Input(Widget parent, string name, Rect rect, string placeholder, ContentType type = ContentType.Standard)
    {
        var f = parent.Add(new InputField(name, rect, placeholder)
        {
            Colour = Theme.InputBackground,
            Radius = Theme.InputRadius,
            ContentType = type,
        });
        f.TextComponent.Colour = Theme.TextGrey;
        f.TextComponent.Size = f.Placeholder.Size = Theme.BodySize + 1;
        return f;
    }

    /// <summary>The warning look of a field that failed validation: the red on its background and, where given, its text.</summary>
    public static void ApplyWarning(Panel background, Text? text = null, Widget? warningLine = null)
    {
        background.Colour = Theme.Warning;
        if (text != null) text.Colour = Theme.Warning;
        warningLine?.SetActive(true);
    }

    /// <summary>A warning line under a field, hidden until validation shows it.</summary>
    public static Text WarningLine(Widget parent, string name, Rect rect, string text)
    {
        var t = Label(parent, name, rect, text, Theme.SmallSize, Theme.Warning);
        t.SetActive(false);
        return t;
    }

    /// <summary>
    /// A chip toggle: a pill, grey when off, accent with white text when on (its <see cref="Toggle.Graphic"/>
    /// is the accent pill). The label is the toggle's first text child.
    /// </summary>
    public static Toggle Chip(Widget parent, string name, Rect rect, string label, ToggleGroup? group = null, bool on = false)
    {
        var t = parent.Add(new Toggle(name, rect) { Colour = Theme.ChipOff, Radius = Math.Min(Theme.ChipRadius, rect.H / 2) });
        var sel = t.Add(new Panel(name + "Selected", new Rect(0, 0, rect.W, rect.H), Theme.Accent) { Radius = t.Radius, RaycastTarget = false });
        var text = Label(t, name + "Label", new Rect(0, 0, rect.W, rect.H), label, Theme.BodySize, Colour.Black, align: TextAlign.Center);
        t.Graphic = sel;
        sel.SetActive(false);
        t.Group = group;
        var labelColour = t.AddBehaviour(new ToggleLabelColor());
        t.OnValueChanged(_ => labelColour.valueChanged(t));
        if (on) t.IsOn = true;
        return t;
    }

    /// <summary>
    /// A dialog: a dimmed page that blocks what is under it, and a white rounded card with a title,
    /// a body and one or two buttons. Hidden until a handler shows it. Buttons: name + "Primary" / "Secondary".
    /// </summary>
    public static Panel Dialog(Widget parent, string name, string title, string body,
        string primaryLabel, Action? onPrimary, string? secondaryLabel = null, Action? onSecondary = null, float cardHeight = 0)
    {
        var dim = parent.Add(Page(name, Theme.Dim));
        float cw = W - 56;
        float ch = cardHeight > 0 ? cardHeight : (string.IsNullOrEmpty(title) || string.IsNullOrEmpty(body) ? 150 : 190);
        var card = dim.Add(new Panel(name + "Card", new Rect(28, (H - ch) / 2, cw, ch), Theme.Page) { Radius = Theme.DialogRadius });
        float y = 26;
        if (!string.IsNullOrEmpty(title))
        {
            Label(card, name + "Title", new Rect(20, y, cw - 40, 26), title, Theme.HeadingSize + 1, Theme.TextGrey, bold: true, align: TextAlign.Center);
            y += 34;
        }
        if (!string.IsNullOrEmpty(body))
            Label(card, name + "Body", new Rect(20, y, cw - 40, ch - y - 72), body, Theme.BodySize, Theme.SecondaryGrey, align: TextAlign.Center, wrap: true);
        var (s, p) = DialogButtons.Add(card, ch - 62, (name + "Primary", primaryLabel), secondaryLabel == null ? null : (name + "Secondary", secondaryLabel));
        s?.OnClick(onSecondary ?? (() => dim.SetActive(false)));
        p.OnClick(onPrimary ?? (() => dim.SetActive(false)));
        dim.SetActive(false);
        return dim;
    }

    /// <summary>
    /// A scrolling page between <paramref name="top"/> and <paramref name="bottom"/> (canvas y); its content
    /// stacks its children as a column. Name it "_scroll" on screens with the app-bar shadow.
    /// </summary>
    public static ScrollRect ScrollPage(Widget parent, string name, float top, float bottom, float spacing = 12f,
        float paddingTop = 12f, float paddingBottom = 24f)
    {
        var s = parent.Add(new ScrollRect(name, new Rect(0, top, W, bottom - top)));
        s.Content.AddBehaviour(new VerticalLayout { Spacing = spacing, PaddingTop = paddingTop, PaddingBottom = paddingBottom });
        return s;
    }

    /// <summary>A column (a widget whose children stack) inside a page, e.g. the cards of one list.</summary>
    public static Widget Column(Widget parent, string name, float width = W, float spacing = 12f, float paddingTop = 0, float paddingBottom = 0)
    {
        var c = parent.Add(new Widget(name, new Rect(0, 0, width, 0)));
        c.AddBehaviour(new VerticalLayout { Spacing = spacing, PaddingTop = paddingTop, PaddingBottom = paddingBottom });
        return c;
    }

    /// <summary>A blank gap in a column.</summary>
    public static Widget Spacer(Widget parent, float height, string name = "_spacer") =>
        parent.Add(new Widget(name, new Rect(0, 0, W, height)));
}
