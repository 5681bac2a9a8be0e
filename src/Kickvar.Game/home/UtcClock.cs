using Kickvar.Engine;

namespace Kickvar.Game;

/// <summary>
/// The device clock in UTC as the home scene reads it (countdowns, production). Tests install one that follows the
/// game clock, so that waiting 30 s of frames is also 30 s of "now".
/// </summary>
public sealed class UtcClock
{
    public Func<DateTime> Now { get; set; } = () => DateTime.UtcNow;

    /// <summary>Now in UTC by the world's clock.</summary>
    public static DateTime UtcNow(World world) => world.GetService<UtcClock>()?.Now() ?? DateTime.UtcNow;
}
