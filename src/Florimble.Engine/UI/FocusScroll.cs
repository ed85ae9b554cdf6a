using System.Numerics;
using Florimble.Engine.Objects;

namespace Florimble.Engine.UI;

/// <summary>The focus and scroll views: which controls a view can bring into sight, and scrolling one into sight.</summary>
internal static class FocusScroll
{
    /// <summary>The scroll view whose content holds the control, or null.</summary>
    public static ScrollView? ViewOf(UIControl control)
    {
        for (Transform? t = control.Transform.Parent; t is not null; t = t.Parent)
        {
            ScrollView? view = t.SceneObject.GetComponent<ScrollView>();
            if (view is not null)
            {
                return view;
            }
        }
        return null;
    }

    /// <summary>True when the control is in sight, or its view can scroll it into sight.</summary>
    public static bool WithinReach(UIControl control, Vector2 centre, ScrollView? view)
    {
        if (control.clip is not UIClip clip)
        {
            // A control just added to a view has no place in it until the view lays it out.
            return view is null;
        }
        float x = centre.X;
        float y = centre.Y;
        if (x < clip.Left || x > clip.Left + clip.Width)
        {
            return false;
        }
        (float above, float below) = view is null ? (0f, 0f) : Slack(view);
        return y >= clip.Bottom - below && y <= clip.Bottom + clip.Height + above;
    }

    /// <summary>How far the view can still move its content down (showing what is above) and up (showing what is below).</summary>
    private static (float Above, float Below) Slack(ScrollView view)
    {
        if (view.scrollbar is not ScrollBar bar)
        {
            return (0f, 0f);
        }
        float offset = (1f - bar.value) * view.Overflow;
        return (offset, view.Overflow - offset);
    }

    /// <summary>Scrolls the control's view so that the control and <paramref name="margin"/> pixels around it are in sight, as far as the view can go.</summary>
    public static void IntoView(UIControl control, float margin)
    {
        ScrollView? view = ViewOf(control);
        if (view?.scrollbar is not ScrollBar bar || view.Overflow <= 0f)
        {
            return;
        }
        (_, float bottom, _, float height) = view.Viewport;
        float top = control.Centre.Y + (control.size.Y / 2f) + margin;
        float low = control.Centre.Y - (control.size.Y / 2f) - margin;
        float shift = top > bottom + height ? top - (bottom + height) : low < bottom ? low - bottom : 0f;
        // A higher value moves the content down, bringing what is above the view into it.
        bar.value += shift / view.Overflow;
    }
}
