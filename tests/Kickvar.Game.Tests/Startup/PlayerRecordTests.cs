using Kickvar.Engine;

namespace Kickvar.Game.Tests.Startup;

/// <summary>Players' codes, the counting animation of currencies, single-instance components and slot keys.</summary>
public sealed class PlayerRecordTests
{
    [Theory]
    [InlineData(0L, "0")]
    [InlineData(35L, "Z")]
    [InlineData(36L, "10")]
    [InlineData(1295L, "ZZ")]
    [InlineData(-35L, "-Z")]
    [InlineData(long.MaxValue, "1Y2P0IJ32E8E7")]
    [InlineData(long.MinValue, "-1Y2P0IJ32E8E8")]
    public void Encode_WritesTheTagInBase36(long tag, string code)
    {
        Assert.Equal(code, Base36.Encode(tag));
        Assert.True(Base36.TryDecode(code, out var back));
        Assert.Equal(tag, back);
    }

    [Theory]
    [InlineData(" z ", 35L)]
    [InlineData("\tzZ\n", 1295L)]
    [InlineData("-10", -36L)]
    [InlineData("0007", 7L)]
    public void Decode_TrimsAndIgnoresCase(string typed, long tag)
    {
        Assert.True(Base36.TryDecode(typed, out var value));
        Assert.Equal(tag, value);
    }

    [Theory]
    [InlineData("")]
    [InlineData("   ")]
    [InlineData("-")]
    [InlineData("a_b")]
    [InlineData("+5")]
    [InlineData("1 2")]
    [InlineData("۱۲")]
    [InlineData("1Y2P0IJ32E8E8")]
    [InlineData("-1Y2P0IJ32E8E9")]
    public void Decode_RefusesAnythingElse(string typed) => Assert.False(Base36.TryDecode(typed, out _));

    public static TheoryData<int, int[]> Counts => new()
    {
        { 7, Enumerable.Repeat(1, 7).ToArray() },
        { 250, Enumerable.Repeat(2, 125).ToArray() },
        { -30, Enumerable.Repeat(-1, 30).ToArray() },
        { -500, Enumerable.Repeat(-5, 100).ToArray() },
        { 199, Enumerable.Repeat(1, 199).ToArray() },
        { 205, Enumerable.Repeat(2, 102).Append(1).ToArray() },
        { 0, Array.Empty<int>() },
    };

    [Theory]
    [MemberData(nameof(Counts))]
    public void TheCountingAnimation_AddsOneStepAFrame_AndRedrawsTheHeaderEachTime(int amount, int[] steps)
    {
        using var host = new HeadlessHost();
        var (user, header) = Record(host);
        user.Ball = 40;
        var seen = new List<int>();
        var drawn = new List<string>();
        int last = user.Ball;
        user.AddBall(amount);
        for (int i = 0; i < steps.Length + 5; i++)
        {
            host.Step();
            if (user.Ball != last) { seen.Add(user.Ball - last); last = user.Ball; drawn.Add(header.TextBallNumber!.text); }
        }
        Assert.Equal(steps, seen);
        Assert.Equal(40 + amount, user.Ball);
        // The header shows every intermediate count, so it was redrawn after each step, and only then.
        var running = new List<string>();
        int total = 40;
        foreach (var step in steps) running.Add((total += step).ToString("N0", System.Globalization.CultureInfo.InvariantCulture));
        Assert.Equal(running, drawn);
        if (steps.Length == 0) Assert.Equal("0", header.TextBallNumber!.text);
    }

    [Fact]
    public void TheRecord_TellsWhoeverListens_AndAHiddenHeaderIsNotRedrawn()
    {
        using var host = new HeadlessHost();
        var (user, header) = Record(host);
        int changed = 0, shoes = 0;
        user.Changed += () => changed++;
        user.GoldenShoesChanged += () => shoes++;
        user.AddGoldenShoes(2);
        Assert.Equal((1, 2), (shoes, user.GoldenShoes));

        header.gameObject.SetActive(false);
        user.Ball = 10;
        user.AddBall(3);
        host.Run(6);
        Assert.Equal(13, user.Ball);
        Assert.Equal(3, changed);
        // The header heard nothing while hidden; shown again it listens once more.
        Assert.Equal("0", header.TextBallNumber!.text);
        header.gameObject.SetActive(true);
        user.AddBall(1);
        host.Run(3);
        Assert.Equal("14", header.TextBallNumber!.text);
    }

    [Fact]
    public void SpendingGold_PlaysTheSoundOnce_TwoRoutinesOnOneFieldEndAtTheSum()
    {
        using var host = new HeadlessHost();
        var (user, _) = Record(host);
        int sounds = 0;
        user.GoldLessSound = new Template("GoldSound", () => { sounds++; return new GameObject("GoldSound"); });
        user.Gold = 1000;
        user.addGold(-500);
        user.addGold(30);
        host.Run(2);
        Assert.NotNull(host.World.Find("GoldSound"));
        host.Run(150);
        Assert.Equal(530, user.Gold);
        Assert.Equal(1, sounds);
        Assert.Null(host.World.Find("GoldSound"));
    }

    [Fact]
    public void TheServersValue_CancelsARunningCount_OfThatCurrencyOnly()
    {
        using var host = new HeadlessHost();
        var (user, _) = Record(host);
        user.Ball = 20;
        user.Gold = 100;
        user.AddBall(-6);
        user.addGold(50);
        host.Run(3);
        // A reload arrives mid-count with the value the server already settled.
        user.Ball = 15;
        host.Run(200);
        Assert.Equal(15, user.Ball);
        Assert.Equal(150, user.Gold);
    }

    [Fact]
    public void ASecondSingleInstanceComponent_DestroysItself_AndTheFirstStays()
    {
        using var host = new HeadlessHost();
        host.World.MakeCurrent();
        var first = new GameObject("A").AddComponent<Probe>();
        host.Step();
        var second = new GameObject("B").AddComponent<Probe>();
        host.Step();
        Assert.True(second.IsDestroyed);
        Assert.Same(first, Probe.Of(host.World));
        Assert.Equal(1, first.Inits);
        Assert.Contains("Error: Another instance of Probe is already exist! Destroying self...", host.LogLines);
    }

    [Fact]
    public void AskingForAMissingSingleInstance_MakesATemporaryOne()
    {
        using var host = new HeadlessHost();
        host.World.MakeCurrent();
        var made = Probe.Of(host.World);
        Assert.NotNull(made);
        Assert.Equal("Temp Instance of Probe", made!.name);
        Assert.True(Probe.IsTemporaryIn(host.World));
        Assert.Contains("Warning: No instance of Probe, a temporary one is created.", host.LogLines);
        host.Step();
        Assert.Same(made, Probe.Of(host.World));
        Assert.Equal(1, made.Inits);
    }

    [Fact]
    public void DeletingASlot_RemovesItsNineKeysAndNothingElse()
    {
        var prefs = PreferenceStore.InMemory();
        foreach (var slot in new[] { 1, 2 })
            foreach (var key in PrefKeys.DeletedWithSlot.Append(PrefKeys.StLevel).Append(PrefKeys.BA))
                prefs.SetInt(PrefKeys.Slot(key, slot), 1);
        foreach (var key in PrefKeys.DeletedWithSlot) prefs.DeleteKey(PrefKeys.Slot(key, 1));
        Assert.Equal(9, PrefKeys.DeletedWithSlot.Length);
        Assert.Equal(["BA1", "StLevel1"], prefs.Keys.Where(k => k.EndsWith('1')).Order().ToArray());
        Assert.True(prefs.HasKey("St2"));
    }

    private static (userInfo user, Header header) Record(HeadlessHost host)
    {
        host.World.MakeCurrent();
        var user = Gamemanager.Create(host.World).AddComponent<userInfo>();
        var bar = new GameObject("UI-Header");
        var header = bar.AddComponent<Header>();
        header.TextBallNumber = Kickvar.Engine.UI.UIObject.CreateText("Balls", bar.transform, "");
        // Its start draws the record as it is then: 0 balls.
        host.Step();
        return (user, header);
    }

    public sealed class Probe : MonoSingleton<Probe>
    {
        public int Inits;
        public override void Init() => Inits++;
    }
}
