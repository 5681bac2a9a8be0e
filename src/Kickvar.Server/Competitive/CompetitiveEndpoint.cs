using Microsoft.AspNetCore.Http.Features;

namespace Kickvar.Server.Competitive;

/// <summary>Hooks the competitive mode into the server: its settings and services, the ticker that
/// drives its clocks, and the WebSocket endpoint.</summary>
internal static class CompetitiveEndpoint
{
    public const string Path = "/websocket/app/websocket";

    public static IServiceCollection AddCompetitive(this IServiceCollection services, IConfiguration configuration, bool embedded)
    {
        var settings = (configuration.GetSection("Competitive").Get<CompetitiveSettings>() ?? new CompetitiveSettings()).Complete();
        settings.StartAtLaunch ??= !embedded;
        services.AddSingleton(settings);
        // Orleans says what goes wrong; its start, stop and membership news stay out of the log.
        services.Configure<LoggerFilterOptions>(o => o.AddFilter("Orleans", LogLevel.Warning));
        services.AddSingleton<CompetitiveStore>();
        services.AddSingleton<CompetitiveSilo>();
        services.AddSingleton<CompetitiveGateway>();
        services.AddSingleton<ICompetitiveRouter>(sp => sp.GetRequiredService<CompetitiveGateway>());
        services.AddHostedService<CompetitiveTicker>();
        services.AddSingleton<CompetitiveTokenWatch>();
        services.AddHostedService(sp => sp.GetRequiredService<CompetitiveTokenWatch>());
        return services;
    }

    /// <summary>The socket is opened with the game token in the query key "access_token"; a missing or
    /// unknown token (staff tokens are not game tokens) is refused with 401 before the upgrade. The
    /// query is never logged.</summary>
    public static void MapCompetitive(this WebApplication app)
    {
        app.UseWebSockets(new WebSocketOptions { KeepAliveInterval = TimeSpan.FromSeconds(30) });
        app.Map(Path, async context =>
        {
            if (!context.WebSockets.IsWebSocketRequest)
            {
                context.Response.StatusCode = StatusCodes.Status400BadRequest;
                return;
            }
            var token = context.Request.Query["access_token"].ToString();
            var store = context.RequestServices.GetRequiredService<CompetitiveStore>();
            var profile = token.Length is >= 16 and <= 200 ? await store.ProfileByTokenAsync(token) : null;
            if (profile is null)
            {
                context.Response.StatusCode = StatusCodes.Status401Unauthorized;
                return;
            }
            // Browser-style STOMP clients offer sub-protocols; the game's client offers none.
            var protocol = context.WebSockets.WebSocketRequestedProtocols.Contains("v12.stomp") ? "v12.stomp" : null;
            using var socket = await context.WebSockets.AcceptWebSocketAsync(new WebSocketAcceptContext { SubProtocol = protocol });
            var session = new StompSession(socket, context.RequestServices.GetRequiredService<ICompetitiveRouter>(),
                context.RequestServices.GetRequiredService<CompetitiveSettings>(), profile)
            {
                Metrics = context.RequestServices.GetService<Kickvar.Server.Admin.ServerMetrics>(),
            };
            // A server that stops closes its sessions, so their players can go on at another one.
            using var ended = CancellationTokenSource.CreateLinkedTokenSource(context.RequestAborted,
                context.RequestServices.GetRequiredService<IHostApplicationLifetime>().ApplicationStopping);
            var watch = context.RequestServices.GetRequiredService<CompetitiveTokenWatch>();
            watch.Add(session, Secrets.TokenHashOf("Bearer " + token)!);
            try
            {
                await session.RunAsync(ended.Token);
            }
            finally
            {
                watch.Remove(session);
            }
        });
    }
}

/// <summary>Starts the silo (at launch, in the background, when so set), moves the rooms, the
/// matchmaking and the matches of this silo forward with the server's clock, and now and then has
/// every session announce itself again and wakes the kept matches (those of a lost silo come back here
/// or on another). Stopping the server stops the silo: its grains move to the other silos.</summary>
internal sealed class CompetitiveTicker(CompetitiveGateway gateway, CompetitiveSilo silo, CompetitiveSettings settings, ILogger<CompetitiveTicker> log)
    : BackgroundService
{
    protected override async Task ExecuteAsync(CancellationToken stoppingToken)
    {
        if (settings.StartAtLaunch == true) silo.StartAsync().Ignore();
        var announce = Task.CompletedTask;
        var lastAnnounce = Environment.TickCount64;
        // Kept matches and queues are woken after a silo was declared dead (for a few rounds, while its
        // grains' addresses fade from the directories), and now and then anyway.
        var deathsSeen = 0;
        long wakeUntil = 0, lastSweep = Environment.TickCount64;
        using var timer = new PeriodicTimer(TimeSpan.FromMilliseconds(settings.TickMilliseconds));
        try
        {
            while (await timer.WaitForNextTickAsync(stoppingToken))
            {
                try { await gateway.TickAsync(); }
                catch (Exception e) { log.LogError(e, "competitive tick failed"); }
                var now = Environment.TickCount64;
                if (silo.Deaths != deathsSeen)
                {
                    deathsSeen = silo.Deaths;
                    wakeUntil = now + 10_000;
                    lastAnnounce = 0;
                }
                if (announce.IsCompleted && now - lastAnnounce >= settings.AnnounceMilliseconds)
                {
                    lastAnnounce = now;
                    var wake = now < wakeUntil || now - lastSweep >= 30_000;
                    if (wake) lastSweep = now;
                    announce = Task.Run(async () =>
                    {
                        try
                        {
                            await gateway.AnnounceAllAsync();
                            if (wake) await gateway.WakeKeptAsync();
                        }
                        catch (Exception e) { log.LogWarning(e, "announcing the competitive sessions failed"); }
                    }, CancellationToken.None);
                }
            }
        }
        catch (OperationCanceledException) { }
        await announce;
    }

    public override async Task StopAsync(CancellationToken cancellationToken)
    {
        await base.StopAsync(cancellationToken);
        await silo.DisposeAsync();
    }
}
