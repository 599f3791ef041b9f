using Dugout.Behaviours;
using Dugout.Platform.UI;

namespace Dugout.Post.RegionPicker;

/// <summary>
/// Builds the region picker dialogs over the region table: a white sheet over the dimmed page with the
/// title, a close button, the three province tabs, the district panel of the tab that is on (district
/// chips four to a row, scrolling when long) and the confirm button. Widgets: the table's toggle and
/// panel names, "closeDialog", "enterPlace".
/// </summary>
public static partial class RegionPickerLayout
{
    public const string Title = "지역 선택";
    const float SheetW = PickerSheet.Width;
    const float SheetH = 540;
    const float Pad = 20;
    const float ChipGap = 8;
    const float ChipH = 36;
    const int PerRow = 4;

    /// <summary>
    /// Adds a hidden region picker without parks to <paramref name="parent"/> (usually the scene root, so it
    /// covers the page) that writes into <paramref name="target"/>; returns the dialog panel (show it to open).
    /// </summary>
    public static Panel BuildWithoutPark(Widget parent, Text target, string name = "_dialogSimpleAddress")
    {
        var manager = new PlacePickerDialogManager_withoutPark { _placeText = target };
        var dialog = BuildSheet(parent, name, manager, manager.closeDialog, manager.enterPlace);
        manager._dialog = dialog;
        dialog.AddBehaviour(manager);
        return dialog;
    }

    /// <summary>
    /// Adds the create form's hidden region picker: it writes the combined address, the province and the
    /// district into the three labels and resets the park label. Returns the dialog panel.
    /// </summary>
    public static Panel Build(Widget parent, Text simpleAddress, Text region, Text city, Text park, string name = "_dialogPlace")
    {
        var manager = new PlacePickerDialogManager
        {
            _matchSimpleAddressText = simpleAddress,
            _matchRegionText = region,
            _matchCityText = city,
            _matchParkText = park,
        };
        var dialog = BuildSheet(parent, name, manager, manager.closeDialog, manager.enterPlace);
        manager._dialog = dialog;
        dialog.AddBehaviour(manager);
        return dialog;
    }

    /// <summary>The dialog and its toggles, wired into <paramref name="toggles"/> by their table names.</summary>
    static Panel BuildSheet(Widget parent, string name, RegionPickerToggles toggles, Action close, Action enter)
    {
        var (dialog, sheet) = PickerSheet.Build(parent, name, Title, SheetH, close, cardName: name + "Sheet", closeName: "closeDialog");

        // province tabs: one is always on
        var tabs = new ToggleGroup(allowSwitchOff: false);
        var tabCells = Grid.Fill(Pad, 62, SheetW - 2 * Pad, RegionTable.Provinces.Count, ChipH, ChipGap);
        var provinceToggles = new List<Toggle>();
        for (int i = 0; i < RegionTable.Provinces.Count; i++)
        {
            var p = RegionTable.Provinces[i];
            var tab = Kit.Chip(sheet, p.ToggleName, tabCells.Cell(i), p.Text, tabs, on: i == 0);
            toggles.SetToggle(p.ToggleName, tab);
            provinceToggles.Add(tab);
        }
        Kit.Divider(sheet, 110, Pad, SheetW - 2 * Pad, name + "Divider");

        float panelTop = 118, panelBottom = SheetH - 84;
        var panels = new List<Widget>();
        foreach (var p in RegionTable.Provinces)
        {
            var panel = sheet.Add(new ScrollRect(p.PanelName, new Rect(0, panelTop, SheetW, panelBottom - panelTop)));
            // one district at a time within a province; the other provinces keep theirs
            var districts = new ToggleGroup(allowSwitchOff: false);
            var cells = Grid.Fill(Pad, 8, SheetW - 2 * Pad, PerRow, ChipH, ChipGap, ChipGap);
            for (int i = 0; i < p.Districts.Count; i++)
            {
                var d = p.Districts[i];
                var chip = PlaceChip(panel.Content, d.ToggleName, cells.Cell(i), d.Text);
                chip.Group = districts;
                toggles.SetToggle(d.ToggleName, chip);
            }
            panel.Content.Rect.H = 16 + cells.HeightFor(p.Districts.Count);
            panel.SetActive(panels.Count == 0);
            panels.Add(panel);
        }

        Kit.PrimaryButton(sheet, "enterPlace", new Rect(Pad, SheetH - 68, SheetW - 2 * Pad, 48), "확인", enter);

        dialog.AddBehaviour(new checkRegionArea
        {
            _regionSeoul = provinceToggles[0],
            _regionGyeonggi = provinceToggles[1],
            _regionIncheon = provinceToggles[2],
            _cityInSeoul = panels[0],
            _cityInGyeonggi = panels[1],
            _cityInIncheon = panels[2],
        });
        dialog.SetActive(false);
        return dialog;
    }

    /// <summary>
    /// A place chip: a light grey pill whose label turns accent blue and whose selection mark (a soft
    /// accent pill with an accent border) shows while it is on.
    /// </summary>
    public static Toggle PlaceChip(Widget parent, string name, Rect rect, string label)
    {
        var t = parent.Add(new Toggle(name, rect) { Colour = Theme.ChipOff, Radius = Theme.InputRadius });
        var mark = t.Add(new Panel(name + "Select", new Rect(0, 0, rect.W, rect.H), Theme.AccentSoft)
        {
            Radius = Theme.InputRadius,
            BorderColour = Theme.Accent,
            BorderWidth = 1.5f,
            RaycastTarget = false,
        });
        mark.SetActive(false);
        Kit.Label(t, name + "Label", new Rect(0, 0, rect.W, rect.H), label, Theme.BodySize - 1, PlaceToggleLabelColor.Off, align: TextAlign.Center);
        var colour = t.AddBehaviour(new PlaceToggleLabelColor());
        var select = t.AddBehaviour(new PlaceToggleSelect { placeSelect = mark });
        t.OnValueChanged(on =>
        {
            colour.placevalueChanged(t);
            select.OnToggleValueChangedEvent01(on);
        });
        return t;
    }
}
