/*
 * Plays the game through failing saves, one theory row per harness case. The cases are split by
 * the tool they need, strace or unshare, so a machine lacking one still runs the other half. Both
 * theories end in Plays_on, which looks the case up by name.
 */
using Stress;

namespace Florimble.Tests.Reliability;

public sealed class IoFaultTests
{
    /// <summary>
    /// The list is rebuilt on each access, so the fixed seed is what keeps the names given to the
    /// theories the same as those looked up later.
    /// </summary>
    private static List<IoFaultHarness.Case> Cases => IoFaultHarness.Cases(new Random(5));

    public static TheoryData<string> Injected => new(Cases.Where(c => c.Fault == IoFaultHarness.Fault.Injected).Select(c => c.Name));

    public static TheoryData<string> Mounted => new(Cases.Where(c => c.Fault != IoFaultHarness.Fault.Injected).Select(c => c.Name));

    [StraceTheory]
    [MemberData(nameof(Injected))]
    public void Injected_write_and_sync_errors_warn_once_and_the_game_saves_again(string name) => Plays_on(name);

    [UnshareTheory]
    [MemberData(nameof(Mounted))]
    public void A_full_disk_or_read_only_folder_warns_once_and_the_game_saves_again(string name) => Plays_on(name);

    private static void Plays_on(string name)
    {
        // Single also fails the test if two cases share a name.
        IoFaultHarness.Case c = Cases.Single(c => c.Name == name);

        string? fault = IoFaultHarness.Check(c, out string warning);

        Assert.Null(fault);
        Assert.Contains(IoFaultHarness.CannotSave, warning);
        Assert.Contains("playing on with the values in memory", warning);
    }
}
