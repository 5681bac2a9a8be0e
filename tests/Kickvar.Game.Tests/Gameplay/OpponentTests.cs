using System.Net;
using System.Numerics;
using Kickvar.Engine;

namespace Kickvar.Game.Tests.Gameplay;

/// <summary>The keeper and the running defenders in the season scene, the defeat reports and the ball watch after a loss.</summary>
public sealed class OpponentTests
{
    private const string Keeper = "384", Runner = "201";

    [Theory]
    [InlineData(-2f)]
    [InlineData(0f)]
    [InlineData(2f)]
    public void Keeper_NeverDivesInTheSeasonScene(float x)
    {
        using var f = new SeasonSceneFixture(obstacles: i => new[] { SeasonSceneFixture.Obstacle(Keeper, 0f, 18.5f) }).Start();
        var keeper = f.Handler.StadiumList[0].Holder!.GetComponentInChildren<GoalKeeperAI>()!;
        f.Run(1.1f);
        f.PlaceBall(x, 15f);
        f.Run(0.2f);
        Assert.True(keeper.BallInArea);
        f.Ball.endShooting = true; // the shot at goal has been kicked
        f.Run(2.5f);
        Assert.False(keeper.IsDestroyed);
        var figure = keeper.GetComponentInChildren<Animator>()!;
        Assert.False(figure.GetBool("Left"));
        Assert.False(figure.GetBool("Right"));
    }

    [Fact]
    public void Defender_IsBackAtItsPost_HalfASecondAfterAGoal()
    {
        using var f = new SeasonSceneFixture(obstacles: i => new[] { SeasonSceneFixture.Obstacle(Runner, 3f, 0f) }).Start();
        f.Run(1.1f);
        var defender = f.Handler.StadiumList[0].Holder!.GetComponentInChildren<AiHandler>()!.transform;
        var post = defender.localPosition;
        defender.localPosition = post + new Vector3(-2f, 0f, 1.5f); // where a chase left it
        f.Ball.GoalAct();
        f.Run(0.4f);
        Assert.NotEqual(post, defender.localPosition);
        f.Run(0.2f);
        Assert.Equal(post, defender.localPosition);
    }

    [Fact]
    public void KeeperContactDuringTheDribble_LosesTwoAndAHalfSecondsLater()
    {
        using var f = new SeasonSceneFixture(obstacles: i => new[] { SeasonSceneFixture.Obstacle(Keeper, 0f, 12f) }).Start();
        f.Run(1.1f);
        f.Tap();
        f.Run(0.1f);
        // Roll the live ball straight into the keeper standing in its way.
        f.PlaceBall(0f, 9.5f);
        f.Body.velocity = new Vector3(0f, 0f, 6f);
        Assert.True(f.Host.RunUntil(() => f.Ball.GoalKeeper, 2f), $"the ball never reached the keeper: {f.Body.position} {f.Ball.Repos} {f.Handler.StadiumList[0].Holder!.GetChild(0).position}");
        float contact = f.World.Time.time;
        Assert.False(f.Ball.Repos);
        Assert.True(f.Host.RunUntil(() => f.Ball.Repos, 4f));
        Assert.InRange(f.World.Time.time - contact, 2.45f, 2.55f);
        Assert.Equal(1, f.Prefs.GetInt("SkipLoss"));
    }

    public static TheoryData<string> LossKinds => new() { "contact", "check", "bar" };

    [Theory]
    [MemberData(nameof(LossKinds))]
    public void EveryLossKind_SendsOneDefeatForTheStadiumInPlay(string kind)
    {
        using var f = new SeasonSceneFixture();
        var server = f.AddRecordingServer();
        f.Start();
        f.Run(1.1f);
        f.Tap();
        switch (kind)
        {
            case "contact": f.PlaceBall(10.2f, 0f); f.Run(0.1f); break;
            case "check": f.Ball.DelayCheckDef(); break;
            default: f.Ball.Bar = true; f.Ball.BarAction(); break;
        }
        f.Run(1.5f);
        server.WaitFor(r => r.Contains("season/defeat"));
        Assert.Equal(new[] { "POST api/season/defeat?stadiumId=5eed00000000000000000000" }, server.Requests.Where(r => r.Contains("defeat")));
    }

    [Theory]
    [InlineData("0", "UI_GainBalls")]
    [InlineData("5eed00000000000000000003", "UI_NoBalls")]
    public void LosingTheLastBall_OpensTheBallPanelOfTheStadium(string index, string panel)
    {
        using var f = new SeasonSceneFixture(balls: 1, index: index).Start();
        f.Run(1.1f);
        f.Tap();
        f.User.Ball = 0; // the defeat's answer
        f.Ball.DelayCheckDef();
        f.Run(0.3f);
        Assert.Null(f.World.Find(panel));
        f.Run(0.3f);
        Assert.NotNull(f.World.Find(panel));
    }
}

/// <summary>Answers every request with 200 and an empty object and records "METHOD path?query".</summary>
public sealed class RecordingServer : HttpMessageHandler
{
    private readonly List<string> _requests = new();

    public IReadOnlyList<string> Requests { get { lock (_requests) return _requests.ToArray(); } }

    /// <summary>Another answer for some requests ("METHOD path?query" → status and body); null keeps 200 "{}".</summary>
    public Func<string, (HttpStatusCode, string)?>? Answer { get; set; }

    protected override Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken)
    {
        var line = request.Method.Method + " " + request.RequestUri!.PathAndQuery.TrimStart('/');
        lock (_requests) _requests.Add(line);
        if (Answer?.Invoke(line) is var (status, body))
            return Task.FromResult(new HttpResponseMessage(status) { Content = new StringContent(body) });
        return Task.FromResult(new HttpResponseMessage(HttpStatusCode.OK) { Content = new StringContent("{}") });
    }

    /// <summary>Waits (real time, a few seconds at most) until a request matches.</summary>
    public void WaitFor(Func<string, bool> match)
    {
        var until = DateTime.UtcNow.AddSeconds(5);
        while (!Requests.Any(match) && DateTime.UtcNow < until) Thread.Sleep(5);
    }
}
