using System.Globalization;
using System.Numerics;
using Florimble.Board;
using Florimble.Engine.Audio;
using Florimble.Engine.Frames;
using Florimble.Engine.Objects;
using Florimble.Engine.Rendering;
using Florimble.Engine.UI;
using Florimble.Screens;
using Florimble.Services;
using Florimble.State;

namespace Florimble.Scenes;

/// <summary>
/// The objects every scene brings and only the first keeps: the screen object with the loading
/// panel, the music player and the ad controller. A later scene's copies remove themselves.
/// </summary>
public static class Persistent
{
    /// <summary>Bubble radius per unit of screen ratio on phone shapes (the scenes' layout is made with it).</summary>
    public const float RatioDistanceBubble = 44f;

    public static void Build(GameEngine e)
    {
        BuildScreenObject(e);
        BuildMusic(e);
        AdmobController ads = e.CreateObject("AdmobController").AddComponent<AdmobController>();
        GameSettings settings = e.Game.Services.Settings;
        ads.androidBannerID = settings.BannerId;
        ads.androidInterstitialID = settings.InterstitialId;
        ads.androidOpenID = settings.AppOpenId;
    }

    private static void BuildScreenObject(GameEngine e)
    {
        float w = e.Input.ScreenWidth;
        float h = e.Input.ScreenHeight;
        SceneObject root = e.CreateObject("UIAllGame");
        UIAllGame all = root.AddComponent<UIAllGame>();
        all.ratioDistanceBubble = RatioDistanceBubble;

        SceneObject panel = ControlKit.Node(e, "PanelLoading", root, new Vector2(w / 2f, h / 2f));
        Image cover = panel.AddComponent<Image>();
        cover.color = new Color(0.04f, 0.05f, 0.1f, 0.94f);
        cover.size = new Vector2(w, h);
        cover.layer = 1000;
        ControlKit.Label(e, "Loading label", panel, new Vector2(w / 2f, h * 0.53f), new Vector2(w, h * 0.06f), "Loading…", h * 0.04f, UiKit.Ink, 1000);
        var barSize = new Vector2(w * 0.7f, h * 0.022f);
        UiKit.Panel(e, "Loading bar", panel, new Vector2(w / 2f, h * 0.46f), barSize, new Color(1f, 1f, 1f, 0.25f), 1000, "progress_bar");
        Image fill = UiKit.Panel(e, "Loading fill", panel, new Vector2(w / 2f, h * 0.46f), barSize, UiKit.Accent, 1000, "progress_bar");
        fill.fillMethod = ImageFill.Horizontal;
        fill.fillAmount = 0f;
        fill.raycastTarget = false;
        PanelLoading loading = panel.AddComponent<PanelLoading>();
        loading.imgSlider = fill;
        loading.raycast = e.HitTester;
        all.panelLoading = loading;
        panel.SetActive(false);
        BuildSaveNote(e, root, w, h);
    }

    /// <summary>A small strip at the foot of the screen (the top holds the banner) that tells the player, once per failing stretch, that progress is not being saved.</summary>
    private static void BuildSaveNote(GameEngine e, SceneObject root, float w, float h)
    {
        var at = new Vector2(w / 2f, h * 0.03f);
        SceneObject strip = ControlKit.Node(e, "Save note", root, at);
        Image back = UiKit.Panel(e, "Save note back", strip, at, new Vector2(w * 0.7f, h * 0.036f), new Color(0.04f, 0.05f, 0.1f, 0.8f), 1001, "progress_bar");
        back.raycastTarget = false;
        ControlKit.Label(e, "Save note text", strip, at, new Vector2(w * 0.7f, h * 0.036f), SaveProblemNote.Message, h * 0.02f, UiKit.Ink, 1001);
        SaveProblemNote note = root.AddComponent<SaveProblemNote>();
        note.note = strip;
        strip.SetActive(false);
    }

    private static void BuildMusic(GameEngine e)
    {
        SceneObject o = e.CreateObject("SingletonSound");
        SingletonSound sound = o.AddComponent<SingletonSound>();
        var clips = new List<AudioClip> { e.Resources.LoadClip("click"), e.Resources.LoadClip("lost") };
        for (int i = 2; i <= 14; i++)
        {
            clips.Add(e.Resources.LoadClip("music_" + i.ToString("00", CultureInfo.InvariantCulture)));
        }
        sound.lstClip = [.. clips];
        sound.numberMaxMusicBackground = 2;
        sound.minMusicIndex = 2;
        sound.maxMusicIndex = 14;
    }
}
