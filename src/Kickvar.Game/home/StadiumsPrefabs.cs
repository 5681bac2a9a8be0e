using Kickvar.Engine;

namespace Kickvar.Game;

/// <summary>One stadium model of the home map: its template, level 1–3 and family (an upgrade keeps the family).</summary>
public sealed class StadiumsPrefabs
{
    public Template? StudiomPrefab;
    public int Level;
    public int Type;
}
