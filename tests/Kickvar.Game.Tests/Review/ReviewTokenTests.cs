using System.Net;
using Kickvar.Engine;

namespace Kickvar.Game.Tests.Review;

/// <summary>The review client's tokens: only the staff token, only to the review address, and stored nowhere.</summary>
public sealed class ReviewTokenTests
{
    private sealed class FakeReviewServer : HttpMessageHandler
    {
        public readonly List<(string Url, string? Authorization)> Seen = new();

        protected override Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken)
        {
            lock (Seen) Seen.Add((request.RequestUri!.ToString(), request.Headers.Authorization?.ToString()));
            var login = request.RequestUri!.AbsolutePath.EndsWith("/api/authenticate", StringComparison.Ordinal);
            return Task.FromResult(login
                ? new HttpResponseMessage(HttpStatusCode.OK) { Content = new StringContent("{\"id_token\":\"staff-token\"}") }
                : new HttpResponseMessage(HttpStatusCode.NotFound) { Content = new StringContent("{\"error\":\"none\"}") });
        }
    }

    [Theory]
    [InlineData("", "", "")]
    [InlineData("http://game.test/", "", "http://game.test/review/")]
    [InlineData("http://game.test/", "https://review.test/tool", "https://review.test/tool/")]
    public void TheReviewAddressIsItsOwnSettingElseTheGameServersReviewPath(string game, string review, string expected)
    {
        var settings = new Settings(new Dictionary<string, string> { ["ServerAddress"] = game, ["ReviewServerAddress"] = review });
        Assert.Equal(expected, CheckNetHandler.DefaultAddress(settings));
    }

    [Fact]
    public void TheGameTokenNeverGoesToTheReviewServer_AndTheStaffTokenIsNotStored()
    {
        using var host = new HeadlessHost { SettleBackgroundWork = true };
        var world = host.World;
        world.MakeCurrent();
        world.SetService(Settings.LoadDefault().With("ServerAddress", "http://game.test/"));
        world.Preferences.SetString(PrefKeys.Token, "game-token");
        ReviewScenes.Register(world);
        var manager = ReviewScenes.EnsureManager(world);
        var net = manager.GetComponent<CheckNetHandler>()!;
        var server = new FakeReviewServer();
        net.Transport = server;
        host.Start(CheckNetHandler.LoginScene);
        host.Step();

        net.Login("alice", "secret");
        host.Run(30);
        Assert.True(net.LoggedIn);
        net.GetStadiums(true, false);
        net.Search("0123456789abcdef01234567");
        host.Run(30);

        Assert.All(server.Seen, s => Assert.StartsWith("http://game.test/review/", s.Url));
        Assert.Null(server.Seen[0].Authorization);
        Assert.Equal(3, server.Seen.Count);
        Assert.All(server.Seen.Skip(1), s => Assert.Equal("Bearer staff-token", s.Authorization));
        Assert.Equal("game-token", world.Preferences.GetString(PrefKeys.Token));
        Assert.DoesNotContain(world.Preferences.Keys, k => world.Preferences.GetString(k).Contains("staff-token"));
        Assert.DoesNotContain(world.Log.Lines, l => l.Contains("staff-token") || l.Contains("secret"));
    }
}
