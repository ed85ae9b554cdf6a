using Stress;

// Harnesses that put the game under faults, load and bad input (see RELIABILITY.md):
// Saves/ (crash, iofaults, multi), Files/ (damage, mutate), Play/ (storm, soak).
// Each takes its own options after its name; "Stress NAME --help" tells them.
var harnesses = new (string Name, string What, Func<string[], int> Run)[]
{
    ("crash", "kills a game with SIGKILL while it saves progress, then checks the store", CrashHarness.Run),
    ("iofaults", "EIO and ENOSPC on writes and syncs, a full disk, a read-only folder", IoFaultHarness.Run),
    ("multi", "two or four games saving progress on one store", MultiGameHarness.Run),
    ("damage", "starts the game on damaged stores", DamageHarness.Run),
    ("mutate", "mutated settings and level files", MutationHarness.Run),
    ("storm", "random input through every scene, with invariants checked every frame", StormHarness.Run),
    ("soak", "an hour of simulated play: objects, sounds and memory stay flat", SoakHarness.Run),
};

if (args.Length > 0)
{
    foreach ((string name, _, Func<string[], int> run) in harnesses)
    {
        if (args[0] == name)
        {
            return run(args[1..]);
        }
    }
}
Console.Error.WriteLine("usage: Stress NAME [OPTIONS]");
foreach ((string name, string what, _) in harnesses)
{
    Console.Error.WriteLine($"  {name,-9} {what}");
}
return 2;
