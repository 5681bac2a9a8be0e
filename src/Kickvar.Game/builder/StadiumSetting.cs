using Kickvar.Engine;

namespace Kickvar.Game;

/// <summary>
/// A built stadium on a slot block: its pile of produced balls, the collection effect, the floating label and the
/// upgrade decorations. Children 0 and 1 of its object are the normal and the highlighted look.
/// </summary>
public sealed class StadiumSetting : Behaviour
{
    /// <summary>The pile; its children are shown by count.</summary>
    public GameObject? Balls;
    public ParticleSystem? CollectBalls;
    public Stadium3Dcancas? Canvas3D;
    public GameObject? TowerCrane;
    public GameObject? Particle;
    public int Index;
    public int Level;
    /// <summary>The balls were collected during this visit.</summary>
    public bool CollectStatus;
    /// <summary>Balls shown.</summary>
    public int number;

    private HomeHandler? HH => transform.parent?.GetComponent<StadiumBlockHandler>()?.HH ?? World.Find(Names.Objects.HomeHandler)?.GetComponent<HomeHandler>();

    public override void Start()
    {
        if (transform.parent?.GetComponent<StadiumBlockHandler>() is { } block) Index = block.index;
        if (Canvas3D is not null) Canvas3D.Index = Index;
        var hh = HH;
        if (hh is null) return;
        var s = hh.Record(Index);
        bool active = World.Preferences.GetInt(PrefKeys.Slot(PrefKeys.IsActive, Index)) == 1;
        if (s.StadiumName.Length > 0 && (s.isUpgrading || s.MainTain))
        {
            if (s.isUpgrading)
            {
                Upgrade();
                return;
            }
            if (s.review <= 1)
            {
                if (transform.parent?.GetComponent<StadiumBlockHandler>() is { } b) b.Maintain = true;
                return;
            }
            if (!active) return;
            number = s.ball;
            ShowPile();
            return;
        }
        if (!active) return;
        number = s.ball;
        if (number >= 1 && s.StadiumName.Length > 0) BallsAcrive();
        else Balls?.SetActive(false);
    }

    private void ShowPile()
    {
        if (number >= 1) BallsAcrive();
        else Balls?.SetActive(false);
    }

    /// <summary>Enables the label and writes the level on it.</summary>
    public void SetInfo(int level)
    {
        Level = level;
        if (Canvas3D is null) return;
        Canvas3D.gameObject.SetActive(true);
        Canvas3D.SetLevel(level);
    }

    /// <summary>Starts the upgrade display on the label.</summary>
    public void Upgrade() => Canvas3D?.UpgradingStadium(Index);

    /// <summary>Shows the pile's children 0 to <see cref="number"/>.</summary>
    public void BallsAcrive()
    {
        if (Balls is null) return;
        var t = Balls.transform;
        for (int i = 0; i < t.childCount; i++) t.GetChild(i).gameObject.SetActive(false);
        Balls.SetActive(true);
        for (int i = 0; i <= number && i < t.childCount; i++) t.GetChild(i).gameObject.SetActive(true);
    }

    /// <summary>Collects the produced balls: the server empties the stadium, the player gets them at once.</summary>
    public void Collect(string StadiumId)
    {
        var hh = HH;
        hh?.Net(nameof(NetHandler.Bounty))?.Bounty(StadiumId);
        Gamemanager.Get<userInfo>(World)?.AddBall(number);
        Balls?.SetActive(false);
        if (CollectBalls is not null)
        {
            CollectBalls.emissionRate = number;
            CollectBalls.maxParticles = number;
            CollectBalls.burstCount = number;
            CollectBalls.gameObject.SetActive(true);
            CollectBalls.Play();
        }
        CollectStatus = true;
        if (hh is not null)
        {
            var s = hh.Record(Index);
            s.ball = 0;
            s.bounty = DateTime.UtcNow;
        }
        number = 0;
        Canvas3D?.setCollectBar();
    }
}
