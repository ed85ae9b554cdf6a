/*
 * Draws one index into lstSpriteBackground at start and puts that picture on the Image of the same
 * object; an empty list or a missing Image leaves the object as it was.
 */
using Florimble.Engine.Objects;
using Florimble.Engine.Rendering;
using Florimble.Engine.UI;

namespace Florimble.Screens;

/// <summary>Shows one of its pictures, drawn at random when the scene starts.</summary>
public class BackgroundRandom : Component
{
    public Sprite[] lstSpriteBackground = [];

    protected override void OnStart()
    {
        if (lstSpriteBackground.Length == 0)
        {
            return;
        }
        int i = Engine.Random.Range(0, lstSpriteBackground.Length);
        Image? image = SceneObject.GetComponent<Image>();
        if (image is not null)
        {
            image.sprite = lstSpriteBackground[i];
        }
    }

    public void randombackground()
    {
    }
}
