using Kickvar.Engine;

namespace Kickvar.Engine.Tests.Core;

public sealed class PreferenceStoreTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("kv-prefs-").FullName;
    private string PathOf => System.IO.Path.Combine(_dir, "preferences.json");

    public void Dispose() => Directory.Delete(_dir, true);

    [Fact]
    public void Values_RoundTripAcrossInstances_AsDistinctKinds_WithOwnerOnlyFile()
    {
        var a = PreferenceStore.Open(PathOf);
        a.SetString("Token", "secret");
        a.SetInt("Tut", 1);
        a.SetFloat("Volume", 0.25f);
        a.Save();

        var b = PreferenceStore.Open(PathOf);
        Assert.Equal("secret", b.GetString("Token"));
        Assert.Equal(1, b.GetInt("Tut"));
        Assert.Equal(0.25f, b.GetFloat("Volume"));
        Assert.Equal(0, b.GetInt("Token"));            // wrong kind gives the default
        Assert.Equal("", b.GetString("Tut"));
        Assert.True(b.HasKey("Tut"));
        b.DeleteKey("Tut");
        Assert.False(b.HasKey("Tut"));
        if (!OperatingSystem.IsWindows())
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(PathOf));
    }

    [Fact]
    public void CrashBetweenTempWriteAndRename_KeepsThePreviousFile()
    {
        var a = PreferenceStore.Open(PathOf);
        a.SetInt("gold", 100);
        a.Save();
        File.WriteAllText(PathOf + ".tmp", "{ \"gold\": {\"i\": 9");   // a half-written temporary file
        var b = PreferenceStore.Open(PathOf);
        Assert.Equal(100, b.GetInt("gold"));
    }

    [Theory]
    [InlineData("{ not json")]
    [InlineData("[1,2,3]")]
    [InlineData("{\"k\": {\"x\": 1}}")]
    [InlineData("{\"k\": {\"i\": \"text\"}}")]
    public void DamagedFile_IsKeptAside_AndTheStoreStartsEmpty(string content)
    {
        File.WriteAllText(PathOf, content);
        var log = new Log { EchoToConsole = false };
        var s = PreferenceStore.Open(PathOf, log);
        Assert.Empty(s.Keys);
        Assert.Single(log.Lines);
        Assert.False(File.Exists(PathOf));
        Assert.Single(Directory.GetFiles(_dir, "preferences.json.damaged-*"));
        s.SetInt("a", 1);
        s.Save();
        Assert.Equal(1, PreferenceStore.Open(PathOf).GetInt("a"));
    }

    [Fact]
    public void ChangesAreSavedAtTheEndOfTheFrame()
    {
        using var host = new HeadlessHost(_dir);
        host.World.Preferences.SetInt("Level", 3);
        host.Step();
        Assert.Equal(3, PreferenceStore.Open(PathOf).GetInt("Level"));
    }
}
