using System.Globalization;
using System.Numerics;
using Kickvar.Game;
using Kickvar.Server;

namespace Kickvar.Desktop;

/// <summary>
/// The embedded server's difficulty estimate: the game's own (<see cref="DifficultyEstimator"/>, the scripted player on
/// a headless world of its own), handed to the server by this program, which alone knows both. One estimate at a
/// time, on a worker thread, so the window keeps its frames.
/// </summary>
internal sealed class GameStadiumEstimate : IStadiumEstimate
{
    private readonly SemaphoreSlim _one = new(1, 1);

    public async Task<EstimateResult?> EstimateAsync(EstimateStadium stadium, CancellationToken ct)
    {
        await _one.WaitAsync(ct);
        try
        {
            var layout = new StadiumLayout
            {
                Name = stadium.Name,
                Ground = stadium.Ground.ToString(CultureInfo.InvariantCulture),
                Stand = stadium.Stand.ToString(CultureInfo.InvariantCulture),
                Obstacles = stadium.Obstacles.Select(o => new Objectinfo
                {
                    Id = o.Id.ToString(CultureInfo.InvariantCulture),
                    Position = new Vector3((float)o.X, 0f, (float)o.Z),
                    Rotation = o.Turns ?? 0,
                    Rotat = o.Turns is null ? 0 : 1,
                    color = o.Color.ToString(CultureInfo.InvariantCulture),
                }).ToList(),
            };
            var estimate = await Task.Run(() => DifficultyEstimator.Run(layout, cancel: ct), ct);
            return new EstimateResult(estimate.Share, estimate.Grade);
        }
        finally { _one.Release(); }
    }
}
