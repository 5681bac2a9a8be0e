namespace Kickvar.Game;

/// <summary>
/// The flags every ball controller of a shooting scene shares, read by the goalkeeper, the defenders and the
/// interfaces: a goal in this attempt, a loss being taken, the shot at goal kicked, a pending tap.
/// </summary>
public interface IShootingBall
{
    bool Goal { get; }
    bool Repos { get; }
    bool endShooting { get; }
    /// <summary>Whether this ball's shot at goal makes the keeper dive (only the builder's verification run).</summary>
    bool KeeperDives => false;
}
