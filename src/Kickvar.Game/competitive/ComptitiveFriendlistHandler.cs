using Kickvar.Engine;
using Kickvar.Engine.UI;

namespace Kickvar.Game;

/// <summary>The last online-friend list, on the "socket" object.</summary>
public sealed class CompetitiveFriendList : Behaviour
{
    public List<CompetitiveFriendListItems> friendLists = new();
}

/// <summary>The teammate picker: one row per friend who can be invited now.</summary>
public sealed class ComptitiveFriendlistHandler : Behaviour
{
    public RectTransform? FriendParent;
    /// <summary>Builds one row; its invite button calls <see cref="InviteFriend"/>.</summary>
    public Func<Transform, CompetitiveFriendListItems, ComptitiveFriendlistHandler, GameObject>? FriendButton;
    public GameObject? RtlTextNoFriend;
    public CompetitiveMenuHandler? CMH;
    public CompetitiveModeEntranceMenu? Entrance;

    public void CreatefriendListPanel()
    {
        var list = World.Find(SocketHandler.ObjectName)?.GetComponent<CompetitiveFriendList>()?.friendLists ?? new();
        if (FriendParent is null) return;
        for (int i = FriendParent.transform.childCount - 1; i >= 0; i--) Destroy(FriendParent.transform.GetChild(i).gameObject);
        var available = list.Where(f => f.Status == 1).ToList();
        RtlTextNoFriend?.SetActive(available.Count == 0);
        FriendParent.sizeDelta = new System.Numerics.Vector2(FriendParent.sizeDelta.X, 150 * available.Count + 300);
        foreach (var f in available) FriendButton?.Invoke(FriendParent.transform, f, this);
    }

    /// <summary>A row's invite button.</summary>
    public void InviteFriend(string userId)
    {
        var s = World.Find(SocketHandler.ObjectName)?.GetComponent<SocketHandler>();
        s?.Invite(userId);
        Entrance?.ActiveReqFriendid(userId);
        CMH?.BackBtn();
        CMH?.OpenUI_TeamRequestSent();
    }
}
