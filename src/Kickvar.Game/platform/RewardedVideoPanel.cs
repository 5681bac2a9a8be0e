using System.Globalization;
using System.Numerics;
using Kickvar.Engine;
using Kickvar.Engine.UI;
using static Kickvar.Game.Palette;
using static Kickvar.Game.UiKit;

namespace Kickvar.Game;

/// <summary>
/// The desktop's rewarded "video": a panel over everything that plays a short animated sequence (a ball
/// zig-zagging up a little pitch into the goal) with a countdown ring and a close button. Watched to the end it
/// reports rewarded, then closed; closed early it reports closed only. Runs on the real-time clock, so a paused
/// scene does not stop it.
/// </summary>
public sealed class RewardedVideoPanel : Behaviour
{
    public const string ObjectName = "RewardedVideo";

    public float Seconds = 5f;
    public RewardedVideoEvents Events = new();
    public float Elapsed;
    public Text? Countdown;
    public Image? Ring;
    public Image? Progress;
    public RectTransform? Ball, Keeper;
    public Text? Caption;
    private bool _done;

    /// <summary>Opens a panel playing for <paramref name="seconds"/>; it reports to <paramref name="events"/>.</summary>
    public static RewardedVideoPanel Open(World world, float seconds, RewardedVideoEvents events)
    {
        world.MakeCurrent();
        var canvas = UIObject.CreateCanvas(world, ObjectName, 1000);
        GameObject.DontDestroyOnLoad(canvas.gameObject);
        var panel = canvas.gameObject.AddComponent<RewardedVideoPanel>();
        panel.Seconds = MathF.Max(0f, seconds);
        panel.Events = events;
        panel.Build(canvas.transform);
        events.Opened?.Invoke();
        return panel;
    }

    /// <summary>Seconds still to watch, rounded up as the ring shows them.</summary>
    public int SecondsLeft => (int)MathF.Ceiling(MathF.Max(0f, Seconds - Elapsed));

    private void Build(Transform root)
    {
        // The whole screen is taken, so nothing underneath can be tapped while the video plays.
        var back = FullScreen("Backdrop", root, new Color(0.01f, 0.02f, 0.05f, 0.96f));
        back.raycastTarget = true;

        UIObject.CreateText("Sponsor", root, Texts.Get("ads.Sponsor.text"), 30, Pale.WithAlpha(0.7f), TextAnchor.MiddleCenter, new Vector2(0, 560), new Vector2(300, 50));

        // The little pitch the sequence plays on.
        var pitch = Rounded("Pitch", root, new Vector2(0, 60), new Vector2(560, 780), new Color(0.16f, 0.6f, 0.26f), 24);
        for (int i = 0; i < 6; i++)
            Rounded("Stripe" + i, pitch.transform, new Vector2(0, -325 + i * 130), new Vector2(560, 65), new Color(1f, 1f, 1f, 0.07f), 0);
        Rounded("Halfway", pitch.transform, Vector2.Zero, new Vector2(540, 6), new Color(1f, 1f, 1f, 0.8f), 3);
        var circle = Rounded("CentreCircle", pitch.transform, Vector2.Zero, new Vector2(160, 160), new Color(1f, 1f, 1f, 0.8f), 80);
        Rounded("Inside", circle.transform, Vector2.Zero, new Vector2(148, 148), new Color(0.16f, 0.6f, 0.26f), 74);
        var goal = Rounded("Goal", pitch.transform, new Vector2(0, 360), new Vector2(220, 50), new Color(1f, 1f, 1f, 0.9f), 6);
        Rounded("Net", goal.transform, new Vector2(0, 4), new Vector2(204, 38), new Color(0.75f, 0.85f, 0.8f), 4);
        Keeper = Rounded("Keeper", pitch.transform, new Vector2(0, 320), new Vector2(70, 30), Orange, 15).rectTransform;
        Ball = Rounded("Ball", pitch.transform, new Vector2(0, -330), new Vector2(44, 44), Color.white, 22).rectTransform;
        Rounded("Patch", Ball.transform, Vector2.Zero, new Vector2(16, 16), new Color(0.1f, 0.1f, 0.12f), 8);

        Caption = FitLine(UIObject.CreateText("Caption", root, Texts.Get("ads.Caption.text"), 40, Accent, TextAnchor.MiddleCenter,
            new Vector2(0, -410), new Vector2(640, 70)), 24);
        Caption.fontStyle = FontStyle.Bold;

        // The countdown: a ring that empties and the seconds left inside it.
        var ringBack = Rounded("RingBack", root, new Vector2(250, 560), new Vector2(96, 96), new Color(1f, 1f, 1f, 0.15f), 48);
        Ring = Rounded("Ring", ringBack.transform, Vector2.Zero, new Vector2(96, 96), Accent, 48);
        Ring.type = ImageType.Filled;
        Ring.fillMethod = FillMethod.Radial360;
        Ring.fillOrigin = FillOrigin.RadialTop;
        Rounded("Hole", ringBack.transform, Vector2.Zero, new Vector2(72, 72), Night, 36);
        Countdown = UIObject.CreateText("Countdown", ringBack.transform, "", 38, Color.white);
        Countdown.baseDirection = TextDirection.LeftToRight;

        var bar = Rounded("ProgressBack", root, new Vector2(0, -480), new Vector2(560, 16), new Color(1f, 1f, 1f, 0.15f), 8);
        Progress = Rounded("Progress", bar.transform, Vector2.Zero, new Vector2(560, 16), Green, 8);
        Progress.type = ImageType.Filled;
        Progress.fillMethod = FillMethod.Horizontal;
        Progress.fillOrigin = FillOrigin.Right;

        UIObject.CreateText("Hint", root, Texts.Get("ads.Hint.text"), 28, Pale, TextAnchor.MiddleCenter,
            new Vector2(0, -540), new Vector2(640, 50));
        Pill("Close", root, new Vector2(-290, 560), new Vector2(84, 84), "✕", new Color(1f, 1f, 1f, 0.22f), 40, Close);
        Show(0f);
    }

    public override void Update()
    {
        if (_done) return;
        Elapsed += Time.unscaledDeltaTime;
        Show(Elapsed);
        if (Elapsed >= Seconds) Finish();
    }

    private void Show(float t)
    {
        float k = Seconds <= 0f ? 1f : Math.Clamp(t / Seconds, 0f, 1f);
        if (Countdown is not null) Countdown.text = SecondsLeft.ToString(CultureInfo.InvariantCulture);
        if (Ring is not null) Ring.fillAmount = 1f - k;
        if (Progress is not null) Progress.fillAmount = k;
        // The ball zig-zags up the pitch, one hop per fifth of the way, and the keeper sways on the line.
        if (Ball is not null)
        {
            float hop = k * 5f, phase = hop - MathF.Floor(hop);
            float side = ((int)hop % 2 == 0 ? 1f : -1f) * 150f * MathF.Sin(phase * MathF.PI);
            Ball.anchoredPosition = new Vector2(side, -330f + k * 660f + 30f * MathF.Sin(phase * MathF.PI));
        }
        if (Keeper is not null) Keeper.anchoredPosition = new Vector2(90f * MathF.Sin(t * 3.1f), 320f);
    }

    /// <summary>Watched to the end: the reward is earned, then the video closes.</summary>
    private void Finish()
    {
        _done = true;
        Events.Rewarded?.Invoke();
        End();
    }

    /// <summary>The close button: before the end nothing is earned.</summary>
    public void Close()
    {
        if (_done) return;
        _done = true;
        End();
    }

    private void End()
    {
        Destroy(gameObject);
        Events.Closed?.Invoke();
    }
}
