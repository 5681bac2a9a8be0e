using System.Numerics;
using Kickvar.Engine;
using Kickvar.Rules;
using static Kickvar.Game.Props;

namespace Kickvar.Game;

/// <summary>
/// The season stadium template: a 20 × 40 pitch (obstacles stand within x ±10, z ±20 of its centre) with the
/// goal on the line x = 0 at the +z end, boards ("Wall") all round, stands on both sides, and the triggers the
/// ball reacts to. Children: 0 the obstacle holder, 1 the ball's start point.
/// </summary>
public static class GameSceneStadium
{
    // Pitch and goal geometry in stadium-local units.
    // The shared rules' pitch (Pitch), which the server's fastest-goal bound and the stadium rules measure too.
    public const float HalfWidth = Pitch.HalfWidth, BackZ = Pitch.BackZ, FrontZ = Pitch.FrontZ;
    public const float GoalLineZ = Pitch.GoalLineZ, GoalHalfWidth = Pitch.GoalHalfWidth, CrossbarHeight = Pitch.CrossbarHeight, GoalDepth = Pitch.GoalDepth;
    public const float StartZ = Pitch.StartZ;
    /// <summary>Half the width, along x, of the band of the box from which a 45° shot meets the goal mouth.</summary>
    public const float BoxBand = Pitch.BoxBand;
    /// <summary>Distance from the goal line at which the box ends.</summary>
    public const float BoxDepth = Pitch.BoxDepth;
    /// <summary>The long-shot zone: the far part of the box and the strip before it.</summary>
    public const float LongShotNearZ = 11f, LongShotFarZ = 7f;
    /// <summary>Height of the boards' colliders.</summary>
    public const float WallHeight = 8f;
    /// <summary>Height of the lid over the pitch: above the top of the ball at the highest hop of a kick from the ground
    /// (3.2) and of a shot at goal kicked from the ground (3.2), below what a second or two of taps faster than the
    /// ball falls reaches (it climbs about 3 units a second at five taps a second).</summary>
    public const float LidHeight = 4f;
    public const string LidName = "WallTop";

    public static readonly Color Grass = new(0.22f, 0.55f, 0.24f), GrassStripe = new(0.27f, 0.62f, 0.29f);
    public static readonly Color StandDefault = new(0.2f, 0.35f, 0.7f);

    public static Template Template { get; } = new("StadiumTypeA", Build);

    private static GameObject Build(World world)
    {
        var root = new GameObject("Stadium", world);
        var info = root.AddComponent<StadiumInfo>();

        Child("Obstacles", root.transform);
        Child("BallStart", root.transform, new Vector3(0f, GameSceneContent.BallRadius + 0.02f, StartZ));

        // The ground: one solid slab, drawn with mown stripes across the pitch.
        var ground = Solid("Ground", root.transform, new Vector3(0, -0.25f, (BackZ + FrontZ) / 2f), new Vector3(2 * HalfWidth + 12f, 0.5f, FrontZ - BackZ + 2f), Grass);
        var groundRenderer = ground.GetComponent<MeshRenderer>()!;
        groundRenderer.material.stripes = new Stripes(GrassStripe, 4f, 2);
        info.Ground.Add(groundRenderer);
        PitchLines(root);

        // Boards round the pitch: touching one loses the attempt. Their colliders stand taller than the boards
        // so that a high hop cannot leave the pitch.
        var boardColour = new Color(0.95f, 0.95f, 0.97f);
        float length = FrontZ - BackZ;
        Wall(root, "WallLeft", new Vector3(-HalfWidth - 0.25f, 0, (BackZ + FrontZ) / 2f), new Vector3(0.5f, 1f, length), boardColour);
        Wall(root, "WallRight", new Vector3(HalfWidth + 0.25f, 0, (BackZ + FrontZ) / 2f), new Vector3(0.5f, 1f, length), boardColour);
        Wall(root, "WallBack", new Vector3(0, 0, BackZ - 0.25f), new Vector3(2 * HalfWidth + 1f, 1f, 0.5f), boardColour);
        Wall(root, "WallFront", new Vector3(0, 0, FrontZ + 0.25f), new Vector3(2 * HalfWidth + 1f, 1f, 0.5f), boardColour);
        // The lid between the boards: every kick starts from rest with fresh lift, so taps faster than the ball can
        // fall lift it ever higher, over the defenders and, without a lid, over the boards and away. Under the lid such
        // a ball is lost like one that touches a board, so a kick pays when the ball is down, not while it is still up.
        var lid = Child(LidName, root.transform, new Vector3(0, LidHeight + 0.25f, (BackZ + FrontZ) / 2f), "Wall");
        lid.AddComponent<BoxCollider>().size = new Vector3(2 * HalfWidth + 1f, 0.5f, length + 1f);
        AdStripes(root);

        Stands(root, info);
        GoalFrame(root);
        Triggers(root);
        Labels(root, info);
        info.SeasonFinalLevelItem = FinalDecoration(root);
        (info.SeasoncupGold, info.SeasoncupSilver, info.SeasoncupBronze) = (LeagueCup(root, "SeasoncupGold", new Color(1f, 0.78f, 0.15f)),
            LeagueCup(root, "SeasoncupSilver", new Color(0.8f, 0.82f, 0.86f)), LeagueCup(root, "SeasoncupBronze", new Color(0.8f, 0.5f, 0.25f)));
        return root;
    }

    /// <summary>Seats along each tier of the side stands (every 3.2 units) and the spectator seated on some of them in a match.</summary>
    private static void Spectators(GameObject root, StadiumInfo info)
    {
        for (int side = -1; side <= 1; side += 2)
        {
            var seats = Child(side < 0 ? "SeatsLeft" : "SeatsRight", root.transform);
            for (int tier = 0; tier < 3; tier++)
                for (float z = BackZ + 2f; z < FrontZ - 1f; z += 3.2f)
                    Child("Seat", seats.transform, new Vector3(side * (HalfWidth + 2f + tier * 1.6f - side * 0.55f), 1.25f + tier * 2.2f, z));
            info.Fans.Add(new FansGroup { FansParent = seats, FansNumberMin = 10, FansNumberMax = 18 });
        }
        info.Fan = Fan;
    }

    private static readonly Color[] Shirts =
        [new(0.85f, 0.2f, 0.2f), new(0.2f, 0.45f, 0.9f), new(0.95f, 0.8f, 0.2f), new(0.2f, 0.7f, 0.35f), new(0.95f, 0.95f, 0.95f), new(0.6f, 0.3f, 0.8f)];

    /// <summary>One seated spectator: a shirt and a head, the shirt's colour drawn at random.</summary>
    public static Template Fan { get; } = new("Fan", world =>
    {
        var fan = Child(world, "Fan");
        var shirt = Shirts[world.Random.Next(Shirts.Length)];
        Part("Body", fan.transform, Mesh.Cube, shirt, new Vector3(0f, 0.35f, 0f), new Vector3(0.5f, 0.6f, 0.4f));
        Part("Head", fan.transform, Mesh.Sphere, new Color(0.87f, 0.68f, 0.52f), new Vector3(0f, 0.85f, 0f), new Vector3(0.36f, 0.36f, 0.36f));
        return fan;
    });

    /// <summary>A league's cup beside the goal, hidden: the competitive match shows the cup of its league.</summary>
    private static GameObject LeagueCup(GameObject root, string name, Color colour)
    {
        var cup = Child(name, root.transform, new Vector3(HalfWidth - 1.6f, 0f, GoalLineZ + 0.6f));
        Part("Base", cup.transform, Mesh.Cylinder, colour, new Vector3(0f, 0.15f, 0f), new Vector3(0.6f, 0.15f, 0.6f));
        Part("Stem", cup.transform, Mesh.Cylinder, colour, new Vector3(0f, 0.55f, 0f), new Vector3(0.2f, 0.3f, 0.2f));
        Part("Bowl", cup.transform, Mesh.Sphere, colour, new Vector3(0f, 1.15f, 0f), new Vector3(0.9f, 0.8f, 0.9f));
        cup.SetActive(false);
        return cup;
    }

    private static void Wall(GameObject root, string name, Vector3 at, Vector3 boardSize, Color colour)
    {
        var wall = Child(name, root.transform, at, "Wall");
        var collider = wall.AddComponent<BoxCollider>();
        collider.size = new Vector3(boardSize.X, WallHeight, boardSize.Z);
        collider.center = new Vector3(0, WallHeight / 2f, 0);
        Part(name + "Board", wall.transform, Mesh.Cube, colour, new Vector3(0, boardSize.Y / 2f, 0), boardSize);
    }

    private static void AdStripes(GameObject root)
    {
        // Coloured bands along the side boards, like advertising boards.
        var colours = new[] { new Color(0.9f, 0.25f, 0.2f), new Color(0.15f, 0.45f, 0.85f), new Color(0.98f, 0.75f, 0.1f) };
        for (int side = -1; side <= 1; side += 2)
            for (int i = 0; i < 9; i++)
            {
                float z = BackZ + 2.5f + i * 5f;
                Part("Ad", root.transform, Mesh.Cube, colours[(i + (side > 0 ? 1 : 0)) % colours.Length], new Vector3(side * (HalfWidth + 0.0f), 0.55f, z), new Vector3(0.06f, 0.55f, 4f));
            }
    }

    private static void PitchLines(GameObject root)
    {
        var white = new Color(0.96f, 0.97f, 0.96f);
        const float y = 0.012f, w = 0.15f;
        void Line(Vector3 a, Vector3 b)
        {
            var mid = (a + b) / 2f;
            var d = b - a;
            Part("Line", root.transform, Mesh.Cube, white, new Vector3(mid.X, y, mid.Z), new Vector3(MathF.Max(MathF.Abs(d.X), w), 0.01f, MathF.Max(MathF.Abs(d.Z), w)));
        }
        float hw = HalfWidth - 0.6f, back = BackZ + 0.6f, front = GoalLineZ;
        Line(new(-hw, 0, back), new(hw, 0, back));
        Line(new(-hw, 0, front), new(hw, 0, front));
        Line(new(-hw, 0, back), new(-hw, 0, front));
        Line(new(hw, 0, back), new(hw, 0, front));
        Line(new(-hw, 0, 0), new(hw, 0, 0));
        // Penalty area and goal area.
        Line(new(-8f, 0, front - BoxDepth + 1f), new(8f, 0, front - BoxDepth + 1f));
        Line(new(-8f, 0, front - BoxDepth + 1f), new(-8f, 0, front));
        Line(new(8f, 0, front - BoxDepth + 1f), new(8f, 0, front));
        Line(new(-5.5f, 0, front - 3f), new(5.5f, 0, front - 3f));
        Line(new(-5.5f, 0, front - 3f), new(-5.5f, 0, front));
        Line(new(5.5f, 0, front - 3f), new(5.5f, 0, front));
        // Centre circle as a ring of short dashes, and the spots.
        for (int i = 0; i < 36; i++)
        {
            float a = i * MathF.PI * 2f / 36f;
            Part("Circle", root.transform, Mesh.Cube, white, new Vector3(MathF.Cos(a) * 3f, y, MathF.Sin(a) * 3f), new Vector3(0.15f, 0.01f, 0.5f), new Vector3(0, -a * Mathf.Rad2Deg, 0));
        }
        Part("Spot", root.transform, Mesh.Cylinder, white, new Vector3(0, y, front - 6f), new Vector3(0.35f, 0.005f, 0.35f));
        Part("StartSpot", root.transform, Mesh.Cylinder, white, new Vector3(0, y, StartZ), new Vector3(0.5f, 0.005f, 0.5f));
    }

    private static void Stands(GameObject root, StadiumInfo info)
    {
        // Three tiers along each side and behind the goal, painted with the owner's stand colour.
        for (int side = -1; side <= 1; side += 2)
            for (int tier = 0; tier < 3; tier++)
            {
                float x = side * (HalfWidth + 2f + tier * 1.6f);
                info.stand.Add(Part("stand", root.transform, Mesh.Cube, StandDefault, new Vector3(x, 0.6f + tier * 1.1f, 0f), new Vector3(1.6f, 1.2f + tier * 2.2f, FrontZ - BackZ + 2f)));
            }
        // The stand behind the goal makes way for the camera once it has moved on to the next stadium's start.
        var hider = root.AddComponent<NearStandHider>();
        hider.PastZ = FrontZ - 6f;
        for (int tier = 0; tier < 3; tier++)
        {
            var behindGoal = Part("stand", root.transform, Mesh.Cube, StandDefault, new Vector3(0, 0.6f + tier * 1.1f, FrontZ + 2f + tier * 1.6f), new Vector3(2 * HalfWidth + 4f + tier * 3.2f, 1.2f + tier * 2.2f, 1.6f));
            info.stand.Add(behindGoal);
            hider.Stand.Add(behindGoal);
        }
        // Seat rows: light stripes on the side stands.
        var seat = new Color(0.92f, 0.92f, 0.95f);
        for (int side = -1; side <= 1; side += 2)
            for (int tier = 0; tier < 3; tier++)
                Part("Seats", root.transform, Mesh.Cube, seat, new Vector3(side * (HalfWidth + 2f + tier * 1.6f - side * 0.55f), 1.22f + tier * 2.2f, 0f), new Vector3(0.3f, 0.05f, FrontZ - BackZ));
        Spectators(root, info);
        // Floodlights at the corners.
        var mast = new Color(0.75f, 0.75f, 0.78f);
        foreach (var (x, z) in new[] { (-HalfWidth - 6.5f, BackZ + 2f), (HalfWidth + 6.5f, BackZ + 2f), (-HalfWidth - 6.5f, FrontZ), (HalfWidth + 6.5f, FrontZ) })
        {
            Part("Mast", root.transform, Mesh.Cylinder, mast, new Vector3(x, 5f, z), new Vector3(0.3f, 5f, 0.3f));
            Part("Lamp", root.transform, Mesh.Cube, new Color(1f, 0.98f, 0.85f), new Vector3(x, 10.2f, z), new Vector3(1.6f, 0.9f, 0.3f));
        }
    }

    private static void GoalFrame(GameObject root)
    {
        var white = Color.white;
        const float r = 0.12f;
        GameObject Bar(string name, Vector3 at, Vector3 size)
        {
            var bar = Solid(name, root.transform, at, size, white, "Bar");
            var audio = bar.AddComponent<AudioSource>();
            audio.playOnAwake = false;
            return bar;
        }
        Bar("PostLeft", new Vector3(-GoalHalfWidth - r, CrossbarHeight / 2f, GoalLineZ), new Vector3(2 * r, CrossbarHeight, 2 * r));
        Bar("PostRight", new Vector3(GoalHalfWidth + r, CrossbarHeight / 2f, GoalLineZ), new Vector3(2 * r, CrossbarHeight, 2 * r));
        Bar("Crossbar", new Vector3(0, CrossbarHeight + r, GoalLineZ), new Vector3(2 * GoalHalfWidth + 4 * r, 2 * r, 2 * r));

        // The net: translucent panels that stop the ball inside the goal (no loss: they carry no tag).
        var net = new Color(1f, 1f, 1f, 0.35f);
        float back = GoalLineZ + GoalDepth;
        Solid("NetBack", root.transform, new Vector3(0, CrossbarHeight / 2f, back), new Vector3(2 * GoalHalfWidth + 0.4f, CrossbarHeight + 0.2f, 0.1f), net);
        Solid("NetTop", root.transform, new Vector3(0, CrossbarHeight + 0.2f, GoalLineZ + GoalDepth / 2f), new Vector3(2 * GoalHalfWidth + 0.4f, 0.1f, GoalDepth), net);
        Solid("NetLeft", root.transform, new Vector3(-GoalHalfWidth - 0.2f, CrossbarHeight / 2f, GoalLineZ + GoalDepth / 2f + 0.15f), new Vector3(0.1f, CrossbarHeight + 0.2f, GoalDepth - 0.3f), net);
        Solid("NetRight", root.transform, new Vector3(GoalHalfWidth + 0.2f, CrossbarHeight / 2f, GoalLineZ + GoalDepth / 2f + 0.15f), new Vector3(0.1f, CrossbarHeight + 0.2f, GoalDepth - 0.3f), net);
        // Net mesh lines for looks.
        var cord = new Color(0.9f, 0.9f, 0.9f);
        for (int i = -7; i <= 7; i++)
            Part("Cord", root.transform, Mesh.Cube, cord, new Vector3(i * 0.55f, CrossbarHeight / 2f, back - 0.06f), new Vector3(0.03f, CrossbarHeight, 0.02f));
        for (int j = 1; j <= 5; j++)
            Part("Cord", root.transform, Mesh.Cube, cord, new Vector3(0, j * 0.55f, back - 0.06f), new Vector3(2 * GoalHalfWidth, 0.03f, 0.02f));
    }

    private static void Triggers(GameObject root)
    {
        // The goal: the inside of the net, behind the line, so the ball has fully crossed it.
        Trigger(root.transform, "Goal", new Vector3(0, (CrossbarHeight - 0.15f) / 2f, GoalLineZ + Pitch.GoalTriggerBehindLine + (GoalDepth - 0.65f) / 2f),
            new Vector3(2 * GoalHalfWidth - 0.1f, CrossbarHeight - 0.15f, GoalDepth - 0.65f));
        // The box: two arms at 45° meeting at the goal. The shot at goal flies at 45° towards x = 0, so from a point
        // |x| = d ± BoxBand at distance d from the line it meets the line within BoxBand of the centre.
        float armLength = BoxDepth * MathF.Sqrt(2f);
        float armWidth = 2f * BoxBand / MathF.Sqrt(2f);
        var armCentre = new Vector3(BoxDepth / 2f, 2f, GoalLineZ - BoxDepth / 2f);
        Trigger(root.transform, "Box", new Vector3(-armCentre.X, armCentre.Y, armCentre.Z), new Vector3(armWidth, 4f, armLength), 45f);
        Trigger(root.transform, "Box", new Vector3(armCentre.X, armCentre.Y, armCentre.Z), new Vector3(armWidth, 4f, armLength), -45f);
        // Long shots: kicked from the far end of the box.
        Trigger(root.transform, Names.Medals.LongShot, new Vector3(0, 2f, (LongShotNearZ + LongShotFarZ) / 2f), new Vector3(2 * HalfWidth, 4f, LongShotNearZ - LongShotFarZ));
        // The top corners, just inside the mouth under the bar.
        foreach (int side in new[] { -1, 1 })
            Trigger(root.transform, Names.Medals.TopCorner, new Vector3(side * (GoalHalfWidth - 0.5f), CrossbarHeight - 0.35f, GoalLineZ + 0.5f), new Vector3(0.9f, 0.6f, 0.8f));
    }

    private static void Labels(GameObject root, StadiumInfo info)
    {
        // The board stands low at the start end, between the back boards and the start spot, tilted back towards the
        // camera: the player reads it as the ball is placed, and it leaves the screen at the bottom as play moves on,
        // never under the header at the top.
        const float z = StartZ - 2.2f;
        Part("LevelBoard", root.transform, Mesh.Cube, new Color(0.08f, 0.12f, 0.24f), new Vector3(0, 0.9f, z), new Vector3(5.6f, 1.8f, 0.12f), new Vector3(40f, 0f, 0f));
        info.Level = Label("Level", root, new Vector3(0, 1.45f, z - 0.3f), 0.6f, new Color(1f, 0.8f, 0.2f));
        info.Name = Label("Name", root, new Vector3(0, 0.6f, z - 0.4f), 0.42f, Color.white);
        // A name's digits as typed and stored, as the header above writes them.
        info.Name.digitShape = Kickvar.Engine.UI.DigitShape.Latin;
    }

    private static TextMesh Label(string name, GameObject root, Vector3 at, float height, Color colour)
    {
        var t = Child(name, root.transform, at).AddComponent<TextMesh>();
        t.fontSize = 64f;
        t.characterSize = height / 64f;
        t.bold = true;
        t.color = colour;
        return t;
    }

    private static GameObject FinalDecoration(GameObject root)
    {
        // The last stadium of the season: a golden cup above the goal and golden flags at the corners.
        var item = Child("SeasonFinalLevelItem", root.transform);
        var gold = new Color(1f, 0.78f, 0.15f);
        Part("CupBase", item.transform, Mesh.Cylinder, gold, new Vector3(0, CrossbarHeight + 0.6f, GoalLineZ), new Vector3(0.7f, 0.2f, 0.7f));
        Part("CupStem", item.transform, Mesh.Cylinder, gold, new Vector3(0, CrossbarHeight + 1.1f, GoalLineZ), new Vector3(0.25f, 0.35f, 0.25f));
        Part("CupBowl", item.transform, Mesh.Sphere, gold, new Vector3(0, CrossbarHeight + 1.9f, GoalLineZ), new Vector3(1.2f, 1.1f, 1.2f));
        foreach (var (x, z) in new[] { (-HalfWidth + 0.6f, GoalLineZ), (HalfWidth - 0.6f, GoalLineZ), (-HalfWidth + 0.6f, BackZ + 1f), (HalfWidth - 0.6f, BackZ + 1f) })
        {
            Part("FlagPole", item.transform, Mesh.Cylinder, Color.white, new Vector3(x, 1f, z), new Vector3(0.08f, 1f, 0.08f));
            Part("Flag", item.transform, Mesh.Cube, gold, new Vector3(x + 0.35f, 1.75f, z), new Vector3(0.7f, 0.45f, 0.03f));
        }
        item.SetActive(false);
        return item;
    }
}
