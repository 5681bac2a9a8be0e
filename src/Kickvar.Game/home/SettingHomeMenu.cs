using Kickvar.Engine;

namespace Kickvar.Game;

/// <summary>The home settings panel: rendering quality with its frame-rate limit, and sound on or off.</summary>
public sealed class SettingHomeMenu : Behaviour
{
    public GameObject? HighOn, MediumOn, LowOn;
    public GameObject? RtlText_SoundActive, RtlText_SoundDeactive;

    public override void Start()
    {
        bool muted = World.Preferences.GetInt(PrefKeys.sound) == 1;
        RtlText_SoundDeactive?.SetActive(muted);
        RtlText_SoundActive?.SetActive(!muted);
        GraphicSet();
    }

    /// <summary>Chooses quality level <paramref name="x"/> and remembers it.</summary>
    public void ChangeGraphic(int x)
    {
        RenderQuality.SetQualityLevel(World, x);
        World.Preferences.SetInt(PrefKeys.Graphic, x);
        GraphicSet();
    }

    /// <summary>Marks the current level and limits the frame rate: 30 on low, 60 on medium and high.</summary>
    public void GraphicSet()
    {
        HighOn?.SetActive(false);
        MediumOn?.SetActive(false);
        LowOn?.SetActive(false);
        switch (RenderQuality.GetQualityLevel(World))
        {
            case 0:
                LowOn?.SetActive(true);
                Time.targetFrameRate = 30;
                break;
            case 1:
                MediumOn?.SetActive(true);
                Time.targetFrameRate = 60;
                break;
            case 2:
                HighOn?.SetActive(true);
                Time.targetFrameRate = 60;
                break;
        }
    }

    /// <summary>Toggles sound ("sound" 1 = muted) and applies it.</summary>
    public void SoundBtn()
    {
        var prefs = World.Preferences;
        bool muted = prefs.GetInt(PrefKeys.sound) != 1;
        prefs.SetInt(PrefKeys.sound, muted ? 1 : 0);
        RtlText_SoundDeactive?.SetActive(muted);
        RtlText_SoundActive?.SetActive(!muted);
        World.Find(Names.Canvases.Home)?.GetComponent<HomeSecneMenuManager>()?.AudioSet();
    }
}
