using System.Numerics;
using Kickvar.Engine;
using Kickvar.Engine.UI;

namespace Kickvar.Game;

/// <summary>The list of the player's built stadiums, one row per slot with a stadium, in slot order.</summary>
public sealed class StudiomPanel : Behaviour
{
    /// <summary>The scroll content holding the rows.</summary>
    public RectTransform? List;
    public Template? StadiumElementPrefab;
    public HomeHandler? HH;
    public GameObject? EmptyText;
    /// <summary>Offered while a slot is still free.</summary>
    public GameObject? button;
    public Vector3 ListFirstPos;
    public bool posFlag = true;

    public override void Start()
    {
        HH ??= World.Find(Names.Objects.HomeHandler)?.GetComponent<HomeHandler>();
        button?.SetActive(HH is not null && HH.Stadiums.Any(s => s.Studiom is null));
        if (List is not null) ListFirstPos = List.localPosition;
        posFlag = false;
    }

    public override void OnEnable()
    {
        if (!posFlag && List is not null) List.localPosition = ListFirstPos;
        HH ??= World.Find(Names.Objects.HomeHandler)?.GetComponent<HomeHandler>();
        button?.SetActive(HH is not null && HH.Stadiums.Any(s => s.Studiom is null));
    }

    /// <summary>Rebuilds the rows from the slots.</summary>
    public void SetList()
    {
        HH ??= World.Find(Names.Objects.HomeHandler)?.GetComponent<HomeHandler>();
        if (List is null || HH is null) return;
        for (int i = List.childCount - 1; i >= 0; i--)
        {
            var row = List.GetChild(i).gameObject;
            row.transform.SetParent(null, false);
            Destroy(row);
        }
        var built = Enumerable.Range(0, HH.Stadiums.Count).Where(i => HH.Stadiums[i].Studiom is not null).ToList();
        EmptyText?.SetActive(built.Count == 0);
        List.sizeDelta = new Vector2(List.sizeDelta.X, built.Count * 150 + 500);
        if (StadiumElementPrefab is null) return;
        int n = 0;
        foreach (int slot in built)
        {
            var go = StadiumElementPrefab.Instantiate(World, List);
            go.Rect().anchoredPosition = new Vector2(0, -90 - 150 * n++);
            var row = go.GetComponent<StadiumElementHandler>();
            if (row is null) continue;
            var s = HH.Record(slot);
            row.index = slot;
            row.level = HH.Stadiums[slot].Level;
            row.setid(s.Id);
            row.SetInfo(s.StadiumName, s.like.ToString(System.Globalization.CultureInfo.InvariantCulture), s.difficulty);
        }
    }
}
