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

    /// <summary>Pairs up to the shorter list; a repeated key is an error.</summary>
    public void OnAfterDeserialize()
    {
        if (keys is null || values is null)
        {
            target = new Dictionary<TKey, TValue>();
            return;
        }
        int n = Math.Min(keys.Count, values.Count);
        var map = new Dictionary<TKey, TValue>(n);
        for (int i = 0; i < n; i++) map.Add(keys[i], values[i]);
        target = map;
    }
}
