using Florimble.Engine.Frames;

namespace Florimble.Tests.Board;

public class GameContextTests
{
    [Fact]
    public void Two_games_in_one_process_share_no_state()
    {
        // Process-wide statics let a second engine see, or refuse, the first one's radius, globals and objects.
        using var phone = new TestEngine(seed: 1, width: 540, height: 960);
        using var tablet = new TestEngine(seed: 1, width: 768, height: 1024);
        foreach (GameEngine e in new[] { phone.Engine, tablet.Engine })
        {
            GameScenes.Register(e);
            e.Scenes.LoadNow(SceneList.MainPlayScene);
        }
        phone.RunFrames(1);
        tablet.RunFrames(1);
        phone.Engine.Game.Utils.levelSelect = 4;
        AudioManager phoneSounds = AudioManager.Instance(phone.Engine)!;
        phone.Engine.Destroy(phoneSounds.SceneObject);
        phone.RunFrames(1);

        Assert.Equal((24.75f, 25f), (phone.Engine.Game.radius, tablet.Engine.Game.radius));
        Assert.Equal(0, tablet.Engine.Game.Utils.levelSelect);
        Assert.NotSame(Levels.Instance(phone.Engine), Levels.Instance(tablet.Engine));
        Assert.NotSame(UIGamePlay.Local(phone.Engine), UIGamePlay.Local(tablet.Engine));
        Assert.Same(tablet.Engine, BubbleManager.istance(tablet.Engine)!.Engine);
        // The phone's player refuses from now on; the tablet's is still made on first use.
        Assert.Null(AudioManager.Instance(phone.Engine));
        Assert.NotNull(AudioManager.Instance(tablet.Engine));
    }

    [Fact]
    public void Two_arcade_runs_keep_their_own_colour_bands()
    {
        // Every arcade controller was handed the scene's one static table: a band changed in one run changed it in all.
        using var first = new TestEngine(seed: 1);
        using var second = new TestEngine(seed: 2);
        foreach (GameEngine e in new[] { first.Engine, second.Engine })
        {
            GameScenes.Register(e);
            e.Scenes.LoadNow(SceneList.Arcade);
        }
        ArcadeManager changed = first.Engine.FindObjectOfType<ArcadeManager>()!;
        changed.levelColors[0] = changed.levelColors[0] with { color = 8 };

        Assert.Equal(3, second.Engine.FindObjectOfType<ArcadeManager>()!.levelColors[0].color);
        Assert.Equal(3, ArcadeScene.LevelColors[0].color);
    }
}
