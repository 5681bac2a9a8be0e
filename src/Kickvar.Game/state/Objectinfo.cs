using System.Globalization;
using System.Numerics;

namespace Kickvar.Game;

/// <summary>One placed obstacle of a stadium record.</summary>
public sealed class Objectinfo
{
    /// <summary>Catalogue number of the obstacle kind in decimal ("384" is the goalkeeper).</summary>
    public string Id = "";
    /// <summary>Position in the stadium's local space; server data carries x and z only (y is then 0).</summary>
    public Vector3 Position;
    /// <summary>Number of 45° turns about the vertical axis, 0–7.</summary>
    public int Rotation;
    /// <summary>Colour number: decimal text of the 24-bit RGB value.</summary>
    public string color = "";
    /// <summary>1 when the obstacle may be turned and <see cref="Rotation"/> applies, else 0.</summary>
    public int Rotat;

    /// <summary>
    /// Builds a record from the text forms of an obstacle row's five elements; <paramref name="rotationY"/>
    /// is null when the row's fourth element is null (the kind is not rotatable).
    /// </summary>
    public static Objectinfo FromRow(string id, string x, string z, string? rotationY, string color)
    {
        var info = new Objectinfo
        {
            Id = id,
            Position = new Vector3(ParseFloat(x), 0f, ParseFloat(z)),
            color = color,
        };
        if (rotationY is not null)
        {
            info.Rotation = int.Parse(rotationY, NumberStyles.Integer, CultureInfo.InvariantCulture);
            info.Rotat = 1;
        }
        return info;
    }

    private static float ParseFloat(string text) => float.Parse(text, NumberStyles.Float, CultureInfo.InvariantCulture);

    public override string ToString() => $"{Id} ({Position.X.ToString(CultureInfo.InvariantCulture)}, {Position.Z.ToString(CultureInfo.InvariantCulture)}) r{Rotation} c{color}";
}
