namespace EmberMarch.Client;

/// <summary>
/// A key-value map kept as two parallel lists, so scene documents (which store lists, not maps) can hold it.
/// Lookups are linear; a repeated key added with <see cref="Add"/> stays behind the first and is never found.
/// </summary>
public class SerializableDictionary<TKey, TValue>
{
    public List<TKey>? _Keys;
    public List<TValue>? _Values;

    public void Init()
    {
        _Keys = new List<TKey>();
        _Values = new List<TValue>();
    }

    public int Count() => _Keys?.Count ?? 0;

    public void Add(TKey key, TValue value)
    {
        if (_Keys is null || _Values is null) Init();
        _Keys!.Add(key);
        _Values!.Add(value);
    }

    public TValue this[TKey key]
    {
        get => Get(key);
        set
        {
            int i = FindIndex(key);
            if (i >= 0) _Values![i] = value;
            else Add(key, value);
        }
    }

    public TValue Get(TKey key)
    {
        int i = FindIndex(key);
        if (i < 0) throw new KeyNotFoundException(key?.ToString());
        return _Values![i];
    }

    public bool ContainsKey(TKey key) => FindIndex(key) >= 0;

    public void Remove(TKey key)
    {
        int i = FindIndex(key);
        if (i < 0) throw new ArgumentOutOfRangeException(nameof(key), key, "no such key");
        _Keys!.RemoveAt(i);
        _Values!.RemoveAt(i);
    }

    public void Clear()
    {
        _Keys?.Clear();
        _Values?.Clear();
    }

    private int FindIndex(TKey key)
    {
        if (_Keys is null || _Values is null) return -1;
        var eq = EqualityComparer<TKey>.Default;
        // a document may give fewer values than keys; such a key has no value to find
        int n = Math.Min(_Keys.Count, _Values.Count);
        for (int i = 0; i < n; i++)
            if (eq.Equals(_Keys[i], key)) return i;
        return -1;
    }
}
