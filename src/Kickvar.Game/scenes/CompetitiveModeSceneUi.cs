using System.Numerics;
using Kickvar.Engine;
using Kickvar.Engine.UI;
using static Kickvar.Game.Palette;
using static Kickvar.Game.UiKit;

namespace Kickvar.Game;

/// <summary>
/// The interface of the competitive scene ("UICanvas-CompetitiveModeScene"): the stadium picker, the entrance with
/// the captain, two teammate slots and the league carousel, the teammate picker, matchmaking, the match panel and
/// its details, the run's score bar and header, the intro, round, time-out, player and team results, and the
/// invitation, confirmation and error panels.
/// </summary>
public static class CompetitiveModeSceneUi
{
    private static readonly Color Bronze = new(0.8f, 0.5f, 0.25f), Silver = new(0.7f, 0.74f, 0.8f), Gold = new(1f, 0.78f, 0.2f);

    public static CompetitiveMenuHandler Build(World world, CompetitiveHandler ch)
    {
        var canvas = UIObject.CreateCanvas(world, CompetitiveMenuHandler.CanvasName, 10);
        var root = canvas.transform;
        var m = canvas.gameObject.AddComponent<CompetitiveMenuHandler>();

        TapArea(root, m.Tap);
        RunHud(m, root);
        // The like widget of the stadium in front of the ball, during a run only (it stands by the ball counter).
        m.LikePanel = ShootingSceneUi.LikePanelTemplate(Texts.Get("game.Like.text"), Texts.Get("game.Dislike.text"), ch.Like, ch.Dislike);
        // The match's music: a loop, loud between runs and turned down during them.
        var music = canvas.gameObject.AddComponent<AudioSource>();
        music.clip = MatchMusic.Loop();
        music.loop = true;
        music.volume = 0.2f;
        m.Music = music;
        Entrance(m, root);
        PickStadium(m, root);
        PickTeammate(m, root);
        MatchPanels(m, root, ch);
        Messages(m, root);

        var loading = FullScreen("UI_General_Loading", root, Dim);
        UIObject.CreateText("Text", loading.transform, Texts.Get("competitive.Text.text"), 44, Color.white);
        loading.gameObject.SetActive(false);
        m.UI_General_Loading = LoadingPanel.Guard(loading.gameObject);
        m.OpenPanelAnim = Curtain(root, "OpenPanelAnim", 1f, 0f, startPlaying: false);
        m.ClosePanelAnim = Curtain(root, "ClosePanelAnim", 0f, 1f);
        m.ClosePanelAnim.SetActive(false);
        return m;
    }

    private static Text Label(string name, Transform parent, string text, int size, Color colour, Vector2 at, Vector2 box, TextAnchor anchor = TextAnchor.MiddleCenter)
        => FitLine(UIObject.CreateText(name, parent, text, size, colour, anchor, at, box), 16);

    private static Text Number(string name, Transform parent, Vector2 at, int size = 34, Color? colour = null)
    {
        var t = Label(name, parent, "0", size, colour ?? Color.white, at, new Vector2(140, size + 12));
        t.baseDirection = TextDirection.LeftToRight;
        return t;
    }

    private static GameObject Screen(Transform root, string name, string title)
    {
        var panel = FullScreen(name, root, Night.WithAlpha(0.94f));
        panel.raycastTarget = true;
        var heading = Label("Title", panel.transform, title, 52, Accent, new Vector2(0, 570), new Vector2(640, 80));
        heading.fontStyle = FontStyle.Bold;
        panel.gameObject.SetActive(false);
        return panel.gameObject;
    }

    private static GameObject Message(Transform root, CompetitiveMenuHandler m, string name, string title, string body)
    {
        var panel = GameSceneUi.Panel(root, name, title, body, out var card);
        GameSceneUi.Buttons(card, (Texts.Get("competitive.text.text"), Blue, m.BackBtn));
        return panel;
    }

    // ---------------- the run ----------------

    private static void RunHud(CompetitiveMenuHandler m, Transform root)
    {
        var bar = Rounded("UI_CompetitiveMode_IngameScore", root, new Vector2(0, 580), new Vector2(700, 90), Night.WithAlpha(0.9f), 28, raycast: true);
        var score = bar.gameObject.AddComponent<UI_CompetitiveMode_IngameScore>();
        score.CMH = m;
        Label("OwnLabel", bar.transform, Texts.Get("competitive.OwnLabel.text"), 24, Pale, new Vector2(250, 20), new Vector2(160, 34));
        score.TextTeamScore = Number("TextTeamScore", bar.transform, new Vector2(250, -18), 36, Green);
        Label("EnemyLabel", bar.transform, Texts.Get("competitive.EnemyLabel.text"), 24, Pale, new Vector2(-250, 20), new Vector2(160, 34));
        score.TextEnemyScore = Number("TextEnemyScore", bar.transform, new Vector2(-250, -18), 36, Red);
        // The clock reads left to right: minutes, then seconds.
        score.Min = Number("Min", bar.transform, new Vector2(-35, 0), 44, Accent);
        Label("Colon", bar.transform, ":", 44, Accent, new Vector2(0, 0), new Vector2(20, 56));
        score.Sec = Number("Sec", bar.transform, new Vector2(35, 0), 44, Accent);
        bar.gameObject.SetActive(false);
        m.UI_CompetitiveMode_IngameScore = bar.gameObject;

        var header = Rounded("UI_CompetitiveModeShowDetails", root, new Vector2(0, 460), new Vector2(700, 130), Night.WithAlpha(0.8f), 28, raycast: true);
        var t = header.transform;
        var avatar = Rounded("Avatar", t, new Vector2(280, 0), new Vector2(100, 100), ShootingSceneMenu.DefaultAvatar, 50);
        SocialUi.AvatarView(avatar.transform, Vector2.Zero, 92);
        m.Avatar = avatar;
        m.PlayerName = Label("PlayerName", t, "", 30, Color.white, new Vector2(60, 30), new Vector2(300, 40), TextAnchor.MiddleRight);
        m.StadiumName = Label("StadiumName", t, "", 26, Accent, new Vector2(60, -5), new Vector2(300, 36), TextAnchor.MiddleRight);
        m.TextCreatorTag = Label("TextCreatorTag", t, Texts.Get("competitive.TextCreatorTag.text"), 20, Pale, new Vector2(150, -40), new Vector2(120, 30), TextAnchor.MiddleRight);
        m.CreatorTag = Label("CreatorTag", t, "", 20, Pale, new Vector2(20, -40), new Vector2(140, 30), TextAnchor.MiddleRight);
        m.CreatorTag.baseDirection = TextDirection.LeftToRight;
        m.PlayerName.digitShape = m.StadiumName.digitShape = m.CreatorTag.digitShape = DigitShape.Latin;
        m.TextCorvena = Label("TextCorvena", t, Texts.Get("competitive.TextCorvena.text"), 20, Accent, new Vector2(60, -40), new Vector2(300, 30), TextAnchor.MiddleRight);
        m.TextArchive = Label("TextArchive", t, Texts.Get("competitive.TextArchive.text"), 20, Pale, new Vector2(60, -40), new Vector2(300, 30), TextAnchor.MiddleRight);
        Label("DiffLabel", t, Texts.Get("competitive.DiffLabel.text"), 20, Pale, new Vector2(-170, 25), new Vector2(100, 30));
        m.DifficalityText = Number("DifficalityText", t, new Vector2(-170, -15), 30);
        Pill("Details", t, new Vector2(-290, 0), new Vector2(90, 70), Texts.Get("competitive.Details.text"), Blue, 24, m.OpenUI_CompetitiveModeMatchDetails);
        header.gameObject.SetActive(false);
        m.UI_CompetitiveModeShowDetails = header.gameObject;

        var tries = Rounded("UI_CompetitiveModeTryCounts", root, new Vector2(0, 365), new Vector2(300, 60), Night.WithAlpha(0.6f), 30);
        Label("Label", tries.transform, Texts.Get("competitive.Label.text"), 24, Pale, new Vector2(40, 0), new Vector2(200, 50), TextAnchor.MiddleRight);
        m.TryText = Number("TryText", tries.transform, new Vector2(-100, 0), 32, Accent);
        // The player's best and current score of the match, under the ball counter.
        var scores = Rounded("Scores", tries.transform, new Vector2(0, -62), new Vector2(360, 52), Night.WithAlpha(0.5f), 26);
        Label("BestLabel", scores.transform, Texts.Get("competitive.BestLabel.text"), 22, Pale, new Vector2(130, 0), new Vector2(100, 40), TextAnchor.MiddleRight);
        m.MaxScore = Number("MaxScore", scores.transform, new Vector2(60, 0), 26, Accent);
        Label("CurLabel", scores.transform, Texts.Get("competitive.CurLabel.text"), 22, Pale, new Vector2(-40, 0), new Vector2(100, 40), TextAnchor.MiddleRight);
        m.CurScore = Number("CurScore", scores.transform, new Vector2(-120, 0), 26, Color.white);
        tries.gameObject.SetActive(false);
        m.UI_CompetitiveModeTryCounts = tries.gameObject;

        var hint = Rounded("UI_Play", root, new Vector2(0, -470), new Vector2(520, 100), Night.WithAlpha(0.75f), 50).gameObject;
        UIObject.CreateText("Text", hint.transform, Texts.Get("competitive.Text.text2"), 36, Color.white);
        hint.SetActive(false);
        m.UI_Play = hint;

        var goal = Group("GoalPanel", root, new Vector2(0, 200), new Vector2(640, 220));
        UIObject.CreateText("Title", goal.transform, Texts.Get("competitive.Title.text"), 150, Accent, TextAnchor.MiddleCenter, Vector2.Zero, new Vector2(640, 200)).fontStyle = FontStyle.Bold;
        goal.SetActive(false);
        m.GoalPanel = goal;
        // Under the ball counter, which shows only during a run: the widget shows with it.
        m.LikePanelParent = Group("LikePanelParent", tries.transform, new Vector2(-270, -65), new Vector2(160, 70)).transform;
    }

    // ---------------- entrance ----------------

    private static void Entrance(CompetitiveMenuHandler m, Transform root)
    {
        var panel = Screen(root, "UI_CompetitiveMode_Entrance", Texts.Get("competitive.UI_CompetitiveMode_Entrance.text"));
        var e = panel.AddComponent<CompetitiveModeEntranceMenu>();
        e.CMH = m;
        m.Entrance = e;
        m.UI_CompetitiveMode_Entrance = panel;
        var p = panel.transform;

        var captain = Rounded("Captain", p, new Vector2(0, 410), new Vector2(300, 200), Card, 30);
        e.CaptianAvatar = SocialUi.AvatarView(captain.transform, new Vector2(0, 30), 110);
        e.CaptianName = Label("CaptianName", captain.transform, "", 28, Color.white, new Vector2(0, -60), new Vector2(280, 40));
        e.CaptianName.digitShape = DigitShape.Latin;    // names and guests' codes as they are stored
        Label("Role", captain.transform, Texts.Get("competitive.Role.text"), 22, Accent, new Vector2(95, 80), new Vector2(100, 30));
        e.CaptianDC = Label("CaptianDC", captain.transform, Texts.Get("competitive.CaptianDC.text"), 20, Red, new Vector2(0, -88), new Vector2(200, 28)).gameObject;
        e.CaptianDC.SetActive(false);

        for (int i = 0; i < 2; i++)
        {
            int place = i + 1, index = i;
            var slot = e.items[i];
            var holder = Group("Slot" + place, p, new Vector2(i == 0 ? 180 : -180, 170), new Vector2(300, 220));
            var invite = Pill("Friendplace", holder.transform, Vector2.Zero, new Vector2(260, 180), "", Card, 26, () => e.FriendplaceBtn(place));
            slot.Friendplace = invite.gameObject;
            slot.RtlTextInvite = Label("RtlTextInvite", invite.transform, Texts.Get("competitive.RtlTextInvite.text"), 28, Pale, Vector2.Zero, new Vector2(240, 40)).gameObject;
            slot.RtlTextPending = Label("RtlTextPending", invite.transform, Texts.Get("competitive.RtlTextPending.text"), 26, Accent, Vector2.Zero, new Vector2(240, 40)).gameObject;
            slot.RtlTextPending.SetActive(false);
            var mate = Rounded("Teammate", holder.transform, Vector2.Zero, new Vector2(260, 200), Card, 30);
            slot.Teammate = mate.gameObject;
            slot.avatar = SocialUi.AvatarView(mate.transform, new Vector2(0, 25), 100);
            slot.DisplayName = Label("DisplayName", mate.transform, "", 26, Color.white, new Vector2(0, -60), new Vector2(240, 36));
            slot.DisplayName.digitShape = DigitShape.Latin;
            slot.DC = Label("DC", mate.transform, Texts.Get("competitive.DC.text"), 20, Red, new Vector2(0, -88), new Vector2(200, 28)).gameObject;
            slot.DC.SetActive(false);
            slot.x = Pill("x", mate.transform, new Vector2(105, 80), new Vector2(54, 54), "×", Red, 30, () => e.ShowkickPanel(index)).gameObject;
            mate.gameObject.SetActive(false);
        }

        e.RtlTextEnter = Label("RtlTextEnter", p, Texts.Get("competitive.RtlTextEnter.text"), 26, Pale, new Vector2(0, 30), new Vector2(640, 40)).gameObject;
        e.RtlTextEnterCapitan = Label("RtlTextEnterCapitan", p, Texts.Get("competitive.RtlTextEnterCapitan.text"), 26, Pale, new Vector2(0, 30), new Vector2(640, 40)).gameObject;
        e.RtlTextWaitforCapitan = Label("RtlTextWaitforCapitan", p, Texts.Get("competitive.RtlTextWaitforCapitan.text"), 26, Pale, new Vector2(0, 30), new Vector2(640, 40)).gameObject;

        var carousel = Group("Entrance_leaguelist", p, new Vector2(0, -250), new Vector2(720, 520));
        var swipe = carousel.AddComponent<SwipMenu>();
        e.Entrance_leaguelist = swipe;
        (RectTransform card, Text entry, Text ball, Text coin, Text cup, GameObject play, GameObject off) League(string name, string title, Color colour, float x, int index)
        {
            var c = Rounded(name, carousel.transform, new Vector2(x, 0), new Vector2(420, 480), colour.WithAlpha(0.95f), 36, raycast: true);
            var t = c.transform;
            Label("Title", t, title, 44, Night, new Vector2(0, 190), new Vector2(380, 60)).fontStyle = FontStyle.Bold;
            Label("EntryLabel", t, Texts.Get("competitive.EntryLabel.text"), 24, Night, new Vector2(0, 125), new Vector2(380, 34));
            var entry = Number("Entry", t, new Vector2(0, 85), 38, Night);
            Label("PrizeLabel", t, Texts.Get("competitive.PrizeLabel.text"), 24, Night, new Vector2(0, 30), new Vector2(380, 34));
            Label("BallLabel", t, Texts.Get("competitive.BallLabel.text"), 22, Night, new Vector2(120, -10), new Vector2(100, 30));
            Label("CoinLabel", t, Texts.Get("competitive.CoinLabel.text"), 22, Night, new Vector2(0, -10), new Vector2(100, 30));
            Label("CupLabel", t, Texts.Get("competitive.CupLabel.text"), 22, Night, new Vector2(-120, -10), new Vector2(100, 30));
            var ball = Number("Ball", t, new Vector2(120, -50), 34, Night);
            var coin = Number("Coin", t, new Vector2(0, -50), 34, Night);
            var cup = Number("Cup", t, new Vector2(-120, -50), 34, Night);
            var play = Pill("playBtn", t, new Vector2(0, -170), new Vector2(300, 90), Texts.Get("competitive.playBtn.text"), Green, 32, () => e.startMatch(index)).gameObject;
            var off = Pill("ButtonDeactiveMatchmaking", t, new Vector2(0, -170), new Vector2(300, 90), Texts.Get("competitive.ButtonDeactiveMatchmaking.text"), Grey, 28).gameObject;
            off.SetActive(false);
            return (c.rectTransform, entry, ball, coin, cup, play, off);
        }
        var b = League("ImageLightBronze", Texts.Get("competitive.ImageLightBronze.text"), Bronze, 300, 0);
        var s = League("ImageLightSilver", Texts.Get("competitive.ImageLightSilver.text"), Silver, 0, 1);
        var g = League("ImageLightGold", Texts.Get("competitive.ImageLightGold.text"), Gold, -300, 2);
        swipe.ImageLightBronze = b.card; swipe.ImageLightSilver = s.card; swipe.ImageLightGold = g.card;
        (e.TextEnteryCoinnumberBronz, e.TextBallnumberBronz, e.TextCoinnumberBronz, e.TextCupnumberBronz, e.playBtnBronz, e.ButtonDeactiveMatchmakingBronz) = (b.entry, b.ball, b.coin, b.cup, b.play, b.off);
        (e.TextEnteryCoinnumberSilver, e.TextBallnumberSilver, e.TextCoinnumberSilver, e.TextCupnumberSilver, e.playBtnSilver, e.ButtonDeactiveMatchmakingSilver) = (s.entry, s.ball, s.coin, s.cup, s.play, s.off);
        (e.TextEnteryCoinnumberGold, e.TextBallnumberGold, e.TextCoinnumberGold, e.TextCupnumberGold, e.playBtnGold, e.ButtonDeactiveMatchmakingGold) = (g.entry, g.ball, g.coin, g.cup, g.play, g.off);
        // The arrows point out of the panel, each to its side: the shaper mirrors these brackets in right-to-left
        // labels, so "‹" shows pointing right on the Persian right and left on the English left.
        Pill("Previous", p, new Vector2(320, -250), new Vector2(64, 110), "‹", Night.WithAlpha(0.7f), 50, () => swipe.activeType = SwipMenu.Swiped(swipe.activeType, 101));
        Pill("Next", p, new Vector2(-320, -250), new Vector2(64, 110), "›", Night.WithAlpha(0.7f), 50, () => swipe.activeType = SwipMenu.Swiped(swipe.activeType, -101));

        Pill("PickStadium", p, new Vector2(230, -545), new Vector2(220, 80), Texts.Get("competitive.PickStadium.text"), Blue, 28, m.OpenUI_CompetitiveMode_PickStadium);
        Pill("WeekResults", p, new Vector2(0, -545), new Vector2(220, 80), Texts.Get("competitive.WeekResults.text"), Purple, 28, m.WeekResults);
        Pill("Home", p, new Vector2(-230, -545), new Vector2(220, 80), Texts.Get("competitive.Home.text"), Red, 28, m.BackBtn);

        // The entrance tutorial: five steps over the panel.
        var tut = FullScreen("UI_Tutorials", p, Dim);
        tut.raycastTarget = true;
        e.UI_Tutorials = tut.gameObject;
        string[] steps =
        {
            Texts.Get("competitive.text.text2"),
            Texts.Get("competitive.text.text3"),
            Texts.Get("competitive.text.text4"),
            Texts.Get("competitive.text.text5"),
        };
        var buttons = new GameObject[4];
        for (int i = 0; i < 4; i++)
        {
            int next = i + 1;
            var card = Rounded("Button0" + next, tut.transform, new Vector2(0, 0), new Vector2(600, 360), Card, 36, raycast: true);
            var text = UIObject.CreateText("Text", card.transform, steps[i], 30, Pale, TextAnchor.MiddleCenter, new Vector2(0, 50), new Vector2(540, 200));
            text.horizontalOverflow = HorizontalWrapMode.Wrap;
            Pill("Next", card.transform, new Vector2(0, -120), new Vector2(220, 80), next == 4 ? Texts.Get("competitive.Next.text") : Texts.Get("competitive.Next.text2"), Green, 30, () => e.Tutorials(next));
            card.gameObject.SetActive(false);
            buttons[i] = card.gameObject;
        }
        (e.Button01, e.Button02, e.Button03, e.Button04) = (buttons[0], buttons[1], buttons[2], buttons[3]);
        tut.gameObject.SetActive(false);
    }

    // ---------------- pickers ----------------

    private static void PickStadium(CompetitiveMenuHandler m, Transform root)
    {
        var panel = Screen(root, "UI_CompetitiveMode_PickStadium", Texts.Get("competitive.UI_CompetitiveMode_PickStadium.text"));
        m.UI_CompetitiveMode_PickStadium = panel;
        var list = panel.AddComponent<CompetitiveStadiumList>();
        // The list hangs from under the title: it grows downwards with its rows, and each row is placed from its top.
        var holder = Group("List", panel.transform, Vector2.Zero, new Vector2(660, 500));
        holder.Rect().pivot = new Vector2(0.5f, 1f);
        holder.Rect().anchoredPosition = new Vector2(0, 490);
        list.List = holder.Rect();
        list.StadiumElementPrefab = parent =>
        {
            int i = parent.childCount;
            var row = Rounded("StadiumElement", parent, new Vector2(0, -70 - 140 * i), new Vector2(640, 120), Card, 26, raycast: true).gameObject;
            row.Rect().anchorMin = row.Rect().anchorMax = new Vector2(0.5f, 1f);
            var h = row.AddComponent<StadiumElementHandler>();
            h.StadiumName = Label("StadiumName", row.transform, "", 32, Color.white, new Vector2(120, 15), new Vector2(360, 44), TextAnchor.MiddleRight);
            h.StadiumName.digitShape = DigitShape.Latin;
            Label("LikeLabel", row.transform, Texts.Get("competitive.LikeLabel.text"), 20, Pale, new Vector2(120, -30), new Vector2(100, 30));
            h.LikeText = Number("LikeText", row.transform, new Vector2(30, -30), 24);
            Label("DiffLabel", row.transform, Texts.Get("competitive.DiffLabel.text2"), 20, Pale, new Vector2(-40, -30), new Vector2(100, 30));
            h.DiffText = Number("DiffText", row.transform, new Vector2(-110, -30), 24);
            Pill("Select", row.transform, new Vector2(-230, 0), new Vector2(150, 70), Texts.Get("competitive.Select.text"), Green, 28, h.SelectStadium);
            return row;
        };
        Pill("Back", panel.transform, new Vector2(0, -552), new Vector2(240, 80), Texts.Get("competitive.Back.text"), Grey, 28, m.BackBtn);
    }

    private static void PickTeammate(CompetitiveMenuHandler m, Transform root)
    {
        var panel = Screen(root, "UI_CompetitiveMode_PickTeammate", Texts.Get("competitive.UI_CompetitiveMode_PickTeammate.text"));
        m.UI_CompetitiveMode_PickTeammate = panel;
        var f = panel.AddComponent<ComptitiveFriendlistHandler>();
        f.CMH = m;
        f.Entrance = m.Entrance;
        var holder = Group("FriendParent", panel.transform, new Vector2(0, 0), new Vector2(660, 300));
        f.FriendParent = holder.Rect();
        f.RtlTextNoFriend = Label("RtlTextNoFriend", panel.transform, Texts.Get("competitive.RtlTextNoFriend.text"), 30, Pale, new Vector2(0, 200), new Vector2(640, 50)).gameObject;
        f.FriendButton = (parent, friend, handler) =>
        {
            int i = parent.childCount;
            var row = Rounded("FriendElemet", parent, new Vector2(0, 380 - 140 * i), new Vector2(640, 120), Card, 26, raycast: true).gameObject;
            var avatar = SocialUi.AvatarView(row.transform, new Vector2(250, 0), 90);
            if (friend.Avatar == "-1") avatar.SetDefultAvatar(); else avatar.setactiveAvatar(friend.Avatar);
            Label("Name", row.transform, friend.Name, 30, Color.white, new Vector2(60, 15), new Vector2(260, 40), TextAnchor.MiddleRight).digitShape = DigitShape.Latin;
            Label("Level", row.transform, Texts.Get("competitive.Level.text") + friend.Level.ToString(System.Globalization.CultureInfo.InvariantCulture), 22, Pale, new Vector2(60, -30), new Vector2(260, 30), TextAnchor.MiddleRight);
            var id = friend.Id;
            Pill("Invite", row.transform, new Vector2(-220, 0), new Vector2(170, 70), Texts.Get("competitive.Invite.text"), Green, 28, () => handler.InviteFriend(id));
            return row;
        };
        Pill("Back", panel.transform, new Vector2(0, -552), new Vector2(240, 80), Texts.Get("competitive.Back.text2"), Grey, 28, m.BackBtn);
    }

    // ---------------- match ----------------

    private static CompetitveMode_match TeamsPanel(CompetitiveMenuHandler m, GameObject panel, CompetitiveHandler ch, bool details)
    {
        var match = panel.AddComponent<CompetitveMode_match>();
        match.CMH = m;
        match.GM = ch.gameObject;
        match.DontShowStart = details;
        var p = panel.transform;
        Label("OwnTitle", p, Texts.Get("competitive.OwnTitle.text"), 34, Green, new Vector2(170, 380), new Vector2(300, 50));
        Label("EnemyTitle", p, Texts.Get("competitive.EnemyTitle.text"), 34, Red, new Vector2(-170, 380), new Vector2(300, 50));
        match.TextTotalOwnGoalNumber = Number("TextTotalOwnGoalNumber", p, new Vector2(170, 320), 56, Green);
        match.TextTotalEnemyGoalNumber = Number("TextTotalEnemyGoalNumber", p, new Vector2(-170, 320), 56, Red);
        for (int side = 0; side < 2; side++)
            for (int i = 0; i < 3; i++)
            {
                var slot = (side == 0 ? match.MyTeamsItems : match.OtherTeamItems)[i];
                int number = side * 3 + i;
                var row = Rounded("Player" + number, p, new Vector2(side == 0 ? 170 : -170, 190 - 130 * i), new Vector2(320, 115), Card, 24, raycast: true);
                row.gameObject.AddComponent<Button>().onClick.AddListener(() => match.CheckProfile(number));
                slot.Player = row.gameObject;
                slot.avatar = SocialUi.AvatarView(row.transform, new Vector2(110, 0), 80);
                slot.Playername = Label("Playername", row.transform, "", 26, Color.white, new Vector2(-20, 20), new Vector2(170, 36), TextAnchor.MiddleRight);
                slot.Playername.digitShape = DigitShape.Latin;
                Label("BestLabel", row.transform, Texts.Get("competitive.BestLabel.text2"), 18, Pale, new Vector2(0, -22), new Vector2(100, 26), TextAnchor.MiddleRight);
                slot.GaolNumberText = Number("GaolNumberText", row.transform, new Vector2(-95, -20), 30, Accent);
                var fx = Rounded("GoalEffect", row.transform, Vector2.Zero, new Vector2(320, 115), Accent.WithAlpha(0.35f), 24);
                UIObject.CreateText("Text", fx.transform, Texts.Get("competitive.Text.text3"), 44, Color.white);
                fx.gameObject.SetActive(false);
                slot.GoalEffect = fx.gameObject;
                row.gameObject.SetActive(false);
            }
        var time = Group("TimeObj", p, new Vector2(0, 470), new Vector2(300, 80));
        match.TimeObj = time;
        match.Min = Number("Min", time.transform, new Vector2(-40, 0), 50, Accent);
        Label("Colon", time.transform, ":", 50, Accent, Vector2.Zero, new Vector2(20, 60));
        match.Sec = Number("Sec", time.transform, new Vector2(40, 0), 50, Accent);
        match.RtlTextTimeOver = Label("RtlTextTimeOver", p, Texts.Get("competitive.RtlTextTimeOver.text"), 34, Red, new Vector2(0, 470), new Vector2(500, 50)).gameObject;
        match.RtlTextTimeOver.SetActive(false);
        match.ImageMaskTeamWinning = Label("ImageMaskTeamWinning", p, Texts.Get("competitive.ImageMaskTeamWinning.text"), 26, Green, new Vector2(0, -200), new Vector2(400, 40)).gameObject;
        match.ImageMaskEnemyWinning = Label("ImageMaskEnemyWinning", p, Texts.Get("competitive.ImageMaskEnemyWinning.text"), 26, Red, new Vector2(0, -200), new Vector2(400, 40)).gameObject;
        match.ImageMaskTeamWinning.SetActive(false);
        match.ImageMaskEnemyWinning.SetActive(false);
        match.ImageBackBronz = Label("ImageBackBronz", p, Texts.Get("competitive.ImageBackBronz.text"), 30, Bronze, new Vector2(0, 515), new Vector2(300, 40)).gameObject;
        match.ImageBackSilver = Label("ImageBackSilver", p, Texts.Get("competitive.ImageBackSilver.text"), 30, Silver, new Vector2(0, 515), new Vector2(300, 40)).gameObject;
        match.ImageBackGold = Label("ImageBackGold", p, Texts.Get("competitive.ImageBackGold.text"), 30, Gold, new Vector2(0, 515), new Vector2(300, 40)).gameObject;
        (match.EnemyImageBackBronz, match.OwnImageBackBronz, match.ImageCircleBronz, match.ImageDividerBronz, match.ImagebackBronz, match.ImageCircleBronz2) = LeagueDecor(p, "Bronz", Bronze);
        (match.EnemyImageBackSilver, match.OwnImageBackSilver, match.ImageCircleSilver, match.ImageDividerSilver, match.ImagebackSilver, match.ImageCircleSilver2) = LeagueDecor(p, "Silver", Silver);
        (match.EnemyImageBackGold, match.OwnImageBackGold, match.ImageCircleGold, match.ImageDividerGold, match.ImagebackGold, match.ImageCircleGold2) = LeagueDecor(p, "Gold", Gold);
        return match;
    }

    // A league's colour on the match panel, drawn behind its parts (first among the panel's children): a tint over the
    // whole panel, a back behind each team's column, a divider between them, a circle behind the team scores and a ring
    // round the clock. Hidden until the panel shows its league's set.
    private static (GameObject enemy, GameObject own, GameObject circle, GameObject divider, GameObject back, GameObject ring) LeagueDecor(Transform p, string league, Color c)
    {
        GameObject Piece(string name, Vector2 at, Vector2 size, float alpha, float radius)
        {
            var img = Rounded(name + league, p, at, size, c.WithAlpha(alpha), radius);
            img.transform.SetAsFirstSibling();
            img.gameObject.SetActive(false);
            return img.gameObject;
        }
        var back = Piece("Imageback", new Vector2(0, 0), new Vector2(700, 1160), 0.1f, 40);
        var own = Piece("OwnImageBack", new Vector2(170, 130), new Vector2(340, 560), 0.22f, 28);
        var enemy = Piece("EnemyImageBack", new Vector2(-170, 130), new Vector2(340, 560), 0.22f, 28);
        var divider = Piece("ImageDivider", new Vector2(0, 130), new Vector2(6, 560), 0.8f, 3);
        var circle = Piece("ImageCircle", new Vector2(0, 320), new Vector2(96, 96), 0.9f, 48);
        var ring = Piece("ImageCircle", new Vector2(0, 470), new Vector2(240, 90), 0.35f, 45);
        ring.name = "ImageCircle" + league + "2";
        back.transform.SetAsFirstSibling();
        return (enemy, own, circle, divider, back, ring);
    }

    private static void MatchPanels(CompetitiveMenuHandler m, Transform root, CompetitiveHandler ch)
    {
        var panel = Screen(root, "UI_CompetitiveMode_Match", Texts.Get("competitive.UI_CompetitiveMode_Match.text"));
        m.UI_CompetitiveMode_Match = panel;
        var match = TeamsPanel(m, panel, ch, details: false);
        var p = panel.transform;
        var play = Pill("ImagePlay", p, new Vector2(0, -330), new Vector2(420, 110), "", Green, 34, match.PlayGame);
        match.ImagePlay = play.gameObject;
        match.RtlTextFirstplay = Label("RtlTextFirstplay", play.transform, Texts.Get("competitive.RtlTextFirstplay.text"), 32, Color.white, Vector2.Zero, new Vector2(400, 50)).gameObject;
        var retry = Group("RtlTextRetry", play.transform, Vector2.Zero, new Vector2(400, 100));
        Label("Text", retry.transform, Texts.Get("competitive.Text.text4"), 30, Color.white, new Vector2(40, 0), new Vector2(300, 50), TextAnchor.MiddleRight);
        match.RetryPrice = Number("RetryPrice", retry.transform, new Vector2(-140, 0), 32, Accent);
        match.RtlTextRetry = retry;
        var end = Group("ImageMatchEndback", p, new Vector2(0, -330), new Vector2(700, 200));
        match.ImageMatchEndback = end;
        Pill("Results", end.transform, new Vector2(150, -20), new Vector2(260, 90), Texts.Get("competitive.Results.text"), Blue, 30, match.OpenResults);
        Pill("Leave", end.transform, new Vector2(-150, -20), new Vector2(260, 90), Texts.Get("competitive.Leave.text"), Grey, 30, match.ReloadScene);
        end.SetActive(false);
        var result = Group("ImageResulttext", p, new Vector2(0, -200), new Vector2(600, 80));
        match.ImageResulttext = result;
        match.RtlTextWin = Label("RtlTextWin", result.transform, Texts.Get("competitive.RtlTextWin.text"), 44, Green, Vector2.Zero, new Vector2(600, 70));
        match.RtlTextLose = Label("RtlTextLose", result.transform, Texts.Get("competitive.RtlTextLose.text"), 44, Red, Vector2.Zero, new Vector2(600, 70));
        match.RtlTextDraw = Label("RtlTextDraw", result.transform, Texts.Get("competitive.RtlTextDraw.text"), 44, Accent, Vector2.Zero, new Vector2(600, 70));
        result.SetActive(false);
        Pill("Exit", p, new Vector2(0, -545), new Vector2(240, 80), Texts.Get("competitive.Exit.text"), Red, 28, m.BackBtn);
        var tut = FullScreen("UI_Tutorials", p, Dim);
        tut.raycastTarget = true;
        match.UI_Tutorials = tut.gameObject;
        string[] steps = { Texts.Get("competitive.text.text6"), Texts.Get("competitive.text.text7"), Texts.Get("competitive.text.text8") };
        var cards = new GameObject[3];
        for (int i = 0; i < 3; i++)
        {
            int next = i + 1;
            var card = Rounded("Button0" + next, tut.transform, Vector2.Zero, new Vector2(600, 340), Card, 36, raycast: true);
            var text = UIObject.CreateText("Text", card.transform, steps[i], 30, Pale, TextAnchor.MiddleCenter, new Vector2(0, 50), new Vector2(540, 200));
            text.horizontalOverflow = HorizontalWrapMode.Wrap;
            Pill("Next", card.transform, new Vector2(0, -110), new Vector2(220, 80), next == 3 ? Texts.Get("competitive.Next.text3") : Texts.Get("competitive.Next.text4"), Green, 30, () => match.Tutorials(next));
            card.gameObject.SetActive(false);
            cards[i] = card.gameObject;
        }
        (match.Button01, match.Button02, match.Button03) = (cards[0], cards[1], cards[2]);
        tut.gameObject.SetActive(false);

        var details = Screen(root, "UI_CompetitiveModeMatchDetails", Texts.Get("competitive.UI_CompetitiveModeMatchDetails.text"));
        m.UI_CompetitiveModeMatchDetails = details;
        TeamsPanel(m, details, ch, details: true);
        Pill("Close", details.transform, new Vector2(0, -400), new Vector2(240, 80), Texts.Get("competitive.Close.text"), Grey, 28, m.BackBtn);
        if (m.UI_CompetitiveMode_IngameScore?.GetComponent<UI_CompetitiveMode_IngameScore>() is { } bar) bar.match = match;

        var intro = Screen(root, "UI_CompetitiveMode_Intro", Texts.Get("competitive.UI_CompetitiveMode_Intro.text"));
        Label("Text", intro.transform, Texts.Get("competitive.Text.text5"), 32, Pale, Vector2.Zero, new Vector2(640, 60));
        m.UI_CompetitiveMode_Intro = intro;

        m.UI_CompetitiveMode_Matchmaking = GameSceneUi.Panel(root, "UI_CompetitiveMode_Matchmaking", Texts.Get("competitive.UI_CompetitiveMode_Matchmaking.text"), Texts.Get("competitive.UI_CompetitiveMode_Matchmaking.text2"), out var mm);
        GameSceneUi.Buttons(mm, (Texts.Get("competitive.text.text9"), Red, m.BackBtn));
        // The match's first-time cards are read while the player waits for opponents, not over a running match.
        match.UI_Tutorials?.transform.SetParent(m.UI_CompetitiveMode_Matchmaking.transform, false);

        m.UI_CompetitiveModeRoundResult = GameSceneUi.Panel(root, "UI_CompetitiveModeRoundResult", Texts.Get("competitive.UI_CompetitiveModeRoundResult.text"), Texts.Get("competitive.UI_CompetitiveModeRoundResult.text2"), out var round);
        Label("BestLabel", round.transform, Texts.Get("competitive.BestLabel.text3"), 26, Pale, new Vector2(140, 40), new Vector2(220, 36));
        m.RtlTextBestScore = Number("RtlTextBestScore", round.transform, new Vector2(140, -5), 48, Accent);
        Label("CurLabel", round.transform, Texts.Get("competitive.CurLabel.text2"), 26, Pale, new Vector2(-140, 40), new Vector2(220, 36));
        m.RtlTextCurrentScore = Number("RtlTextCurrentScore", round.transform, new Vector2(-140, -5), 48, Color.white);
        match.RetryPriceInRoundResult = Number("RetryPriceInRoundResult", round.transform, new Vector2(140, -80), 26, Accent);
        GameSceneUi.Buttons(round, (Texts.Get("competitive.text.text10"), Green, () => { m.OpentPanelStackPop(m.OpenPanelStack.Count - 1); match.RetryBtn(); }), (Texts.Get("competitive.text.text11"), Blue, m.EndGame));
        // The in-run bar (clock and team scores) draws over the round's card, which leaves the top of the screen to it.
        m.UI_CompetitiveMode_IngameScore?.transform.SetSiblingIndex(m.UI_CompetitiveModeRoundResult.transform.GetSiblingIndex() + 1);

        m.UI_CompetitiveModeMatchtimeout = GameSceneUi.Panel(root, "UI_CompetitiveModeMatchtimeout", Texts.Get("competitive.UI_CompetitiveModeMatchtimeout.text"), Texts.Get("competitive.UI_CompetitiveModeMatchtimeout.text2"), out var timeout);
        m.RtlTextBestScoreTimeOut = Number("RtlTextBestScoreTimeOut", timeout.transform, new Vector2(0, -40), 48, Accent);

        m.UI_CompetitiveModePlayerResult = GameSceneUi.Panel(root, "UI_CompetitiveModePlayerResult", Texts.Get("competitive.UI_CompetitiveModePlayerResult.text"), "", out var pr);
        m.RtlTextWin = Label("RtlTextWin", pr.transform, Texts.Get("competitive.RtlTextWin.text2"), 44, Green, new Vector2(0, 100), new Vector2(540, 60));
        m.RtlTextLose = Label("RtlTextLose", pr.transform, Texts.Get("competitive.RtlTextLose.text2"), 44, Red, new Vector2(0, 100), new Vector2(540, 60));
        m.RtlTextDraw = Label("RtlTextDraw", pr.transform, Texts.Get("competitive.RtlTextDraw.text2"), 44, Accent, new Vector2(0, 100), new Vector2(540, 60));
        Label("BallLabel", pr.transform, Texts.Get("competitive.BallLabel.text2"), 24, Pale, new Vector2(170, 30), new Vector2(140, 34));
        Label("GoldLabel", pr.transform, Texts.Get("competitive.GoldLabel.text"), 24, Pale, new Vector2(0, 30), new Vector2(140, 34));
        Label("CupLabel", pr.transform, Texts.Get("competitive.CupLabel.text2"), 24, Pale, new Vector2(-170, 30), new Vector2(140, 34));
        m.TextRewardBallnumber = Number("TextRewardBallnumber", pr.transform, new Vector2(170, -20), 44, Accent);
        m.TextRewardGoldnumber = Number("TextRewardGoldnumber", pr.transform, new Vector2(0, -20), 44, Accent);
        m.TextRewardGrailnumber = Number("TextRewardGrailnumber", pr.transform, new Vector2(-170, -20), 44, Accent);
        GameSceneUi.Buttons(pr, (Texts.Get("competitive.text.text12"), Green, m.EndPanelOk));

        var results = Screen(root, "UI_CompetitiveMode_Results", Texts.Get("competitive.UI_CompetitiveMode_Results.text"));
        m.UI_CompetitiveMode_Results = results;
        var r = results.AddComponent<UI_CompetitiveMode_Results>();
        r.competitveMode_Match = match;
        for (int i = 0; i < 3; i++)
        {
            var row = Rounded("ResultItems" + i, results.transform, new Vector2(0, 330 - 150 * i), new Vector2(660, 130), Card, 26);
            var item = r.Items[i];
            item.Row = row.gameObject;
            item.ButtonAvatar = SocialUi.AvatarView(row.transform, new Vector2(270, 0), 90);
            item.TextPlayername = Label("TextPlayername", row.transform, "", 28, Color.white, new Vector2(110, 25), new Vector2(200, 36), TextAnchor.MiddleRight);
            item.TextPlayername.digitShape = DigitShape.Latin;
            Label("ScoreLabel", row.transform, Texts.Get("competitive.ScoreLabel.text"), 20, Pale, new Vector2(130, -25), new Vector2(120, 28));
            item.TextPlayerScore = Number("TextPlayerScore", row.transform, new Vector2(50, -25), 28, Accent);
            Label("TeamLabel", row.transform, Texts.Get("competitive.TeamLabel.text"), 20, Pale, new Vector2(-30, 25), new Vector2(80, 28));
            item.TextTeamScore = Number("TextTeamScore", row.transform, new Vector2(-30, -20), 28);
            Label("BallLabel", row.transform, Texts.Get("competitive.BallLabel.text3"), 20, Pale, new Vector2(-140, 25), new Vector2(80, 28));
            item.RewardNumberBall = Number("RewardNumberBall", row.transform, new Vector2(-140, -20), 28, Accent);
            Label("GoldLabel", row.transform, Texts.Get("competitive.GoldLabel.text2"), 20, Pale, new Vector2(-250, 25), new Vector2(80, 28));
            item.RewardNumberGold = Number("RewardNumberGold", row.transform, new Vector2(-250, -20), 28, Accent);
        }
        r.RtlTextTeamWon = Label("RtlTextTeamWon", results.transform, Texts.Get("competitive.RtlTextTeamWon.text"), 24, Pale, new Vector2(0, -380), new Vector2(600, 36)).gameObject;
        Label("SumLabel", results.transform, Texts.Get("competitive.SumLabel.text"), 28, Pale, new Vector2(0, -140), new Vector2(600, 40));
        r.TextNumberBall = Number("TextNumberBall", results.transform, new Vector2(100, -200), 44, Accent);
        r.TextNumberCoin = Number("TextNumberCoin", results.transform, new Vector2(-100, -200), 44, Accent);
        r.RtlTextWin = Label("RtlTextWin", results.transform, Texts.Get("competitive.RtlTextWin.text3"), 44, Green, new Vector2(0, -300), new Vector2(600, 60)).gameObject;
        r.RtlTextLose = Label("RtlTextLose", results.transform, Texts.Get("competitive.RtlTextLose.text3"), 44, Red, new Vector2(0, -300), new Vector2(600, 60)).gameObject;
        r.RtlTextDraw = Label("RtlTextDraw", results.transform, Texts.Get("competitive.RtlTextDraw.text3"), 44, Accent, new Vector2(0, -300), new Vector2(600, 60)).gameObject;
        Pill("Back", results.transform, new Vector2(0, -500), new Vector2(240, 80), Texts.Get("competitive.Back.text3"), Grey, 28, m.BackBtn);
    }

    // ---------------- confirmations, invitations and errors ----------------

    private static void Messages(CompetitiveMenuHandler m, Transform root)
    {
        m.UI_TeamRequestRecive = GameSceneUi.Panel(root, "UI_TeamRequestRecive", Texts.Get("competitive.UI_TeamRequestRecive.text"), Texts.Get("competitive.UI_TeamRequestRecive.text2"), out var invite);
        m.InviteAvatar = SocialUi.AvatarView(invite.transform, new Vector2(0, 20), 100);
        m.InviteUserName = Label("InviteUserName", invite.transform, "", 32, Color.white, new Vector2(0, 150), new Vector2(540, 44));
        m.InviteUserName.digitShape = DigitShape.Latin;
        GameSceneUi.Buttons(invite, (Texts.Get("competitive.text.text13"), Green, m.JoinRoom), (Texts.Get("competitive.text.text14"), Red, m.BackBtn));
        m.UI_TeamRequestSent = Message(root, m, "UI_TeamRequestSent", Texts.Get("competitive.UI_TeamRequestSent.text"), Texts.Get("competitive.UI_TeamRequestSent.text2"));
        var e = m.Entrance!;
        m.UI_TeammateKickPlayer = GameSceneUi.Panel(root, "UI_TeammateKickPlayer", Texts.Get("competitive.UI_TeammateKickPlayer.text"), Texts.Get("competitive.UI_TeammateKickPlayer.text2"), out var kick);
        GameSceneUi.Buttons(kick, (Texts.Get("competitive.text.text15"), Red, e.Kick), (Texts.Get("competitive.text.text16"), Grey, m.BackBtn));
        m.UI_TeammateExitPlayer = GameSceneUi.Panel(root, "UI_TeammateExitPlayer", Texts.Get("competitive.UI_TeammateExitPlayer.text"), Texts.Get("competitive.UI_TeammateExitPlayer.text2"), out var exitTeam);
        GameSceneUi.Buttons(exitTeam, (Texts.Get("competitive.text.text17"), Red, e.Kick), (Texts.Get("competitive.text.text18"), Grey, m.BackBtn));
        m.UI_TeamFullError = Message(root, m, "UI_TeamFullError", Texts.Get("competitive.UI_TeamFullError.text"), Texts.Get("competitive.UI_TeamFullError.text2"));
        m.UI_TeammateError = Message(root, m, "UI_TeammateError", Texts.Get("competitive.UI_TeammateError.text"), Texts.Get("competitive.UI_TeammateError.text2"));
        m.UI_TeamNotFoundError = Message(root, m, "UI_TeamNotFoundError", Texts.Get("competitive.UI_TeamNotFoundError.text"), Texts.Get("competitive.UI_TeamNotFoundError.text2"));
        m.UI_GeneralError = Message(root, m, "UI_GeneralError", Texts.Get("competitive.UI_GeneralError.text"), Texts.Get("competitive.UI_GeneralError.text2"));
        m.UI_ConnectionError = GameSceneUi.Panel(root, "UI_ConnectionError", Texts.Get("competitive.UI_ConnectionError.text"), Texts.Get("competitive.UI_ConnectionError.text2"), out var err);
        GameSceneUi.Buttons(err, (Texts.Get("competitive.text.text19"), Blue, () => GameSceneUi.Restart(m.World)));
        m.UI_ComingSoon = Message(root, m, "UI_ComingSoon", Texts.Get("competitive.UI_ComingSoon.text"), Texts.Get("competitive.UI_ComingSoon.text2"));
        m.UI_NotEnoughCoins = Message(root, m, "UI_NotEnoughCoins", Texts.Get("competitive.UI_NotEnoughCoins.text"), Texts.Get("competitive.UI_NotEnoughCoins.text2"));
        m.UI_CompetitiveModeNotActive = GameSceneUi.Panel(root, "UI_CompetitiveModeNotActive", Texts.Get("competitive.UI_CompetitiveModeNotActive.text"), Texts.Get("competitive.UI_CompetitiveModeNotActive.text2"), out var closed);
        GameSceneUi.Buttons(closed, (Texts.Get("competitive.text.text20"), Blue, m.OpenHomeScene));
        m.UI_CompetitiveModeExit = GameSceneUi.Panel(root, "UI_CompetitiveModeExit", Texts.Get("competitive.UI_CompetitiveModeExit.text"), Texts.Get("competitive.UI_CompetitiveModeExit.text2"), out var exit);
        GameSceneUi.Buttons(exit, (Texts.Get("competitive.text.text21"), Red, m.OpenHomeScene), (Texts.Get("competitive.text.text22"), Grey, m.BackBtn));
        m.UI_Pause = GameSceneUi.Panel(root, "UI_Pause", Texts.Get("competitive.UI_Pause.text"), Texts.Get("competitive.UI_Pause.text2"), out var pause);
        GameSceneUi.Buttons(pause, (Texts.Get("competitive.text.text23"), Green, m.BackBtn), (Texts.Get("competitive.text.text24"), Red, m.OpenHomeScene));
        m.UI_CompetitiveModeInfo = Message(root, m, "UI_CompetitiveModeInfo", Texts.Get("competitive.UI_CompetitiveModeInfo.text"), Texts.Get("competitive.UI_CompetitiveModeInfo.text2"));
        m.UI_FriendsRequestSent = Message(root, m, "UI_FriendsRequestSent", Texts.Get("competitive.UI_FriendsRequestSent.text"), Texts.Get("competitive.UI_FriendsRequestSent.text2"));
        m.UI_FriendsWrongCode = Message(root, m, "UI_FriendsWrongCode", Texts.Get("competitive.UI_FriendsWrongCode.text"), Texts.Get("competitive.UI_FriendsWrongCode.text2"));
        m.UI_Stats = SocialUi.ProfilePanel(root, m.BackBtn, report: false);
        m.StatsProfile = m.UI_Stats.GetComponent<Profile>();
        m.UI_StatsCorvenaBot = Message(root, m, "UI_StatsCorvenaBot", Texts.Get("competitive.UI_StatsCorvenaBot.text"), Texts.Get("competitive.UI_StatsCorvenaBot.text2"));
        m.UI_PlayerLeaderboards_CompetitiveMode = Message(root, m, "UI_PlayerLeaderboards_CompetitiveMode", Texts.Get("competitive.UI_PlayerLeaderboards_CompetitiveMode.text"), Texts.Get("competitive.UI_PlayerLeaderboards_CompetitiveMode.text2"));
        var week = Screen(root, "UI_CompetitiveMode_WeekResults", Texts.Get("competitive.UI_CompetitiveMode_WeekResults.text"));
        m.UI_CompetitiveMode_WeekResults = week;
        var w = week.AddComponent<CompetitiveLeaderBoardLastWeekWinner>();
        var names = new Text[3];
        var avatars = new Avatar[3];
        var rows = new GameObject[3];
        for (int i = 0; i < 3; i++)
        {
            var row = Rounded("user" + (i + 1), week.transform, new Vector2(0, 300 - 170 * i), new Vector2(600, 150), Card, 26);
            Label("Rank", row.transform, (i + 1).ToString(System.Globalization.CultureInfo.InvariantCulture), 50, Accent, new Vector2(240, 0), new Vector2(80, 70));
            avatars[i] = SocialUi.AvatarView(row.transform, new Vector2(120, 0), 110);
            names[i] = Label("Name", row.transform, "", 32, Color.white, new Vector2(-120, 0), new Vector2(300, 50), TextAnchor.MiddleRight);
            rows[i] = row.gameObject;
        }
        (w.Rank1Name, w.Rank2Name, w.Rank3Name) = (names[0], names[1], names[2]);
        (w.Rank1Avatar, w.Rank2Avatar, w.Rank3Avatar) = (avatars[0], avatars[1], avatars[2]);
        (w.user1, w.user2, w.user3) = (rows[0], rows[1], rows[2]);
        w.NoResult = Label("NoResult", week.transform, Texts.Get("competitive.NoResult.text"), 30, Pale, new Vector2(0, 0), new Vector2(600, 50)).gameObject;
        Pill("Back", week.transform, new Vector2(0, -560), new Vector2(240, 80), Texts.Get("competitive.Back.text4"), Grey, 28, m.BackBtn);
    }
}
