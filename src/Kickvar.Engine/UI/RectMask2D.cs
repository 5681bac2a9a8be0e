namespace Kickvar.Engine.UI;

/// <summary>Clips the drawing and the hit testing of its object's descendants to its rectangle.</summary>
public class RectMask2D : Behaviour { }

/// <summary>Clips its descendants to its rectangle (rectangular only); with <see cref="showMaskGraphic"/> off its own graphic is not drawn.</summary>
public sealed class Mask : RectMask2D
{
    public bool showMaskGraphic { get; set; } = true;
}
