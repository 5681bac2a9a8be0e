/*
 * Answers what players ask of their rooms and leads a room from Idle through Pending and Matching
 * to Queued, where the matchmaker takes over. RoomRequestAsync fetches what it needs from the
 * store, enters the gate lock, finds the sender with Membership and hands over to a helper; the
 * helpers rely on that lock being held. Start opens the Pending phase, Ready ends it, and
 * GroupReady puts the room into its league's queue. RoomTimers, run by the tick, clears away
 * whatever went unanswered. A refused request is answered through Report and leaves the room as it
 * was.
 */
namespace Kickvar.Server.Competitive;

/// <summary>Room requests: presence, details, invitations, joining, leaving, kicking, the chosen
/// stadium, and the way from the captain's start to the matchmaker's queue.</summary>
internal sealed partial class CompetitiveHub
{
    /// <summary>
    /// The first switch handles the actions that wait for the store, and "join", whose sender is
    /// not a member yet. Membership is tested after the wait, because the player may have left the
    /// room in the meantime.
    /// </summary>
    private async Task RoomRequestAsync(IPlayerSession session, string roomId, string action, System.Text.Json.JsonElement body)
    {
        // Checks that need the database come first; the state is changed under the lock afterwards.
        switch (action)
        {
            case "selectStadium":
            {
                var stadiumId = Id(body, "stadiumId");
                // A missing id skips the query. It is reported only after the membership test, so
                // someone outside the room gets the room's error and not the one about his
                // request.
                var playable = stadiumId is not null && await store.IsPlayableStadiumAsync(session.UserId, stadiumId);
                lock (gate)
                {
                    if (!Membership(session, roomId, action, out var player, out _, out _)) return;
                    if (stadiumId is null) Report(session, "request", "invalid");
                    else if (!playable) Report(session, "stadium", "invalid");
                    else player.StadiumId = stadiumId;
                }
                return;
            }
            case "ready":
            {
                // The amount is only a reading for the check in Ready. The gold itself is taken
                // later, when the match is set up, and a member who has spent it by then is found
                // there.
                var gold = await store.GoldAsync(session.UserId);
                lock (gate)
                {
                    if (Membership(session, roomId, action, out _, out var room, out var member)) Ready(session, room, member, gold);
                }
                return;
            }
            case "invite":
            {
                var invitee = Id(body, "userId");
                var friends = invitee is not null && await store.AreFriendsAsync(session.UserId, invitee);
                lock (gate)
                {
                    if (Membership(session, roomId, action, out var player, out var room, out var member))
                        Invite(session, player, room, member, invitee, friends);
                }
                return;
            }
            case "join":
                lock (gate) Join(session, roomId);
                return;
        }
        lock (gate)
        {
            if (!Membership(session, roomId, action, out var player, out var room, out var member)) return;
            switch (action)
            {
                case "present" or "absent":
                    member.InRoom = action == "present";
                    ToRoom(room, UserEvent(action == "present" ? "Present" : "Absent", player.Id));
                    break;
                case "fetch":
                    session.Deliver(Destinations.RoomPersonal(player.Id, room.Id), RoomDetails(room));
                    break;
                case "leave":
                    // A busy room keeps its members, because the matchmaker or a match may be
                    // working with them.
                    if (room.IsBusy) Report(session, "room", "busy");
                    else Leave(player, room, "Left", tellLeaver: true);
                    break;
                case "kick":
                    Kick(session, room, member, Id(body, "userId"));
                    break;
                case "start":
                    // Start refuses a null league, and the accepted value later serves as an index
                    // into the leagues and the queues.
                    Start(session, room, member, Int(body, "type", 0, 2));
                    break;
                case "cancel":
                    // The matchmaking test comes before the busy test, so a search can be
                    // cancelled even if the room counts as busy. An idle room gets no answer, as
                    // there is nothing to cancel.
                    if (!member.Admin) Report(session, "room", "notcaptain");
                    else if (room.IsMatchmaking) CancelMatchmaking(room);
                    else if (room.IsBusy) Report(session, "room", "busy");
                    break;
            }
        }
    }

    /// <summary>The sender's place in the room, or a report why he has none. Presence notices for a
    /// room the player has just left are dropped without a report: the client announces itself to its
    /// old room while it switches to the one it joined.</summary>
    private bool Membership(IPlayerSession session, string roomId, string action, out PlayerState player, out Room room, out RoomMember member)
    {
        // The indexer throws for an unknown id, so the session's player has to be in the table
        // before any room request. On false, room and member may be null and must not be used;
        // player is set either way.
        player = players[session.UserId];
        rooms.TryGetValue(roomId, out room!);
        member = room?.Find(player.Id)!;
        if (member is not null) return true;
        if (action is not ("present" or "absent")) Report(session, "room", room is null ? "notfound" : "notmember");
        return false;
    }

    private byte[] RoomDetails(Room room)
    {
        // The four lists hold one entry per league in the order of the settings, so position n
        // belongs to the league that "start" names with type n.
        var leagues = settings.Leagues!;
        return Bytes(new
        {
            @event = "Provided",
            prizeBall = leagues.Select(l => l.Win!.Ball),
            prizeGold = leagues.Select(l => l.Win!.Gold),
            entryGold = leagues.Select(l => l.EntryGold),
            prizeGrail = leagues.Select(l => l.Win!.Grail),
            retriesBall = settings.BallsPerRun,
            room = new
            {
                id = room.Id,
                players = room.Members.Select(m => new
                {
                    user = User(m.Player.Profile),
                    inRoom = m.InRoom,
                    online = m.Player.Online,
                    admin = m.Admin,
                    plays = room.Match?.Find(m.Id)?.Plays,
                }),
            },
        });
    }

    /// <summary>
    /// Open invitations are not counted against the team size, so more can be out than there are
    /// seats; Join counts the members again. Inviting the same player once more replaces his
    /// deadline.
    /// </summary>
    private void Invite(IPlayerSession session, PlayerState player, Room room, RoomMember member, string? inviteeId, bool friends)
    {
        if (inviteeId is null || inviteeId == player.Id) { Report(session, "request", "invalid"); return; }
        if (!member.Admin) { Report(session, "room", "notcaptain"); return; }
        if (!friends) { Report(session, "room", "notfriend"); return; }
        if (!players.TryGetValue(inviteeId, out var invitee) || !invitee.Online) { Report(session, "room", "offline"); return; }
        if (room.Find(inviteeId) is not null) { Report(session, "room", "member"); return; }
        if (room.Members.Count >= settings.TeamSize) { Report(session, "room", "full"); return; }
        if (room.Phase != RoomPhase.Idle || invitee.Match is not null) { Report(session, "room", "busy"); return; }
        room.Invitations[inviteeId] = Now.AddSeconds(settings.InviteSeconds);
        ToUser(invitee, Destinations.RoomEvents(inviteeId), Bytes(new
        {
            @event = "Invited",
            roomId = room.Id,
            user = new { id = player.Id, name = player.Profile.Name, avatar = player.Profile.Avatar },
        }));
    }

    private void Join(IPlayerSession session, string roomId)
    {
        var player = players[session.UserId];
        if (!rooms.TryGetValue(roomId, out var room)) { Report(session, "room", "notfound"); return; }
        var joined = UserEvent("Joined", player.Id);
        // Joining a room twice changes nothing: the asking session gets the same "Joined" again
        // and the other members hear nothing.
        if (room.Find(player.Id) is not null)
        {
            session.Deliver(Destinations.RoomEvents(player.Id), joined);
            return;
        }
        // An invitation is still good at its exact deadline and void after it, the same comparison
        // RoomTimers uses to remove it.
        if (!room.Invitations.TryGetValue(player.Id, out var until) || until < Now) { Report(session, "room", "notinvited"); return; }
        if (room.Members.Count >= settings.TeamSize) { Report(session, "room", "full"); return; }
        // All three must be free: the new room, the player himself, and the room he would leave
        // behind.
        if (room.Phase != RoomPhase.Idle || player.Match is not null || player.Room is { IsBusy: true })
        {
            Report(session, "room", "busy");
            return;
        }
        // The old room is left only after every check has passed, so a refused join leaves the
        // player where he was. He is not told of leaving, since "Joined" follows.
        if (player.Room is { } old) Leave(player, old, "Left", tellLeaver: false);
        room.Add(player);
        player.Room = room;
        ToRoom(room, joined, except: player.Id);
        // The player gets the event on his own, as he was left out of the message to the room.
        ToUser(player, Destinations.RoomEvents(player.Id), joined);
    }

    private void Kick(IPlayerSession session, Room room, RoomMember member, string? targetId)
    {
        if (targetId is null) { Report(session, "request", "invalid"); return; }
        if (!member.Admin) { Report(session, "room", "notcaptain"); return; }
        // A captain cannot kick himself and gets the same answer as for someone outside the room.
        if (targetId == member.Id || room.Find(targetId) is not { } target) { Report(session, "room", "notmember"); return; }
        if (room.IsBusy) { Report(session, "room", "busy"); return; }
        Leave(target.Player, room, "Kicked", tellLeaver: true);
        Forget(target.Player);
    }

    private void Start(IPlayerSession session, Room room, RoomMember member, int? league)
    {
        // The checks change nothing, so the captain can try again once the cause is gone. Every
        // member has to be online, because each is about to be asked to accept.
        if (league is null) { Report(session, "request", "invalid"); return; }
        if (!member.Admin) { Report(session, "room", "notcaptain"); return; }
        if (room.Phase != RoomPhase.Idle) { Report(session, "room", "busy"); return; }
        if (!CompetitiveWindow.IsOpen(server, Now)) { Report(session, "room", "deactivated"); return; }
        if (room.Members.Any(m => !m.Player.Online)) { Report(session, "room", "notready"); return; }
        // The deadline limits the wait for the members' answers; RoomTimers cancels the start when
        // it is reached.
        room.Start(league.Value, Now.AddSeconds(settings.PendingSeconds));
        ToRoom(room, Bytes(new { @event = "Pending", type = league.Value }));
    }

    private void Ready(IPlayerSession session, Room room, RoomMember member, int gold)
    {
        if (room.Phase != RoomPhase.Pending) { Report(session, "room", "notpending"); return; }
        // The room stays Pending after this refusal, so the member can answer again until the
        // deadline.
        if (gold < settings.Leagues![room.League].EntryGold) { Report(session, "room", "gold"); return; }
        // While MarkReady returns false, nothing is announced. Once it returns true, the room gets
        // its group id, which members have to send back through GroupReady.
        if (!room.MarkReady(member, NewId())) return;
        ToRoom(room, Bytes(new { @event = "Matching", groupId = room.GroupId }));
        ToRoom(room, Bytes(new { @event = "Waiting", groupId = room.GroupId }));
    }

    /// <summary>A member tells the matchmaker his group is waiting: the group joins its league's queue.</summary>
    private void GroupReady(IPlayerSession session, string groupId, string roomId)
    {
        if (!Membership(session, roomId, "ready", out _, out var room, out _)) return;
        // An id from an earlier search no longer matches, so a late message cannot queue the room.
        if (room.GroupId != groupId) { Report(session, "room", "notfound"); return; }
        // The first member to report moves the room on from Matching. Later reports from the
        // others end here without an error, so the room is queued once.
        if (room.Phase != RoomPhase.Matching) return;
        room.Queue(Now);
        queues[room.League].Add(room);
    }

    /// <summary>Rooms' clocks: starts nobody accepted in time, members gone too long, old invitations.
    /// Runs under the lock every tick, so it allocates nothing unless something is due.</summary>
    private void RoomTimers(DateTimeOffset now)
    {
        // What is due is collected first and handled after the walk, because Leave and the removal
        // of invitations change the collections being walked.
        List<Room>? unanswered = null;
        List<RoomMember>? gone = null;
        List<(Room, string)>? expired = null;
        var grace = TimeSpan.FromSeconds(settings.DisconnectGraceSeconds);
        foreach (var room in rooms.Values)
        {
            if (room.Phase == RoomPhase.Pending && now >= room.Deadline) (unanswered ??= []).Add(room);
            // Only idle rooms lose members this way. With a grace of 60 seconds, a member offline
            // for 59 stays and one offline for 60 goes; in any other phase he keeps his place
            // until the room is idle again.
            if (room.Phase == RoomPhase.Idle)
                foreach (var member in room.Members)
                    if (member.OfflineSince is { } since && now - since >= grace) (gone ??= []).Add(member);
            if (room.Invitations.Count > 0)
                foreach (var (who, until) in room.Invitations)
                    if (until < now) (expired ??= []).Add((room, who));
        }
        foreach (var room in unanswered ?? [])
        {
            // Those who had accepted are listed before the cancel, which may reset their Ready
            // marks, and only they are told that the others did not answer.
            var waiting = room.Members.Where(m => m.Ready).Select(m => m.Player).ToList();
            CancelMatchmaking(room);
            foreach (var p in waiting) Report(p, "room", "notready");
        }
        // The room is read from the player again, since handling an earlier entry may already have
        // taken him out of it.
        foreach (var member in gone ?? [])
            if (member.Player.Room is { } room)
            {
                Leave(member.Player, room, "Left", tellLeaver: false);
                Forget(member.Player);
            }
        foreach (var (room, who) in expired ?? []) room.Invitations.Remove(who);
    }
}
