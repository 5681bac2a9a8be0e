using System.Globalization;
using System.Text.Json;
using Kickvar.Engine;
using Kickvar.Game;

namespace Kickvar.Bench;

/// <summary>
/// The season scene on a headless host, without a server: a persistent "Gamemanager" holds a season of the ten
/// hardest house stadiums (the server's seed file) and a player with balls to spare; the scripted player taps.
/// </summary>
public sealed class SeasonWorld : IDisposable
{
    public HeadlessHost Host { get; } = new(frameDelta: 1f / 60f) { SettleBackgroundWork = false };
    public World World => Host.World;
    public PhysicsWorld Physics => Engine.Physics.WorldFor(World);

    public SeasonWorld(bool autoplay = true)
    {
        World.MakeCurrent();
        var gm = Gamemanager.Create(World);
        var season = gm.AddComponent<Season>();
        var user = gm.AddComponent<userInfo>();
        user.level = 10;
        user.Ball = 1000;
        GameObject.DontDestroyOnLoad(gm);
        var stadiums = HardestHouseStadiums();
        for (int i = 0; i < Season.Length; i++)
        {
            var (id, ground, stand, rows) = stadiums[i];
            var s = season.StadiumList[i];
            s.Id = id;
            s.StadiumName = "ورزشگاه " + (i + 1);
            s.PlayerName = "سازنده " + (i + 1);
            s.PlayerId = "0123456789abcdef0123456" + i;
            s.Ground = ground;
            s.Stand = stand;
            s.avatar = "-1";
            s.ObjectList.AddRange(rows);
        }
        season.Gold = "200";
        season.Index = "0";
        season.Created = DateTime.UtcNow;
        GameScene.Register(World);
        if (autoplay) AutoPlay.Install(World);
        Host.Start(GameScene.Name);
        Host.Step();
    }

    public void Frames(int n)
    {
        World.MakeCurrent();
        for (int i = 0; i < n; i++) Host.Step();
    }

    /// <summary>Plays every animator once for a frame (what moves the colliders of keepers and defenders).</summary>
    public void Animate()
    {
        World.MakeCurrent();
        foreach (var a in World.FindObjectsOfType<Animator>()) a.Update();
    }

    private static List<(string id, string ground, string stand, List<Objectinfo> rows)> HardestHouseStadiums()
    {
        using var doc = JsonDocument.Parse(File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "house-stadiums.json")));
        var c = CultureInfo.InvariantCulture;
        string Text(JsonElement e) => e.ValueKind switch
        {
            JsonValueKind.Number => e.GetRawText(),
            JsonValueKind.String => e.GetString()!,
            _ => "",
        };
        return doc.RootElement.GetProperty("stadiums").EnumerateArray()
            .OrderByDescending(s => s.GetProperty("difficulty").GetInt32())
            .Take(Season.Length)
            .Select(s => (
                s.GetProperty("id").GetString()!,
                s.GetProperty("ground").GetInt32().ToString(c),
                s.GetProperty("stand").GetInt32().ToString(c),
                s.GetProperty("obstacles").EnumerateArray().Select(r =>
                    Objectinfo.FromRow(Text(r[0]), Text(r[1]), Text(r[2]), r[3].ValueKind == JsonValueKind.Null ? null : Text(r[3]), Text(r[4]))).ToList()))
            .ToList();
    }

    public void Dispose() => Host.Dispose();
}
