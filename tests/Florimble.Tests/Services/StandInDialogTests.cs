using Florimble.Engine.Frames;
using Florimble.Engine.Objects;
using Florimble.Engine.Services;
using Florimble.Engine.Services.Desktop;
using Florimble.Engine.UI;
using Florimble.Screens;

/// <summary>The stand-ins' dialogs are the game's own panels: its card and button pictures, one primary button, a card that ends under its last button.</summary>
public sealed class StandInDialogTests
{
    /// <summary>
    /// Each row gives the dialog, the screen size and the handler names from top to bottom: the
    /// primary one first, then the others separated by spaces. "PrivacyDecline PrivacyClose"
    /// therefore expects three buttons in all.
    /// </summary>
    [Theory]
    [InlineData("consent", 540, 960, "ConsentAccept", "ConsentDecline")]
    [InlineData("privacy", 540, 960, "PrivacyAccept", "PrivacyDecline PrivacyClose")]
    [InlineData("review", 540, 960, "ReviewSubmit", "ReviewLater")]
    [InlineData("house ad", 540, 960, "HouseInterstitial", "CloseInterstitial")]
    [InlineData("privacy", 450, 1000, "PrivacyAccept", "PrivacyDecline PrivacyClose")]
    [InlineData("house ad", 768, 1024, "HouseInterstitial", "CloseInterstitial")]
    public void Each_dialog_is_built_in_the_panels_look_with_its_primary_button_told_apart_and_no_empty_space(
        string dialog, int w, int h, string primary, string secondaries)
    {
        using var t = new TestEngine(width: w, height: h);
        GameEngine e = t.Engine;
        Open(e, dialog);
        t.RunFrames(3);

        PanelLook look = StandIns.Copy.Look.Dialog;
        // One look for the game's panels and the stand-ins' dialogs (pictures by name).
        Assert.Equal(UiKit.Look with { Card = null, ButtonPicture = null }, look with { Card = null, ButtonPicture = null });
        Assert.Equal((UiKit.Look.Card?.Name, UiKit.Look.ButtonPicture?.Name), (look.Card?.Name, look.ButtonPicture?.Name));
        // Only a panel that survives scene loads is counted, which keeps a scene's own panels out
        // of the search. `Single` fails on none as well as on two.
        PanelTransition panel = Assert.Single(e.FindObjectsOfType<PanelTransition>(), p => p.SceneObject.SurvivesSceneLoads);
        Image card = Child<Image>(panel.SceneObject, " back");
        Assert.Equal("panel", card.sprite?.Name);

        // Y grows upwards, so descending order runs from the top button to the bottom one. The
        // checks below depend on it: index 0 is the primary button and `^1` the lowest.
        List<Button> buttons = [.. e.FindObjectsOfType<Button>().OrderByDescending(b => b.Centre.Y)];
        Assert.Equal([primary, .. secondaries.Split(' ')], buttons.Select(b => b.Handlers[0].Name));
        Image[] backs = [.. buttons.Select(b => b.SceneObject.GetComponent<Image>()!)];
        Assert.All(backs, b => Assert.Equal("button", b.sprite?.Name));
        Assert.Equal(look.Primary, backs[0].color);
        Assert.All(backs.Skip(1), b => Assert.Equal(look.Secondary, b.color));
        Assert.NotEqual(look.Primary, look.Secondary);

        // `Centre` is the middle of a control, so half its height up or down gives an edge. A card
        // centred at 480 and 300 high runs from 330 to 630.
        float cardTop = card.Centre.Y + (card.size.Y / 2f);
        float cardBottom = card.Centre.Y - (card.size.Y / 2f);
        float lastBottom = buttons[^1].Centre.Y - (buttons[^1].size.Y / 2f);
        Text message = Child<Text>(panel.SceneObject, " message");
        Text title = Child<Text>(panel.SceneObject, " title");
        // Under the last button only an edge (less than a button's height), and the card within the screen.
        Assert.InRange(lastBottom - cardBottom, 1f, buttons[0].size.Y);
        Assert.True(cardTop < h && cardBottom > 0f, $"card from {cardBottom} to {cardTop} on a screen {h} high");
        // Title, message and buttons one under another, none running into the next.
        Assert.True(title.Centre.Y - (title.size.Y / 2f) <= cardTop && title.Centre.Y - (title.size.Y / 2f) >= message.Centre.Y + (message.size.Y / 2f) - 1f);
        // Strictly greater: the message must end above the top button's upper edge, and merely
        // touching it fails.
        Assert.True(message.Centre.Y - (message.size.Y / 2f) > buttons[0].Centre.Y + (buttons[0].size.Y / 2f));
    }

    [Fact]
    public void A_pressed_dialog_takes_no_touch_or_key_from_then_on_and_goes_once_it_has_faded()
    {
        using var t = new TestEngine();
        Open(t.Engine, "review");
        t.RunFrames(3);
        Button later = Assert.Single(t.Engine.FindObjectsOfType<Button>(), b => b.HasHandler("ReviewLater"));

        later.Submit();
        t.RunFrames(1);

        // One frame after the press the answer is already out, and neither touch nor focus finds a
        // button, yet the object still exists as an afterimage. Ten frames later it must be
        // destroyed, so input ends before the picture does.
        Assert.Equal(["review: later"], t.Messages);
        Assert.Null(t.Engine.HitTester.HitAt(later.Centre));
        Assert.False(t.Engine.Focus.HasCandidates);
        Assert.True(later.SceneObject.GetComponent<Image>()!.Afterimage);
        t.RunFrames(10);
        Assert.True(later.SceneObject.IsDestroyed);
    }

    /// <summary>
    /// Matches on the end of the object's name, so the part before the suffix may differ between
    /// dialogs. Exactly one control of the type must match; a second one with the same ending fails
    /// the test.
    /// </summary>
    private static T Child<T>(SceneObject root, string suffix)
        where T : UIControl =>
        Assert.Single(root.GetComponentsInChildrenOf<T>(), c => c.SceneObject.Name.EndsWith(suffix, StringComparison.Ordinal));

    private static void Open(GameEngine e, string dialog)
    {
        switch (dialog)
        {
            case "consent":
            case "privacy":
                var consent = new DesktopConsent(e, ConsentMode.Required, StandIns.Copy);
                // Both forms are opened from inside the update's callback, so the consent
                // information has been requested before either is shown.
                consent.Update(new ConsentRequest(UnderAgeOfConsent: false), _ =>
                {
                    if (dialog == "consent")
                    {
                        consent.LoadAndShowFormIfRequired(_ => { });
                    }
                    else
                    {
                        consent.ShowPrivacyOptionsForm(_ => { });
                    }
                });
                break;
            case "review":
                new DesktopReview(e, ReviewMode.Ok, StandIns.Copy).LaunchFlow(new ReviewTicket());
                break;
            // Every other name ends up here, so a mistyped dialog in a test row opens the house ad
            // and shows up as a mismatch of button names.
            default:
                new HouseAds(e, HouseAdsMode.House, StandIns.Copy).LoadInterstitial("unit", new AdRequestOptions(), (ad, _) => ad!.Show());
                break;
        }
    }
}

internal static class ChildControls
{
    /// <summary>The controls of this type on the object and everything under it, active or not.</summary>
    public static List<T> GetComponentsInChildrenOf<T>(this SceneObject root)
        where T : class
    {
        var found = new List<T>();
        Walk(root, found);
        return found;

        // Depth first, with an object's own components before those of its children. `OfType` also
        // accepts derived types, and nothing here looks at whether an object is active.
        static void Walk(SceneObject o, List<T> into)
        {
            into.AddRange(o.Components.OfType<T>());
            for (int i = 0; i < o.Transform.ChildCount; i++)
            {
                Walk(o.Transform.GetChild(i).SceneObject, into);
            }
        }
    }
}
