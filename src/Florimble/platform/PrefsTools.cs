using System.Globalization;
using Florimble.Engine.Hosting;
using Florimble.Engine.Logging;
using Florimble.Engine.Storage;

namespace Florimble.Platform;

/// <summary>The prefs commands: read and write the preference store of a data folder, committing before they return.</summary>
public static class PrefsTools
{
    public static int List(string dataDir, TextWriter stdout, TextWriter stderr) => WithStore(dataDir, stderr, write: false, store =>
    {
        foreach (KeyValuePair<string, PreferenceValue> entry in store.Entries())
        {
            stdout.WriteLine(entry.Key + "=" + entry.Value);
        }
        return ExitCodes.Done;
    });

    public static int Get(string dataDir, string key, TextWriter stdout, TextWriter stderr) => WithStore(dataDir, stderr, write: false, store =>
    {
        foreach (KeyValuePair<string, PreferenceValue> entry in store.Entries())
        {
            if (string.Equals(entry.Key, key, StringComparison.Ordinal))
            {
                stdout.WriteLine(entry.Value.ToString());
                return ExitCodes.Done;
            }
        }
        return 1;
    });

    public static int Set(string dataDir, string key, string value, bool asFloat, bool asString, TextWriter stderr)
    {
        if (asFloat && asString)
        {
            stderr.WriteLine("florimble: prefs set takes --float or --string, not both");
            return ExitCodes.BadArguments;
        }
        if (asFloat && !(float.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out float f) && float.IsFinite(f)))
        {
            stderr.WriteLine($"florimble: '{value}' is not a float");
            return ExitCodes.BadArguments;
        }
        if (!asFloat && !asString && !int.TryParse(value, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out _))
        {
            stderr.WriteLine($"florimble: '{value}' is not a 32-bit integer (use --float or --string for other values)");
            return ExitCodes.BadArguments;
        }
        return WithStore(dataDir, stderr, write: true, store =>
        {
            if (asString)
            {
                store.SetString(key, value);
            }
            else if (asFloat)
            {
                store.SetFloat(key, float.Parse(value, NumberStyles.Float, CultureInfo.InvariantCulture));
            }
            else
            {
                store.SetInt(key, int.Parse(value, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture));
            }
            return ExitCodes.Done;
        });
    }

    public static int Delete(string dataDir, string key, TextWriter stderr) => WithStore(dataDir, stderr, write: true, store =>
    {
        store.DeleteKey(key);
        return ExitCodes.Done;
    });

    public static int Reset(string dataDir, TextWriter stderr) => WithStore(dataDir, stderr, write: true, store =>
    {
        store.DeleteAll();
        return ExitCodes.Done;
    });

    private static int WithStore(string dataDir, TextWriter stderr, bool write, Func<IPreferenceStore, int> action)
    {
        var messages = new CommandLogSink(stderr);
        var log = new Log(() => 0);
        log.AddSink(messages);
        // An explicit set means that value: the rule that keeps progress from falling is the game's, not this tool's.
        using IPreferenceStore store = SqlitePreferenceStore.Open(dataDir, log);
        int code = action(store);
        // Closing commits, waiting a few seconds for a game that holds the store just then, as a person
        // would; a frame's commit gives up after a moment and would report a change as lost that a
        // moment later was saved.
        store.Dispose();
        // A write that could not reach the disk is a failure of the command, not a note.
        if (write && store.HasUnsavedChanges)
        {
            string why = store.SavingFails ? "" : ": another program kept the store locked";
            stderr.WriteLine($"florimble: the change could not be saved in {dataDir}{why}");
            return ExitCodes.BadArguments;
        }
        return code;
    }

    /// <summary>Prints the store's warnings and errors as the command's own messages.</summary>
    private sealed class CommandLogSink : ILogSink
    {
        private readonly TextWriter _stderr;

        public CommandLogSink(TextWriter stderr)
        {
            _stderr = stderr;
        }

        public void Write(long frame, LogLevel level, string message)
        {
            if (level != LogLevel.Info)
            {
                _stderr.WriteLine("florimble: " + message);
            }
        }
    }
}
