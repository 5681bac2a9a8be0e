using Kickvar.Engine;
using Kickvar.Engine.UI;

namespace Kickvar.Game;

/// <summary>One colour swatch of the ground or stand colour step.</summary>
public sealed class ColorSet : Behaviour
{
    public Color Color;
    public bool Ground;
    public bool Stadium;
    public Image? ChangeColorImage;
    public GameObject? tick;
    public MBMapBuildingManager? GM;

    public override void Start()
    {
        if (ChangeColorImage is not null) ChangeColorImage.color = Color;
        if (GM is null) return;
        if ((Ground && Same(Color, GM.GroundColour)) || (Stadium && Same(Color, GM.StandColour))) Tick();
    }

    /// <summary>Colours are the same when their squared difference is below 1e-10.</summary>
    public static bool Same(Color a, Color b)
    {
        float dr = a.r - b.r, dg = a.g - b.g, db = a.b - b.b, da = a.a - b.a;
        return dr * dr + dg * dg + db * db + da * da < 1e-10f;
    }

    /// <summary>Checks this swatch and unchecks its neighbours.</summary>
    public void Tick()
    {
        if (transform.parent is { } parent)
            for (int i = 0; i < parent.childCount; i++)
                if (parent.GetChild(i).gameObject.GetComponent<ColorSet>() is { tick: { } t }) t.SetActive(false);
        tick?.SetActive(true);
    }

    /// <summary>Paints the pitch (ground swatch) or the stand with this colour.</summary>
    public void Select()
    {
        if (Ground) GM?.ChangeColor(0, Color);
        else if (Stadium) GM?.ChangeColor(1, Color);
        Tick();
    }
}
