namespace Kestrix.Game.Data;

using Kestrix.Engine;

/// <summary>
/// A map stored as two parallel JSON lists, <c>keys</c> then <c>values</c>, because the record
/// serializer writes only plain fields.
/// </summary>
[Serializable]
public sealed class Serialization<TKey, TValue> : ISerializationCallbackReceiver where TKey : notnull
{
    public List<TKey>? keys;
    public List<TValue>? values;

    private Dictionary<TKey, TValue> target;

    /// <summary>For the reader; the map is built after reading.</summary>
    public Serialization() => target = new Dictionary<TKey, TValue>();

    public Serialization(Dictionary<TKey, TValue>? target)
        => this.target = target ?? throw new ArgumentNullException(null, "Serialization.target == null");

    public Dictionary<TKey, TValue> ToDictionary() => target;

    public void OnBeforeSerialize()
    {
        keys = new List<TKey>(target.Count);
        values = new List<TValue>(target.Count);
        foreach (var (k, v) in target)
        {
            keys.Add(k);
            values.Add(v);
        }
    }

    /// <summary>
    /// Pairs up to the shorter list; a repeated key is an error. A null key (the lists come from
    /// a server or a save, written elsewhere) drops that entry alone, with a warning.
    /// </summary>
    public void OnAfterDeserialize()
    {
        if (keys is null || values is null)
        {
            target = new Dictionary<TKey, TValue>();
            return;
        }
        int n = Math.Min(keys.Count, values.Count);
        var map = new Dictionary<TKey, TValue>(n);
        int nulls = 0;
        for (int i = 0; i < n; i++)
        {
            if (keys[i] is { } k) map.Add(k, values[i]);
            else nulls++;
        }
        if (nulls > 0)
            Debug.LogWarning($"a map's {nulls} entr{(nulls == 1 ? "y" : "ies")} with a null key {(nulls == 1 ? "is" : "are")} dropped, the other {map.Count} kept");
        target = map;
    }
}
