using Kickvar.Engine;

namespace Kickvar.Game;

/// <summary>
/// The services a phone gives the game and the desktop lacks, each behind a small interface: network reachability,
/// the app's version code, the system browser, deep links, the sign-in service, analytics, push messaging and sharing.
/// The desktop program installs the real stand-ins; without it (tests) every service only records what it is asked.
/// </summary>
public sealed class Platform
{
    public INetworkReachability Reachability { get; set; } = new NetworkReachability();
    /// <summary>The installed build's version code, sent with the launch request.</summary>
    public int VersionCode { get; set; } = AppVersion.Code;
    public IBrowser Browser { get; set; } = new RecordingBrowser();
    public DeepLinks DeepLinks { get; set; } = new();
    public IGoogleSignIn SignIn { get; set; } = new RecordingSignIn();
    public IAnalytics Analytics { get; set; } = new JsonLinesAnalytics(null);
    public IPushMessaging Push { get; set; } = new PushRecorder(null);
    /// <summary>Completes once the game server the settings point at can take requests (an embedded server starts
    /// while the first scene draws); requests wait for it, and fail with its reason if it never starts.</summary>
    public Task ServerReady { get; set; } = Task.CompletedTask;
    /// <summary>The rewarded-video network (the desktop's own in-game video panel).</summary>
    public IRewardedVideoNetwork Video { get; set; } = new LocalVideoNetwork();
    /// <summary>The second video network (the same in-game video panel behind it).</summary>
    public IBackupVideoNetwork BackupVideo { get; set; } = new LocalBackupVideoNetwork();
    /// <summary>The third video network, by zone (the same in-game video panel behind it).</summary>
    public IRewardedVideoNetwork ThirdVideo { get; set; } = new LocalVideoNetwork();
    public IInstallTracker InstallTracker { get; set; } = new LocalInstallTracker();
    /// <summary>The folder the game keeps its files in (caches); null when it has none, and nothing is cached.</summary>
    public string? DataFolder { get; set; }
    /// <summary>Sharing a stadium's picture and text.</summary>
    public IShareSheet Share { get; set; } = new RecordingShareSheet();

    /// <summary>The platform of a running game; a recording one when the host installed none.</summary>
    public static Platform Of(World world)
    {
        var p = world.GetService<Platform>();
        if (p is null) world.SetService(p = new Platform());
        return p;
    }
}

/// <summary>The installed build's version code, from the build property KickvarVersionCode.</summary>
public static class AppVersion
{
    public static int Code { get; } = Read();

    private static int Read()
    {
        var meta = typeof(AppVersion).Assembly.GetCustomAttributes(typeof(System.Reflection.AssemblyMetadataAttribute), false)
            .OfType<System.Reflection.AssemblyMetadataAttribute>().FirstOrDefault(a => a.Key == "VersionCode");
        return int.TryParse(meta?.Value, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var v) ? v : 1;
    }
}
