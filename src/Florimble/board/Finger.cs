namespace Florimble.Board;

/// <summary>A touch position in screen pixels, as the touch handlers receive it.</summary>
public struct Finger
{
    public float x;
    public float y;

    public Finger(float x, float y)
    {
        this.x = x;
        this.y = y;
    }
}
