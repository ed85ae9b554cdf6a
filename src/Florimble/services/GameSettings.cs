/*
 * Turns the player's settings file into one immutable record that the services are later made
 * from. Load picks the path, reads the bytes under a size cap and decodes them strictly, then
 * hands the text to Parse, which can also be called directly with text from elsewhere. Parse
 * builds a Reader over the TOML tree, which first declares the known keys, then reports strangers,
 * then reads each setting with its own check. Failures to read, decode or parse give up the whole
 * file and return Defaults, while a bad value costs only its own setting. Warnings raised while
 * parsing pass through one counter, so their number stays bounded.
 */
using Florimble.Engine.Services.Desktop;
using Tomlyn;
using Tomlyn.Model;

namespace Florimble.Services;

/// <summary>
/// The settings file (TOML): ad unit identifiers, the behaviour of the desktop stand-ins, the
/// two web addresses and the window's drawing pace. Every key is optional. A file that is not TOML, or a value of the wrong kind,
/// costs one warning naming the file and the key, and the default stands in its place.
/// </summary>
public sealed record GameSettings
{
    /// <summary>
    /// Neither site may end in a slash, because PlatformLinks appends paths that begin with one.
    /// These constants also skip the check in Reader.Site, which returns its fallback as it is.
    /// </summary>
    public const string DefaultPrivacySite = "https://florimble.example.org";
    public const string DefaultStoreWeb = "https://play.google.com";

    public string BannerId { get; init; } = "";

    public string InterstitialId { get; init; } = "";

    public string AppOpenId { get; init; } = "";

    /// <summary>
    /// This initialiser serves Defaults, but a parsed file without the key takes the first entry of
    /// AdsModes instead. The two must name the same mode, and likewise for consent and review.
    /// </summary>
    public HouseAdsMode AdsMode { get; init; } = HouseAdsMode.House;

    public ConsentMode ConsentMode { get; init; } = ConsentMode.NotRequired;

    public ReviewMode ReviewMode { get; init; } = ReviewMode.Ok;

    public string PrivacySite { get; init; } = DefaultPrivacySite;

    public string StoreWeb { get; init; } = DefaultStoreWeb;

    /// <summary>Frames a second the window draws at most, by a timer; null ("display") draws at the display's pace.</summary>
    public int? MaxFps { get; init; }

    /// <summary>
    /// One shared instance, returned whenever the file yields nothing usable; init-only properties
    /// keep callers from altering it. Static initialisers run in textual order, so this runs before
    /// the tables below are filled, and no property initialiser may depend on them.
    /// </summary>
    public static GameSettings Defaults { get; } = new();

    /// <summary>
    /// Order matters in these three tables: Choice treats the first entry as the default and names
    /// it in its warning.
    /// </summary>
    private static readonly (string Text, HouseAdsMode Mode)[] AdsModes = [("house", HouseAdsMode.House), ("no-fill", HouseAdsMode.NoFill), ("fail", HouseAdsMode.Fail)];
    private static readonly (string Text, ConsentMode Mode)[] ConsentModes = [("not-required", ConsentMode.NotRequired), ("required", ConsentMode.Required), ("error", ConsentMode.Error)];
    private static readonly (string Text, ReviewMode Mode)[] ReviewModes = [("ok", ReviewMode.Ok), ("request-error", ReviewMode.RequestError), ("launch-error", ReviewMode.LaunchError)];

    /// <summary>$XDG_CONFIG_HOME/florimble/settings.toml, else ~/.config/florimble/settings.toml.</summary>
    public static string DefaultFile()
    {
        string? xdg = Environment.GetEnvironmentVariable("XDG_CONFIG_HOME");
        // An unset, empty or relative value falls through to the home directory, so the result
        // does not depend on the working directory.
        if (!string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg))
        {
            return Path.Combine(xdg, "florimble", "settings.toml");
        }
        return Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".config", "florimble", "settings.toml");
    }

    /// <summary>
    /// Reads the given file, or the default one when <paramref name="file"/> is null (a missing
    /// default file is silent). Problems go to <paramref name="warn"/>, one line each.
    /// </summary>
    public static GameSettings Load(string? file, Action<string> warn)
    {
        string path = file ?? DefaultFile();
        // Only the default path may be absent without a word. A path the caller named goes on to
        // the read, where a missing file raises an IOException and so a warning.
        if (file is null && !File.Exists(path))
        {
            return Defaults;
        }
        byte[]? bytes;
        try
        {
            // Null means over the limit, not empty: a file of exactly 1,048,576 bytes is still
            // read, one byte more is not.
            bytes = SettingsText.ReadAtMost(path, MaxFileBytes);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            warn($"settings: {path}: cannot be read ({e.Message}); every setting keeps its default");
            return Defaults;
        }
        if (bytes is null)
        {
            // A real settings file is a few hundred bytes: reading one of many megabytes would only cost time and memory.
            warn($"settings: {path}: larger than {(MaxFileBytes / (1024 * 1024)).ToString(System.Globalization.CultureInfo.InvariantCulture)} MB, far more than a settings file holds; not read, every setting keeps its default");
            return Defaults;
        }
        string? text = SettingsText.Decode(bytes, out int badLine);
        if (text is null)
        {
            warn($"settings: {path}: not a valid TOML file (line {badLine.ToString(System.Globalization.CultureInfo.InvariantCulture)} is not UTF-8 text); every setting keeps its default");
            return Defaults;
        }
        return Parse(text, path, warn);
    }

    /// <summary>The largest settings file read.</summary>
    public const long MaxFileBytes = 1024 * 1024;

    /// <summary>Problems reported one by one; the rest are counted in one line.</summary>
    public const int MaxReported = 40;

    /// <summary>
    /// The path only labels the warnings; nothing is opened here.
    /// </summary>
    public static GameSettings Parse(string text, string path, Action<string> warn)
    {
        var problems = new SettingsText.Problems(path, warn, MaxReported);
        try
        {
            return Parse(text, path, problems);
        }
        finally
        {
            // Runs on every way out, the early return for bad TOML included. With 45 problems, 40
            // are passed on as they come and this adds one line counting the other 5.
            problems.Finish();
        }
    }

    private static GameSettings Parse(string text, string path, SettingsText.Problems problems)
    {
        Action<string> warn = problems.Report;
        TomlTable root;
        try
        {
            // A null result becomes an empty table, so each setting then takes its default without
            // a warning.
            root = TomlSerializer.Deserialize<TomlTable>(text) ?? new TomlTable();
        }
        catch (TomlException e)
        {
            warn($"settings: {path}: not a valid TOML file ({SettingsText.Reason(e, text)}); every setting keeps its default");
            return Defaults;
        }
        var reader = new Reader(root, path, warn);
        // Declarations must come before ReportUnknown, which would otherwise call every table
        // unknown. A key read below but missing here would take effect and still be reported as
        // ignored.
        reader.Known("ads", "banner_id", "interstitial_id", "app_open_id", "mode");
        reader.Known("consent", "mode");
        reader.Known("review", "mode");
        reader.Known("links", "privacy_site", "store_web");
        reader.Known("display", "max_fps");
        reader.ReportUnknown();
        return new GameSettings
        {
            BannerId = reader.String("ads", "banner_id", ""),
            InterstitialId = reader.String("ads", "interstitial_id", ""),
            AppOpenId = reader.String("ads", "app_open_id", ""),
            AdsMode = reader.Choice("ads", "mode", AdsModes),
            ConsentMode = reader.Choice("consent", "mode", ConsentModes),
            ReviewMode = reader.Choice("review", "mode", ReviewModes),
            PrivacySite = reader.Site("links", "privacy_site", DefaultPrivacySite),
            StoreWeb = reader.Site("links", "store_web", DefaultStoreWeb),
            MaxFps = reader.FrameRate("display", "max_fps"),
        };
    }

    private sealed class Reader
    {
        private readonly TomlTable _root;
        private readonly string _path;
        private readonly Action<string> _warn;
        /// <summary>
        /// Ordinal comparison makes names case-sensitive: [Ads] is unknown, not [ads].
        /// </summary>
        private readonly Dictionary<string, string[]> _known = new(StringComparer.Ordinal);
        private readonly HashSet<string> _badTables = new(StringComparer.Ordinal);

        public Reader(TomlTable root, string path, Action<string> warn)
        {
            _root = root;
            _path = path;
            _warn = warn;
        }

        /// <summary>
        /// A second call for the same table replaces its keys, so list them all at once.
        /// </summary>
        public void Known(string table, params string[] keys) => _known[table] = keys;

        public void ReportUnknown()
        {
            foreach (KeyValuePair<string, object> entry in _root)
            {
                // An unknown table costs one warning; its inner keys are not visited.
                if (!_known.TryGetValue(entry.Key, out string[]? keys))
                {
                    _warn($"settings: {_path}: unknown key {SettingsText.Key(entry.Key)}; ignored");
                    continue;
                }
                if (entry.Value is not TomlTable table)
                {
                    // With ads = 3, this one warning stands for the whole table: Value then gives
                    // null for its keys, and the readers fall back silently.
                    _badTables.Add(entry.Key);
                    _warn($"settings: {_path}: {entry.Key} must be a table ([{entry.Key}]); its keys keep their defaults");
                    continue;
                }
                foreach (KeyValuePair<string, object> inner in table)
                {
                    if (Array.IndexOf(keys, inner.Key) < 0)
                    {
                        _warn($"settings: {_path}: unknown key [{entry.Key}] {SettingsText.Key(inner.Key)}; ignored");
                    }
                }
            }
        }

        /// <summary>
        /// Null covers a missing table, a missing key and a table of the wrong kind, so callers
        /// default without warning. A value of the wrong kind comes back as it is, for the caller
        /// to report.
        /// </summary>
        private object? Value(string table, string key) =>
            !_badTables.Contains(table) && _root.TryGetValue(table, out object? t) && t is TomlTable tt && tt.TryGetValue(key, out object? v) ? v : null;

        public string String(string table, string key, string fallback)
        {
            object? v = Value(table, key);
            if (v is null)
            {
                return fallback;
            }
            if (v is string s)
            {
                return s;
            }
            _warn($"settings: {_path}: [{table}] {key} must be a string; using the default \"{fallback}\"");
            return fallback;
        }

        public T Choice<T>(string table, string key, (string Text, T Mode)[] choices)
        {
            object? v = Value(table, key);
            if (v is null)
            {
                return choices[0].Mode;
            }
            foreach ((string text, T mode) in choices)
            {
                // A value that is not a string matches no choice and reaches the warning, as does
                // "House" with a capital.
                if (v is string s && string.Equals(s, text, StringComparison.Ordinal))
                {
                    return mode;
                }
            }
            string names = string.Join(", ", choices.Select(c => "\"" + c.Text + "\""));
            _warn($"settings: {_path}: [{table}] {key} must be one of {names}; using the default \"{choices[0].Text}\"");
            return choices[0].Mode;
        }

        /// <summary>"display" (null), or a number of frames a second of at least 1.</summary>
        public int? FrameRate(string table, string key)
        {
            object? v = Value(table, key);
            // TOML integers arrive as long and floats as double. Rounding comes before the range
            // test: 59.6 gives 60 and 0.6 gives 1, but 0.5 rounds to the even 0 and is refused.
            double? fps = v switch
            {
                long n => n,
                double d => Math.Round(d),
                _ => null,
            };
            if (v is null || v is string and "display")
            {
                return null;
            }
            // Null, zero, negatives and NaN all fail this test and end in the warning.
            if (fps is >= 1)
            {
                // Clamped before the cast, since the number may exceed an int: 3000000000 becomes
                // 2147483647.
                return (int)Math.Min(fps.Value, int.MaxValue);
            }
            _warn($"settings: {_path}: [{table}] {key} must be \"display\" or a number of frames a second above 0; using the default \"display\"");
            return null;
        }

        public string Site(string table, string key, string fallback)
        {
            object? v = Value(table, key);
            if (v is null)
            {
                return fallback;
            }
            // Trailing slashes go because a path is appended later; otherwise the privacy page
            // would end in "//privacypolicy.htm".
            string site = v is string s ? s.TrimEnd('/') : "";
            // A query or fragment is refused because the appended path would land inside it rather
            // than in the address's path. A site with a path of its own passes.
            if (DesktopPlatform.IsWebAddress(site) && Uri.TryCreate(site, UriKind.Absolute, out Uri? uri) && uri.Query.Length == 0 && uri.Fragment.Length == 0)
            {
                return site;
            }
            _warn($"settings: {_path}: [{table}] {key} must be an http or https address; using the default \"{fallback}\"");
            return fallback;
        }
    }
}
