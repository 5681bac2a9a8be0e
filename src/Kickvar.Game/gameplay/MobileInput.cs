using System.Numerics;
using Kickvar.Engine;

namespace Kickvar.Game;

/// <summary>Tracks the primary pointer for the home camera's drag (kicks come only from the tap button).</summary>
public sealed class MobileInput : Behaviour
{
    public bool tap, release, hold;
    public Vector2 initialPosition;
    public Vector2 swipeDelta;

    public override void Update()
    {
        var input = World.Input;
        tap = release = false;
        if (input.PointerDown)
        {
            initialPosition = input.PointerPosition;
            tap = true;
            hold = true;
        }
        if (input.PointerUp)
        {
            release = true;
            hold = false;
        }
        if (hold) swipeDelta = input.PointerPosition - initialPosition;
    }
}
