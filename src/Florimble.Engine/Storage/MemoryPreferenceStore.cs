/*
 * Holds preferences in one sorted dictionary that reads and writes share, so a set shows in the
 * next get. Values carry their kind, and a typed getter answers only for its own, without
 * converting. Writes, Commit and the save-state properties are virtual, so a subclass can add
 * persistence over the same dictionary.
 */
namespace Florimble.Engine.Storage;

/// <summary>A store that lives in memory only: for tests and for a run whose disk store failed.</summary>
public class MemoryPreferenceStore : IPreferenceStore
{
    private readonly SortedDictionary<string, PreferenceValue> _values = new(StringComparer.Ordinal);
    /// <summary>
    /// Deleting or rewriting a key does not clear it here, so it is not reported again.
    /// </summary>
    private readonly HashSet<string> _toldWrongKind = new(StringComparer.Ordinal);

    /// <summary>
    /// The live dictionary: a subclass can fill it without calling the virtual setters.
    /// </summary>
    protected IDictionary<string, PreferenceValue> Values => _values;

    public bool HasKey(string key) => _values.ContainsKey(key);

    public int GetInt(string key, int defaultValue = 0) =>
        _values.TryGetValue(key, out PreferenceValue v) && v.Kind == PreferenceKind.Int ? (int)v.Int : defaultValue;

    /// <summary>
    /// After SetInt("a", 5), GetFloat("a", 1f) returns 1.
    /// </summary>
    public float GetFloat(string key, float defaultValue = 0f) =>
        _values.TryGetValue(key, out PreferenceValue v) && v.Kind == PreferenceKind.Float ? (float)v.Float : defaultValue;

    public string GetString(string key, string defaultValue = "") =>
        _values.TryGetValue(key, out PreferenceValue v) && v.Kind == PreferenceKind.String ? v.Text ?? defaultValue : defaultValue;

    /// <summary>
    /// Add must come last: an absent key or matching kind then leaves the key's one report unspent.
    /// </summary>
    public PreferenceKind? WrongKindOnce(string key, PreferenceKind expected) =>
        _values.TryGetValue(key, out PreferenceValue v) && v.Kind != expected && _toldWrongKind.Add(key) ? v.Kind : null;

    public virtual void SetInt(string key, int value) => _values[key] = PreferenceValue.OfInt(value);

    public virtual void SetFloat(string key, float value) => _values[key] = PreferenceValue.OfFloat(value);

    public virtual void SetString(string key, string value) => _values[key] = PreferenceValue.OfString(value);

    public virtual void DeleteKey(string key) => _values.Remove(key);

    public virtual void DeleteAll() => _values.Clear();

    /// <summary>
    /// A copy, so callers may change the store while walking it.
    /// </summary>
    public IReadOnlyList<KeyValuePair<string, PreferenceValue>> Entries() => _values.ToList();

    public virtual void Commit()
    {
    }

    public virtual bool HasUnsavedChanges => false;

    public virtual bool SavingFails => false;

    public virtual void Dispose()
    {
        GC.SuppressFinalize(this);
    }
}
