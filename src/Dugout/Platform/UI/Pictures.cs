/*
 * Names pictures by string ids, which a panel keeps in its Picture field for the renderer to draw.
 * The prefix sorts them into icons, numbered profile pictures and art. Icon and art ids are
 * compile-time constants, while profile ids are built by Profile. All is a hand-written list, so a
 * new id appears in it only when added there too.
 */
namespace Dugout.Platform.UI;

/// <summary>Ids of the pictures and icons the renderer draws in code (no image files).</summary>
public static class Pictures
{
    /// <summary>
    /// Valid indexes run from 0 to 4. All spells them out one by one, so a change of this count
    /// needs the same change there.
    /// </summary>
    public const int ProfileCount = 5;
    /// <summary>
    /// The index is not range-checked: Profile(2) gives "profile/2", and Profile(5) gives an id
    /// that All does not hold.
    /// </summary>
    public static string Profile(int index) => "profile/" + index;

    public const string Logo = "icon/logo";
    public const string Back = "icon/back";
    public const string Close = "icon/close";
    public const string Search = "icon/search";
    public const string Home = "icon/home";
    public const string List = "icon/list";
    public const string Star = "icon/star";
    public const string User = "icon/user";
    public const string Bookmark = "icon/bookmark";
    public const string BookmarkFilled = "icon/bookmark-filled";
    public const string Plus = "icon/plus";
    public const string Check = "icon/check";
    public const string Calendar = "icon/calendar";
    public const string Location = "icon/location";
    public const string Settings = "icon/settings";
    public const string ChevronRight = "icon/chevron-right";
    public const string ChevronDown = "icon/chevron-down";
    public const string ChevronUp = "icon/chevron-up";
    public const string ChevronLeft = "icon/chevron-left";
    public const string Top = "icon/top";
    public const string Crown = "icon/crown";
    public const string Bell = "icon/bell";
    public const string Filter = "icon/filter";
    public const string Copy = "icon/copy";
    public const string Clock = "icon/clock";
    public const string Won = "icon/won";
    public const string Person = "icon/person";
    public const string Trash = "icon/trash";
    public const string Diamond = "icon/diamond";
    public const string Refresh = "icon/refresh";

    /// <summary>The baseball field of the position diamond, drawn for a rectangle <see cref="FieldAspect"/> times as tall as wide.</summary>
    public const string Field = "art/field";
    /// <summary>
    /// Height over width: a field 200 units wide is 272 tall.
    /// </summary>
    public const float FieldAspect = 1.36f;

    /// <summary>
    /// Holds the icons and profiles, not Field. Being readonly fixes the reference but not the
    /// elements, so callers share one array and must not write to it.
    /// </summary>
    public static readonly string[] All =
    [
        Logo, Back, Close, Search, Home, List, Star, User, Bookmark, BookmarkFilled, Plus, Check, Calendar,
        Location, Settings, ChevronRight, ChevronDown, ChevronUp, ChevronLeft, Top, Crown, Bell, Filter, Copy, Clock, Won, Person, Trash, Diamond, Refresh,
        Profile(0), Profile(1), Profile(2), Profile(3), Profile(4),
    ];
}
