using Orleans.Concurrency;
using Orleans.Runtime;

namespace Kickvar.Server.Competitive;

/// <summary>A room waiting in a league's queue, and since when.</summary>
internal sealed class QueuedRoom
{
    public string RoomId { get; set; } = "";
    public DateTimeOffset QueuedAt { get; set; }
}

internal sealed class QueueRecord
{
    public List<QueuedRoom> Rooms { get; set; } = [];
}

/// <summary>The matchmaker of one league: two groups in queue order make a match; a group that waited
/// long enough alone gets computer players.</summary>
[Reentrant]
internal sealed class QueueGrain(
    [PersistentState("queue", CompetitiveSilo.Storage)] IPersistentState<QueueRecord> state, ArenaServices arena, ILogger<QueueGrain> log)
    : Grain, IQueueGrain
{
    private readonly Saver saver = new(state, log);
    private List<QueuedRoom> Rooms => state.State.Rooms;
    private int League => (int)this.GetPrimaryKeyLong();

    public override Task OnActivateAsync(CancellationToken cancellationToken)
    {
        Clock();
        return Task.CompletedTask;
    }

    public override Task OnDeactivateAsync(DeactivationReason reason, CancellationToken cancellationToken)
    {
        arena.Clocks.Remove(this.AsReference<IQueueGrain>());
        return Task.CompletedTask;
    }

    private void Clock()
    {
        DateTimeOffset? due = Rooms.Count switch
        {
            0 => null,
            1 => Rooms[0].QueuedAt.AddSeconds(arena.Settings.BotWaitSeconds),
            _ => arena.Now,
        };
        arena.Clocks.Set(this.AsReference<IQueueGrain>(), "queue", due);
    }

    private Task Changed()
    {
        Clock();
        return saver.SaveAsync();
    }

    public Task Add(string roomId, DateTimeOffset queuedAt)
    {
        if (Rooms.Any(r => r.RoomId == roomId)) return Task.CompletedTask;
        Rooms.Add(new QueuedRoom { RoomId = roomId, QueuedAt = queuedAt });
        return Changed();
    }

    public Task AddFirst(string roomId, DateTimeOffset queuedAt)
    {
        Rooms.RemoveAll(r => r.RoomId == roomId);
        Rooms.Insert(0, new QueuedRoom { RoomId = roomId, QueuedAt = queuedAt });
        return Changed();
    }

    public Task Remove(string roomId) => Rooms.RemoveAll(r => r.RoomId == roomId) > 0 ? Changed() : Task.CompletedTask;

    public async Task Tick()
    {
        var now = arena.Now;
        var pairs = new List<(QueuedRoom, QueuedRoom?)>();
        while (Rooms.Count >= 2)
        {
            pairs.Add((Rooms[0], Rooms[1]));
            Rooms.RemoveRange(0, 2);
        }
        if (Rooms.Count == 1 && now - Rooms[0].QueuedAt >= TimeSpan.FromSeconds(arena.Settings.BotWaitSeconds))
        {
            pairs.Add((Rooms[0], null));
            Rooms.Clear();
        }
        if (pairs.Count == 0) return;
        await Changed();
        await Task.WhenAll(pairs.Select(p => GrainFactory.GetGrain<IMatchGrain>(Wire.NewId())
            .SetUp(League, p.Item1.RoomId, p.Item2?.RoomId, p.Item1.QueuedAt, p.Item2?.QueuedAt ?? default)));
    }
}
