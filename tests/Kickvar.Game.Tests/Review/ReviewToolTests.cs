using Kickvar.Engine;

namespace Kickvar.Game.Tests.Review;

/// <summary>The review tool against the real review server: login, the queue, verdicts and the search.</summary>
public sealed class ReviewToolTests
{
    [Fact]
    public async Task WrongPasswordShowsTheErrorAndKeepsNothing_ThenTheRightOneReachesTheStartMenu()
    {
        await using var rig = await ReviewRig.StartAsync();
        rig.LogIn("not-the-password");
        var login = rig.Canvas<CheckLogin>(CheckLogin.CanvasName);
        Assert.True(rig.RunUntil(() => login.ErrorText!.text.Length > 0), "no error for a wrong password");
        Assert.Equal(CheckLogin.WrongLogin, login.ErrorText!.text);
        Assert.True(login.UI_NewUserLogin!.activeSelf);
        Assert.Equal(CheckNetHandler.LoginScene, rig.Scene);
        Assert.False(rig.Net.LoggedIn);
        Assert.Equal("", login.Password!.text);
        Assert.Empty(rig.World.Preferences.Keys);

        login.Password.text = ReviewRig.Password;
        login.LoginBtn();
        Assert.True(rig.RunUntil(() => rig.Scene == CheckNetHandler.StartMenuScene), "the right password did not reach the start menu");
        Assert.True(rig.Net.LoggedIn);
        // The staff token is held in memory only: neither the game's key nor any other preference has it.
        Assert.False(rig.World.Preferences.HasKey(PrefKeys.Token));
        Assert.Empty(rig.World.Preferences.Keys);
        Assert.Equal(["Authorization"], rig.Net.header.Keys);
    }

    [Fact]
    public async Task TheQueueComesInOrder_SkipPassesOver_AndAnEmptyQueueReturnsToTheStartMenu()
    {
        await using var rig = await ReviewRig.StartAsync();
        var (_, first) = await rig.WaitingStadiumAsync("Arena One");
        var (_, second) = await rig.WaitingStadiumAsync("Arena Two");
        rig.LogInToStartMenu();

        rig.Canvas<CheckMapStartMenu>(CheckMapStartMenu.CanvasName).CheckMapBtn();
        Assert.True(rig.RunUntil(() => rig.Scene == CheckNetHandler.MapScene), "the first stadium did not open");
        rig.Host.RunSeconds(1.2f);
        var viewer = rig.Canvas<CheckstadiumMapMenu>(CheckstadiumMapMenu.CanvasName);
        Assert.Equal(first, viewer.stId!.text);
        Assert.Equal("Arena One", viewer.stadiumName!.text);
        // The stadium is played in the viewer: its obstacles stand and the ball is in test play.
        Assert.True(viewer.GM!.PlayMode);
        Assert.Equal(4, viewer.GM.PlacedCount);

        viewer.SkipBtn();
        Assert.True(rig.RunUntil(() => rig.Net.StadiumId == second && rig.Scene == CheckNetHandler.MapScene), "skip did not bring the second stadium");
        rig.Host.RunSeconds(0.3f);
        rig.Canvas<CheckstadiumMapMenu>(CheckstadiumMapMenu.CanvasName).SkipBtn();
        Assert.True(rig.RunUntil(() => rig.Scene == CheckNetHandler.StartMenuScene), "an empty queue did not return to the start menu");
    }

    [Fact]
    public async Task EachVerdictSendsItsRowOfTheTable_AndTheOwnerSeesIt()
    {
        await using var rig = await ReviewRig.StartAsync();
        var stadiums = new List<(HttpClient Owner, string Id)>();
        for (int i = 0; i < 9; i++) stadiums.Add(await rig.WaitingStadiumAsync("Arena " + i));
        rig.LogInToStartMenu();
        rig.Canvas<CheckMapStartMenu>(CheckMapStartMenu.CanvasName).CheckMapBtn();

        int[] verdicts = { -1, 0, 1, 2, 3, 4, 5, 6, 7 };
        for (int i = 0; i < verdicts.Length; i++)
        {
            var (owner, id) = stadiums[i];
            Assert.True(rig.RunUntil(() => rig.Scene == CheckNetHandler.MapScene && rig.Net.StadiumId == id), $"stadium {i} did not open");
            rig.Host.RunSeconds(0.2f);
            var viewer = rig.Canvas<CheckstadiumMapMenu>(CheckstadiumMapMenu.CanvasName);
            // A pending number outside the table sends nothing.
            viewer.openConfirm(8);
            viewer.confirmokbtn();
            Assert.Equal(0, rig.Net.Pending);
            viewer.openConfirm(verdicts[i]);
            Assert.True(viewer.ConfirmPanel!.activeSelf);
            viewer.confirmokbtn();
            Assert.False(viewer.ConfirmPanel.activeSelf);
            Assert.True(rig.RunUntil(() => rig.Net.StadiumId != id || rig.Scene == CheckNetHandler.StartMenuScene), $"no next stadium after verdict {verdicts[i]}");
            var seen = await ReviewRig.OwnStadiumAsync(owner, id);
            var (approve, review, _) = CheckstadiumMapMenu.Verdict(verdicts[i])!.Value;
            Assert.Equal(approve, seen["approve"]!.GetValue<bool>());
            Assert.Equal(review, seen["review"]!.GetValue<int>());
        }
        Assert.True(rig.RunUntil(() => rig.Scene == CheckNetHandler.StartMenuScene), "the emptied queue did not return to the start menu");
    }

    [Fact]
    public async Task EnterLogsIn_AVerdictSentIsConfirmed_AndAnEmptyQueueSaysSo()
    {
        await using var rig = await ReviewRig.StartAsync();
        var (_, first) = await rig.WaitingStadiumAsync("Arena One");
        var (_, second) = await rig.WaitingStadiumAsync("Arena Two");
        rig.Host.Start(CheckNetHandler.LoginScene);
        rig.Host.RunSeconds(0.2f);
        var login = rig.Canvas<CheckLogin>(CheckLogin.CanvasName);
        login.Username!.text = ReviewRig.Staff;
        login.Password!.text = ReviewRig.Password;
        rig.World.Input.InjectKey(Key.Enter);
        Assert.True(rig.RunUntil(() => rig.Scene == CheckNetHandler.StartMenuScene), "Enter did not log in");
        rig.Host.RunSeconds(0.2f);

        rig.Canvas<CheckMapStartMenu>(CheckMapStartMenu.CanvasName).CheckMapBtn();
        Assert.True(rig.RunUntil(() => rig.Scene == CheckNetHandler.MapScene && rig.Net.StadiumId == first), "the first stadium did not open");
        rig.Host.RunSeconds(0.2f);
        var viewer = rig.Canvas<CheckstadiumMapMenu>(CheckstadiumMapMenu.CanvasName);
        viewer.openConfirm(2);
        viewer.confirmokbtn();
        Assert.True(rig.RunUntil(() => rig.Scene == CheckNetHandler.MapScene && rig.Net.StadiumId == second), "no next stadium after the verdict");
        rig.Host.RunSeconds(0.2f);
        var next = rig.Canvas<CheckstadiumMapMenu>(CheckstadiumMapMenu.CanvasName);
        Assert.Equal(string.Format(System.Globalization.CultureInfo.InvariantCulture, Texts.Get("review.verdict.sent"), CheckstadiumMapMenu.VerdictLabel(2)), next.NoticeText!.text);

        next.openConfirm(7);
        next.confirmokbtn();
        Assert.True(rig.RunUntil(() => rig.Scene == CheckNetHandler.StartMenuScene), "the emptied queue did not return to the start menu");
        rig.Host.RunSeconds(0.2f);
        var notice = rig.Canvas<CheckMapStartMenu>(CheckMapStartMenu.CanvasName).NoticeText!.text;
        Assert.Contains(CheckstadiumMapMenu.VerdictLabel(7), notice);
        Assert.Contains(Texts.Get("review.start.emptyQueue"), notice);
    }

    [Fact]
    public async Task SearchByAnUnknownIdLeavesTheBusyOverlay_AKnownIdOpensTheStadium()
    {
        await using var rig = await ReviewRig.StartAsync();
        var (_, id) = await rig.WaitingStadiumAsync("Arena Found");
        rig.LogInToStartMenu();
        var menu = rig.Canvas<CheckMapStartMenu>(CheckMapStartMenu.CanvasName);
        menu.IdInput!.text = "0123456789abcdef01234567";
        menu.Searchbtn();
        Assert.True(rig.RunUntil(() => menu.LoadingNote!.text.Length > 0), "the failed search said nothing");
        Assert.True(menu.Loading!.activeSelf);
        Assert.Equal(CheckNetHandler.StartMenuScene, rig.Scene);
        // The overlay closes with a tap once the search has failed.
        menu.LoadingTapped();
        Assert.False(menu.Loading.activeSelf);

        menu.IdInput.text = id;
        menu.Searchbtn();
        Assert.True(rig.RunUntil(() => rig.Scene == CheckNetHandler.MapScene && rig.Net.StadiumId == id), "a known id did not open its stadium");
        // The estimate arrives beside the grading buttons with its grade's words.
        var viewer = rig.Canvas<CheckstadiumMapMenu>(CheckstadiumMapMenu.CanvasName);
        Assert.True(rig.RunUntil(() => viewer.Estimate is not null, 60f), "no estimate");
        var estimate = viewer.Estimate!.Value;
        Assert.Equal(ReviewRig.EstimateAttempts, estimate.Attempts);
        Assert.Contains(CheckstadiumMapMenu.VerdictLabel(5 - estimate.Grade), viewer.EstimateText!.text);
    }

    [Fact]
    public async Task TheStadiumUnderReview_IsWrittenToAStadiumFile_ThatTheBuilderReadsBack()
    {
        await using var rig = await ReviewRig.StartAsync();
        var folder = Path.Combine(Path.GetTempPath(), "kickvar-review-file-" + Guid.NewGuid().ToString("N"));
        rig.World.SetService(new StadiumFileFolder(folder));
        try
        {
            var (_, id) = await rig.WaitingStadiumAsync("Arena File");
            rig.LogInToStartMenu();
            rig.Canvas<CheckMapStartMenu>(CheckMapStartMenu.CanvasName).CheckMapBtn();
            Assert.True(rig.RunUntil(() => rig.Scene == CheckNetHandler.MapScene && rig.Net.StadiumId == id), "the stadium did not open");
            var viewer = rig.Canvas<CheckstadiumMapMenu>(CheckstadiumMapMenu.CanvasName);
            Assert.True(rig.RunUntil(() => viewer.GM!.PlacedCount == 4), "the stadium's obstacles were not placed");
            viewer.ExportStadium();

            var path = Assert.Single(StadiumFile.List(folder));
            Assert.Equal(path, viewer.FilePath!.text);
            var gm = viewer.GM!;
            var (file, error) = StadiumFile.Read(path, gm.Items, gm.LWall, gm.RWall, gm.DWall, gm.UWall);
            Assert.True(file is not null, "the builder refused the exported file: " + error);
            Assert.Equal("Arena File", file!.Name);
            // The rows the owner registered, in kind and place.
            Assert.Equal(new[] { ("1", 1.5f, -3.25f), ("2", -4f, 5f), ("384", 0f, 17.5f), ("4", 3f, 8f) },
                file.Obstacles.Select(o => (o.Id, o.Position.X, o.Position.Z)).OrderBy(o => o.Id, StringComparer.Ordinal));
            Assert.Equal(CheckNetHandler.MapScene, rig.Scene);
        }
        finally
        {
            if (Directory.Exists(folder)) Directory.Delete(folder, true);
        }
    }

    [Fact]
    public void TheViewerSlowsDownAndBack_AndTogglesTheSecondCamera()
    {
        using var host = new HeadlessHost { SettleBackgroundWork = false };
        host.World.MakeCurrent();
        ReviewScenes.Register(host.World);
        ReviewScenes.EnsureManager(host.World).GetComponent<CheckNetHandler>()!.enabled = false;
        host.Start(CheckNetHandler.MapScene);
        host.RunSeconds(0.5f);
        var viewer = host.World.Find(CheckstadiumMapMenu.CanvasName)!.GetComponent<CheckstadiumMapMenu>()!;
        viewer.slow();
        Assert.Equal(0.3f, host.World.Time.timeScale);
        viewer.slow();
        Assert.Equal(1f, host.World.Time.timeScale);
        Assert.False(viewer.Cam2!.activeSelf);
        viewer.changecam();
        Assert.True(viewer.Cam2.activeSelf);
        viewer.changecam();
        Assert.False(viewer.Cam2.activeSelf);
    }
}
