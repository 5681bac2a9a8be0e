using Kickvar.Engine;

namespace Kickvar.Game;

/// <summary>
/// The home scene's main camera: follows the camera pivot like the game camera, but only once the home
/// tutorial is finished, and glides to a selected stadium through the pivot.
/// </summary>
public sealed class CameraHandler : GameSecneCameraHandler
{
    public override void Start()
    {
        Player ??= World.FindWithTag(Names.Tags.Player);
        if (!World.Preferences.HasKey(PrefKeys.TutHome) && GetComponent<Animator>() is { } intro) intro.enabled = true;
        if (Player is not null) Offset = Player.transform.position - transform.position;
    }

    public override void FixedUpdate()
    {
        var prefs = World.Preferences;
        // Still until the player has a stadium of his own (built first or after a season): the hints stay in view.
        if (prefs.HasKey(PrefKeys.TutHomeTapToBuild)) Follow(Time.fixedDeltaTime);
    }

    /// <summary>Hands the selected stadium to the pivot, which glides (and the camera with it) above it.</summary>
    public void ChangePosWhenSelectObject(GameObject pos) => SelectedStadium?.Invoke(pos);

    /// <summary>The pivot's glide, set by the home scene (the pivot's look-at component).</summary>
    public Action<GameObject>? SelectedStadium;
}
