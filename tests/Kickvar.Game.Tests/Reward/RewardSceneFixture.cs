using Kickvar.Engine;
using System.Net;

namespace Kickvar.Game.Tests.Reward;

/// <summary>
/// The season reward scene on a headless host, with a persistent "Gamemanager" whose REST client talks to a recorder,
/// and a tapper that kicks the ball once it has landed, as a player would.
/// </summary>
public sealed class RewardSceneFixture : IDisposable
{
    public HeadlessHost Host { get; } = new(frameDelta: 1f / 60f) { SettleBackgroundWork = false };
    public World World => Host.World;
    public BodyRecorder Server { get; } = new();
    public userInfo User { get; }

    public SeasonRewardMainMenu Menu => World.Find(SeasonRewardMainMenu.CanvasName)!.GetComponent<SeasonRewardMainMenu>()!;
    public SeasonRewardGamePlay? Ball => Menu.SRG is { IsDestroyed: false } b ? b : null;

    public RewardSceneFixture(int seed = 1)
    {
        World.MakeCurrent();
        World.Random = new Random(seed);
        var gm = Gamemanager.Create(World);
        GameObject.DontDestroyOnLoad(gm);
        User = gm.AddComponent<userInfo>();
        var net = gm.AddComponent<NetHandler>();
        net.enabled = false;
        net.ServerAddress = "http://recorder.invalid/";
        net.Transport = Server;
        SeasonRewardScene.Register(World);
    }

    public RewardSceneFixture Start()
    {
        Host.Start(SeasonRewardScene.Name);
        Host.Step();
        return this;
    }

    public void Run(float seconds) => Host.RunSeconds(seconds);

    /// <summary>Taps whenever the ball has come down from its last hop, until the result panel opens or time runs out.</summary>
    public bool PlayToTheEnd(float maxSeconds = 60f)
    {
        float next = 0f;
        return Host.RunUntil(() =>
        {
            if (Menu.UI_GiftsPanel_RewardScene!.activeSelf) return true;
            var ball = Ball;
            if (ball is null || ball.endShooting || ball.LoseDone || World.Time.time < next) return false;
            var body = ball.GetComponent<Rigidbody>()!;
            if (body.position.Y < GameSceneContent.BallRadius + 0.12f && MathF.Abs(body.velocity.Y) < 0.6f)
            {
                Menu.Tap();
                next = World.Time.time + 0.25f;
            }
            return false;
        }, maxSeconds);
    }

    public void Dispose() => Host.Dispose();
}

/// <summary>A server stand-in that answers every request with an empty object and keeps each request with its body.</summary>
public sealed class BodyRecorder : HttpMessageHandler
{
    private readonly List<(string request, string body)> _requests = new();
    /// <summary>When set, requests are answered with this status instead of success.</summary>
    public HttpStatusCode Status = HttpStatusCode.OK;
    /// <summary>When set, requests never get an answer.</summary>
    public bool Silent;

    public IReadOnlyList<(string request, string body)> Requests { get { lock (_requests) return _requests.ToArray(); } }

    protected override async Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken)
    {
        var body = request.Content is null ? "" : await request.Content.ReadAsStringAsync(cancellationToken);
        lock (_requests) _requests.Add((request.Method.Method + " " + request.RequestUri!.PathAndQuery.TrimStart('/'), body));
        if (Silent) await Task.Delay(Timeout.Infinite, cancellationToken);
        return new HttpResponseMessage(Status) { Content = new StringContent("{}") };
    }

    /// <summary>Waits (real time, a few seconds at most) until <paramref name="count"/> requests match.</summary>
    public void WaitFor(Func<string, bool> match, int count = 1)
    {
        var until = DateTime.UtcNow.AddSeconds(5);
        while (Requests.Count(r => match(r.request)) < count && DateTime.UtcNow < until) Thread.Sleep(5);
    }
}
