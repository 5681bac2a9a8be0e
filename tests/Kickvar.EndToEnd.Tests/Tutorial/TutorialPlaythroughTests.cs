using Kickvar.Engine;
using Kickvar.Engine.UI;

namespace Kickvar.EndToEnd.Tests.Tutorial;

/// <summary>
/// A fresh device against the real server in-process: the new guest is sent to the tutorial, plays its five
/// pitches by tapping and lands in the home scene with the tutorial done and its gold credited once.
/// </summary>
public sealed class TutorialPlaythroughTests
{
    [Fact]
    public async Task FreshGuest_PlaysTheTutorial_AndLandsHomeWithTheRewardCreditedOnce()
    {
        await using var rig = await GameRig.StartAsync();
        var (host, world) = (rig.Host, rig.World);
        rig.SignInAsGuest();
        Assert.True(host.RunUntil(() => world.Scenes.ActiveScene.name == TutorialScene.Name, 60f), "the new guest was not sent to the tutorial");
        string token = world.Preferences.GetString(PrefKeys.Token);
        var before = await rig.AccountAsync(token);
        var user = world.FindIncludingInactive(Gamemanager.ObjectName)!.GetComponent<userInfo>()!;
        Assert.Equal(before["ball"]!.GetValue<int>(), user.Ball);

        // The player: taps when the ball rests or the game waits, takes the balls offered, claims the reward.
        var ball = world.FindObjectOfType<TutorialFootBallHandler>()!;
        var menu = world.FindObjectOfType<TutorialMenuHandler>()!;
        var body = ball.GetComponent<Rigidbody>()!;
        int taps = 0, claimed = 0, ballsAtEnd = 0;
        bool home = host.RunUntil(() =>
        {
            if (world.Scenes.ActiveScene.name != TutorialScene.Name) return true;
            if (menu.FinalPanel is { activeSelf: true } && claimed++ == 0)
            {
                ballsAtEnd = user.Ball;
                Press(menu.FinalPanel.transform.Find("Card/دریافت جایزه")!.gameObject);
            }
            else if (menu.UI_TutorialGainBalls is { activeSelf: true }) Press(menu.UI_TutorialGainBalls.transform.Find("Card/۱۰ توپ بگیر")!.gameObject);
            else if (menu.TouchPanel is { activeSelf: true } && (world.Time.timeScale == 0f || body.velocity.Length() < 0.05f) && !ball.GoalDone && !ball.LoseDone)
            {
                Press(menu.TouchPanel);
                taps++;
            }
            return false;
        }, 400f);
        Assert.True(home, $"the tutorial did not end: pitch {ball.MapNumber}, {taps} taps, balls {user.Ball}");

        Assert.True(host.RunUntil(() => world.Scenes.ActiveScene.name == HomeScene.Name, 30f), "never reached home: " + world.Scenes.ActiveScene.name);
        Assert.Equal(5, ball.MapNumber);
        Assert.Equal(1, world.Preferences.GetInt(PrefKeys.Tut));
        Assert.Equal(1, world.Preferences.GetInt(PrefKeys.TutorialComplite));

        // The server granted 500 gold once and the balls won beyond the first ten.
        var after = await rig.AccountAsync(token);
        Assert.Equal(before["gold"]!.GetValue<int>() + 500, after["gold"]!.GetValue<int>());
        Assert.Equal(before["ball"]!.GetValue<int>() + ballsAtEnd - 10, after["ball"]!.GetValue<int>());
        host.RunSeconds(8f);
        Assert.Equal(before["gold"]!.GetValue<int>() + 500, (await rig.AccountAsync(token))["gold"]!.GetValue<int>());
    }

    private static void Press(GameObject button) => button.GetComponent<Button>()!.Press();
}
