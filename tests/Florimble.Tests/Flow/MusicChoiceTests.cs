/*
 * Checks which track playMusicGameLevel starts, using a sound player built directly in a test
 * engine without any scene. Player sets up the clips and the range, Play restarts the music and
 * reports the sources that are playing, and the tests dispose the engine they were handed.
 */
using Florimble.Engine.Audio;

namespace Florimble.Tests.Flow;

/// <summary>Which music track the player starts for an asked index, with the scenes' range of tracks 2 to 14.</summary>
public sealed class MusicChoiceTests
{
    private static (TestEngine Engine, SingletonSound Player) Player()
    {
        // The fixed seed makes the random picks repeatable, so the 300 draws below cannot fail by
        // chance on one run and pass on another.
        var t = new TestEngine(seed: 11);
        SingletonSound player = t.Engine.CreateObject("music").AddComponent<SingletonSound>();
        player.lstClip = [.. Enumerable.Range(0, 15).Select(i => new AudioClip("clip " + i, 60f))];
        player.numberMaxMusicBackground = 2;
        player.minMusicIndex = 2;
        player.maxMusicIndex = 14;
        player.createSound();
        return (t, player);
    }

    private static int[] Play(SingletonSound player, int asked)
    {
        // Stopping first keeps the track of an earlier call out of the result.
        player.stopMusicGameLevel();
        player.playMusicGameLevel(asked);
        return [.. Enumerable.Range(0, player.lstSound.Length).Where(i => player.lstSound[i].isPlaying)];
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(15)]
    [InlineData(-1)]
    public void An_index_outside_the_range_picks_any_track_but_the_last(int asked)
    {
        (TestEngine t, SingletonSound player) = Player();
        using (t)
        {
            int[] picks = [.. Enumerable.Range(0, 300).Select(_ => Assert.Single(Play(player, asked)))];
            // The expected picks are 2 to 13: track 14 is missing from the random choice, though
            // asking for 14 directly plays it.
            Assert.Equal(Enumerable.Range(2, 12), picks.Distinct().Order());
        }
    }

    [Theory]
    [InlineData(2)]
    [InlineData(9)]
    [InlineData(14)]
    public void An_index_inside_the_range_plays_that_track_alone(int asked)
    {
        (TestEngine t, SingletonSound player) = Player();
        using (t)
        {
            Assert.Equal([asked], Play(player, asked));
        }
    }
}
