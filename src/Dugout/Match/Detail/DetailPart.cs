using Dugout.Core;
using Dugout.Platform.UI;

namespace Dugout.Match.Detail;

/// <summary>
/// One part of the match detail screen. The screen's controller owns the reads and the order in
/// which the parts are filled; a part holds its own widgets and values and reaches its siblings
/// through the controller.
/// </summary>
public abstract class DetailPart(FifthSceneManager screen)
{
    public FifthSceneManager Screen { get; } = screen;

    protected static Shell Shell => Shell.Current ?? throw new InvalidOperationException("no shell is running");
    protected static SingleTon? Session => SingleTon.Instance;
    protected static DateTime Now => Shell.Services.Clock.Now;

    protected static void SetText(Text? t, string value)
    {
        if (t != null) t.Content = value;
    }

    protected static void Show(Widget? dialog) => dialog?.SetActive(true);
}
