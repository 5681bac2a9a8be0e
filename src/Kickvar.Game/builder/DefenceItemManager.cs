using System.Globalization;
using Kickvar.Engine;
using Kickvar.Engine.UI;

namespace Kickvar.Game;

/// <summary>One kind's button in the catalogue panel: its picture, its lock plate with the way to unlock it, and picking it.</summary>
public sealed class DefenceItemManager : Behaviour
{
    public string ID = "";
    public Template? Object;
    public Texture2D? Sprite;
    public bool Free, Video, Ball, coin, Level, StadiumLevel;
    public int Rotat;
    public bool DisableColor;
    public float value;
    public bool unlock;
    public Color color = Color.white;

    public Image? ObjectSprite;
    public GameObject? VideoIcon, BallIcon, CoinIcon, StadiumLevelIcon, LevelIcon;
    public GameObject? Unlock;
    public GameObject? ImageBackLock, ImageBackUnlock;
    public Image? ImageItem;
    public Text? Coinnumber, BallNumber, StadiumLevelNumber, LevelNumber;
    public GameObject? GoalKeeperPos;
    public BuildSceneMenuManager? bsmm;

    /// <summary>The catalogue entry this button shows.</summary>
    public InventoryItems? Entry;
    public InventoryManager? Inventory;

    /// <summary>Copies the entry's fields into the button.</summary>
    public void CopyFrom(InventoryItems e)
    {
        Entry = e;
        ID = e.Name; Object = e.Object; Sprite = e.Sprite;
        Free = e.Free; Video = e.Video; Ball = e.Ball; coin = e.coin; Level = e.Level; StadiumLevel = e.StadiumLevel;
        Rotat = e.Rotat; DisableColor = e.DisableColor; value = e.value; unlock = e.Unlock; color = e.color;
    }

    /// <summary>The button's look: available kinds show the unlocked plate, locked ones the icon of their way to unlock.</summary>
    public void SetInfo()
    {
        var picture = Sprite is null ? null : new Sprite(Sprite);
        if (unlock || Free)
        {
            SetAvtiveIcon(Unlock);
            ImageBackUnlock?.SetActive(true);
            ImageBackLock?.SetActive(false);
        }
        else
        {
            string amount = value.ToString(CultureInfo.InvariantCulture);
            if (Video) SetAvtiveIcon(VideoIcon);
            else if (coin) { SetAvtiveIcon(CoinIcon); if (Coinnumber is not null) Coinnumber.text = amount; }
            else if (Ball) { SetAvtiveIcon(BallIcon); if (BallNumber is not null) BallNumber.text = amount; }
            else if (StadiumLevel) { SetAvtiveIcon(StadiumLevelIcon); if (StadiumLevelNumber is not null) StadiumLevelNumber.text = amount; }
            else if (Level) { SetAvtiveIcon(LevelIcon); if (LevelNumber is not null) LevelNumber.text = amount; }
            if (ObjectSprite is not null)
            {
                ObjectSprite.sprite = picture;
                ObjectSprite.color = DisableColor ? new Color(1f, 1f, 1f, 0.55f) : Color.white;
            }
            ImageBackLock?.SetActive(true);
            ImageBackUnlock?.SetActive(false);
        }
        if (ImageItem is not null)
        {
            ImageItem.sprite = picture;
            ImageItem.color = picture is null ? color : Color.white;
        }
    }

    /// <summary>Hides the video, ball and coin icons and the unlocked marker, then shows <paramref name="obj"/>.</summary>
    public void SetAvtiveIcon(GameObject? obj)
    {
        VideoIcon?.SetActive(false);
        BallIcon?.SetActive(false);
        CoinIcon?.SetActive(false);
        StadiumLevelIcon?.SetActive(false);
        LevelIcon?.SetActive(false);
        Unlock?.SetActive(false);
        obj?.SetActive(true);
    }

    /// <summary>Places the kind (a locked one too: the lock is enforced at the next save) and saves 0.3 s later.</summary>
    public void SelectItem()
    {
        var gm = Inventory?.MBM;
        if (Entry is null || gm is null) return;
        gm.PlaceNew(Entry, unlock || Free);
        Invoke(DelaySave, 0.3f);
    }

    public void DelaySave()
    {
        Inventory?.MBM?.SaveMap();
        if (!World.Preferences.HasKey(PrefKeys.BuildTut)) bsmm?.ShowControlItemsTutorial();
    }
}
