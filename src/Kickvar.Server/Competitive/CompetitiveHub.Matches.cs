using System.Text.Json;
using Kickvar.Server.Data;

namespace Kickvar.Server.Competitive;

/// <summary>Matchmaking and matches: pairing queued groups (or, after a wait, computer players), the
/// set-up with entry gold and stadiums, runs with their balls, victories and defeats, computer players'
/// shots, and the end with prizes paid once.</summary>
internal sealed partial class CompetitiveHub
{
    /// <summary>One step of every clock-driven rule; run by the ticker, and by tests after they move the clock.</summary>
    public async Task TickAsync()
    {
        await ticking.WaitAsync();
        try
        {
            List<(Room, Room?)> pairs;
            List<Match> ending;
            lock (gate)
            {
                var now = Now;
                RoomTimers(now);
                pairs = Pair(now);
                ending = MatchTimers(now);
            }
            // Together, so their database work shares one commit.
            await Task.WhenAll(pairs.Select(p => SetUpAsync(p.Item1, p.Item2)).Concat(ending.Select(EndAsync)));
        }
        finally
        {
            ticking.Release();
        }
    }

    /// <summary>Two groups of a league in queue order; a group that waited long enough alone gets computer players.</summary>
    private List<(Room, Room?)> Pair(DateTimeOffset now)
    {
        var pairs = new List<(Room, Room?)>();
        foreach (var queue in queues)
        {
            queue.RemoveAll(r => r.Phase != RoomPhase.Queued);
            while (queue.Count >= 2)
            {
                var (a, b) = (queue[0], queue[1]);
                queue.RemoveRange(0, 2);
                a.Pair();
                b.Pair();
                pairs.Add((a, b));
            }
            if (queue.Count == 1 && now - queue[0].QueuedAt >= TimeSpan.FromSeconds(settings.BotWaitSeconds))
            {
                var a = queue[0];
                queue.Clear();
                a.Pair();
                pairs.Add((a, null));
            }
        }
        return pairs;
    }

    private async Task SetUpAsync(Room a, Room? b)
    {
        List<Entrant> people;
        int size, league = a.League;
        lock (gate)
        {
            people = a.Members.Concat(b?.Members ?? []).Select(m => new Entrant(m.Id, m.Player.StadiumId)).ToList();
            size = Math.Max(a.Members.Count, b?.Members.Count ?? a.Members.Count);
        }
        var bots = 2 * size - people.Count;
        var matchId = NewId();
        MatchSetup setup;
        try
        {
            setup = await store.SetUpMatchAsync(matchId, people, bots, settings.Leagues![league].EntryGold);
        }
        catch (Exception e)
        {
            log.LogError(e, "setting up a match failed");
            lock (gate)
            {
                CancelMatchmaking(a);
                if (b is not null) CancelMatchmaking(b);
            }
            return;
        }
        // The computer players and the stadiums' wire forms are made outside the lock.
        var names = settings.BotNames!.OrderBy(_ => Random.Shared.Next()).ToList();
        var botProfiles = Enumerable.Range(0, bots).Select(i => new PlayerProfile(
            NewId(), names[i % names.Count], null, 60_466_176 + Random.Shared.NextInt64(2_000_000_000), 1 + Random.Shared.Next(10))).ToList();
        var stadiums = setup.Stadiums?.Select((s, i) =>
        {
            var user = i < people.Count ? StadiumStore.UserOf(s.Owner) : new StadiumUserDto(botProfiles[i - people.Count].Id,
                botProfiles[i - people.Count].Name, botProfiles[i - people.Count].Tag, null);
            return new MatchStadium(s.Row.Id, JsonSerializer.SerializeToElement(StadiumStore.PublicDto(s.Row, withObstacles: true, user), Json));
        }).ToList();
        lock (gate)
        {
            var now = Now;
            if (stadiums is null)
            {
                foreach (var room in new[] { a, b })
                {
                    if (room is null) continue;
                    if (room.Members.Any(m => setup.Unpaid.Contains(m.Id)))
                    {
                        CancelMatchmaking(room);
                        Report(room.Captain.Player, "room", "notready");
                    }
                    else
                    {
                        room.Requeue();
                        queues[league].Insert(0, room);
                    }
                }
                return;
            }

            // People in team order, then the computer players in team order: the order of the stadiums.
            var nextBot = 0;
            List<MatchPlayer> Team(Room? room, int index)
            {
                var team = room?.Members.Select(m => new MatchPlayer(m.Player.Profile, bot: false, m.Admin, index)).ToList() ?? [];
                while (team.Count < size) team.Add(new MatchPlayer(botProfiles[nextBot++], bot: true, admin: false, index));
                return team;
            }
            var teams = new[] { Team(a, 0), Team(b, 1) };
            var match = new Match(matchId, league, teams, stadiums, b is null ? [a] : [a, b], now.AddSeconds(settings.MatchReadySeconds));
            matches[match.Id] = match;
            foreach (var room in match.Rooms)
            {
                room.Play(match);
                foreach (var m in room.Members) m.Player.Match = match;
                ToRoom(room, Bytes(new { @event = "Starting", matchId = match.Id }));
            }
        }
    }

    /// <summary>Matches' clocks: the start once everyone is ready (or the wait is over), computer
    /// players' shots, and the end. Returns the matches whose prizes are due.</summary>
    private List<Match> MatchTimers(DateTimeOffset now)
    {
        var ending = new List<Match>();
        foreach (var match in matches.Values)
        {
            switch (match.Phase)
            {
                case MatchPhase.Starting when match.EveryoneReady || now >= match.ReadyBy:
                    StartMatch(match, now);
                    break;
                case MatchPhase.Running:
                    // Computer players shoot up to the end, however long the last step was.
                    BotShots(match, now < match.End ? now : match.End);
                    if (now < match.End) break;
                    match.BeginEnding();
                    foreach (var p in match.Players) p.Prize = settings.Leagues![match.League].For(match.ResultOf(p.Team));
                    ending.Add(match);
                    break;
                case MatchPhase.Ending:
                    // The payout failed last time; it is tried again (it is one transaction, so never twice).
                    ending.Add(match);
                    break;
            }
        }
        return ending;
    }

    private void StartMatch(Match match, DateTimeOffset now)
    {
        match.Start(now, TimeSpan.FromSeconds(settings.MatchSeconds));
        foreach (var bot in match.Players.Where(p => p.Bot))
        {
            bot.BeginRun(settings.BallsPerRun, now);
            bot.NextBotShot = now + BotPause(match);
        }
        ToMatch(match, Bytes(new { @event = "Started", matchId = match.Id, end = match.End.UtcDateTime }));
    }

    private TimeSpan BotPause(Match match)
        => TimeSpan.FromSeconds(settings.Leagues![match.League].BotShotSeconds * (0.6 + 0.8 * Random.Shared.NextDouble()));

    /// <summary>Computer players shoot on their schedule: a goal scores like a person's victory, a miss
    /// costs a ball, and a spent run starts the next one.</summary>
    private void BotShots(Match match, DateTimeOffset now)
    {
        var league = settings.Leagues![match.League];
        foreach (var team in match.Teams)
        foreach (var bot in team)
        {
            if (!bot.Bot) continue;
            while (bot.NextBotShot < now)
            {
                var at = bot.NextBotShot;
                bot.NextBotShot = at + BotPause(match);
                if (bot.Balls == 0) bot.BeginRun(settings.BallsPerRun, at);
                if (Random.Shared.NextDouble() < league.BotScoreChance)
                {
                    bot.Score(at);
                    ToMatch(match, VictoryEvent(bot));
                }
                else
                {
                    bot.LoseBall(at);
                }
            }
        }
    }

    private async Task EndAsync(Match match)
    {
        try
        {
            await store.PayAsync(match, StadiumStore.Ms(Now));
        }
        catch (Exception e)
        {
            log.LogError(e, "paying the prizes of a match failed; trying again");
            return;
        }
        lock (gate)
        {
            match.Finish();
            ToMatch(match, MatchDetails(match, "Ended"));
            matches.Remove(match.Id);
            foreach (var room in match.Rooms) room.Reset();
            foreach (var person in match.People)
                if (players.TryGetValue(person.Id, out var player))
                {
                    if (player.Match == match) player.Match = null;
                    Forget(player);
                }
        }
    }

    // ---- requests ----

    private async Task MatchRequestAsync(IPlayerSession session, string matchId, string action, JsonElement body)
    {
        MatchPlayer me;
        Match match;
        lock (gate)
        {
            if (!matches.TryGetValue(matchId, out match!)) { Report(session, "match", "notfound"); return; }
            if (match.Find(session.UserId) is not { } found) { Report(session, "match", "notmember"); return; }
            me = found;
            var now = Now;
            switch (action)
            {
                case "ready":
                    me.Ready = true;
                    if (match.Phase == MatchPhase.Starting && match.EveryoneReady) StartMatch(match, now);
                    return;
                case "fetch":
                    session.Deliver(Destinations.MatchPersonal(me.Id, match.Id), MatchDetails(match, "Provided"));
                    return;
                case "victory" or "defeat":
                    Shot(session, match, me, action == "victory", Id(body, "stadiumId"), now);
                    return;
            }
            // "play"
            if (!match.IsLive(now)) { Report(session, "match", match.Phase == MatchPhase.Starting ? "notstarted" : "ended"); return; }
            if (me.Charging) return;
            // A run with balls left is the same run: asking again costs nothing.
            if (me.Balls > 0) { Playing(me, match); return; }
            if (me.Plays == 0)
            {
                me.BeginRun(settings.BallsPerRun, now);
                Playing(me, match);
                return;
            }
            me.Charging = true;
        }
        var price = settings.Leagues![match.League].EntryGold;
        var paid = false;
        try
        {
            paid = await store.ChargeRunAsync(match.Id, me.Id, price);
        }
        catch (Exception e)
        {
            log.LogError(e, "charging a run failed");
        }
        var refund = false;
        lock (gate)
        {
            me.Charging = false;
            if (!paid) Report(session, "match", "gold");
            else if (!match.IsLive(Now)) { refund = true; Report(session, "match", "ended"); }
            else { me.BeginRun(settings.BallsPerRun, Now); Playing(me, match); }
        }
        if (refund) await store.RefundAsync(match.Id, me.Id, price);
    }

    private void Shot(IPlayerSession session, Match match, MatchPlayer me, bool victory, string? stadiumId, DateTimeOffset now)
    {
        if (stadiumId is null) { Report(session, "request", "invalid"); return; }
        if (!match.IsLive(now)) { Report(session, "match", match.Phase == MatchPhase.Starting ? "notstarted" : "ended"); return; }
        if (me.Balls <= 0) { Report(session, "match", "norun"); return; }
        if (match.StadiumAt(me.Chain).Id != stadiumId) { Report(session, "match", "stadium"); return; }
        if (victory)
        {
            if (GoalTimes.TooSoon((now - me.LastShot).TotalSeconds, settings.MinVictorySeconds, () => GoalTimes.Seconds(match.StadiumAt(me.Chain).Wire)))
            { Report(session, "match", "toofast"); return; }
            me.Score(now);
            ToMatch(match, VictoryEvent(me));
        }
        else
        {
            me.LoseBall(now);
            if (players.TryGetValue(me.Id, out var player))
                ToUser(player, Destinations.MatchPersonal(me.Id, match.Id), Bytes(new
                {
                    @event = "Defeat",
                    player = new { user = new { id = me.Id }, ball = me.Balls, curScore = me.CurScore, maxScore = me.MaxScore },
                }));
        }
    }

    private void Playing(MatchPlayer me, Match match)
    {
        if (!players.TryGetValue(me.Id, out var player)) return;
        ToUser(player, Destinations.MatchPersonal(me.Id, match.Id), Bytes(new
        {
            @event = "Playing",
            player = new { user = new { id = me.Id }, ball = me.Balls, curScore = me.CurScore, maxScore = me.MaxScore, plays = me.Plays },
        }));
    }

    private static byte[] VictoryEvent(MatchPlayer p) => Bytes(new
    {
        @event = "Victory",
        player = new { user = new { id = p.Id, name = p.Profile.Name, avatar = p.Profile.Avatar }, curScore = p.CurScore, maxScore = p.MaxScore, bot = p.Bot },
    });

    private static object MatchPlayerJson(MatchPlayer p, bool prizes) => new
    {
        user = User(p.Profile),
        curScore = p.CurScore,
        maxScore = p.MaxScore,
        admin = p.Admin,
        bot = p.Bot,
        plays = p.Plays,
        ball = p.Balls,
        prizeBall = prizes ? p.Prize?.Ball : null,
        prizeGold = prizes ? p.Prize?.Gold : null,
        prizeGrail = prizes ? p.Prize?.Grail : null,
    };

    /// <summary>"Provided" (match details) or "Ended" (the same with each player's prize, without the stadiums).</summary>
    private static byte[] MatchDetails(Match match, string name)
    {
        var ended = name == "Ended";
        return Bytes(new
        {
            @event = name,
            match = new
            {
                id = match.Id,
                type = match.League,
                end = match.Phase == MatchPhase.Starting ? (DateTime?)null : match.End.UtcDateTime,
                stadiums = ended ? null : match.Stadiums.Select(s => s.Wire),
                teams = match.Teams.Select(t => t.Select(p => MatchPlayerJson(p, ended))),
                scores = new[] { match.TeamScore(0), match.TeamScore(1) },
            },
        });
    }
}
