using System.Collections;
using System.Reflection;
using Kickvar.Engine;

namespace Kickvar.Game.Tests.Scenes;

/// <summary>
/// Every registered scene built headless: every public reference field of every behaviour in it is set, so a wire
/// the scene builder forgot fails here instead of turning a call into a silent no-op at play time.
/// </summary>
public sealed class SceneWiringTests
{
    /// <summary>
    /// Fields that are empty on purpose, as "Type.Field". Keep it short and say why; anything else that is empty is a
    /// missing wire.
    /// </summary>
    private static readonly HashSet<string> Allowed = new()
    {
        // The sign-in panel of the loading scene: the home menu, its avatar view and the "linked" mark exist only at home.
        "SigninScript.HomeSecneMenuManager", "SigninScript.Avatar", "SigninScript.Done",
        // Set while playing: the ball the tutorial spawned, its trail, the crate it hit; the keeper finds the ball at start of play.
        "TutorialFootBallHandler.CurrentBall", "TutorialFootBallHandler.CurrentTrail", "TutorialFootBallHandler.Box",
        "GoalKeeperAI.ball", "GoalKeeperAI.BallPos", "GoalKeeperAI.Parent",
        // The label of the selected stadium finds the marker it follows every frame, while a stadium is selected.
        "SetPos.worldObject",
        // A camera's look target exists only while it looks at something.
        "CameraHandler.JustLook", "GameSecneCameraHandler.JustLook",
        // Optional decor and sounds: fans are seated only in the competitive stadium, cups are not modelled, no template
        // means a fresh holder object, no sound means silence.
        "StadiumInfo.Fan", "StadiumInfo.SeasoncupGold", "StadiumInfo.SeasoncupSilver", "StadiumInfo.SeasoncupBronze",
        "LookAt.DoNotDestroy", "userInfo.GoldLessSound",
        // Builder-only links of a placed obstacle: empty outside the build scene.
        "object_controller.GM", "object_controller.bsm",
        // Found on the game manager when shown.
        "NewsPanel.news", "StadiumUpdaingPanel.net", "FriendsPanel.info", "FriendsPanel.friendList", "FriendsPanel.net",
        "Profile.info", "Profile.stf",
        // Only the season's profile can report a stadium, and only the home's and the other-stadium scene's a player;
        // a player row shows no stadium name.
        "Profile.Report", "Profile.ReportPlayer", "LeaderboardBtn.stadiumname",
        // The other-stadium ball plays by its own handler and menu, not the season's it inherits from.
        "PlayOnPlayersMapGamePlay.GSH", "PlayOnPlayersMapGamePlay.GSMH",
        // The builder's ball plays by the builder's managers; it claims no medal and has no commentary, save sound or
        // sound source of its own (its effects carry their sounds).
        "GamePlayBuildScene.GSH", "GamePlayBuildScene.GSMH", "GamePlayBuildScene.MedalEffect", "GamePlayBuildScene.MedalName",
        "GamePlayBuildScene.GoalKeeperSound", "GamePlayBuildScene.Vaskel", "GamePlayBuildScene.Drummet", "GamePlayBuildScene.audioSource",
        // The share button of the other-stadium scene hands its outcome to that scene's own panel.
        "ScreenShotAndShare.UI_Shared", "ScreenShotAndShare.SharedText", "ScreenShotAndShare.SharedPath",
        // The builder's selected obstacle, set while one is picked.
        "MBMapBuildingManager.ActiveObject",
        // The competitive scene: the socket and the board holder are found when shown; no server message carries a
        // player's tries; the competitive ball plays by its own handler and claims no medals.
        "CompetitiveHandler.season", "UI_CompetitiveMode_IngameScore.socket", "UI_CompetitiveMode_Results.socket",
        "CompetitiveLeaderBoardLastWeekWinner.leaderboards", "CompetitveMode_match.OwnTries", "CompetitveMode_match.EnemyTries",
        "ComptitiveGamePlay.GSH", "ComptitiveGamePlay.GSMH", "ComptitiveGamePlay.MedalEffect", "ComptitiveGamePlay.MedalName",
        // The match-details instance of the match panel only shows the teams and the clock: no play, retry, result or tutorial parts.
        "CompetitveMode_match.RetryPrice", "CompetitveMode_match.RetryPriceInRoundResult", "CompetitveMode_match.RtlTextWin",
        "CompetitveMode_match.RtlTextLose", "CompetitveMode_match.RtlTextDraw", "CompetitveMode_match.ImageMatchEndback",
        "CompetitveMode_match.ImageResulttext", "CompetitveMode_match.ImagePlay", "CompetitveMode_match.RtlTextRetry",
        "CompetitveMode_match.RtlTextFirstplay", "CompetitveMode_match.UI_Tutorials", "CompetitveMode_match.Button01",
        "CompetitveMode_match.Button02", "CompetitveMode_match.Button03",
    };

    public static TheoryData<string> Scenes()
    {
        using var rig = new SceneRig();
        var data = new TheoryData<string>();
        foreach (var name in rig.World.Scenes.RegisteredScenes) data.Add(name);
        return data;
    }

    [Theory]
    [MemberData(nameof(Scenes))]
    public void EveryPublicReferenceOfEveryBehaviour_IsWired(string scene)
    {
        using var rig = new SceneRig(withRequestClient: true);
        var menu = rig.Open(scene);
        var missing = MissingWires(rig.World);
        Assert.True(missing.Count == 0, scene + " has unwired fields:\n" + string.Join("\n", missing));
        // The loading indicator of every scene that has one is guarded by the 30-s watchdog.
        if (menu.LoadingIndicator is { } indicator) Assert.NotNull(indicator.GetComponent<LoadingPanel>());
    }

    [Theory]
    [MemberData(nameof(Scenes))]
    public void EveryScene_IsBuiltInTheWorldItIsHanded_NotTheThreadsWorld(string scene)
    {
        using var rig = new SceneRig(withRequestClient: true);
        // Another world is the thread's while the scene is built and runs its first frames by hand.
        var decoy = new World();
        rig.World.Scenes.LoadImmediately(scene);
        for (int i = 0; i < 3; i++) rig.World.Frame(1f / 60f);
        Assert.Equal(scene, rig.World.Scenes.ActiveScene.name);
        Assert.Empty(decoy.AllObjects().Select(o => o.name));
        Assert.DoesNotContain(rig.World.Log.Lines, l => l.StartsWith("Exception", StringComparison.Ordinal));
    }

    [Fact]
    public void TheCheck_CatchesAWireRemovedOnPurpose()
    {
        using var rig = new SceneRig(withRequestClient: true);
        var menu = (HomeSecneMenuManager)rig.Open(HomeScene.Name);
        Assert.Empty(MissingWires(rig.World));
        menu.UI_ComingSoon = null;
        Assert.Equal(["HomeSecneMenuManager.UI_ComingSoon on UICanvas-HomeScene"], MissingWires(rig.World));
    }

    /// <summary>"Type.Field on object" for every public reference field that is null, over the active scene's behaviours and the game manager's.</summary>
    internal static List<string> MissingWires(World world)
    {
        var missing = new List<string>();
        var scene = world.Scenes.ActiveScene;
        foreach (var go in world.AllObjects())
        {
            if (go.scene != scene && go.transform.root.gameObject.name != Gamemanager.ObjectName) continue;
            foreach (var behaviour in go.GetComponents<Behaviour>())
            {
                var type = behaviour.GetType();
                if (type.Assembly != typeof(NetHandler).Assembly) continue;
                foreach (var field in type.GetFields(BindingFlags.Public | BindingFlags.Instance))
                {
                    if (!IsReference(field.FieldType) || field.GetValue(behaviour) is not null) continue;
                    var key = type.Name + "." + field.Name;
                    if (!Allowed.Contains(key)) missing.Add(key + " on " + go.name);
                }
            }
        }
        return missing;
    }

    // References a builder wires: objects, components, transforms, templates and other game classes; not texts,
    // delegates or collections.
    // The scene record and the last parsed answers are state, not wires.
    private static bool IsReference(Type t) =>
        !t.IsValueType && t != typeof(string) && !typeof(Delegate).IsAssignableFrom(t) && !typeof(IEnumerable).IsAssignableFrom(t)
        && t != typeof(Scene) && !typeof(System.Text.Json.Nodes.JsonNode).IsAssignableFrom(t);
}
