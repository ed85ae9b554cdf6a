using Florimble.Engine.Input;
using Florimble.Engine.Objects;
using Florimble.State;

namespace Florimble.Play;

/// <summary>
/// Play from the keyboard: Left and Right (or A and D) turn the launcher through the same aim as a
/// finger, a tap by one degree and a held key slowly at first, then faster; Space or Enter fires as
/// a release does; Tab or S swaps as the swap button does. From a gamepad: the d-pad turns as the
/// keys do, the left stick as fast as it is pushed; A fires; X or a shoulder button swaps. Only
/// while a shot can be aimed.
/// </summary>
public abstract partial class PlayController
{
    /// <summary>Degrees turned in the frame a turning key goes down: one tap, one degree.</summary>
    internal const float KeyTapStep = 1f;

    /// <summary>Degrees per second while a turning key is held, for fine aim.</summary>
    internal const float KeySlowSpeed = 40f;

    /// <summary>Degrees per second once the key has been held long enough: the whole range in about a second.</summary>
    internal const float KeyFastSpeed = 160f;

    /// <summary>Seconds held before the turn speeds up, and seconds over which it reaches full speed.</summary>
    internal const float KeyRampStart = 0.25f;

    internal const float KeyRampTime = 0.35f;

    /// <summary>Degrees per second with the stick pushed all the way, the held keys' top speed; half way turns half as fast.</summary>
    internal const float StickSpeed = KeyFastSpeed;

    private int _keyTurn;
    private float _keyHeldFor;

    /// <summary>A shot can be aimed now: the play runs, no shot flies, nothing covers the board and no scene is loading.</summary>
    protected bool KeysMayAim()
    {
        return Engine.Time.TimeScale != 0f && !_fired && Utils.gamerun && !isLose && !_shooter.IsAbsent()
            && !Engine.Focus.HasCandidates && !Engine.Scenes.IsLoading && !(screen?.IsLoading ?? false);
    }

    /// <summary>Turns, swaps and fires from the keys of this frame; the play calls it while no shot flies.</summary>
    protected void ReadPlayKeys()
    {
        if (!KeysMayAim())
        {
            _keyTurn = 0;
            return;
        }
        InputState input = Engine.Input;
        int turn = (Held(input, Key.Left, Key.A, PadButton.DpadLeft) ? 1 : 0) - (Held(input, Key.Right, Key.D, PadButton.DpadRight) ? 1 : 0);
        float push = input.GetAxis(PadAxis.LeftX);
        if (turn != 0)
        {
            TurnTo(_shootingAngle + (turn * TurnStep(turn)));
            KeyAimed();
        }
        else if (push != 0f)
        {
            // Pushed right, the launcher turns right: towards smaller angles.
            TurnTo(_shootingAngle - (push * StickSpeed * Engine.Time.DeltaTime));
            KeyAimed();
        }
        _keyTurn = turn;
        if (input.GetKeyDown(Key.Tab) || input.GetKeyDown(Key.S) || input.GetButtonDown(PadButton.X)
            || input.GetButtonDown(PadButton.LeftShoulder) || input.GetButtonDown(PadButton.RightShoulder))
        {
            screen?.RefreshGame();
        }
        if (input.GetKeyDown(Key.Space) || input.GetKeyDown(Key.Enter) || input.GetButtonDown(PadButton.A))
        {
            ReleaseShot();
        }
    }

    private static bool Held(InputState input, Key key, Key also, PadButton button) => input.GetKey(key) || input.GetKey(also) || input.GetButton(button);

    private float TurnStep(int turn)
    {
        if (turn != _keyTurn)
        {
            _keyHeldFor = 0f;
            return KeyTapStep;
        }
        float dt = Engine.Time.DeltaTime;
        _keyHeldFor += dt;
        float ramp = Math.Clamp((_keyHeldFor - KeyRampStart) / KeyRampTime, 0f, 1f);
        return (KeySlowSpeed + ((KeyFastSpeed - KeySlowSpeed) * ramp)) * dt;
    }

    /// <summary>The launcher was turned by keys; arcade mode shows its guide line along the aim.</summary>
    protected virtual void KeyAimed()
    {
    }

    /// <summary>The start of a shot, as a release of the finger makes it.</summary>
    protected virtual void ReleaseShot() => StartFire();
}
