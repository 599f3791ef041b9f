/*
 * Turns the JSON park book into nested lists and answers lookups by exact name. Parse is the one
 * way to an instance: it checks the text level by level and hands the finished lists to the
 * private constructor, so a failed check leaves no half-built book. Shipped runs the embedded JSON
 * through the same Parse on first use and then shares that one instance. The lookups walk the
 * lists, while ToUpdate flattens them into one path per park for a database write.
 */
using Dugout.Core;
using System.Text.Json;
using Dugout.Platform.Store;

namespace Dugout.Data;

/// <summary>
/// The park address book: for each province and district, its parks in a fixed order with their
/// street addresses, shaped like the tree's Park node ({province: {district: {park: address}}}).
/// The shipped book is sample data; `db import-parks` replaces the tree's copy.
/// </summary>
public sealed class ParkBook
{
    /// <summary>
    /// Parse refuses a province outside this array, so a new one must be added here before a book
    /// can list it. The order of Provinces comes from the JSON, not from here.
    /// </summary>
    public static readonly string[] ProvinceTexts = ["서울특별시", "경기도", "인천광역시"];

    public sealed record Park(string Name, string Address);

    /// <summary>
    /// Lists rather than dictionaries, because the JSON's order is the order shown; every lookup is
    /// therefore a linear search.
    /// </summary>
    readonly List<(string Province, List<(string District, List<Park> Parks)> Districts)> _book;

    ParkBook(List<(string, List<(string, List<Park>)>)> book) => _book = book;

    /// <summary>
    /// Lazy also keeps an exception thrown by this function, so a missing or malformed resource
    /// fails again on each later access without a new read.
    /// </summary>
    static readonly Lazy<ParkBook> ShippedBook = new(() =>
    {
        using var stream = typeof(ParkBook).Assembly.GetManifestResourceStream("Dugout.Data.parks.json")
            ?? throw new InvalidOperationException("the park address book is not embedded");
        using var reader = new StreamReader(stream);
        return Parse(reader.ReadToEnd());
    });

    /// <summary>The address book that ships with the app.</summary>
    public static ParkBook Shipped => ShippedBook.Value;

    public IEnumerable<string> Provinces => _book.Select(p => p.Province);

    /// <summary>
    /// An unknown province makes FirstOrDefault return a default tuple whose Districts is null
    /// despite its type; the ?. turns that into an empty list.
    /// </summary>
    public IReadOnlyList<string> Districts(string province) =>
        _book.FirstOrDefault(p => p.Province == province).Districts?.Select(d => d.District).ToList() ?? [];

    /// <summary>The parks of a district in the book's order; empty for a district without a park list.</summary>
    public IReadOnlyList<Park> Parks(string province, string district)
    {
        var p = _book.FirstOrDefault(x => x.Province == province).Districts;
        // Hands out the book's own list, not a copy. Parse refuses a district without parks, so an
        // empty result means the province or district is unknown.
        return p?.FirstOrDefault(d => d.District == district).Parks ?? [];
    }

    /// <summary>
    /// Null when any of the three names is unknown.
    /// </summary>
    public string? Address(string province, string district, string park) =>
        Parks(province, district).FirstOrDefault(p => p.Name == park)?.Address;

    public int DistrictCount => _book.Sum(p => p.Districts.Count);

    /// <summary>The multi-path update that writes this book under Park.</summary>
    public Dictionary<string, object> ToUpdate()
    {
        var u = new Dictionary<string, object>();
        // One entry per park: a district with three parks adds three paths, and a province without
        // districts adds none.
        foreach (var (province, districts) in _book)
            foreach (var (district, parks) in districts)
                foreach (var park in parks)
                    u[TreePaths.ParkAddress(province, district, park.Name)] = park.Address;
        return u;
    }

    /// <summary>Reads and checks a book; a <see cref="FormatException"/> names the first thing wrong.</summary>
    public static ParkBook Parse(string json)
    {
        JsonDocument doc;
        try { doc = JsonDocument.Parse(json); }
        catch (JsonException e) { throw new FormatException("the park book is not valid JSON: " + e.Message, e); }
        // The names and addresses are taken out as strings, so the book stays usable after the
        // document is disposed.
        using (doc)
        {
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) throw new FormatException("the park book must be a JSON object of provinces");
            var book = new List<(string, List<(string, List<Park>)>)>();
            foreach (var province in root.EnumerateObject())
            {
                if (!ProvinceTexts.Contains(province.Name))
                    throw new FormatException($"unknown province \"{province.Name}\" (expected one of {string.Join(", ", ProvinceTexts)})");
                if (province.Value.ValueKind != JsonValueKind.Object)
                    throw new FormatException($"{province.Name} must be an object of districts");
                var districts = new List<(string, List<Park>)>();
                foreach (var district in province.Value.EnumerateObject())
                {
                    var where = province.Name + " " + district.Name;
                    CheckKey(district.Name, where);
                    // JsonDocument accepts repeated property names and enumerates both, so
                    // duplicates have to be caught here.
                    if (districts.Any(d => d.Item1 == district.Name)) throw new FormatException($"{where} is listed twice");
                    if (district.Value.ValueKind != JsonValueKind.Object)
                        throw new FormatException($"{where} must be an object of park names to addresses");
                    var parks = new List<Park>();
                    foreach (var park in district.Value.EnumerateObject())
                    {
                        CheckKey(park.Name, where + " / " + park.Name);
                        // The kind is tested first because GetString throws
                        // InvalidOperationException on a number or an object, which would escape
                        // the FormatException callers expect.
                        if (park.Value.ValueKind != JsonValueKind.String || string.IsNullOrWhiteSpace(park.Value.GetString()))
                            throw new FormatException($"the address of {where} / {park.Name} must be non-empty text");
                        if (parks.Any(p => p.Name == park.Name)) throw new FormatException($"{where} lists {park.Name} twice");
                        parks.Add(new Park(park.Name, park.Value.GetString()!.Trim()));
                    }
                    if (parks.Count == 0) throw new FormatException($"{where} lists no park");
                    districts.Add((district.Name, parks));
                }
                book.Add((province.Name, districts));
            }
            if (book.Count == 0) throw new FormatException("the park book lists no province");
            return new ParkBook(book);
        }
    }

    static void CheckKey(string key, string where)
    {
        if (key.Length == 0) throw new FormatException($"{where}: a name is empty");
        // Thrown inside the try on purpose: a key that splits into several parts and one that
        // Split itself refuses both end as the same FormatException. "A/B" would otherwise add a
        // level to the path in ToUpdate.
        try { if (TreePath.Split(key).Length != 1) throw new TreeDatabaseException("a key cannot hold '/'"); }
        catch (TreeDatabaseException e) { throw new FormatException($"{where}: \"{key}\" is not a valid key ({e.Message})"); }
        // Keys are refused rather than trimmed, unlike addresses, since lookups compare them
        // exactly.
        if (key.Trim() != key) throw new FormatException($"{where}: \"{key}\" has blanks at its ends");
    }
}
