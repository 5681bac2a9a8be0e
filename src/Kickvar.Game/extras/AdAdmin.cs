using Kickvar.Engine;

namespace Kickvar.Game;

/// <summary>
/// The one place rewarded videos are asked for, on the persistent object "AdAdmin": the caller names its placement
/// and calls <see cref="ShowAdBtn()"/>; the busy overlay of the asking scene is shown, the video adapter is asked
/// (once per configured network, the same network again on each retry), and a video watched to the end grants the
/// placement's reward to the scene that asked. Every other outcome hides the overlay and grants nothing.
/// </summary>
public sealed class AdAdmin : Behaviour
{
    public const string ObjectName = Names.Objects.AdAdmin;

    public const string Continuation = "Continuation", Obstacles = "Obstacles", Avatar = "Avatar", GainTry = "GainTry", RewardScene = "RewardScene";
    /// <summary>The five places a rewarded video is offered.</summary>
    public static readonly IReadOnlyList<string> Placements = new[] { Continuation, Obstacles, Avatar, GainTry, RewardScene };
    public static bool IsPlacement(string name) => Placements.Contains(name);

    /// <summary>The configured ad networks; its length is the number of attempts per request.</summary>
    public List<string> Agency = new();
    /// <summary>Attempt counter of the running request (0 when idle).</summary>
    public int AgencyNum;
    /// <summary>The placement of the running request, set by the caller before <see cref="ShowAdBtn()"/>.</summary>
    public string PlacementName = "";
    /// <summary>The busy overlay of the scene that asked.</summary>
    public GameObject? LoadingPanel;
    /// <summary>Name of the active scene, read on each request.</summary>
    public string sceneName = "";
    public VideoAdManager? videoAdManager;

    /// <summary>Raised after a placement's reward was handed out (the push counter and tests listen).</summary>
    public event Action<string>? RewardGranted;

    /// <summary>The scenes whose interface has a busy overlay a video request shows, by scene name.</summary>
    private static readonly Dictionary<string, string> Canvases = new(StringComparer.Ordinal)
    {
        [Names.Scenes.Build] = Names.Canvases.Build,
        [Names.Scenes.Game] = Names.Canvases.Game,
        [Names.Scenes.Home] = Names.Canvases.Home,
        [Names.Scenes.OtherPlayers] = Names.Canvases.OtherPlayers,
        [Names.Scenes.SeasonReward] = Names.Canvases.SeasonReward,
    };

    /// <summary>The ad admin of a world, made (and kept across scene loads) on first use.</summary>
    public static AdAdmin Of(World world)
    {
        if (world.FindIncludingInactive(ObjectName) is { IsDestroyed: false } go && go.GetComponent<AdAdmin>() is { } existing) return existing;
        world.MakeCurrent();
        var obj = new GameObject(ObjectName, world);
        GameObject.DontDestroyOnLoad(obj);
        var admin = obj.AddComponent<AdAdmin>();
        admin.videoAdManager = obj.AddComponent<VideoAdManager>();
        admin.videoAdManager.adAdmin = admin;
        obj.AddComponent<VideoAdBackup>().adAdmin = admin;
        obj.AddComponent<VideoAdThird>().adAdmin = admin;
        obj.AddComponent<InstallTracker>();
        return admin;
    }

    public override void Awake()
    {
        GameObject.DontDestroyOnLoad(gameObject);
        AgencyNum = 0;
        var configured = Settings.Of(World).Get("VideoAgencies");
        Agency = configured.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries).ToList();
        if (Agency.Count == 0) Agency = new List<string> { nameof(VideoAdManager), nameof(VideoAdManager), nameof(VideoAdManager) };
    }

    /// <summary>Sets the placement and asks for its video.</summary>
    public void ShowAdBtn(string placement)
    {
        PlacementName = placement;
        ShowAdBtn();
    }

    /// <summary>The server's ticket of the running request: asked for as the video starts, handed back with the
    /// reward's call, so the server pays a watched video once.</summary>
    public string? Ticket;
    private int _request;
    private bool _ticketPending;
    private string? _rewardWaiting;

    /// <summary>Shows the asking scene's busy overlay, asks the server for the video's ticket and starts the first
    /// attempt at once (a video lasts longer than the ticket takes to arrive).</summary>
    public void ShowAdBtn()
    {
        sceneName = World.Scenes.ActiveScene.name;
        // In a scene without an overlay the previous request's one stays.
        if (Canvases.TryGetValue(sceneName, out var canvas) && World.Find(canvas) is { } ui)
            LoadingPanel = ui.transform.Find("Loading")?.gameObject;
        LoadingPanel?.SetActive(true);
        AgencyNum = 0;
        Ticket = null;
        _rewardWaiting = null;
        var request = ++_request;
        // Only the rewards the server pays need its ticket (balls, an obstacle); the others are the game's own.
        if (PaidByServer(PlacementName) && Gamemanager.Get<NetHandler>(World) is { } net)
        {
            _ticketPending = true;
            net.VideoTicket(PlacementName, (_, ticket) =>
            {
                if (request != _request) return;
                Ticket = ticket;
                _ticketPending = false;
                if (_rewardWaiting is { } placement) { _rewardWaiting = null; Grant(placement); }
            });
        }
        else _ticketPending = false;
        SetAgencyAndShow();
    }

    /// <summary>Placements whose reward the server grants against the video's ticket.</summary>
    public static bool PaidByServer(string placement) => placement is Continuation or Obstacles or RewardScene;

    /// <summary>The ticket of the reward scene's video, kept across the scene's reload for the replay's claim.</summary>
    public string? ReplayTicket;

    /// <summary>Hands over the replay's ticket once.</summary>
    public string? TakeReplayTicket()
    {
        var ticket = ReplayTicket;
        ReplayTicket = null;
        return ticket;
    }

    /// <summary>Every attempt goes to the rewarded-video adapter.</summary>
    public void SetAgencyAndShow()
    {
        if (videoAdManager is null) { ShowNextAgency(); return; }
        videoAdManager.SetUnitCode();
    }

    /// <summary>The next attempt; after the last one the overlay goes, without a message and without a reward.</summary>
    public void ShowNextAgency()
    {
        AgencyNum++;
        if (AgencyNum < Agency.Count)
        {
            SetAgencyAndShow();
            return;
        }
        AgencyNum = 0;
        HideLoading();
    }

    /// <summary>The video was watched to the end: the overlay goes and the placement's reward is granted.</summary>
    public void SetResult()
    {
        HideLoading();
        AgencyNum = 0;
        // The ticket is there by the end of a video; should it still be on its way, the reward waits for it.
        if (_ticketPending) _rewardWaiting = PlacementName;
        else Grant(PlacementName);
    }

    private void Grant(string placement)
    {
        var ticket = Ticket;
        Ticket = null;
        GrantReward(placement, ticket);
        Gamemanager.Get<PushService>(World)?.AdsEvent(placement);
        GetComponent<InstallTracker>()?.SendNormalEvent();
        RewardGranted?.Invoke(placement);
    }

    public void HideLoading() => LoadingPanel?.SetActive(false);

    /// <summary>Hands a placement's reward to the component of the scene that offered it.</summary>
    private void GrantReward(string placement, string? ticket)
    {
        switch (placement)
        {
            case Continuation:
                // The season's out-of-balls panels: the server grants 15 balls and the scene reloads. Another
                // player's stadium offers the same video for the same 15 balls.
                if (World.Find(Names.Canvases.Game)?.GetComponent<GameSceneMenuHandler>() is { } game) game.AddBall(15, ticket);
                else if (World.Find(PlayOnPlayersMapMenuHandler.CanvasName)?.GetComponent<PlayOnPlayersMapMenuHandler>() is { } other) other.AddVideoBalls(ticket);
                else World.Log.Write("video reward Continuation: no ball offer in this scene");
                break;
            case Obstacles:
                // The builder's inventory unlocks the selected obstacle for free.
                if (World.Find(BuildSceneMenuManager.CanvasName)?.GetComponent<BuildSceneMenuManager>() is { } build) build.RewardedVideoObstacles(ticket);
                else World.Log.Write("video reward Obstacles: no builder in this scene");
                break;
            case Avatar:
                // The avatar picker unlocks and selects the picture that was asked for.
                // (Profiles show avatars too; the picker is the one with locked pictures to offer.)
                if (World.FindObjectsOfType<Avatar>(includeInactive: true).FirstOrDefault(a => a.VideoCapture.Count > 0) is { } picker) picker.OpenAvatar();
                else World.Log.Write("video reward Avatar: no avatar picker in this scene");
                break;
            case GainTry:
                // More tries on another player's stadium.
                if (World.Find(PlayOnPlayersMapMenuHandler.CanvasName)?.GetComponent<PlayOnPlayersMapMenuHandler>() is { } tries) tries.addGain();
                else World.Log.Write("video reward GainTry: no other player's stadium in this scene");
                break;
            case RewardScene:
                // The season reward scene is played again.
                if (World.Find(SeasonRewardMainMenu.CanvasName)?.GetComponent<SeasonRewardMainMenu>() is { } reward)
                {
                    ReplayTicket = ticket;
                    reward.LoadRewardScene();
                }
                else World.Log.Write("video reward RewardScene: no reward scene on screen");
                break;
            default:
                World.Log.Write("video reward " + placement + ": nothing to grant in this scene");
                break;
        }
    }
}
