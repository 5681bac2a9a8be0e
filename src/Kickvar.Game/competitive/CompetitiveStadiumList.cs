using Kickvar.Engine;
using Kickvar.Engine.UI;

namespace Kickvar.Game;

/// <summary>The stadium picker: one row per named, approved stadium of the player.</summary>
public sealed class CompetitiveStadiumList : Behaviour
{
    public RectTransform? List;
    /// <summary>Builds one row (its component is <see cref="StadiumElementHandler"/>).</summary>
    public Func<Transform, GameObject>? StadiumElementPrefab;

    public void SetList()
    {
        if (List is null) return;
        // Old rows leave the list at once (they are destroyed at the frame's end): each new row is placed by the
        // number of rows already in the list.
        for (int i = List.transform.childCount - 1; i >= 0; i--)
        {
            var old = List.transform.GetChild(i).gameObject;
            old.transform.SetParent(null, false);
            Destroy(old);
        }
        var slots = Gamemanager.Get<StadiumsInfo>(World)?.StadiumList ?? new();
        var mine = slots.Select((s, i) => (s, i)).Where(p => p.s.StadiumName.Length > 0 && p.s.approve).ToList();
        List.sizeDelta = new System.Numerics.Vector2(List.sizeDelta.X, 150 * mine.Count + 500);
        foreach (var (s, i) in mine)
        {
            if (StadiumElementPrefab is null) break;
            var row = StadiumElementPrefab(List.transform).GetComponent<StadiumElementHandler>();
            if (row is null) continue;
            row.index = i;
            row.setid(s.Id);
            row.SetInfo(s.StadiumName, s.like.ToString(System.Globalization.CultureInfo.InvariantCulture), s.difficulty);
        }
    }
}
