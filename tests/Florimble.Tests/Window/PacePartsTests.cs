using System.Numerics;
using Florimble.Engine.Frames;
using Florimble.Engine.Objects;
using Florimble.Engine.Rendering;
using Florimble.Engine.UI;
using Florimble.Raylib;
using Camera = Florimble.Engine.Rendering.Camera;
using Color = Florimble.Engine.Rendering.Color;
using Image = Florimble.Engine.UI.Image;

/// <summary>The window's drawing pace and its test of whether a frame shows anything new, without a window.</summary>
public class PacePartsTests
{
    [Theory]
    // Vsync holds 15 frames to a quarter of a second at 60 Hz, and to a tenth at 144 Hz.
    [InlineData(15, 0.25, 60, true)]
    [InlineData(15, 0.104, 144, true)]
    // Swaps that do not wait: 15 frames in 50 ms.
    [InlineData(15, 0.05, 60, false)]
    // A virtual X server tells no refresh rate: 60 is assumed.
    [InlineData(15, 0.05, 0, false)]
    [InlineData(15, 0.25, 0, true)]
    // Slow frames (a busy machine) are no sign against vsync.
    [InlineData(15, 1.0, 60, true)]
    public void Vsync_counts_as_pacing_only_while_frames_come_no_faster_than_the_display(int frames, double seconds, int refresh, bool holds)
    {
        Assert.Equal(holds, DrawPace.VsyncHolds(frames, seconds, refresh));
    }

    public static TheoryData<string, Action<Scene>> Changes => new()
    {
        { "a sprite moved", s => s.Sprite.Transform.Position += new Vector3(0.5f, 0, 0) },
        { "a sprite turned", s => s.Sprite.Transform.Rotation = 10 },
        { "a sprite's picture changed", s => s.Sprite.GetComponent<SpriteRenderer>()!.sprite = new Sprite("other", Vector2.One) },
        { "a sprite faded", s => s.Sprite.GetComponent<SpriteRenderer>()!.color = new Color(1, 1, 1, 0.5f) },
        { "an object switched off", s => s.Sprite.SetActive(false) },
        { "a parent moved its child", s => s.Panel.Transform.Position += new Vector3(0, 1, 0) },
        { "an image filled less", s => s.Panel.GetComponent<Image>()!.fillAmount = 0.5f },
        { "an image resized", s => s.Panel.GetComponent<Image>()!.size = new Vector2(10, 10) },
        { "a text changed", s => s.Label.GetComponent<Text>()!.text = "Level 2" },
        { "a text recoloured", s => s.Label.GetComponent<Text>()!.color = Color.Black },
        { "the camera's background changed", s => s.Camera.GetComponent<Camera>()!.backgroundColor = Color.White },
        { "a line bent", s => s.Line.GetComponent<LineRenderer>()!.SetPosition(1, new Vector3(3, 4, 0)) },
        { "a new object appeared", s => s.Engine.CreateObject("more").AddComponent(new SpriteRenderer { sprite = new Sprite("b", Vector2.One) }) },
    };

    [Theory]
    [MemberData(nameof(Changes))]
    public void A_frame_prints_alike_while_nothing_on_it_changes_and_differently_after_any_change(string what, Action<Scene> change)
    {
        using var t = new TestEngine();
        var scene = new Scene(t.Engine);
        t.RunFrames(3);
        ulong still = FramePrint.Of(t.Engine);
        t.RunFrames(3);
        Assert.Equal(still, FramePrint.Of(t.Engine));

        change(scene);
        t.RunFrames(1);

        Assert.True(still != FramePrint.Of(t.Engine), what);
    }

    /// <summary>One of each thing the renderer draws.</summary>
    public sealed class Scene
    {
        public Scene(GameEngine engine)
        {
            Engine = engine;
            Camera = engine.CreateObject("camera");
            Camera.AddComponent(new Camera { backgroundColor = new Color(0, 0, 0.2f) });
            Sprite = engine.CreateObject("bubble");
            Sprite.AddComponent(new SpriteRenderer { sprite = new Sprite("bubble_1", Vector2.One) });
            Line = engine.CreateObject("guide");
            LineRenderer line = Line.AddComponent(new LineRenderer { positionCount = 2 });
            line.SetPosition(1, new Vector3(1, 2, 0));
            Panel = engine.CreateObject("panel");
            Panel.AddComponent(new Image { fillMethod = ImageFill.Horizontal });
            Label = engine.CreateObject("label", Panel);
            Label.AddComponent(new Text { text = "Level 1" });
        }

        public GameEngine Engine { get; }

        public SceneObject Camera { get; }

        public SceneObject Sprite { get; }

        public SceneObject Line { get; }

        public SceneObject Panel { get; }

        public SceneObject Label { get; }
    }
}
