namespace Dugout.Core;

/// <summary>
/// A code list of the session: match codes in slots 0 .. count-1 (the count is kept beside it),
/// empty text in the free slots. Fixed lists have a set number of slots; growing lists (filter and
/// search results) make room for every code written.
/// </summary>
public sealed class CodeSlots
{
    string[] _slots;

    public bool Growable { get; }
    public int Capacity => _slots.Length;

    public CodeSlots(int slots, bool growable = false)
    {
        _slots = Enumerable.Repeat("", slots).ToArray();
        Growable = growable;
    }

    public string this[int index]
    {
        get => index >= 0 && index < _slots.Length ? _slots[index] : throw new IndexOutOfRangeException($"slot {index} of {_slots.Length}");
        set
        {
            if (index >= _slots.Length && Growable && index >= 0)
            {
                var grown = new string[Math.Max(index + 1, _slots.Length * 2)];
                Array.Fill(grown, "");
                _slots.CopyTo(grown, 0);
                _slots = grown;
            }
            if (index < 0 || index >= _slots.Length) throw new IndexOutOfRangeException($"slot {index} of {_slots.Length}");
            _slots[index] = value ?? "";
        }
    }

    /// <summary>The first <paramref name="count"/> codes.</summary>
    public IEnumerable<string> Take(int count) => _slots.Take(Math.Min(count, _slots.Length));

    /// <summary>Whether <paramref name="code"/> is among the first <paramref name="count"/> slots.</summary>
    public bool Contains(string code, int count)
    {
        for (int i = 0; i < count && i < _slots.Length; i++) if (_slots[i] == code) return true;
        return false;
    }

    public int IndexOf(string code, int count)
    {
        for (int i = 0; i < count && i < _slots.Length; i++) if (_slots[i] == code) return i;
        return -1;
    }

    /// <summary>
    /// Removes the first slot holding <paramref name="code"/> among <paramref name="count"/> valid ones:
    /// later slots move one place forward, the freed last slot becomes empty. Returns the new count.
    /// </summary>
    public int Remove(string code, int count)
    {
        int i = IndexOf(code, count);
        if (i < 0) return count;
        for (int k = i; k < count - 1; k++) _slots[k] = _slots[k + 1];
        _slots[count - 1] = "";
        return count - 1;
    }

    /// <summary>Empties the first <paramref name="count"/> slots.</summary>
    public void Clear(int count)
    {
        for (int i = 0; i < count && i < _slots.Length; i++) _slots[i] = "";
    }
}
