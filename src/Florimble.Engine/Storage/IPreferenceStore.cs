namespace Florimble.Engine.Storage;

/// <summary>The kind of value stored under a key.</summary>
public enum PreferenceKind
{
    Int,
    Float,
    String,
}

/// <summary>A stored value with its kind.</summary>
public readonly record struct PreferenceValue(PreferenceKind Kind, long Int, double Float, string? Text)
{
    public static PreferenceValue OfInt(int value) => new(PreferenceKind.Int, value, 0, null);

    public static PreferenceValue OfFloat(float value) => new(PreferenceKind.Float, 0, value, null);

    public static PreferenceValue OfString(string value) => new(PreferenceKind.String, 0, 0, value);

    public override string ToString() => Kind switch
    {
        PreferenceKind.Int => Int.ToString(System.Globalization.CultureInfo.InvariantCulture),
        PreferenceKind.Float => ((float)Float).ToString("R", System.Globalization.CultureInfo.InvariantCulture),
        _ => Text ?? "",
    };
}

/// <summary>
/// The key-value preference store: integers, floats and strings by key, kept across runs.
/// Values are read into memory when the store opens; writes change memory at once and reach
/// the disk when <see cref="Commit"/> runs (the engine calls it at the end of every frame).
/// Absent keys read as 0, 0.0 and "".
/// </summary>
public interface IPreferenceStore : IDisposable
{
    bool HasKey(string key);

    int GetInt(string key, int defaultValue = 0);

    float GetFloat(string key, float defaultValue = 0f);

    string GetString(string key, string defaultValue = "");

    /// <summary>
    /// The kind stored under <paramref name="key"/> when it is not <paramref name="expected"/>, the first
    /// time this is asked for that key; null when the key is absent, holds that kind, or was reported
    /// already. A typed reader warns once with it, then reads its default as the getters do.
    /// </summary>
    PreferenceKind? WrongKindOnce(string key, PreferenceKind expected);

    void SetInt(string key, int value);

    void SetFloat(string key, float value);

    void SetString(string key, string value);

    void DeleteKey(string key);

    void DeleteAll();

    /// <summary>Every stored key with its value, sorted by key (ordinal).</summary>
    IReadOnlyList<KeyValuePair<string, PreferenceValue>> Entries();

    /// <summary>Writes the changes made since the last commit, in one transaction.</summary>
    void Commit();

    /// <summary>Changes are waiting that could not (yet) be written.</summary>
    bool HasUnsavedChanges { get; }

    /// <summary>Saving failed (the warning was logged) and has not worked again since; the game plays on in memory.</summary>
    bool SavingFails { get; }
}
