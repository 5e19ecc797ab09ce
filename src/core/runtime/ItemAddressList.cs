using System.Runtime.CompilerServices;
using Ovrane.Platform.Scenes;

namespace Ovrane.Core;

/// <summary>
/// One of the life-cycle manager's item lists: record addresses in registration order, and
/// beside each address what a pass needs to run the record without reading it: the kind byte
/// (<see cref="ItemCheck"/>), the action, the owner it tests, the caller's condition and the
/// parent its condition reads. The record's handles still keep all of them alive.
/// </summary>
/// <remarks>
/// A pass compacts the list as it goes, so removing the records it runs costs nothing per
/// record. While a pass runs, a removal does not shift entries under it: it zeroes the entry
/// (the record is released at once), the pass skips zeroes, and the pass's end squeezes them out.
/// So a record is released once only, and no other record is dropped or passed over in its place.
/// The arrays are parallel so that a pass reads only those its entries' kinds need: an update
/// task reads its kind and its action, nothing else.
/// </remarks>
internal sealed class ItemAddressList
{
    private nint[] _items;
    private byte[] _kinds;
    private Action?[] _actions;
    private object?[] _owners;
    private Func<bool>?[] _conditions;
    private SceneObject?[] _parents;
    private bool _holes;

    public ItemAddressList(int capacity)
    {
        _items = new nint[capacity];
        _kinds = new byte[capacity];
        _actions = new Action?[capacity];
        _owners = new object?[capacity];
        _conditions = new Func<bool>?[capacity];
        _parents = new SceneObject?[capacity];
    }

    /// <summary>Entries, zeroes left by removals during a pass included.</summary>
    public int Count { get; private set; }

    /// <summary>The backing arrays; read them again after anything that may add, since adding may replace them.</summary>
    public nint[] Items => _items;

    /// <summary>Each entry's <see cref="ItemCheck"/> kind; <see cref="ItemCheck.Hole"/> for a zeroed entry.</summary>
    public byte[] Kinds => _kinds;

    public Action?[] Actions => _actions;

    /// <summary>The owner of an entry whose kind tests it, else null.</summary>
    public object?[] Owners => _owners;

    /// <summary>The caller's condition of an entry whose kind calls one, else null.</summary>
    public Func<bool>?[] Conditions => _conditions;

    /// <summary>The parent of an entry whose kind tests one, else null.</summary>
    public SceneObject?[] Parents => _parents;

    public bool InPass { get; private set; }

    /// <summary>Counts appends and zeroings, so that a pass sees at one compare that its arrays and entries may have changed.</summary>
    public int Changes { get; private set; }

    /// <summary>How far the running pass has read, and how many entries it has kept at the front.</summary>
    public int PassRead;

    public int PassKept;

    /// <summary>Which callable of the entry at <see cref="PassRead"/> − 1 the running pass is calling.</summary>
    public int PassCalling;

    public const int NotCalling = 0;
    public const int CallingCondition = 1;
    public const int CallingAction = 2;

    /// <summary>Appends an entry; <paramref name="kind"/> is never <see cref="ItemCheck.Hole"/>.</summary>
    public void Add(nint address, byte kind, Action? action, object? owner, Func<bool>? condition, SceneObject? parent)
    {
        if (Count == _items.Length)
        {
            int length = _items.Length * 2;
            Array.Resize(ref _items, length);
            Array.Resize(ref _kinds, length);
            Array.Resize(ref _actions, length);
            Array.Resize(ref _owners, length);
            Array.Resize(ref _conditions, length);
            Array.Resize(ref _parents, length);
        }
        int at = Count;
        _items[at] = address;
        _kinds[at] = kind;
        _actions[at] = action;
        _owners[at] = owner;
        _conditions[at] = condition;
        _parents[at] = parent;
        Count++;
        Changes++;
    }

    /// <summary>Zeroes the entry at <paramref name="index"/> during a pass; the pass's end drops it.</summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    public void Zero(int index)
    {
        ClearAt(index);
        _holes = true;
        Changes++;
    }

    /// <summary>Moves the entry at <paramref name="from"/> to the free place <paramref name="to"/>.</summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    public void Move(int from, int to)
    {
        _items[to] = _items[from];
        _kinds[to] = _kinds[from];
        _actions[to] = _actions[from];
        _owners[to] = _owners[from];
        _conditions[to] = _conditions[from];
        _parents[to] = _parents[from];
        ClearAt(from);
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
            Array.Copy(_kinds, read, _kinds, kept, rest);
            Array.Copy(_actions, read, _actions, kept, rest);
            Array.Copy(_owners, read, _owners, kept, rest);
            Array.Copy(_conditions, read, _conditions, kept, rest);
            Array.Copy(_parents, read, _parents, kept, rest);
        }
        int count = kept + rest;
        if (_holes)
        {
            int write = 0;
            for (int i = 0; i < count; i++)
            {
                if (_kinds[i] != ItemCheck.Hole)
                {
                    if (write != i)
                    {
                        Move(i, write);
                    }
                    write++;
                }
            }
            count = write;
            _holes = false;
        }
        ClearFrom(count);
    }

    private void ClearAt(int index)
    {
        _items[index] = 0;
        _kinds[index] = ItemCheck.Hole;
        _actions[index] = null;
        _owners[index] = null;
        _conditions[index] = null;
        _parents[index] = null;
    }

    private void ClearFrom(int count)
    {
        int length = Count - count;
        Array.Clear(_items, count, length);
        Array.Clear(_kinds, count, length);
        Array.Clear(_actions, count, length);
        Array.Clear(_owners, count, length);
        Array.Clear(_conditions, count, length);
        Array.Clear(_parents, count, length);
        Count = count;
    }
}
