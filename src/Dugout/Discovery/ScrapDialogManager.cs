using Dugout.Core;
using Dugout.Platform.UI;

namespace Dugout.Discovery;

/// <summary>Holds the scrap-limit dialog of its screen; every screen with scrap toggles has one.</summary>
public sealed class ScrapDialogManager : Behaviour
{
    public static ScrapDialogManager? Instance { get; private set; }

    public Widget? _dialogLimitScrap;

    public override void Awake() => Instance = this;

    public override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }

    public void _showDialogLimitScrap()
    {
        if (_dialogLimitScrap != null && !_dialogLimitScrap.Active) _dialogLimitScrap.SetActive(true);
    }

    /// <summary>Closes the dialog; true when it was shown (the back key's first duty on some screens).</summary>
    public bool Hide()
    {
        if (_dialogLimitScrap == null || !_dialogLimitScrap.Active) return false;
        _dialogLimitScrap.SetActive(false);
        return true;
    }

    /// <summary>Adds the dialog (hidden) and its holder to a screen; put it last so it covers the page.</summary>
    public static ScrapDialogManager Build(Widget root)
    {
        var dialog = Kit.Dialog(root, "_dialogLimitScrap", "스크랩 한도 초과",
            "스크랩은 최대 " + Writes.ScrapLimit + "개까지 할 수 있어요. 다른 스크랩을 해제한 뒤 다시 시도해 주세요.", "확인", null);
        return root.AddBehaviour(new ScrapDialogManager { _dialogLimitScrap = dialog });
    }
}
