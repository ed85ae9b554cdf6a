using Stress;

namespace Florimble.Tests.Reliability;

public sealed class DamageTests
{
    private const int Seed = 1;
    private const int FlipsPerPlace = 8;

    public static TheoryData<string> Cases() => new(StoreDamage.Cases(Seed, FlipsPerPlace).Select(static c => c.Name));

    // Guards against damage the store once missed or did not keep: a folder in the store's place,
    // a last page cut inside its values, header fields SQLite opens read-only or not at all, and a
    // journal SQLite deleted before the damaged store beside it went aside.
    [Theory]
    [MemberData(nameof(Cases))]
    public void The_game_starts_on_every_damaged_store_and_keeps_the_damage_aside(string name)
    {
        DamageCase damage = StoreDamage.Cases(Seed, FlipsPerPlace).Single(c => c.Name == name);

        DamageResult result = StoreDamageCheck.Run(damage, new GameRunner(null, TimeSpan.FromMinutes(1)));

        Assert.True(result.Passed, $"{name} ({result.Did}): {string.Join("; ", result.Faults)}");
    }

    [Fact]
    public void The_killed_writer_sample_has_its_write_spilled_into_the_file()
    {
        // Without spilled pages the rollback case would only show that an unused journal is harmless.
        (byte[] store, byte[] journal) = StoreSamples.MidWrite;

        Assert.NotEqual(StoreSamples.Good, store);
        Assert.NotEmpty(journal);
    }
}
