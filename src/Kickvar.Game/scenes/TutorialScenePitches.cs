using System.Numerics;
using Kickvar.Engine;
using static Kickvar.Game.Props;

namespace Kickvar.Game;

/// <summary>
/// The five practice pitches of the tutorial. Each is the season's stadium template (pitch, boards, goal with its
/// "Goal" trigger and "Bar" frame, the two "Box" arms) with its own start point "MapStartpos", a keeper, and the
/// guide triggers and obstacles of its lesson. Positions are pitch-local: the goal line is at z = 19.5, the first
/// kick of an attempt goes towards −x and the kicks alternate, so the ball zig-zags between x ≈ −4.5 and x ≈ 0.
/// </summary>
public static class TutorialScenePitches
{
    public const int Count = 5;

    /// <summary>Start point (pitch-local z) of each pitch: the later lessons start further from the goal.</summary>
    public static readonly float[] StartZ = { 1f, -8f, -8f, -3f, -12f };

    /// <summary>Lesson names shown on each pitch's board.</summary>
    private static readonly string[] Titles = { Texts.Get("tutorial.Pitch1.title"), Texts.Get("tutorial.Pitch2.title"), Texts.Get("tutorial.Pitch3.title"), Texts.Get("tutorial.Pitch4.title"), Texts.Get("tutorial.Pitch5.title") };

    /// <summary>Catalogue ids of the obstacles used: a block, a pillar and a cone.</summary>
    public const string BlockId = "0", PillarId = "2", ConeId = "4";

    /// <summary>Builds pitch <paramref name="index"/> at <paramref name="origin"/> and returns its root.</summary>
    public static Transform Build(World world, int index, Vector3 origin)
    {
        var pitch = GameSceneStadium.Template.Instantiate(world, origin, Quaternion.Identity);
        pitch.name = "TutorialPitch" + (index + 1);
        var info = pitch.GetComponent<StadiumInfo>();
        info?.SetLevel(RtlDigits(index + 1));
        info?.SetName(Titles[index]);

        Child("MapStartpos", pitch.transform, new Vector3(0f, GameSceneContent.BallRadius + 0.02f, StartZ[index]));

        var holder = pitch.transform.GetChild(0);
        // The keeper stands by the far post, clear of most shots, so a shot that is kicked wide still meets it.
        Obstacle(holder, InventoryCatalogue.GoalKeeperIndex.ToString(System.Globalization.CultureInfo.InvariantCulture), 3.4f, 18.6f);

        switch (index)
        {
            case 0:
                // Tap to kick: a star pad on the first hop pauses for a tap; in the box the pause teaches the shot.
                Star(pitch, new Vector3(-4.4f, 0.03f, StartZ[0] + 4.4f));
                ShotZone(pitch);
                break;
            case 1:
                // Change path: a block stands ahead on the ball's line; the pause before it says the next tap turns.
                Trigger(pitch.transform, "TLD", new Vector3(-3.5f, 2f, 0.2f), new Vector3(9f, 4f, 1.5f));
                ShotZone(pitch);
                Obstacle(holder, BlockId, 1.2f, 3.4f);
                break;
            case 2:
                // Avoid obstacles: pillars and cones line the zig-zag; touching one shows why the ball was lost.
                Trigger(pitch.transform, "TRD", new Vector3(-3.5f, 2f, 0.5f), new Vector3(9f, 4f, 1.5f));
                ShotZone(pitch);
                Obstacle(holder, PillarId, 1.4f, 3.8f);
                Obstacle(holder, ConeId, -7.8f, 3f);
                Obstacle(holder, PillarId, 3.5f, 8f);
                Obstacle(holder, ConeId, -7.8f, 11f);
                break;
            case 3:
                // The shot zone: no pause in the box any more; a ball rolling on towards the goal unshot pauses here.
                Trigger(pitch.transform, "goalpus", new Vector3(0f, 2f, 17f), new Vector3(12f, 4f, 2.5f));
                Obstacle(holder, BlockId, 6f, 6f);
                break;
            case 4:
                // The correct shot: a long approach; shots from the far box count as long shots, the corners as top corners.
                Trigger(pitch.transform, Names.Medals.Distance, new Vector3(0f, 2f, 11.5f), new Vector3(20f, 4f, 3f));
                foreach (int side in new[] { -1, 1 })
                    Trigger(pitch.transform, "Edge", new Vector3(side * (GameSceneStadium.GoalHalfWidth - 0.7f), GameSceneStadium.CrossbarHeight - 0.5f, GameSceneStadium.GoalLineZ + 0.5f), new Vector3(1.3f, 0.9f, 0.8f));
                Obstacle(holder, PillarId, 3.5f, -4f);
                Obstacle(holder, ConeId, -7.8f, 0f);
                Obstacle(holder, PillarId, 3.5f, 6f);
                break;
        }
        return pitch.transform;
    }

    private static string RtlDigits(int n) => Kickvar.Engine.UI.RtlText.ToPersianDigits(n.ToString(System.Globalization.CultureInfo.InvariantCulture));

    /// <summary>A catalogue obstacle on the pitch's obstacle holder, in the kind's own colour.</summary>
    private static void Obstacle(Transform holder, string id, float x, float z)
    {
        foreach (var entry in InventoryCatalogue.Shared.Lookup(id))
            if (entry.Object is not null)
                GameSceneHandler.PlaceObstacle(entry.Object, new Objectinfo { Id = id, Position = new Vector3(x, 0f, z) }, holder);
    }

    /// <summary>
    /// The pause in the box: a narrow band along the middle of each of the box's two 45° arms, where a shot
    /// (which always flies at 45° towards x = 0) meets the goal near its centre.
    /// </summary>
    private static void ShotZone(GameObject pitch)
    {
        float depth = GameSceneStadium.BoxDepth;
        var centre = new Vector3(depth / 2f + 0.3f, 2f, GameSceneStadium.GoalLineZ - depth / 2f - 0.3f);
        var size = new Vector3(2.4f, 4f, 7.5f);
        Trigger(pitch.transform, "Finish", new Vector3(-centre.X, centre.Y, centre.Z), size, 45f);
        Trigger(pitch.transform, "Finish", centre, size, -45f);
    }

    /// <summary>A flat golden star pad on the grass: the ball stops on it and the game waits for a tap.</summary>
    private static void Star(GameObject pitch, Vector3 at)
    {
        var star = Child("Star", pitch.transform, at, "Star").transform;
        star.gameObject.AddComponent<BoxCollider>().size = new Vector3(1.6f, 0.06f, 1.6f);
        var gold = new Color(1f, 0.8f, 0.15f);
        Part("Pad", star, Mesh.Cylinder, gold, Vector3.Zero, new Vector3(1.6f, 0.03f, 1.6f));
        for (int i = 0; i < 5; i++)
        {
            var turn = new Vector3(0, i * 72f, 0);
            var ray = Part("Point", star, Mesh.Cube, gold, Vector3.Zero, new Vector3(0.35f, 0.04f, 0.7f), turn).transform;
            ray.localPosition = Vector3.Transform(new Vector3(0, 0.02f, 1.0f), ray.localRotation);
        }
    }
}
