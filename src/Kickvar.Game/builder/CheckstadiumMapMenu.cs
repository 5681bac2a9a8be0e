using System.Globalization;
using Kickvar.Engine;
using Kickvar.Engine.UI;

namespace Kickvar.Game;

/// <summary>
/// The review tool's viewer ("00-CheckMapScene"): the stadium of slot 0 in test play so the reviewer can shoot on it,
/// its name, owner and id, the verdict buttons with a confirmation, skip, slow motion, a second camera, the way back,
/// and the simulated difficulty estimate beside the grading buttons.
/// </summary>
public sealed class CheckstadiumMapMenu : Behaviour
{
    public const string CanvasName = "UICanvas-CheckMapScene";

    public Text? stadiumName, UserName, DisplayName, stId;
    public GameObject? ConfirmPanel;
    /// <summary>The pending verdict (see <see cref="Verdict"/>).</summary>
    public int activeNum = 100;
    public GamePlayBuildScene? gamePlayBuildScene;
    public GameObject? Cam2;
    public MBMapBuildingManager? GM;
    /// <summary>The estimate's line and the confirmation's question.</summary>
    public Text? EstimateText, ConfirmText;
    /// <summary>What the tool says on arriving here (the last verdict recorded), for a few seconds.</summary>
    public Text? NoticeText;
    /// <summary>What became of the last export, and the file it wrote.</summary>
    public Text? FileText, FilePath;
    public GameObject? FileCard;
    /// <summary>Attempts the estimate simulates (the world's <see cref="DifficultyEstimateSettings"/> when set); 0 shows none.</summary>
    public int EstimateAttempts = DifficultyEstimator.DefaultAttempts;

    /// <summary>The estimate once it has arrived (null while it runs or when it failed).</summary>
    public DifficultyEstimate? Estimate { get; private set; }

    private CancellationTokenSource? _estimateCancel;
    private PreferenceStore Prefs => World.Preferences;
    private CheckNetHandler? Net => Gamemanager.Get<CheckNetHandler>(World);
    private StadiumsList? Record => Gamemanager.Get<StadiumsInfo>(World)?.StadiumList[0];

    /// <summary>The verdicts: approve, review and difficulty of each pending number; any other number sends nothing.</summary>
    public static (bool approve, int review, int difficulty)? Verdict(int num) => num switch
    {
        -1 => (true, 1, 6),
        0 => (true, 1, 5),
        1 => (true, 1, 4),
        2 => (true, 1, 3),
        3 => (true, 1, 2),
        4 => (true, 1, 1),
        5 => (false, 2, 0),
        6 => (false, 3, 0),
        7 => (false, 4, 0),
        _ => null,
    };

    /// <summary>The words of each verdict, for its button and the confirmation.</summary>
    public static string VerdictLabel(int num) => num switch
    {
        -1 => Texts.Get("review.verdict.veryVeryHard"),
        0 => Texts.Get("review.verdict.veryHard"),
        1 => Texts.Get("review.verdict.hard"),
        2 => Texts.Get("review.verdict.medium"),
        3 => Texts.Get("review.verdict.easy"),
        4 => Texts.Get("review.verdict.veryEasy"),
        5 => Texts.Get("review.verdict.rejectTooEasy"),
        6 => Texts.Get("review.verdict.rejectName"),
        7 => Texts.Get("review.verdict.rejectDesign"),
        _ => "",
    };

    public override void Start()
    {
        World.Time.timeScale = 1f;
        GM ??= World.Find(MBMapBuildingManager.ObjectName)?.GetComponent<MBMapBuildingManager>();
        gamePlayBuildScene ??= GM?.gamePlayBuildScene;
        ConfirmPanel?.SetActive(false);
        Cam2?.SetActive(false);
        if (NoticeText is not null)
        {
            NoticeText.text = Net?.TakeNotice() ?? "";
            Invoke(() => { if (NoticeText is not null) NoticeText.text = ""; }, 4f);
        }
        StartEstimate();
    }

    public override void Update()
    {
        if (GM is { PlayMode: false }) GM.GamePlayMode();
        var r = Record;
        if (stadiumName is not null) stadiumName.text = r?.StadiumName ?? "";
        if (DisplayName is not null) DisplayName.text = Prefs.GetString(PrefKeys.UserDisplayName);
        if (UserName is not null) UserName.text = Prefs.GetString(PrefKeys.UserId);
        if (stId is not null) stId.text = r?.Id ?? "";
        if (World.Input.BackPressed) Refresh();
    }

    public override void OnDestroy() => _estimateCancel?.Cancel();

    // ---------------- the estimate ----------------

    private void StartEstimate()
    {
        if (World.GetService<DifficultyEstimateSettings>() is { } configured) EstimateAttempts = configured.Attempts;
        if (Record is not { } r || EstimateAttempts <= 0)
        {
            if (EstimateText is not null) EstimateText.text = "";
            return;
        }
        var layout = StadiumLayout.From(r);
        if (EstimateText is not null) EstimateText.text = Texts.Get("review.estimate.running");
        _estimateCancel = new CancellationTokenSource();
        var token = _estimateCancel.Token;
        var world = World;
        int attempts = EstimateAttempts;
        var task = Task.Run(() =>
        {
            DifficultyEstimate? result = null;
            try
            {
                result = DifficultyEstimator.Run(layout, attempts, cancel: token,
                    progress: partial => world.Post(() => ShowEstimate(partial, done: false)));
            }
            catch (OperationCanceledException) { return; }
            catch (Exception e)
            {
                // The viewer must not wait for an estimate that will never come.
                world.Post(() => world.Log.Write("Difficulty estimate failed: " + e.Message));
            }
            world.Post(() => ShowEstimate(result, done: true));
        }, token);
        world.TrackPending(task);
    }

    private void ShowEstimate(DifficultyEstimate? estimate, bool done)
    {
        if (IsDestroyed) return;
        if (done) Estimate = estimate;
        if (EstimateText is null) return;
        EstimateText.text = estimate is { } e
            ? string.Format(CultureInfo.InvariantCulture, Texts.Get("review.estimate.line"), done ? "" : Texts.Get("review.estimate.soFar"),
                VerdictLabel(5 - e.Grade), (int)MathF.Round(e.Share * 100f), e.Attempts)
            : Texts.Get("review.estimate.failed");
    }

    // ---------------- the reviewer's buttons ----------------

    /// <summary>Hands a tap to the test-play ball.</summary>
    public void Tap()
    {
        if (gamePlayBuildScene is not null) gamePlayBuildScene.TapScreen = true;
    }

    /// <summary>The second camera on or off.</summary>
    public void changecam()
    {
        if (Cam2 is not null) Cam2.SetActive(!Cam2.activeSelf);
    }

    /// <summary>Slow motion (0.3) on or off.</summary>
    public void slow() => World.Time.timeScale = World.Time.timeScale == 0.3f ? 1f : 0.3f;

    /// <summary>Writes the stadium under review to a stadium file (the builder's format), to keep or to try elsewhere.</summary>
    public void ExportStadium()
    {
        if (GM is null) return;
        var (said, path) = GM.PlacedCount == 0 ? (Texts.Get("review.file.notLoaded"), "") : WriteFile(GM);
        if (FileText is not null) FileText.text = said;
        if (FilePath is not null) FilePath.text = path;
        FileCard?.SetActive(true);
    }

    private (string said, string path) WriteFile(MBMapBuildingManager gm)
    {
        try
        {
            var path = gm.ExportLayout();
            World.Log.Write("Stadium under review written to " + path);
            return (Texts.Get("review.file.saved"), path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            World.Log.Write("Stadium file not written: " + e.Message);
            return (Texts.Get("review.file.notWritten"), "");
        }
    }

    /// <summary>Passes over this stadium to the next one.</summary>
    public void SkipBtn() => Net?.GetStadiums(true, true);

    public void openConfirm(int num)
    {
        activeNum = num;
        if (ConfirmText is not null) ConfirmText.text = VerdictLabel(num);
        ConfirmPanel?.SetActive(true);
    }

    public void closConfirm() => ConfirmPanel?.SetActive(false);

    /// <summary>Sends the pending verdict for the stadium of slot 0; its answer brings the next stadium.</summary>
    public void confirmokbtn()
    {
        ConfirmPanel?.SetActive(false);
        switch (activeNum)
        {
            case -1: ButtonVeryVeryHard(); break;
            case 0: ButtonVeryHard(); break;
            case 1: ButtonHard(); break;
            case 2: ButtonMedium(); break;
            case 3: ButtonEasy(); break;
            case 4: ButtonVeryEasy(); break;
            case 5: ButtonRejectTooEasy(); break;
            case 6: ButtonRejectName(); break;
            case 7: ButtonRejectDesign(); break;
        }
    }

    private void Send(int num)
    {
        if (Verdict(num) is not { } v || Net is not { } net) return;
        net.submitStadiumState(Record?.Id ?? "", v.approve, v.review, v.difficulty, VerdictLabel(num));
    }

    public void ButtonVeryVeryHard() => Send(-1);
    public void ButtonVeryHard() => Send(0);
    public void ButtonHard() => Send(1);
    public void ButtonMedium() => Send(2);
    public void ButtonEasy() => Send(3);
    public void ButtonVeryEasy() => Send(4);
    public void ButtonRejectTooEasy() => Send(5);
    public void ButtonRejectName() => Send(6);
    public void ButtonRejectDesign() => Send(7);

    /// <summary>Back to the start menu.</summary>
    public void Refresh()
    {
        World.Time.timeScale = 1f;
        World.Scenes.LoadSceneAsync(CheckNetHandler.StartMenuScene);
    }
}
