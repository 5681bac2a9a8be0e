using System.Numerics;
using Kickvar.Engine;
using Kickvar.Engine.UI;

namespace Kickvar.Game.Tests.Builder;

/// <summary>The keyboard and a pad move the builder's selected obstacle with the arrows, as a drag would.</summary>
public class ControlsBuilderTests
{
    private static void Press(BuilderSceneFixture f, Key key)
    {
        f.World.Input.InjectKey(key);
        f.Host.Step();
    }

    [Fact]
    public void TheArrows_MoveTheSelectedObstacle_TheWayTheyPointOnScreen_AndOnlyThenLeaveTheButtonSelectionAlone()
    {
        using var f = new BuilderSceneFixture().Start();
        var wall = f.Place("1", 0f, 0f);
        var events = UIEventSystem.For(f.World);
        f.Builder.ActiveObject = wall.gameObject;
        f.Host.Step();
        var cam = f.Builder.CameraForTouch!;
        var start = wall.transform.position;
        var onScreen = cam.WorldToScreenPoint(start);

        Press(f, Key.Right);
        Assert.True(cam.WorldToScreenPoint(wall.transform.position).X > onScreen.X + 1f, "right did not move it right on screen");
        Press(f, Key.Up);
        Assert.True(cam.WorldToScreenPoint(wall.transform.position).Y < onScreen.Y - 1f, "up did not move it up the screen");
        var moved = wall.transform.position - start;
        Assert.Equal((MBMapBuildingManager.MoveStep, MBMapBuildingManager.MoveStep), (MathF.Abs(moved.X), moved.Z));
        Assert.Null(events.selected);                 // the arrows moved the obstacle, not a button selection
        f.Run(0.5f);
        Assert.Contains(wall.transform.position.Z.ToString("0.##", System.Globalization.CultureInfo.InvariantCulture), f.LocalCopy(1));

        // Nothing selected: the arrows move the button selection again.
        f.Builder.ActiveObject = null;
        f.Host.Step();
        Press(f, Key.Down);
        Assert.NotNull(events.selected);
        Assert.Equal(start + new Vector3(wall.transform.position.X - start.X, 0f, MBMapBuildingManager.MoveStep), wall.transform.position);
    }
}
