using System.Net.Http.Headers;
using System.Text.Json.Nodes;
using Kickvar.Engine;

namespace Kickvar.EndToEnd.Tests.OtherStadiums;

/// <summary>
/// A player finds another player's stadium by that player's code in the stadium search (a house stadium, which is
/// approved from the start), plays it against the real server in-process: one failed shot costs a try and is
/// counted on the stadium, the goal is paid once, and winning it again pays nothing.
/// </summary>
public sealed class OtherStadiumPlaythroughTests
{
    [Fact]
    public async Task FoundByCode_LosesATry_WinsThePaidRewardOnce_AndASecondWinPaysNothing()
    {
        await using var rig = await GameRig.StartAsync();
        var (host, world) = (rig.Host, rig.World);
        foreach (var key in new[] { PrefKeys.Tut, PrefKeys.TutHome, PrefKeys.TutHomeTapToBuild }) world.Preferences.SetInt(key, 1);
        rig.SignInAsGuest();
        Assert.True(host.RunUntil(() => world.Scenes.ActiveScene.name == HomeScene.Name, 120f), "never reached home");
        host.RunSeconds(2f);
        world.Find("UICanvas-HomeScene")!.GetComponent<HomeSecneMenuManager>()!.CloseAllPanels();
        string token = world.Preferences.GetString(PrefKeys.Token);
        var manager = world.FindIncludingInactive(Gamemanager.ObjectName)!;
        var user = manager.GetComponent<userInfo>()!;
        var holder = manager.GetComponent<OtherPlayerStadium>()!;
        using var http = new HttpClient { BaseAddress = rig.Server.BaseAddress };
        http.DefaultRequestHeaders.Authorization = new AuthenticationHeaderValue("Bearer", token);
        var houseId = Settings.Of(world).HouseAccountId;
        long houseTag = JsonNode.Parse(await http.GetStringAsync("api/users/" + houseId))!["tag"]!.GetValue<long>();
        _ = rig.World; // game objects are reached on the thread the test goes on with

        // The stadium search of the leaderboards lists the house's stadiums by its code; a row's play button plays.
        var board = world.FindObjectOfType<LeaderBoard>(includeInactive: true)!;
        board.SearchBox!.text = Base36.Encode(houseTag);
        board.SearchBtn();
        StadiumsProfilInfo? Row() => board.BestSearchStadiumsListLeaderBoardParent!.GetComponentsInChildren<StadiumsProfilInfo>(true)
            .FirstOrDefault(r => r.playBtn is { activeSelf: true });
        Assert.True(host.RunUntil(() => Row() is not null, 20f), "the code found no stadium to play");
        var row = Row()!;
        string stadiumId = row.Id;
        int goldBefore = (await rig.AccountAsync(token))["gold"]!.GetValue<int>();
        _ = rig.World;
        async Task<JsonNode> Stadium() => JsonNode.Parse(await http.GetStringAsync("api/stadiums/" + stadiumId))!;
        var before = await Stadium();
        _ = rig.World;

        row.ButtonPlay();
        Assert.True(host.RunUntil(() => world.Scenes.ActiveScene.name == PlayOnPlayersMap.Name, 30f), "the stadium did not open");
        host.RunSeconds(1.5f);
        int reward = int.Parse(holder.Gold, System.Globalization.CultureInfo.InvariantCulture);
        Assert.True(reward > 0);
        var handler = world.Find("GameManager")!.GetComponent<PlayOnPlayersHandler>()!;
        var menu = world.Find(PlayOnPlayersMapMenuHandler.CanvasName)!.GetComponent<PlayOnPlayersMapMenuHandler>()!;
        var ball = world.Find("Ball")!.GetComponent<PlayOnPlayersMapGamePlay>()!;
        Assert.Equal(holder.tryLimit, handler.TryNumber);
        Assert.Equal((holder.Stadium.userTag, holder.Stadium.StadiumName), (Base36.Encode(houseTag), menu.StadiumName!.text));

        // One failed shot: a try fewer, and the server counts the loss.
        menu.Tap();
        host.Step();
        host.RunSeconds(0.1f);
        ball.DelayCheckDef();
        Assert.Equal(holder.tryLimit - 1, world.Preferences.GetInt(PrefKeys.tryotherMap));
        host.RunSeconds(1.5f);
        Assert.True(await WaitAsync(async () => (await Stadium())["loss"]!.GetValue<int>() == before["loss"]!.GetValue<int>() + 1), "the loss was not counted");
        _ = rig.World;

        // The goal: the reward panel, the reward on the header and on the server, then home.
        ball.GoalAct();
        Assert.True(menu.EndofSeason!.activeSelf);
        Assert.True(host.RunUntil(() => world.Scenes.ActiveScene.name == HomeScene.Name, 30f), "did not go home after the win");
        Assert.Equal(goldBefore + reward, (await rig.AccountAsync(token))["gold"]!.GetValue<int>());
        _ = rig.World;
        Assert.Equal(goldBefore + reward, user.Gold);

        // Played again from home, the stadium says it was beaten, and a second win pays nothing.
        host.RunSeconds(2f);
        holder.OpenStadium(stadiumId);
        Assert.True(host.RunUntil(() => world.Scenes.ActiveScene.name == PlayOnPlayersMap.Name, 30f), "the stadium did not open again");
        host.RunSeconds(1.5f);
        menu = world.Find(PlayOnPlayersMapMenuHandler.CanvasName)!.GetComponent<PlayOnPlayersMapMenuHandler>()!;
        Assert.Equal("0", holder.Gold);
        Assert.True(menu.UI_LevelAlreadyDone!.activeSelf);
        Assert.Equal(holder.tryLimit - 1, world.Find("GameManager")!.GetComponent<PlayOnPlayersHandler>()!.TryNumber);
        world.Find("Ball")!.GetComponent<PlayOnPlayersMapGamePlay>()!.GoalAct();
        Assert.True(menu.GoalPanel!.activeSelf);
        Assert.True(host.RunUntil(() => world.Scenes.ActiveScene.name == HomeScene.Name, 30f), "did not go home after the second win");
        var after = await rig.AccountAsync(token);
        _ = rig.World;
        Assert.Equal(goldBefore + reward, after["gold"]!.GetValue<int>());
        Assert.Equal(before["win"]!.GetValue<int>() + 2, (await Stadium())["win"]!.GetValue<int>());
        _ = rig.World;
    }

    private static async Task<bool> WaitAsync(Func<Task<bool>> done)
    {
        for (int i = 0; i < 50; i++)
        {
            if (await done()) return true;
            await Task.Delay(100);
        }
        return false;
    }
}
