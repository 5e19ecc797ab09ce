namespace Ovrane.Core;

/// <summary>
/// One of the life-cycle manager's item lists: record addresses in registration order, with the
/// records' action and condition beside each address, so that a pass calls them without
/// resolving the record's handles. The record's handles still keep both alive.
/// </summary>
/// <remarks>
/// A pass compacts the list as it goes, so removing the records it runs costs nothing per
/// record. While a pass runs, a removal does not shift entries under it: it zeroes the entry
/// (the record is released at once), the pass skips zeroes, and the pass's end squeezes them out.
/// So a record is released once only, and no other record is dropped or passed over in its place.
/// A condition kept as null means "always true": the pass skips the call.
/// </remarks>
internal sealed class ItemAddressList
{
    private nint[] _items;
    private Action?[] _actions;
    private Func<bool>?[] _conditions;
    private bool _holes;

    public ItemAddressList(int capacity)
    {
        _items = new nint[capacity];
        _actions = new Action?[capacity];
        _conditions = new Func<bool>?[capacity];
    }

    /// <summary>Entries, zeroes left by removals during a pass included.</summary>
    public int Count { get; private set; }

    /// <summary>The backing arrays; read them again after anything that may add, since adding may replace them.</summary>
    public nint[] Items => _items;

    public Action?[] Actions => _actions;

    public Func<bool>?[] Conditions => _conditions;

    public bool InPass { get; private set; }

    /// <summary>How far the running pass has read, and how many entries it has kept at the front.</summary>
    public int PassRead;

    public int PassKept;

    /// <summary>Which callable of the entry at <see cref="PassRead"/> − 1 the running pass is calling.</summary>
    public int PassCalling;

    public const int NotCalling = 0;
    public const int CallingCondition = 1;
    public const int CallingAction = 2;

    public void Add(nint address, Action? action, Func<bool>? condition)
    {
        if (Count == _items.Length)
        {
            int length = _items.Length * 2;
            Array.Resize(ref _items, length);
            Array.Resize(ref _actions, length);
            Array.Resize(ref _conditions, length);
        }
        _items[Count] = address;
        _actions[Count] = action;
        _conditions[Count] = condition;
        Count++;
    }

    /// <summary>Zeroes the entry at <paramref name="index"/> during a pass; the pass's end drops it.</summary>
    public void Zero(int index)
    {
        _items[index] = 0;
        _actions[index] = null;
        _conditions[index] = null;
        _holes = true;
    }

    /// <summary>Moves the entry at <paramref name="from"/> to the free place <paramref name="to"/>.</summary>
    public void Move(int from, int to)
    {
        _items[to] = _items[from];
        _actions[to] = _actions[from];
        _conditions[to] = _conditions[from];
        _items[from] = 0;
        _actions[from] = null;
        _conditions[from] = null;
    }

    /// <summary>Keeps the first <paramref name="count"/> entries, outside a pass.</summary>
    public void Truncate(int count) => ClearFrom(count);

    /// <summary>Drops every entry; a pass running on the list stops at its next step.</summary>
    public void Clear()
    {
        ClearFrom(0);
        _holes = false;
    }

    public bool BeginPass()
    {
        if (InPass)
        {
            return false;
        }
        InPass = true;
        PassRead = 0;
        PassKept = 0;
        PassCalling = NotCalling;
        return true;
    }

    /// <summary>
    /// Ends the pass: moves the entries it has not read behind the ones it kept, and drops the
    /// zeroes.
    /// </summary>
    public void EndPass()
    {
        int read = PassRead;
        int kept = PassKept;
        InPass = false;
        if (read > Count)
        {
            // Cleared during the pass.
            return;
        }
        int rest = Count - read;
        if (rest > 0 && kept != read)
        {
            Array.Copy(_items, read, _items, kept, rest);
            Array.Copy(_actions, read, _actions, kept, rest);
            Array.Copy(_conditions, read, _conditions, kept, rest);
        }
        int count = kept + rest;
        if (_holes)
        {
            int write = 0;
            for (int i = 0; i < count; i++)
            {
                if (_items[i] != 0)
                {
                    _items[write] = _items[i];
                    _actions[write] = _actions[i];
                    _conditions[write] = _conditions[i];
                    write++;
                }
            }
            count = write;
            _holes = false;
        }
        ClearFrom(count);
    }

    private void ClearFrom(int count)
    {
        Array.Clear(_items, count, Count - count);
        Array.Clear(_actions, count, Count - count);
        Array.Clear(_conditions, count, Count - count);
        Count = count;
    }
}
