using System.Text.Json;

namespace Kickvar.Server.Competitive;

/// <summary>The rooms, queues and matches as one document: what the leading server keeps in the
/// database, so that the server that leads after it goes on with them.</summary>
internal sealed record HubSnapshot(List<HubSnapshot.PlayerPart> Players, List<HubSnapshot.RoomPart> Rooms,
    List<HubSnapshot.MatchPart> Matches, List<string>[] Queues)
{
    internal sealed record PlayerPart(PlayerProfile Profile, int ReportedStatus, string? StadiumId);

    internal sealed record MemberPart(string Id, bool Admin, bool InRoom, bool Ready, DateTimeOffset? OfflineSince);

    internal sealed record RoomPart(string Id, List<MemberPart> Members, RoomPhase Phase, int League, DateTimeOffset Deadline,
        string? GroupId, DateTimeOffset QueuedAt, Dictionary<string, DateTimeOffset> Invitations);

    internal sealed record MatchPlayerPart(PlayerProfile Profile, bool Bot, bool Admin, int Team, int CurScore, int MaxScore,
        int Plays, int Balls, int Chain, DateTimeOffset LastShot, bool Ready, DateTimeOffset NextBotShot, Prize? Prize);

    /// <summary>A match; its stadiums (large, and the same for the whole match) are kept apart, once per match.</summary>
    internal sealed record MatchPart(string Id, int League, List<MatchPlayerPart>[] Teams, List<MatchStadium>? Stadiums,
        List<string> Rooms, MatchPhase Phase, DateTimeOffset ReadyBy, DateTimeOffset End);
}

internal sealed partial class CompetitiveHub
{
    /// <summary>The state as a document, without the matches' stadiums (see <see cref="StadiumsOf"/>).</summary>
    public byte[] Snapshot() => Snapshot(out _);

    /// <summary>The same, with the ids of the matches it holds.</summary>
    public byte[] Snapshot(out List<string> matchIds)
    {
        lock (gate)
        {
            matchIds = [.. matches.Keys];
            var snapshot = new HubSnapshot(
                players.Values.Where(p => p.Room is not null || p.Match is not null)
                    .Select(p => new HubSnapshot.PlayerPart(p.Profile, p.ReportedStatus, p.StadiumId)).ToList(),
                rooms.Values.Select(r => new HubSnapshot.RoomPart(r.Id,
                    r.Members.Select(m => new HubSnapshot.MemberPart(m.Id, m.Admin, m.InRoom, m.Ready, m.OfflineSince)).ToList(),
                    r.Phase, r.League, r.Deadline, r.GroupId, r.QueuedAt, new(r.Invitations))).ToList(),
                matches.Values.Select(m => new HubSnapshot.MatchPart(m.Id, m.League,
                    m.Teams.Select(t => t.Select(p => new HubSnapshot.MatchPlayerPart(p.Profile, p.Bot, p.Admin, p.Team, p.CurScore,
                        p.MaxScore, p.Plays, p.Balls, p.Chain, p.LastShot, p.Ready, p.NextBotShot, p.Prize)).ToList()).ToArray(),
                    null, m.Rooms.Select(r => r.Id).ToList(), m.Phase, m.ReadyBy, m.End)).ToList(),
                queues.Select(q => q.Select(r => r.Id).ToList()).ToArray());
            return JsonSerializer.SerializeToUtf8Bytes(snapshot, Json);
        }
    }

    /// <summary>The stadiums of a live match as a document, or null when there is no such match.</summary>
    public string? StadiumsOf(string matchId)
    {
        lock (gate) return matches.TryGetValue(matchId, out var match) ? JsonSerializer.Serialize(match.Stadiums, Json) : null;
    }

    public static List<MatchStadium>? ReadStadiums(string json) => JsonSerializer.Deserialize<List<MatchStadium>>(json, Json);

    public static HubSnapshot? ReadSnapshot(string? json) => json is null ? null : JsonSerializer.Deserialize<HubSnapshot>(json, Json);

    /// <summary>The gold each person of a match has paid into it by the snapshot: the entry, and every run after the first.</summary>
    public Dictionary<string, Dictionary<string, long>> PaidIn(HubSnapshot snapshot)
        => snapshot.Matches.ToDictionary(m => m.Id, m => m.Teams.SelectMany(t => t).Where(p => !p.Bot)
            .ToDictionary(p => p.Profile.Id, p => (long)settings.Leagues![m.League].EntryGold * (1 + Math.Max(0, p.Plays - 1))));

    /// <summary>Replaces the state with the snapshot's (its matches carry their stadiums again). Nobody is connected yet: members count as gone
    /// from now (the grace for lost connections applies) until their servers announce them again. A
    /// pairing that was being set up is called off (its room goes back to the entrance).</summary>
    public void Restore(HubSnapshot snapshot)
    {
        lock (gate)
        {
            players.Clear();
            rooms.Clear();
            matches.Clear();
            foreach (var queue in queues) queue.Clear();
            var now = Now;
            foreach (var p in snapshot.Players)
                players[p.Profile.Id] = new PlayerState(p.Profile) { ReportedStatus = p.ReportedStatus, StadiumId = p.StadiumId };
            foreach (var r in snapshot.Rooms)
            {
                if (r.Members.Count == 0 || r.Members.Any(m => !players.ContainsKey(m.Id))) continue;
                var room = new Room(r.Id, players[r.Members[0].Id]);
                room.Members.Clear();
                foreach (var m in r.Members)
                {
                    var player = players[m.Id];
                    room.Members.Add(new RoomMember(player, m.Admin) { InRoom = m.InRoom, Ready = m.Ready, OfflineSince = m.OfflineSince ?? now });
                    player.Room = room;
                }
                foreach (var (who, until) in r.Invitations) room.Invitations[who] = until;
                room.Restore(r.Phase == RoomPhase.Starting ? RoomPhase.Idle : r.Phase, r.League, r.Deadline, r.GroupId, r.QueuedAt);
                rooms[room.Id] = room;
            }
            foreach (var m in snapshot.Matches)
            {
                var teams = m.Teams.Select(t => t.Select(p => new MatchPlayer(p.Profile, p.Bot, p.Admin, p.Team)
                {
                    CurScore = p.CurScore, MaxScore = p.MaxScore, Plays = p.Plays, Balls = p.Balls, Chain = p.Chain,
                    LastShot = p.LastShot, Ready = p.Ready, NextBotShot = p.NextBotShot, Prize = p.Prize,
                }).ToList()).ToArray();
                if (m.Stadiums is not { Count: > 0 }) continue;
                var match = new Match(m.Id, m.League, teams, m.Stadiums,
                    m.Rooms.Select(id => rooms.GetValueOrDefault(id)).OfType<Room>().ToList(), m.ReadyBy);
                match.Restore(m.Phase, m.End);
                matches[match.Id] = match;
                foreach (var room in match.Rooms) room.Play(match);
                foreach (var person in match.People)
                    if (players.TryGetValue(person.Id, out var player)) player.Match = match;
            }
            for (var i = 0; i < queues.Length && i < snapshot.Queues.Length; i++)
                foreach (var id in snapshot.Queues[i])
                    if (rooms.TryGetValue(id, out var room) && room.Phase == RoomPhase.Queued) queues[i].Add(room);
            foreach (var room in rooms.Values)
                if (room.Phase == RoomPhase.Playing && room.Match is null) room.Reset();
            foreach (var player in players.Values.ToList()) Forget(player);
        }
    }
}
