/*
 * Drives the start screen in a test engine against a fake platform whose copy and link answers are
 * fixed beforehand, then reads the live texts, images and buttons to see what the player is told.
 * StartScreen puts the fake in place, loads the scene and returns engine, screen and fake
 * together; the test that receives the engine must dispose it. Tests act through ShareApp or a
 * pressed handler and run frames where the screen needs time to react. The line-breaking test at
 * the end needs no engine and calls ScreenNote.Breakable directly.
 */
using System.Numerics;
using Florimble.Engine.Frames;
using Florimble.Engine.Services;
using Florimble.Engine.UI;

/// <summary>What the start screen tells the player of sharing and of links, on the platform's true answer.</summary>
public sealed class ScreenNoteTests
{
    private const string Page = "https://play.google.com/store/apps/details?id=com.tavelor.zumbrelix";

    /// <summary>A platform that answers as it is told and keeps what it was given.</summary>
    private sealed class FakePlatform(CopyResult copy, LinkResult link) : IPlatform
    {
        public string ApplicationId => PlatformLinks.ApplicationId;

        public List<string> Copied { get; } = new();

        /// <summary>
        /// Answers before it returns, so the screen hears the outcome during the click itself. A
        /// market: address is reported back as Page and any other as given, which gives the note a
        /// web address to show.
        /// </summary>
        public void OpenUrl(string address, Action<LinkResult, string>? outcome = null) =>
            outcome?.Invoke(link, address.StartsWith("market:", StringComparison.Ordinal) ? Page : address);

        public CopyResult CopyToClipboard(string text)
        {
            Copied.Add(text);
            return copy;
        }
    }

    /// <summary>
    /// The fake is registered before the scene loads, so that components looking up the platform
    /// while they start find it and not the engine's own. The three frames let the scene settle
    /// before a test touches it.
    /// </summary>
    private static (TestEngine T, UIGameStart Start, FakePlatform Platform) StartScreen(int w, int h, CopyResult copy = CopyResult.Copied, LinkResult link = LinkResult.Opened)
    {
        var t = new TestEngine(width: w, height: h);
        var platform = new FakePlatform(copy, link);
        t.Engine.Game.Services.Use(platform: platform);
        GameScenes.Register(t.Engine);
        t.Engine.Scenes.LoadNow(SceneList.GameLevel);
        t.RunFrames(3);
        return (t, t.Engine.FindObjectOfType<UIGameStart>()!, platform);
    }

    private static string[] Shown(GameEngine e) => [.. e.FindObjectsOfType<Text>().Select(t => t.text)];

    // Guards against the note of a copy overlapping the start screen's bottom icons, where it hid them for its seconds on screen.
    [Theory]
    [InlineData(450, 1000, false)]
    [InlineData(540, 960, false)]
    [InlineData(768, 1024, false)]
    [InlineData(450, 1000, true)]
    [InlineData(540, 960, true)]
    [InlineData(768, 1024, true)]
    public void The_copied_note_covers_no_button_on_any_screen_shape(int w, int h, bool menuOpen)
    {
        (TestEngine t, UIGameStart start, FakePlatform platform) = StartScreen(w, h);
        using (t)
        {
            if (menuOpen)
            {
                start.ShowPanelMenu();
                t.RunFrames(1);
            }
            // No frame runs between this call and the checks below, so the note must be built and
            // placed within ShareApp.
            start.ShareApp();

            Assert.Single(platform.Copied);
            Text note = Assert.Single(t.Engine.FindObjectsOfType<Text>(), x => x.text == PlatformLinks.ShareNote);
            Image back = Assert.Single(t.Engine.FindObjectsOfType<Image>(), i => i.SceneObject.Name == "Screen note back");
            Assert.Equal(note.Centre, back.Centre);
            foreach (Button b in t.Engine.FindObjectsOfType<Button>())
            {
                Assert.False(Overlap(back, b), $"the note at {back.Centre} covers the button {b.SceneObject.Name} at {b.Centre}");
            }
            // The back's top and bottom edges, half its height from the centre, must both lie on
            // the screen.
            Assert.InRange(back.Centre.Y - (back.size.Y / 2f), 0f, h);
            Assert.InRange(back.Centre.Y + (back.size.Y / 2f), 0f, h);

            // Counts 60 frames to the second; the two extra frames cover the fraction lost in the
            // cast and the frame that removes the note.
            t.RunFrames((int)(ScreenNote.ToastSeconds * 60) + 2);
            Assert.DoesNotContain(PlatformLinks.ShareNote, Shown(t.Engine));
        }
    }

    /// <summary>
    /// Two boxes overlap when their centres are closer than half their summed sizes on both axes.
    /// Widths of 100 and 60 reach 80: centres 79 apart overlap, while 80 apart only touch, which
    /// does not count.
    /// </summary>
    private static bool Overlap(UIControl a, UIControl b)
    {
        Vector2 d = Vector2.Abs(a.Centre - b.Centre);
        Vector2 reach = (a.size + b.size) / 2f;
        return d.X < reach.X && d.Y < reach.Y;
    }

    // Guards against "copied" on screen when nothing was copied: the player then pasted nothing and never saw the message.
    [Theory]
    [InlineData(CopyResult.NoTool, PlatformLinks.NoClipboardNote)]
    [InlineData(CopyResult.Failed, PlatformLinks.CopyFailedNote)]
    public void A_share_that_was_not_copied_says_so_and_shows_the_message_until_closed(CopyResult copy, string sentence)
    {
        (TestEngine t, UIGameStart start, FakePlatform platform) = StartScreen(540, 960, copy);
        using (t)
        {
            start.ShowPanelMenu();
            start.ShareApp();
            // Five seconds at 60 frames a second pass without a press, and the sentence must still
            // be there.
            t.RunFrames(300);

            string[] shown = Shown(t.Engine);
            Assert.DoesNotContain(PlatformLinks.ShareNote, shown);
            Assert.Contains(sentence, shown);
            string message = PlatformLinks.ShareMessage(start.subject, start.body);
            Assert.Equal(message, Assert.Single(platform.Copied));
            // The text may be broken into lines to fit, but nothing of it is lost.
            Text text = Assert.Single(t.Engine.FindObjectsOfType<Text>(), x => x.SceneObject.Name == "Screen note text");
            Assert.Equal(message.Replace("\n", "", StringComparison.Ordinal), text.text.Replace("\n", "", StringComparison.Ordinal));
            Assert.Contains(Page[..20], text.text, StringComparison.Ordinal);

            ServiceRig.Press(t.Engine, ScreenNote.CloseHandler);
            t.RunFrames(1);
            Assert.DoesNotContain(sentence, Shown(t.Engine));
        }
    }

    /// <summary>
    /// Only a Failed link brings up the note. Opened and Refused rows carry a null address and
    /// expect neither the sentence nor a close button.
    /// </summary>
    [Theory]
    [InlineData(nameof(UIGameStart.OnClickPrivacy), LinkResult.Failed, "https://florimble.example.org/privacypolicy.htm")]
    [InlineData(nameof(UIGameStart.RateUs), LinkResult.Failed, Page)]
    [InlineData(nameof(UIGameStart.OnClickPrivacy), LinkResult.Opened, null)]
    [InlineData(nameof(UIGameStart.RateUs), LinkResult.Refused, null)]
    public void A_link_that_could_not_be_opened_shows_its_address_to_open_in_a_browser(string handler, LinkResult link, string? address)
    {
        (TestEngine t, UIGameStart start, _) = StartScreen(540, 960, link: link);
        using (t)
        {
            start.ShowPanelMenu();
            ServiceRig.Press(t.Engine, handler);
            t.RunFrames(2);

            string[] shown = Shown(t.Engine);
            if (address is null)
            {
                Assert.DoesNotContain(PlatformLinks.LinkNote, shown);
                Assert.False(ServiceRig.HasButton(t.Engine, ScreenNote.CloseHandler));
                return;
            }
            Assert.Contains(PlatformLinks.LinkNote, shown);
            Text text = Assert.Single(t.Engine.FindObjectsOfType<Text>(), x => x.SceneObject.Name == "Screen note text");
            Assert.Equal(address, text.text.Replace("\n", "", StringComparison.Ordinal));
        }
    }

    [Theory]
    [InlineData("short words stay as they are", 10, "short words stay as they are")]
    [InlineData("https://play.google.com/store/apps/details?id=com.tavelor.zumbrelix", 30, "https://play.google.com/store/\napps/details\n?id=com.tavelor.zumbrelix")]
    [InlineData("a\nhttps://x.example/aaaaaaaaaaaaaaaa", 12, "a\nhttps://\nx.example/\naaaaaaaaaaaa\naaaa")]
    [InlineData("abcdefghijklmnopqrstuvwxyz", 10, "abcdefghij\nklmnopqrst\nuvwxyz")]
    public void Long_words_are_broken_where_an_address_reads_best_and_nothing_is_lost(string text, int lineChars, string broken)
    {
        Assert.Equal(broken, ScreenNote.Breakable(text, lineChars));
    }
}
