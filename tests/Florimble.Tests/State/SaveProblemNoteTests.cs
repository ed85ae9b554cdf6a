using Florimble.Engine.Objects;
using Florimble.Engine.Storage;

public sealed class SaveProblemNoteTests
{
    private sealed class SwitchedStore : MemoryPreferenceStore
    {
        public bool Fails { get; set; }

        public override bool SavingFails => Fails;
    }

    [Fact]
    public void The_note_comes_once_per_failing_stretch_and_goes_after_a_while_or_when_saving_works_again()
    {
        var store = new SwitchedStore();
        using var t = new TestEngine(preferences: store);
        SceneObject strip = t.Engine.CreateObject("strip");
        SaveProblemNote note = t.Engine.CreateObject("note").AddComponent<SaveProblemNote>();
        note.note = strip;
        strip.SetActive(false);

        (bool Fails, int Frames, bool Shown)[] steps =
        [
            (false, 60, false),
            (true, 60, true),
            (true, 300, false), // still failing: one note for the stretch, not a standing banner
            (false, 60, false),
            (true, 1, true), // a new stretch brings a new note
            (false, 1, false), // saving works again: the note goes at once
        ];
        foreach ((bool fails, int frames, bool shown) in steps)
        {
            store.Fails = fails;
            t.RunFrames(frames);
            Assert.Equal(shown, strip.ActiveSelf);
        }
    }
}
