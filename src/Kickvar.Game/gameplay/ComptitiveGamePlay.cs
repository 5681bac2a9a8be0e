using Kickvar.Engine;

namespace Kickvar.Game;

/// <summary>
/// The ball of a competitive run: the season ball's kicks and losses on the chain of the match's stadiums. A goal is
/// reported through <see cref="CompetitiveHandler.Victori"/> (which moves the chain on), the goal panel shows, the
/// ball goes to the next stadium after 4.5 s and kicking is allowed again at 5 s. No medal is claimed and no
/// preference but "LostBall" is touched.
/// </summary>
public sealed class ComptitiveGamePlay : GamePlay
{
    public CompetitiveHandler? CH;
    public CompetitiveMenuHandler? CMH;

    public override void Start()
    {
        Invoke(ChangeTapStatus, 1f);
        RePosition();
        ChangeBallPos(0);
        if (Trail is not null) Trail.Instantiate(World, transform).transform.SetAsFirstSibling();
    }

    // The ball always stands at the stadium in front of it in the chain.
    protected override Transform? StartPointOf(int level) => CH?.StadiumList.ElementAtOrDefault(CH.CounterLevel)?.StartPoint;

    protected override void RefreshHeader() => CH?.SetNames();

    protected override GameObject? PlayHint => CMH?.UI_Play;

    protected override void ReportDefeat() => CH?.Defeat();

    protected override void ClaimMedal(int medal) => CH?.addMEdal(medal);

    public override void OnTriggerEnter(Collider other)
    {
        if (other.gameObject.tag == "Box")
        {
            if (Goal) return;
            lastShoot = true;
            ShootForce = FinalForce;
            UpForce = FinalUpForce;
            return;
        }
        base.OnTriggerEnter(other);
    }

    protected override void AfterGoal()
    {
        CH?.Victori();
        CMH?.OpenGoalPanel();
        Invoke(DelayChangeBallPos, 4.5f);
        Invoke(ChangeTapStatus, 5f);
    }

    public override void Reloadscene() { }
}
