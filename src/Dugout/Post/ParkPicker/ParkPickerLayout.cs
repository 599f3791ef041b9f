using Dugout.Data;
using Dugout.Platform.UI;
using Dugout.Post.RegionPicker;

namespace Dugout.Post.ParkPicker;

/// <summary>
/// The park lists of the create form, one per district with parks, over the park address book the
/// database is seeded with, so every name offered is a key of the tree's Park node. A list shows each
/// park with its street address; one can be on at a time. Widgets per district (named after its
/// toggle, e.g. _gyeonggiGwangju): the dialog toggle + "Parks", the parks toggle + "Park0".., the
/// confirm button toggle + "ParksEnter".
/// </summary>
public static class ParkPickerLayout
{
    const float RowH = 60, RowGap = 8;

    /// <summary>Builds the hidden park lists in the region table's order and the park button's behaviour.</summary>
    public static (List<Panel> Lists, OpenParkPickerDialog Opener) BuildAll(Widget parent, Text address, Text park, ParkBook? book = null)
    {
        book ??= ParkBook.Shipped;
        var opener = new OpenParkPickerDialog { _matchSimpleAddress = address };
        var lists = new List<Panel>();
        foreach (var (province, district) in RegionTable.AllDistricts)
        {
            if (!district.HasParkList) continue;
            var parks = book.Parks(province.Text, district.Text);
            var dialog = Build(parent, district.ToggleName, province.CombinedAddress(district), district.Text, parks, park);
            lists.Add(dialog);
            opener._parkLists.Add((province.CombinedAddress(district), dialog));
        }
        return (lists, opener);
    }

    static Panel Build(Widget parent, string toggleName, string address, string district, IReadOnlyList<ParkBook.Park> parks, Text target)
    {
        var manager = new ParkPickerDialogManager { _parkText = target };
        float h = 172 + parks.Count * (RowH + RowGap);
        var name = toggleName + "Parks";
        var (dialog, card) = PickerSheet.Build(parent, name, district + " 경기장", h, manager.closeDialog);
        // under the title the district's address, then one row a park; the button at the card's foot
        var inner = card.Rect.Local().Inset(PickerSheet.Pad);
        Kit.Label(card, name + "Address", new Rect(inner.X, 50, inner.W, 20), address, Theme.SmallSize, Theme.SecondaryGrey);
        var group = new ToggleGroup(allowSwitchOff: false);
        var rows = Grid.Fill(inner.X, 86, inner.W, 1, RowH, 0, RowGap);
        for (int i = 0; i < parks.Count; i++)
        {
            var rowName = toggleName + "Park" + i;
            var row = card.Add(new Toggle(rowName, rows.Cell(i)) { Colour = Theme.ChipOff, Radius = Theme.InputRadius });
            var local = row.Rect.Local();
            var mark = row.Add(new Panel(rowName + "Select", local, Theme.AccentSoft)
            {
                Radius = Theme.InputRadius, BorderColour = Theme.Accent, BorderWidth = 1.5f, RaycastTarget = false,
            });
            mark.Add(new Image(rowName + "Check", local.Inset(0, 0, 16, 0).Align(20, 20, Anchor.End), Pictures.Check) { PictureTint = Theme.Accent });
            row.Graphic = mark;
            mark.SetActive(false);
            // the name over the street address, clear of the check
            var lines = local.Inset(14, 9, 46, 0).Column(1, 22, 18);
            var label = Kit.Label(row, rowName + "Name", lines[0], parks[i].Name, Theme.BodySize + 1, Theme.TextGrey, bold: true);
            Kit.Label(row, rowName + "Address", lines[1], parks[i].Address, Theme.SmallSize, Theme.SecondaryGrey);
            row.Group = group;
            manager._parkListToggle.Add(row);
            manager._parkListText.Add(label);
        }
        Kit.PrimaryButton(card, name + "Enter", inner.Align(inner.W, 48, down: Anchor.End), "선택 완료", manager.enterPark);
        manager._dialog = dialog;
        dialog.AddBehaviour(manager);
        return dialog;
    }
}
