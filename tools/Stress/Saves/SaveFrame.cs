using System.Globalization;
using Florimble.Engine.Storage;

namespace Stress;

/// <summary>
/// What one frame of a writing game puts into the store, as a function of the writer and its
/// frame number, so a store read back after a crash can be checked key by key: progress keys
/// ("levelmax", "level" and an index) that only rise, and the other kinds the game keeps
/// (switches, a float, a string of varying length so the file's pages change shape).
/// </summary>
public static class SaveFrame
{
    /// <summary>Level keys are reused round a ring, so a long run keeps a bounded number of rows.</summary>
    public const int LevelRing = 64;

    public static string SeqKey(int writer) => "seq" + writer.ToString(CultureInfo.InvariantCulture);

    public static string NameKey(int writer) => "name" + writer.ToString(CultureInfo.InvariantCulture);

    public static string LevelKey(int seq) => "level" + (seq % LevelRing).ToString(CultureInfo.InvariantCulture);

    public static int LevelMax(int seq) => seq + 1;

    /// <summary>The string of a frame: its own number, padded to a length that jumps about between frames.</summary>
    public static string Name(int writer, int seq)
    {
        int pad = (int)((uint)(seq * 2654435761u) % 900u);
        return string.Create(CultureInfo.InvariantCulture, $"w{writer}-{seq}-") + new string((char)('a' + seq % 26), pad);
    }

    public static float Volume(int seq) => seq % 101 / 100f;

    /// <summary>Sets the keys of frame <paramref name="seq"/> the way the game does, through the store's setters.</summary>
    public static void Apply(IPreferenceStore store, int writer, int seq)
    {
        store.SetInt(SeqKey(writer), seq);
        store.SetInt("levelmax", LevelMax(seq));
        store.SetInt(LevelKey(seq), seq);
        store.SetInt("sound", seq % 2);
        store.SetInt("music", seq / 2 % 2);
        store.SetFloat("volume", Volume(seq));
        store.SetString(NameKey(writer), Name(writer, seq));
    }

    /// <summary>
    /// Null when <paramref name="stored"/> holds exactly frame <paramref name="seq"/> of a single writer
    /// (every key of that one transaction and none half-written), else what differs.
    /// </summary>
    public static string? CheckWhole(IReadOnlyDictionary<string, PreferenceValue> stored, int writer, int seq)
    {
        var want = new List<(string Key, PreferenceValue Value)>
        {
            (SeqKey(writer), PreferenceValue.OfInt(seq)),
            ("levelmax", PreferenceValue.OfInt(LevelMax(seq))),
            ("sound", PreferenceValue.OfInt(seq % 2)),
            ("music", PreferenceValue.OfInt(seq / 2 % 2)),
            ("volume", PreferenceValue.OfFloat(Volume(seq))),
            (NameKey(writer), PreferenceValue.OfString(Name(writer, seq))),
        };
        // Each ring slot holds the last frame that wrote it.
        for (int back = 0; back < LevelRing && back < seq; back++)
        {
            want.Add((LevelKey(seq - back), PreferenceValue.OfInt(seq - back)));
        }
        foreach ((string key, PreferenceValue value) in want)
        {
            if (!stored.TryGetValue(key, out PreferenceValue got))
            {
                return $"{key} is missing (frame {seq})";
            }
            if (got != value)
            {
                return $"{key} is {got} where frame {seq} wrote {value}";
            }
        }
        return null;
    }
}
