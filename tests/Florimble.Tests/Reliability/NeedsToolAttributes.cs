using Stress;

namespace Florimble.Tests.Reliability;

/// <summary>Why the machine cannot run the fault harnesses, asked once per test run.</summary>
internal static class ToolCheck
{
    private static readonly Lazy<string?> s_strace = new(() => SaveTools.StraceProblem() is string p ? "skipped: " + p : null);
    private static readonly Lazy<string?> s_unshare = new(() => SaveTools.UnshareProblem() is string p ? "skipped (a private mount namespace needs root): " + p : null);

    public static string? Strace => s_strace.Value;

    public static string? Unshare => s_unshare.Value;
}

/// <summary>A fact that is skipped, with the reason, where strace cannot trace and inject.</summary>
public sealed class StraceFactAttribute : FactAttribute
{
    public StraceFactAttribute()
    {
        Skip = ToolCheck.Strace;
    }
}

public sealed class StraceTheoryAttribute : TheoryAttribute
{
    public StraceTheoryAttribute()
    {
        Skip = ToolCheck.Strace;
    }
}

/// <summary>A theory that is skipped, with the reason, where unshare cannot make a private mount namespace.</summary>
public sealed class UnshareTheoryAttribute : TheoryAttribute
{
    public UnshareTheoryAttribute()
    {
        Skip = ToolCheck.Unshare;
    }
}
