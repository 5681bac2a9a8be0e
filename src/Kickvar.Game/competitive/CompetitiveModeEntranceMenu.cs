using Kickvar.Engine;
using Kickvar.Engine.UI;

namespace Kickvar.Game;

/// <summary>One teammate slot of the entrance panel.</summary>
public sealed class TeamMateItems
{
    /// <summary>This slot receives the next invitation.</summary>
    public bool FriendplaceFlag;
    /// <summary>The empty slot's invite button.</summary>
    public GameObject? Friendplace;
    /// <summary>The filled slot's view.</summary>
    public GameObject? Teammate;
    public GameObject? RtlTextInvite, RtlTextPending;
    public string TeammateUserid = "";
    /// <summary>The remove button.</summary>
    public GameObject? x;
    public Text? DisplayName;
    public Avatar? avatar;
    /// <summary>The away marker.</summary>
    public GameObject? DC;
}

/// <summary>The entrance panel: the captain and two teammate slots, the leagues with entry and prizes, the
/// captain's play buttons, invitations, kicking and leaving, and the entrance tutorial.</summary>
public sealed class CompetitiveModeEntranceMenu : Behaviour
{
    public List<TeamMateItems> items = new() { new(), new() };
    public Text? CaptianName;
    public Avatar? CaptianAvatar;
    public GameObject? CaptianDC;
    public int ActiveKick;
    public Text? TextEnteryCoinnumberBronz, TextBallnumberBronz, TextCoinnumberBronz, TextCupnumberBronz;
    public GameObject? playBtnBronz, ButtonDeactiveMatchmakingBronz;
    public Text? TextEnteryCoinnumberSilver, TextBallnumberSilver, TextCoinnumberSilver, TextCupnumberSilver;
    public GameObject? playBtnSilver, ButtonDeactiveMatchmakingSilver;
    public Text? TextEnteryCoinnumberGold, TextBallnumberGold, TextCoinnumberGold, TextCupnumberGold;
    public GameObject? playBtnGold, ButtonDeactiveMatchmakingGold;
    public GameObject? RtlTextEnter, RtlTextEnterCapitan, RtlTextWaitforCapitan;
    public SwipMenu? Entrance_leaguelist;
    public GameObject? UI_Tutorials, Button01, Button02, Button03, Button04;
    public CompetitiveMenuHandler? CMH;

    private SocketHandler? socket;
    private PreferenceStore Prefs => World.Preferences;
    private SocketHandler? Socket => socket ??= World.Find(SocketHandler.ObjectName)?.GetComponent<SocketHandler>();

    public override void Start()
    {
        var user = Gamemanager.Get<userInfo>(World);
        if (CaptianName is not null) CaptianName.text = Prefs.GetString(PrefKeys.Displayname);
        ShowAvatar(CaptianAvatar, user?.Avatar ?? "-1");
        Invoke(() => socket = World.Find(SocketHandler.ObjectName)?.GetComponent<SocketHandler>(), 1f);
    }

    private static void ShowAvatar(Avatar? view, string avatar)
    {
        if (view is null) return;
        if (avatar == "-1" || avatar.Length == 0) view.SetDefultAvatar(); else view.setactiveAvatar(avatar);
    }

    /// <summary>Each time the panel is shown: the tutorial once, then the room as the socket has it.</summary>
    public void Shown()
    {
        if (!Prefs.HasKey(PrefKeys.EnteranceTutrials)) Tutorials(0);
        ClearList();
        SetReward();
        if (Socket is { } s)
            foreach (var t in s.team) AddTeammateMember(t.userid, t.DisplayName, t.avatar, t.admin, t.absent, t.Disconnected);
    }

    public override void Update()
    {
        if (Socket is not { } s) return;
        bool alone = s.team.Count <= 1;
        RtlTextEnter?.SetActive(alone);
        RtlTextEnterCapitan?.SetActive(!alone && s.captitanFlag);
        RtlTextWaitforCapitan?.SetActive(!alone && !s.captitanFlag);
    }

    public void Tutorials(int number)
    {
        switch (number)
        {
            case 0: UI_Tutorials?.SetActive(true); Button01?.SetActive(true); break;
            case 1: Button01?.SetActive(false); Button02?.SetActive(true); break;
            case 2: Button02?.SetActive(false); Button03?.SetActive(true); break;
            case 3: Button03?.SetActive(false); Button04?.SetActive(true); break;
            case 4: Button04?.SetActive(false); UI_Tutorials?.SetActive(false); Prefs.SetInt(PrefKeys.EnteranceTutrials, 1); break;
        }
    }

    private bool Captain => Socket?.captitanFlag ?? true;

    public void ClearList()
    {
        if (Captain) EnablePlayBtn(); else DisablePlayBtn();
        foreach (var slot in items)
        {
            slot.Friendplace?.SetActive(true);
            slot.Teammate?.SetActive(false);
            slot.TeammateUserid = "";
        }
    }

    public void SetReward()
    {
        if (Socket is not { } s) return;
        var texts = new[]
        {
            (TextEnteryCoinnumberBronz, TextBallnumberBronz, TextCoinnumberBronz, TextCupnumberBronz),
            (TextEnteryCoinnumberSilver, TextBallnumberSilver, TextCoinnumberSilver, TextCupnumberSilver),
            (TextEnteryCoinnumberGold, TextBallnumberGold, TextCoinnumberGold, TextCupnumberGold),
        };
        for (int i = 0; i < 3 && i < s.entryGold.Count; i++)
        {
            var (entry, ball, coin, cup) = texts[i];
            if (entry is not null) entry.text = s.entryGold[i].ToString(System.Globalization.CultureInfo.InvariantCulture);
            if (ball is not null) ball.text = s.RewardBall.ElementAtOrDefault(i) ?? "";
            if (coin is not null) coin.text = s.RewardGold.ElementAtOrDefault(i) ?? "";
            if (cup is not null) cup.text = s.prizeGrail.ElementAtOrDefault(i) ?? "";
        }
        if (Prefs.HasKey(PrefKeys.ChangeLeageMenu) || s.entryGold.Count < 3) return;
        int gold = Gamemanager.Get<userInfo>(World)?.Gold ?? 0;
        if (Entrance_leaguelist is not null)
            Entrance_leaguelist.activeType = gold > s.entryGold[2] ? 2 : gold > s.entryGold[1] ? 1 : 0;
        Prefs.SetInt(PrefKeys.ChangeLeageMenu, 1);
    }

    public void AddTeammateMember(string userid, string userDisplayname, string avatar, bool capitan, bool absent, bool DC)
    {
        if (capitan)
        {
            if (CaptianName is not null) CaptianName.text = userDisplayname;
            ShowAvatar(CaptianAvatar, avatar);
            CaptianDC?.SetActive(absent || DC);
        }
        else
        {
            var slot = items.FirstOrDefault(i => i.Teammate is null || !i.Teammate.activeSelf);
            if (slot is not null)
            {
                slot.Friendplace?.SetActive(false);
                slot.Teammate?.SetActive(true);
                slot.TeammateUserid = userid;
                slot.x?.SetActive(Captain || userid == Socket?.username);
                if (slot.DisplayName is not null) slot.DisplayName.text = userDisplayname;
                ShowAvatar(slot.avatar, avatar);
                slot.DC?.SetActive(absent || DC);
            }
        }
        if (Captain) EnablePlayBtn(); else DisablePlayBtn();
    }

    public void EnablePlayBtn() => SetPlay(true);
    public void DisablePlayBtn() => SetPlay(false);

    private void SetPlay(bool on)
    {
        foreach (var b in new[] { playBtnBronz, playBtnSilver, playBtnGold }) b?.SetActive(on);
        foreach (var b in new[] { ButtonDeactiveMatchmakingBronz, ButtonDeactiveMatchmakingSilver, ButtonDeactiveMatchmakingGold }) b?.SetActive(!on);
    }

    /// <summary>A league's play button: refused for too little gold, else the captain's start.</summary>
    public void startMatch(int leagueIndex)
    {
        if (Socket is not { } s) return;
        int gold = Gamemanager.Get<userInfo>(World)?.Gold ?? 0;
        if (gold < s.entryGold.ElementAtOrDefault(leagueIndex)) { CMH?.OpenUI_NotEnoughCoins(); return; }
        s.startMatch(leagueIndex);
    }

    public void ShowkickPanel(int index)
    {
        ActiveKick = index;
        if (items[index].TeammateUserid != Socket?.username) CMH?.OpenUI_TeammateKickPlayer(); else CMH?.OpenUI_TeammateExitPlayer();
    }

    public void Kick()
    {
        var id = items[ActiveKick].TeammateUserid;
        if (id == Socket?.username) Socket?.leave(); else Socket?.kick(id);
        CMH?.BackBtn();
    }

    public void FriendplaceBtn(int Place)
    {
        if (!Captain) return;
        if (Place == 1) { items[0].FriendplaceFlag = true; items[1].FriendplaceFlag = false; }
        else if (Place == 2) { items[0].FriendplaceFlag = false; items[1].FriendplaceFlag = true; }
        CMH?.FriendReq();
    }

    /// <summary>The marked slot shows "pending" for 10 s after an invitation.</summary>
    public void ActiveReqFriendid(string id)
    {
        var slot = items[0].FriendplaceFlag ? items[0] : items[1];
        if (slot.Friendplace is null) return;
        slot.RtlTextInvite?.SetActive(false);
        if (slot.Friendplace.GetComponent<Button>() is { } b) b.interactable = false;
        slot.RtlTextPending?.SetActive(true);
        Invoke(() =>
        {
            slot.RtlTextInvite?.SetActive(true);
            if (slot.Friendplace?.GetComponent<Button>() is { } b2) b2.interactable = true;
            slot.RtlTextPending?.SetActive(false);
        }, 10f);
    }
}
