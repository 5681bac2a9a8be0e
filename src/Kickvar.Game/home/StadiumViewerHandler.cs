using System.Collections;
using Kickvar.Engine;

namespace Kickvar.Game;

/// <summary>A spectator in the stands: sits in one of six poses, gestures now and then and reacts to the player's taps.</summary>
public sealed class StadiumViewerHandler : Behaviour
{
    /// <summary>Range of the first gesture's delay.</summary>
    public float timerMin = 0.5f, timerMax = 4f;
    public float timer;
    public Animator? Anim;

    public override void Start()
    {
        Anim ??= GetComponent<Animator>();
        Anim?.SetInteger("MainSitting", World.Random.Next(0, 6));
        StartCoroutine(FirstGesture());
    }

    private IEnumerator FirstGesture()
    {
        timer = timerMin + (float)World.Random.NextDouble() * (timerMax - timerMin);
        yield return new WaitForSeconds(timer);
        Anim?.SetInteger("Act", World.Random.Next(1, 8));
        yield return new WaitForSeconds(1.5f);
        ResetGestures();
    }

    public override void Update()
    {
        var input = World.Input;
        if (input.PointerDown) StartCoroutine(React("Lose", 1, 6));
        // The engine reports one pointer only, so the cheer of a secondary press is played by the goal gesture of Cheer().
    }

    /// <summary>A cheer (the "Goal" gesture) after a short random delay.</summary>
    public void Cheer() => StartCoroutine(React("Goal", 1, 8));

    private IEnumerator React(string parameter, int min, int maxExclusive)
    {
        yield return new WaitForSeconds((float)World.Random.NextDouble() * 0.7f);
        Anim?.SetInteger(parameter, World.Random.Next(min, maxExclusive));
        yield return new WaitForSeconds(1.5f);
        ResetGestures();
    }

    private void ResetGestures()
    {
        Anim?.SetInteger("Act", 0);
        Anim?.SetInteger("Lose", 0);
        Anim?.SetInteger("Goal", 0);
    }
}
