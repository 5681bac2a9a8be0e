using System.Numerics;
using System.Runtime.CompilerServices;

namespace Kickvar.Engine.UI;

/// <summary>
/// The interface part of the engine's gallery scene: a panel with right-to-left text mixing Persian, Persian digits,
/// Latin digits and Latin words, a button with a click counter, an input field, a progress bar, a radial timer and
/// a scroll list of rows.
/// </summary>
public static class GallerySamples
{
    // The gallery's interface part joins the gallery scene when the engine loads, so the scene needs no list of parts.
#pragma warning disable CA2255
    [ModuleInitializer]
    internal static void Hook() => GalleryScene.Building += Build;
#pragma warning restore CA2255

    private static readonly Color Ink = Color.FromHex("#1B2430");
    private static readonly Color Accent = Color.FromHex("#2E7D5B");

    /// <summary>Adds the samples to the current scene.</summary>
    public static void Build(World world)
    {
        var canvas = UIObject.CreateCanvas("Gallery UI", 10);
        var root = canvas.transform;

        var panel = UIObject.CreateImage("Panel", root, new Vector2(0, -290), new Vector2(690, 680), new Color(1f, 1f, 1f, 0.92f));
        panel.cornerRadius = 28f;
        var p = panel.transform;

        var title = UIObject.CreateText("Title", p, "امتیاز شما: ۱۲۵ از 300 — Level 7", 34, Ink, TextAnchor.MiddleRight,
            new Vector2(0, 295), new Vector2(640, 60));
        title.fontStyle = FontStyle.Bold;
        UIObject.CreateText("Result", p, "نتیجه: " + RtlText.Isolate("5 - 3") + " در ۹۰ دقیقه، 50٪ موفق", 28, Ink, TextAnchor.MiddleRight,
            new Vector2(0, 245), new Vector2(640, 44));

        var button = UIObject.CreateButton("Play", p, new Vector2(170, 170), new Vector2(280, 84), "شروع بازی", Accent, Color.white, 32, 20f);
        var counter = UIObject.CreateText("Clicks", p, "★ کلیک: ۰", 28, Ink, TextAnchor.MiddleLeft, new Vector2(-170, 170), new Vector2(280, 84));
        int clicks = 0;
        button.onClick.AddListener(() => counter.text = "★ کلیک: " + RtlText.ToPersianDigits((++clicks).ToString()));

        var field = UIObject.CreateInputField("Name", p, new Vector2(0, 80), new Vector2(640, 76), "نام خود را بنویسید (Name)", 28,
            Color.FromHex("#EEF1F4"), Ink);
        field.characterLimit = 24;

        var track = UIObject.CreateImage("Progress", p, new Vector2(60, 10), new Vector2(520, 26), Color.FromHex("#D5DBE1"));
        track.cornerRadius = 13f;
        var fill = UIObject.CreateImage("Fill", track.transform, Vector2.Zero, Vector2.Zero, Color.FromHex("#F2A93B"));
        fill.rectTransform.Stretch();
        fill.type = ImageType.Filled;
        fill.fillOrigin = FillOrigin.Right;
        fill.fillAmount = 0.65f;
        fill.cornerRadius = 13f;
        var timer = UIObject.CreateImage("Timer", p, new Vector2(-285, 10), new Vector2(56, 56), Color.FromHex("#C0392B"));
        timer.type = ImageType.Filled;
        timer.fillMethod = FillMethod.Radial360;
        timer.fillOrigin = FillOrigin.RadialTop;
        timer.fillAmount = 0.7f;
        timer.cornerRadius = 28f;

        var list = UIObject.CreateScrollView("List", p, new Vector2(0, -190), new Vector2(640, 330), Color.FromHex("#F4F6F8"));
        var content = list.content!;
        var layout = content.gameObject.AddComponent<VerticalLayoutGroup>();
        layout.spacing = 8;
        layout.padding = new RectOffset(10, 10, 10, 10);
        content.gameObject.AddComponent<ContentSizeFitter>().verticalFit = FitMode.PreferredSize;
        string[] names = { "علی", "سارا", "Reza", "مریم", "Kian", "نگار", "حسین", "Leila", "امید", "پریا", "Sam", "زهرا" };
        for (int i = 0; i < names.Length; i++)
        {
            var row = UIObject.CreateButton("Row" + i, content, Vector2.Zero, new Vector2(0, 70), "",
                i % 2 == 0 ? Color.white : Color.FromHex("#E7ECF0"), Ink, 26, 12f);
            row.GetComponentInChildren<Text>()!.gameObject.SetActive(false);
            string rank = RtlText.ToPersianDigits((i + 1).ToString());
            UIObject.CreateText("Rank", row.transform, rank + ".", 26, Accent, TextAnchor.MiddleRight, new Vector2(280, 0), new Vector2(60, 60)).fontStyle = FontStyle.Bold;
            UIObject.CreateText("Name", row.transform, names[i], 26, Ink, TextAnchor.MiddleRight, new Vector2(80, 0), new Vector2(320, 60));
            UIObject.CreateText("Score", row.transform, RtlText.Isolate((1500 - i * 85).ToString()) + " امتیاز", 24, Ink, TextAnchor.MiddleLeft,
                new Vector2(-190, 0), new Vector2(220, 60));
        }
    }
}
