/*
 * Enforces the layer table in two ways: by reflection over the compiled game, and by scanning the
 * source text under src/Florimble. The reflection path runs from GameTypes through Uses, which
 * gathers types from signatures and hands each method body to Code, and LayerOf then turns each
 * type found into a layer name. The text path, SourceUses, catches names that compilation erases.
 * Both feed one sorted set of violations, so a single failing run lists them together. A new layer
 * needs an entry in MayUse and, if it has a folder, one in FolderOf.
 */
using System.Reflection;
using System.Reflection.Emit;

namespace Florimble.Tests.Architecture;

/// <summary>
/// The game's folders are its layers (ARCHITECTURE.md): each file declares its folder's namespace,
/// and a layer uses only the layers below it that the table allows. Read from the compiled game,
/// so a fully qualified name or a global using counts as much as a using line.
/// </summary>
public sealed class LayerTests
{
    /// <summary>Each layer with the game layers it may use; every layer may use the engine.</summary>
    private static readonly Dictionary<string, string[]> MayUse = new()
    {
        ["Florimble.Board"] = [],
        ["Florimble.State"] = ["Florimble.Board"],
        ["Florimble.Services"] = ["Florimble.Board"],
        ["Florimble.Play"] = ["Florimble.Board", "Florimble.State"],
        ["Florimble.LevelMode"] = ["Florimble.Play", "Florimble.Board", "Florimble.State", "Florimble.Services"],
        ["Florimble.Arcade"] = ["Florimble.Play", "Florimble.Board", "Florimble.State", "Florimble.Services"],
        ["Florimble.Screens"] = ["Florimble.Play", "Florimble.Board", "Florimble.State", "Florimble.Services"],
        ["Florimble.Scenes"] = ["Florimble.Screens", "Florimble.LevelMode", "Florimble.Arcade", "Florimble.Play", "Florimble.Board", "Florimble.State", "Florimble.Services"],
        ["Florimble.Solver"] = ["Florimble.Scenes", "Florimble.Screens", "Florimble.LevelMode", "Florimble.Play", "Florimble.Board", "Florimble.State"],
        ["Florimble.Platform"] = ["Florimble.Scenes", "Florimble.Screens", "Florimble.Play", "Florimble.Services", "Florimble.State", "Florimble.Board", "Florimble.Raylib"],
        ["Florimble"] = ["Florimble.Platform", "Florimble.Solver", "Florimble.Scenes", "Florimble.Screens", "Florimble.Board"],
    };

    /// <summary>
    /// Keys are paths relative to src/Florimble and values must also be keys of MayUse. Files
    /// directly in the source root have no entry, because the folder test gives them "Florimble"
    /// itself.
    /// </summary>
    private static readonly Dictionary<string, string> FolderOf = new()
    {
        ["board"] = "Florimble.Board",
        ["state"] = "Florimble.State",
        ["services"] = "Florimble.Services",
        ["play"] = "Florimble.Play",
        ["level_mode"] = "Florimble.LevelMode",
        ["arcade"] = "Florimble.Arcade",
        ["screens"] = "Florimble.Screens",
        ["scenes"] = "Florimble.Scenes",
        ["solver"] = "Florimble.Solver",
        ["platform"] = "Florimble.Platform",
    };

    /// <summary>
    /// GameContext only serves to reach the assembly; any type of the game would do.
    /// </summary>
    private static readonly Assembly Game = typeof(GameContext).Assembly;

    [Fact]
    public void Every_type_of_the_game_lives_in_a_layer()
    {
        string[] outside = [.. GameTypes().Where(t => t.Namespace is null || !MayUse.ContainsKey(t.Namespace)).Select(t => t.FullName!)];

        Assert.True(outside.Length == 0, "outside every layer: " + string.Join(", ", outside));
    }

    /// <summary>
    /// Compares text rather than compiled types, since a compiled type no longer tells which folder
    /// it came from. Mismatches are collected first, so one run names every misplaced file.
    /// </summary>
    [Fact]
    public void Every_file_declares_the_namespace_of_its_folder()
    {
        string source = Path.Combine(Repository(), "src", "Florimble");
        var wrong = new List<string>();
        foreach (string file in SourceFiles())
        {
            string relative = Path.GetRelativePath(source, file);
            string folder = Path.GetDirectoryName(relative) ?? "";
            // A file board/X.cs gives folder "board" and expects Florimble.Board. A folder missing
            // from the table, nested ones included, yields a "(no layer: ...)" text that no
            // declaration can equal, so its files are reported instead of skipped.
            string expected = folder.Length == 0 ? "Florimble" : FolderOf.GetValueOrDefault(folder, "(no layer: " + folder + ")");
            // "namespace " is 10 characters long, so the slice leaves the name and the trim takes
            // the semicolon of a file-scoped declaration. The line must start in the first column
            // to be found.
            string? declared = File.ReadLines(file).FirstOrDefault(l => l.StartsWith("namespace ", StringComparison.Ordinal))?[10..].TrimEnd(';');
            if (declared != expected)
            {
                wrong.Add($"{relative}: {declared ?? "no namespace"}, not {expected}");
            }
        }

        Assert.True(wrong.Count == 0, string.Join("\n", wrong));
    }

    /// <summary>
    /// The table is not transitive: Platform may use Scenes, and Scenes may use LevelMode, yet
    /// Platform naming LevelMode directly is a violation.
    /// </summary>
    [Fact]
    public void Each_layer_uses_only_the_layers_below_it_that_it_may()
    {
        // A set, because the closures and nested types of one class can lead to the same message
        // many times; ordinal order keeps the report stable between runs.
        var upward = new SortedSet<string>(StringComparer.Ordinal);
        foreach (Type type in GameTypes())
        {
            string layer = type.Namespace!;
            // A type outside every layer has no rule to check here; the first test reports it.
            if (!MayUse.TryGetValue(layer, out string[]? allowed))
            {
                continue;
            }
            foreach (Type used in Uses(type))
            {
                string? other = LayerOf(used);
                if (other is not null && other != layer && !allowed.Contains(other))
                {
                    upward.Add($"{layer} -> {other}: {Outer(type).FullName} uses {Outer(used).FullName}");
                }
            }
        }

        // Constants leave no trace in the compiled code; the sources name what they use.
        foreach ((string file, string layer, string used) in SourceUses())
        {
            if (used != layer && !MayUse[layer].Contains(used))
            {
                upward.Add($"{layer} -> {used}: {file} names it");
            }
        }

        Assert.True(upward.Count == 0, "uses a layer may not:\n" + string.Join("\n", upward));
    }

    /// <summary>The layers each source file names, in a using line or a qualified name, with the file's own layer.</summary>
    private static IEnumerable<(string File, string Layer, string Used)> SourceUses()
    {
        // The root "Florimble" is left out, as "Florimble." begins every qualified name and would
        // match everywhere. The window back-end is added by hand because it is no key of the
        // table.
        string[] layers = [.. MayUse.Keys.Where(k => k.Contains('.', StringComparison.Ordinal)), "Florimble.Raylib"];
        foreach (string file in SourceFiles())
        {
            // Cuts each line at its first "//", so a layer mentioned only in a comment does not
            // count as a use.
            string[] lines = [.. File.ReadLines(file).Select(l => l.Split("//", 2)[0])];
            string? layer = Array.Find(lines, l => l.StartsWith("namespace ", StringComparison.Ordinal))?[10..].Trim().TrimEnd(';');
            if (layer is null || !MayUse.ContainsKey(layer))
            {
                continue;
            }
            foreach (string line in lines.Where(l => !l.StartsWith("namespace ", StringComparison.Ordinal)))
            {
                // The character after the name must be ';' or '.', which covers "using
                // Florimble.Play;" and "Florimble.Play.Bubble" but not a longer name that merely
                // starts the same way.
                foreach (string used in layers.Where(l => line.Contains(l + ";", StringComparison.Ordinal) || line.Contains(l + ".", StringComparison.Ordinal)))
                {
                    yield return (Path.GetFileName(file), layer, used);
                }
            }
        }
    }

    private static IEnumerable<string> SourceFiles()
    {
        string source = Path.Combine(Repository(), "src", "Florimble");
        // Build output under bin and obj can hold generated .cs files, which follow no folder
        // rule.
        return Directory.EnumerateFiles(source, "*.cs", SearchOption.AllDirectories)
            .Where(f => Path.GetRelativePath(source, f).Split(Path.DirectorySeparatorChar)[0] is not ("bin" or "obj"));
    }

    /// <summary>
    /// Nested types are dropped because Uses reaches them through their outer type. The other
    /// filters drop types the compiler adds to the assembly, which belong to no folder.
    /// </summary>
    private static IEnumerable<Type> GameTypes() =>
        Game.GetTypes().Where(t => !t.IsNested && !t.Name.StartsWith('<') && t.Namespace != "Microsoft.CodeAnalysis" && t.Namespace != "System.Runtime.CompilerServices"
            && t.GetCustomAttribute<System.Runtime.CompilerServices.CompilerGeneratedAttribute>() is null);

    /// <summary>The game layer of a type, or the window back-end; null for the engine and the libraries.</summary>
    private static string? LayerOf(Type t)
    {
        if (t.Assembly == Game)
        {
            return Outer(t).Namespace;
        }
        // The back-end is recognised by namespace, as its types are not in the game's assembly.
        // Only Platform lists it in the table.
        return t.Namespace is { } n && (n == "Florimble.Raylib" || n.StartsWith("Florimble.Raylib.", StringComparison.Ordinal)) ? "Florimble.Raylib" : null;
    }

    /// <summary>
    /// Climbs to the outermost type, so a use inside a closure is reported under the class a reader
    /// finds in the source.
    /// </summary>
    private static Type Outer(Type t)
    {
        while (t.DeclaringType is not null)
        {
            t = t.DeclaringType;
        }
        return t;
    }

    /// <summary>Every type that a type and its nested types (closures and iterators included) name in their signatures and code.</summary>
    private static IEnumerable<Type> Uses(Type type)
    {
        var found = new HashSet<Type>();
        foreach (Type t in Nested(type))
        {
            Add(found, t.BaseType);
            foreach (Type i in t.GetInterfaces())
            {
                Add(found, i);
            }
            // DeclaredOnly leaves inherited members to the type that declares them; otherwise a
            // base class's uses would be charged to the layer of its subclass.
            const BindingFlags all = BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance | BindingFlags.Static | BindingFlags.DeclaredOnly;
            foreach (FieldInfo f in t.GetFields(all))
            {
                Add(found, f.FieldType);
            }
            foreach (PropertyInfo p in t.GetProperties(all))
            {
                Add(found, p.PropertyType);
            }
            foreach (MethodBase m in t.GetMethods(all).Cast<MethodBase>().Concat(t.GetConstructors(all)))
            {
                if (m is MethodInfo mi)
                {
                    Add(found, mi.ReturnType);
                }
                foreach (ParameterInfo p in m.GetParameters())
                {
                    Add(found, p.ParameterType);
                }
                Code(m, found);
            }
        }
        return found;
    }

    private static IEnumerable<Type> Nested(Type t) =>
        new[] { t }.Concat(t.GetNestedTypes(BindingFlags.Public | BindingFlags.NonPublic).SelectMany(Nested));

    /// <summary>
    /// Takes a type apart: Dictionary&lt;string, Bubble[]&gt; adds the dictionary, string, Bubble[]
    /// and Bubble. Without this a game type inside a library generic would go unseen. A type
    /// already in the set returns at once, which also ends the recursion on types that refer to
    /// themselves.
    /// </summary>
    private static void Add(HashSet<Type> found, Type? t)
    {
        if (t is null || !found.Add(t))
        {
            return;
        }
        if (t.HasElementType)
        {
            Add(found, t.GetElementType());
        }
        if (t.IsGenericType)
        {
            foreach (Type a in t.GetGenericArguments())
            {
                Add(found, a);
            }
        }
    }

    /// <summary>
    /// Keyed by the signed 16-bit value that OpCode.Value returns, so Code must build its lookup
    /// value in the same form.
    /// </summary>
    private static readonly Dictionary<short, OpCode> OpCodesByValue =
        typeof(OpCodes).GetFields(BindingFlags.Public | BindingFlags.Static).Select(f => (OpCode)f.GetValue(null)!).ToDictionary(o => o.Value);

    /// <summary>The types a method's body names: its locals and the members and types its instructions refer to.</summary>
    private static void Code(MethodBase m, HashSet<Type> found)
    {
        MethodBody? body = m.GetMethodBody();
        // Abstract and interface methods without a default body have no code to read.
        if (body is null)
        {
            return;
        }
        foreach (LocalVariableInfo local in body.LocalVariables)
        {
            Add(found, local.LocalType);
        }
        byte[] il = body.GetILAsByteArray() ?? [];
        // Tokens inside generic code may refer to the type parameters of the enclosing type or
        // method, and resolving them needs these arguments.
        Type[]? typeArgs = m.DeclaringType is { IsGenericType: true } d ? d.GetGenericArguments() : null;
        Type[]? methodArgs = m.IsGenericMethod ? m.GetGenericArguments() : null;
        // Each pass must move i past exactly one opcode and its operand. One wrong size would make
        // operand bytes read as opcodes from there on.
        for (int i = 0; i < il.Length;)
        {
            // 0xFE introduces a two-byte opcode: bytes FE 01 give 0xFE01, which is -511 as a
            // short, and i moves by 2.
            short value = il[i] == 0xFE ? (short)(0xFE00 | il[i + 1]) : il[i];
            i += il[i] == 0xFE ? 2 : 1;
            OpCode op = OpCodesByValue[value];
            switch (op.OperandType)
            {
                case OperandType.InlineField or OperandType.InlineMethod or OperandType.InlineType or OperandType.InlineTok:
                    MemberInfo? member = m.Module.ResolveMember(BitConverter.ToInt32(il, i), typeArgs, methodArgs);
                    switch (member)
                    {
                        case Type t:
                            Add(found, t);
                            break;
                        case FieldInfo f:
                            Add(found, f.DeclaringType);
                            Add(found, f.FieldType);
                            break;
                        case MethodBase callee:
                            Add(found, callee.DeclaringType);
                            if (callee.IsGenericMethod)
                            {
                                foreach (Type a in callee.GetGenericArguments())
                                {
                                    Add(found, a);
                                }
                            }
                            break;
                    }
                    i += 4;
                    break;
                case OperandType.InlineSwitch:
                    // A switch holds a 4-byte count and then one 4-byte target per case, so three
                    // cases take 16 bytes.
                    i += 4 + (4 * BitConverter.ToInt32(il, i));
                    break;
                case OperandType.InlineI8 or OperandType.InlineR:
                    i += 8;
                    break;
                case OperandType.InlineNone:
                    break;
                case OperandType.ShortInlineBrTarget or OperandType.ShortInlineI or OperandType.ShortInlineVar:
                    i += 1;
                    break;
                case OperandType.InlineVar:
                    i += 2;
                    break;
                // The remaining operand kinds, such as strings, 32-bit integers, long branches and
                // short floats, take 4 bytes.
                default:
                    i += 4;
                    break;
            }
        }
    }

    /// <summary>
    /// Walks up from the test's output folder to the first one holding Florimble.sln, so the source
    /// tests work only when run from inside a checkout.
    /// </summary>
    private static string Repository()
    {
        for (DirectoryInfo? d = new(AppContext.BaseDirectory); d is not null; d = d.Parent)
        {
            if (File.Exists(Path.Combine(d.FullName, "Florimble.sln")))
            {
                return d.FullName;
            }
        }
        throw new InvalidOperationException("the repository was not found above " + AppContext.BaseDirectory);
    }
}
