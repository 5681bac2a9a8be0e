
namespace Kickvar.EndToEnd.Tests.Season;

/// <summary>
/// A fresh device against the real server in-process: the scripted player registers as a guest in the loading
/// scene, asks for a season as the home scene's season button does, and plays all ten stadiums by tapping.
/// </summary>
public sealed class SeasonPlaythroughTests
{
    [Fact]
    public async Task FreshAccount_PlaysAWholeSeason_ScoresTenGoals_AndIsPaidTheSeasonsGold()
    {
        await using var rig = await GameRig.StartAsync();
        var (host, world) = (rig.Host, rig.World);
        // The scenes around the season come with their own issues; here they only record that they were asked for.
        var requested = new List<string>();
        foreach (var name in new[] { "HomeScene", "TutorialScene", "SeasonRewardScene" })
            if (!world.Scenes.IsRegistered(name)) world.Scenes.Register(name, _ => requested.Add(name));
        // A fresh player is sent to the tutorial first; the player here has just finished it.
        world.Preferences.SetInt(PrefKeys.Tut, 1);
        var auto = AutoPlay.Install(world);

        host.Start(LoadingMenuHandler.SceneName);
        bool home() => requested.Contains("HomeScene") || world.Scenes.ActiveScene.name == "HomeScene";
        Assert.True(host.RunUntil(home, 120f), "the loading scene never let the guest in: " + string.Join(" | ", world.Log.Lines.TakeLast(5)));
        host.RunSeconds(3f);
        Assert.DoesNotContain("TutorialScene", requested);
        var net = world.FindIncludingInactive(Gamemanager.ObjectName)!.GetComponent<NetHandler>()!;
        var user = net.GetComponent<userInfo>()!;
        string token = world.Preferences.GetString(PrefKeys.Token);
        int goldBefore = (await rig.AccountAsync(token))["gold"]!.GetValue<int>();

        net.GetSeason();
        Assert.True(host.RunUntil(() => world.Scenes.ActiveScene.name == GameScene.Name, 30f), "no season was loaded");
        var season = net.GetComponent<Kickvar.Game.Season>()!;
        int seasonGold = int.Parse(season.Gold, System.Globalization.CultureInfo.InvariantCulture);
        Assert.True(seasonGold > 0);

        // Every medal banner the goals show is counted as it appears.
        int medalsShown = 0;
        bool bannerUp = false;
        bool seasonOver()
        {
            bool up = world.FindObjectOfType<GamePlay>()?.MedalEffect is { activeSelf: true };
            if (up && !bannerUp) medalsShown++;
            bannerUp = up;
            return requested.Contains("SeasonRewardScene");
        }
        Assert.True(host.RunUntil(seasonOver, 1800f),
            $"the season did not end: {auto.Goals} goals, {auto.Losses} losses, balls {user.Ball}, scene {world.Scenes.ActiveScene.name}, time {world.Time.unscaledTime}: "
            + string.Join(" | ", world.Log.Lines.TakeLast(8)));
        Assert.Equal(10, auto.Goals);
        Assert.Equal(0, world.Preferences.GetInt("CurrentLevel"));
        Assert.Single(auto.SeasonLines);

        // The server paid the season's gold with the tenth victory; the scene counted the same amount onto the header.
        var account = await rig.AccountAsync(token);
        Assert.Equal(goldBefore + seasonGold, account["gold"]!.GetValue<int>());
        Assert.Equal(10, account["win"]!.GetValue<int>());
        Assert.True(user.Gold >= goldBefore + seasonGold);

        // Each medal the season showed was claimed once and the server kept it.
        host.RunSeconds(1f);
        var medals = await rig.MedalsAsync(token);
        Assert.Equal(medalsShown, new[] { "1", "2", "3", "4" }.Sum(t => medals["items"]![t]!.GetValue<int>()));
    }
}
