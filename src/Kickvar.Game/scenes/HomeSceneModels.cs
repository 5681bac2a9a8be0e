/*
 * Builds the stadiums, empty-slot decorations, build effect and small props of the home map from
 * primitive parts. Stadiums, BuildAreas and BuildEffect return templates that wrap a delegate from
 * a World to a new root object, so the parts are created only when that delegate runs. A stadium
 * is made by Stadium, which calls Look twice, for the normal and the highlighted model, and Look
 * builds its stands through Tier. Tree, House and Spectator work at once under a given parent and
 * serve HomeSceneMap, with Tree also used by the garden plot. The colour tables are shared but
 * only read; Brighter returns changed copies.
 */
using System.Numerics;
using Kickvar.Engine;
using Kickvar.Engine.UI;
using static Kickvar.Game.Props;

namespace Kickvar.Game;

/// <summary>
/// Templates of the home map: the stadium models in three families of three levels, the empty-slot decorations,
/// the build effect and small pieces (houses, trees, spectators) shared by the map.
/// </summary>
public static class HomeSceneModels
{
    /// <summary>Stand colours of the three families: red brick, sea blue, desert sand with turquoise.</summary>
    private static readonly (Color stand, Color accent, Color roof)[] Families =
    {
        (new Color(0.78f, 0.22f, 0.2f), new Color(0.95f, 0.92f, 0.86f), new Color(0.55f, 0.14f, 0.14f)),
        (new Color(0.18f, 0.42f, 0.78f), new Color(0.9f, 0.95f, 1f), new Color(0.12f, 0.26f, 0.52f)),
        (new Color(0.86f, 0.7f, 0.45f), new Color(0.15f, 0.68f, 0.7f), new Color(0.62f, 0.46f, 0.26f)),
    };

    /// <summary>
    /// Raw value: Look passes it through Brighter, which adds 0.08 even at factor 1, so the normal
    /// pitch is drawn as (0.38, 0.70, 0.36).
    /// </summary>
    public static readonly Color Grass = new(0.3f, 0.62f, 0.28f);
    public static readonly Color GrassStripe = new(0.36f, 0.7f, 0.32f);

    /// <summary>The nine models: index = (level − 1) × 3 + family.</summary>
    public static List<StadiumsPrefabs> Stadiums()
    {
        // The loop order produces the index rule: level 2, family 1 lands at (2 − 1) × 3 + 1 = 4.
        // The factor 3 is the length of Families, so a fourth family would shift the index of the
        // models from level 2 up.
        var list = new List<StadiumsPrefabs>();
        for (int level = 1; level <= 3; level++)
            for (int type = 0; type < Families.Length; type++)
            {
                // The lambda needs its own copies. A for loop has one variable for all its passes,
                // so a template run after the loops would otherwise see level 4 and type 3, which
                // is past the end of Families.
                int l = level, t = type;
                list.Add(new StadiumsPrefabs { Level = l, Type = t, StudiomPrefab = new Template($"Stadium L{l} T{t}", world => Stadium(world, l, t)) });
            }
        return list;
    }

    /// <summary>
    /// Scales each channel, adds 0.08 and caps the sum at 1, leaving alpha alone. The added part
    /// lifts dark channels that scaling hardly moves: at factor 1.25, 0.78 gives 1.055 and is
    /// capped at 1, while 0.22 gives 0.355.
    /// </summary>
    private static Color Brighter(Color c, float k) => new(Math.Min(1f, c.r * k + 0.08f), Math.Min(1f, c.g * k + 0.08f), Math.Min(1f, c.b * k + 0.08f), c.a);

    /// <summary>
    /// Puts a complete model together and stores the pieces that get switched at run time in its
    /// StadiumSetting. Those pieces are built first and hidden afterwards; Look and the
    /// CollectBalls emitter are left active.
    /// </summary>
    private static GameObject Stadium(World world, int level, int type)
    {
        var root = new GameObject($"Stadium L{level} T{type}", world);
        Look(Child("Look", root.transform).transform, level, type, 1f);
        // The highlight is a second full model in the same place, not a recolouring, so a change
        // to Look reaches both and doubles in part count. The gold plate is 7.4 wide against the
        // base's 7, which leaves a border of 0.2 on each side.
        var highlight = Child("Highlight", root.transform);
        Look(highlight.transform, level, type, 1.25f);
        Part("Glow", highlight.transform, Mesh.Cube, new Color(1f, 0.84f, 0.25f), new Vector3(0, 0.03f, 0), new Vector3(7.4f, 0.06f, 7.4f));
        highlight.SetActive(false);

        var setting = root.AddComponent<StadiumSetting>();
        setting.Level = level;

        // The pile: one more ball than the largest production limit, so "children 0 to number" always exists.
        var balls = Child("Balls", root.transform, new Vector3(2.7f, 0.2f, -2.9f));
        // k both names the balls and ends all three loops at 12. The bottom layer takes 3 × 3 = 9
        // (Ball0 to Ball8), the second only three of its four places (Ball9 to Ball11), and the
        // third is not reached. Subtracting (2 − layer) / 2 centres a layer: offsets are -0.36, 0
        // and 0.36 below, then ±0.18, so upper balls sit over the gaps.
        int k = 0;
        for (int layer = 0; layer < 3 && k < 12; layer++)
            for (int row = 0; row < 3 - layer && k < 12; row++)
                for (int col = 0; col < 3 - layer && k < 12; col++, k++)
                    Part("Ball" + k, balls.transform, Mesh.Sphere, k % 3 == 0 ? new Color(0.95f, 0.95f, 0.95f) : Color.white,
                        new Vector3((col - (2 - layer) / 2f) * 0.36f, layer * 0.3f, (row - (2 - layer) / 2f) * 0.36f), new Vector3(0.34f));
        balls.SetActive(false);
        setting.Balls = balls;

        // Placed 0.4 above the pile's origin but parented to the root, so the effect can still
        // play once the pile is hidden.
        var ps = Emitter("CollectBalls", root.transform, "CollectBalls", new Vector3(2.7f, 0.6f, -2.9f));
        setting.CollectBalls = ps;

        var crane = Child("TowerCrane", root.transform, new Vector3(-2.9f, 0f, 2.9f));
        var yellow = new Color(0.98f, 0.76f, 0.1f);
        Part("Mast", crane.transform, Mesh.Cube, yellow, new Vector3(0, 3f, 0), new Vector3(0.3f, 6f, 0.3f));
        // The boom reaches from x -0.6 to 3.8, longer on one side of the mast. The weight sits at
        // the short end, and the hook's top at 5.9 meets the boom's underside at 5.875.
        Part("Boom", crane.transform, Mesh.Cube, yellow, new Vector3(1.6f, 6f, 0), new Vector3(4.4f, 0.25f, 0.25f));
        Part("Weight", crane.transform, Mesh.Cube, new Color(0.3f, 0.3f, 0.32f), new Vector3(-0.6f, 5.8f, 0), new Vector3(0.7f, 0.5f, 0.5f));
        Part("Hook", crane.transform, Mesh.Cube, new Color(0.2f, 0.2f, 0.2f), new Vector3(3.3f, 4.9f, 0), new Vector3(0.05f, 2f, 0.05f));
        crane.SetActive(false);
        setting.TowerCrane = crane;

        // The setting keeps the emitter's GameObject here, not the particle system as with
        // CollectBalls, because the dust is switched by activating the whole object.
        var dps = Emitter("Particle", root.transform, "StadiumDust", new Vector3(0, 0.5f, 0));
        dps.gameObject.SetActive(false);
        setting.Particle = dps.gameObject;

        // The last argument grows with the model: 3.3, 4.2 and 5.1 for levels 1 to 3, the last
        // being above the floodlights, whose tops are at 4.675.
        setting.Canvas3D = HomeSceneLabels.StadiumLabel(world, root.transform, 2.4f + level * 0.9f);
        return root;
    }

    /// <summary>One stadium look: pitch, stands by level, roof edges and floodlights at the top level.</summary>
    private static void Look(Transform t, int level, int type, float bright)
    {
        // Type must be 0 to 2, or the lookup throws. The tuple is unpacked into locals, so
        // brightening them leaves Families untouched. White lines, steel and lamps keep fixed
        // colours and look the same in both models.
        var (stand, accent, roof) = Families[type];
        stand = Brighter(stand, bright);
        accent = Brighter(accent, bright);
        roof = Brighter(roof, bright);
        Part("Base", t, Mesh.Cube, Brighter(new Color(0.55f, 0.55f, 0.58f), bright), new Vector3(0, 0.08f, 0), new Vector3(7f, 0.16f, 7f));
        var pitch = Part("Pitch", t, Mesh.Cube, Brighter(Grass, bright), new Vector3(0, 0.2f, 0), new Vector3(3.4f, 0.06f, 5f));
        pitch.material.stripes = new Stripes(Brighter(GrassStripe, bright), 0.5f, 2);
        var white = new Color(0.97f, 0.97f, 0.97f);
        Part("Halfway", t, Mesh.Cube, white, new Vector3(0, 0.24f, 0), new Vector3(3.4f, 0.02f, 0.06f));
        // Outlines are made from two shapes: a white one, then a slightly smaller one in the grass
        // colour a little higher. Here the discs of 0.9 and 0.8 leave a ring; the penalty boxes
        // below work the same way. The inner piece must stay higher and use the pitch's colour, or
        // the shape appears filled.
        Part("Circle", t, Mesh.Cylinder, white, new Vector3(0, 0.235f, 0), new Vector3(0.9f, 0.01f, 0.9f));
        Part("CircleIn", t, Mesh.Cylinder, Brighter(Grass, bright), new Vector3(0, 0.24f, 0), new Vector3(0.8f, 0.012f, 0.8f));
        foreach (int end in new[] { -1, 1 })
        {
            Part("Box" + end, t, Mesh.Cube, white, new Vector3(0, 0.235f, end * 2.2f), new Vector3(1.6f, 0.01f, 0.6f));
            Part("BoxIn" + end, t, Mesh.Cube, Brighter(Grass, bright), new Vector3(0, 0.24f, end * 2.22f), new Vector3(1.48f, 0.012f, 0.5f));
            Part("Goal" + end, t, Mesh.Cube, white, new Vector3(0, 0.4f, end * 2.55f), new Vector3(0.9f, 0.35f, 0.08f));
        }
        // Stand height by level is 0.95, 1.3 and 1.65. Upper blocks, roofs and flags are placed
        // relative to it, so they rise along with the stands. The level checks below are
        // cumulative: 2 adds the end stands, 3 adds upper blocks, roofs and floodlights.
        float h = 0.6f + 0.35f * level;
        // Long stands on both sides at every level.
        foreach (int side in new[] { -1, 1 })
        {
            Tier(t, "Side" + side, new Vector3(side * 2.55f, 0, 0), new Vector3(1.3f, h, 5.2f), side, true, stand, accent);
            if (level >= 3)
                Part("UpperSide" + side, t, Mesh.Cube, roof, new Vector3(side * 3.1f, h + 0.9f, 0), new Vector3(0.5f, 1.1f, 5.2f));
        }
        if (level >= 2)
            foreach (int end in new[] { -1, 1 })
                Tier(t, "End" + end, new Vector3(0, 0, end * 3.05f), new Vector3(4f, h * 0.85f, 0.9f), end, false, stand, accent);
        if (level >= 3)
        {
            foreach (int side in new[] { -1, 1 })
                Part("Roof" + side, t, Mesh.Cube, roof, new Vector3(side * 2.7f, h + 1.55f, 0), new Vector3(1.8f, 0.12f, 5.6f));
            var steel = new Color(0.75f, 0.77f, 0.8f);
            foreach (var (x, z) in new[] { (-3.2f, -3.2f), (3.2f, -3.2f), (-3.2f, 3.2f), (3.2f, 3.2f) })
            {
                // Masts stand at 3.2, inside the base's half width of 3.5. The lamps turn by 45 or
                // -45 depending on the sign of x × z, so diagonal corners share an angle.
                Part("Mast", t, Mesh.Cylinder, steel, new Vector3(x, 2.2f, z), new Vector3(0.14f, 2.2f, 0.14f));
                Part("Lamp", t, Mesh.Cube, new Color(1f, 0.98f, 0.8f), new Vector3(x, 4.5f, z), new Vector3(0.6f, 0.35f, 0.15f), new Vector3(0, x * z > 0 ? 45 : -45, 0));
            }
        }
        // Flags on the corners show the family colour from afar.
        foreach (int side in new[] { -1, 1 })
        {
            Part("Pole" + side, t, Mesh.Cylinder, new Color(0.9f, 0.9f, 0.9f), new Vector3(side * 3.3f, h + 0.7f, 2.7f), new Vector3(0.05f, 0.7f, 0.05f));
            Part("Flag" + side, t, Mesh.Cube, accent, new Vector3(side * 3.3f + 0.25f, h + 1.2f, 2.7f), new Vector3(0.5f, 0.3f, 0.03f));
        }
    }

    /// <summary>A stand as three steps rising away from the pitch, with a coloured seat line on each.</summary>
    private static void Tier(Transform t, string name, Vector3 at, Vector3 size, int outward, bool alongZ, Color stand, Color accent)
    {
        for (int step = 0; step < 3; step++)
        {
            // Each step is a solid block from the ground, with a third, two thirds or all of the
            // height, and its centre is therefore at half that height. With alongZ the stand's
            // length runs along Z and its depth is taken from X, otherwise the reverse.
            float f = (step + 1) / 3f;
            float depth = (alongZ ? size.X : size.Z) / 3f;
            // Puts the lowest step nearest the pitch. A side stand 1.3 deep at x 2.55 with outward
            // 1 gets its steps at about 2.12, 2.55 and 2.98; outward -1 mirrors them.
            float offset = (step - 1) * depth * outward;
            var pos = at + (alongZ ? new Vector3(offset, size.Y * f / 2f, 0) : new Vector3(0, size.Y * f / 2f, offset));
            var scale = alongZ ? new Vector3(depth, size.Y * f, size.Z) : new Vector3(size.X, size.Y * f, depth);
            Part(name + "Step" + step, t, Mesh.Cube, step % 2 == 0 ? stand : Brighter(stand, 1.12f), pos, scale);
            // pos is already at half the step's height, so adding the other half reaches the top,
            // and 0.02 is half the strip's thickness: the seat line lies on the step instead of
            // inside it.
            var seat = pos + new Vector3(0, size.Y * f / 2f + 0.02f, 0);
            Part(name + "Seats" + step, t, Mesh.Cube, accent, seat, alongZ ? new Vector3(depth * 0.4f, 0.04f, size.Z * 0.95f) : new Vector3(size.X * 0.95f, 0.04f, depth * 0.4f));
        }
    }

    /// <summary>The three empty-slot decorations: a plot for sale, a building site, a small garden.</summary>
    public static List<Template> BuildAreas() => new()
    {
        new Template("BuildArea0", world => BuildArea(world, 0)),
        new Template("BuildArea1", world => BuildArea(world, 1)),
        new Template("BuildArea2", world => BuildArea(world, 2)),
    };

    /// <summary>
    /// The switch only chooses the decoration; the root and the BuildHere label are common to all
    /// variants. Any number other than 0 and 1 gives the garden.
    /// </summary>
    private static GameObject BuildArea(World world, int variant)
    {
        var root = new GameObject("BuildArea" + variant, world);
        var t = root.transform;
        var wood = new Color(0.55f, 0.36f, 0.2f);
        switch (variant)
        {
            case 0:
            {
                var lawn = Part("Lawn", t, Mesh.Cube, new Color(0.42f, 0.68f, 0.3f), new Vector3(0, 0.1f, 0), new Vector3(6.8f, 0.1f, 6.8f));
                lawn.material.stripes = new Stripes(new Color(0.46f, 0.73f, 0.33f), 0.6f, 0);
                // Counting from -3 to 3 centres seven posts on each fence, from x -3.3 to 3.3.
                // Only the north and south edges are fenced, and part names contain the sign, as
                // in PostN-3.
                for (int i = -3; i <= 3; i++)
                {
                    Part("PostN" + i, t, Mesh.Cube, wood, new Vector3(i * 1.1f, 0.4f, 3.3f), new Vector3(0.12f, 0.6f, 0.12f));
                    Part("PostS" + i, t, Mesh.Cube, wood, new Vector3(i * 1.1f, 0.4f, -3.3f), new Vector3(0.12f, 0.6f, 0.12f));
                }
                Part("RailN", t, Mesh.Cube, wood, new Vector3(0, 0.55f, 3.3f), new Vector3(6.8f, 0.08f, 0.08f));
                Part("RailS", t, Mesh.Cube, wood, new Vector3(0, 0.55f, -3.3f), new Vector3(6.8f, 0.08f, 0.08f));
                Part("SignPost", t, Mesh.Cube, wood, new Vector3(-2f, 0.8f, 1.8f), new Vector3(0.12f, 1.4f, 0.12f));
                Part("Sign", t, Mesh.Cube, new Color(0.98f, 0.92f, 0.7f), new Vector3(-2f, 1.5f, 1.75f), new Vector3(1.6f, 0.8f, 0.08f));
                break;
            }
            case 1:
            {
                Part("Dirt", t, Mesh.Cube, new Color(0.62f, 0.48f, 0.33f), new Vector3(0, 0.1f, 0), new Vector3(6.8f, 0.1f, 6.8f));
                var orange = new Color(0.98f, 0.5f, 0.12f);
                foreach (var (x, z) in new[] { (-3f, -3f), (3f, -3f), (-3f, 3f), (3f, 3f), (0f, -3f), (0f, 3f) })
                    Part("Cone", t, Mesh.Cone, orange, new Vector3(x, 0.45f, z), new Vector3(0.35f, 0.6f, 0.35f));
                var brick = new Color(0.74f, 0.33f, 0.22f);
                // The remainder picks the column and the integer division the layer: brick 4 is
                // column 1, layer 1, at x 1.9 and height 0.53. The same pattern lays out the
                // flowers of the garden.
                for (int i = 0; i < 6; i++)
                    Part("Brick" + i, t, Mesh.Cube, brick, new Vector3(1.4f + (i % 3) * 0.5f, 0.28f + (i / 3) * 0.25f, -1.2f), new Vector3(0.45f, 0.22f, 0.9f));
                // The sphere's centre is level with the dirt's top at 0.15, so only its upper half
                // shows, as a heap.
                Part("Sand", t, Mesh.Sphere, new Color(0.85f, 0.74f, 0.5f), new Vector3(-1.5f, 0.15f, 0.8f), new Vector3(1.8f, 0.9f, 1.5f));
                Part("Barrier", t, Mesh.Cube, new Color(0.95f, 0.95f, 0.95f), new Vector3(0, 0.5f, 3f), new Vector3(3f, 0.2f, 0.1f));
                break;
            }
            default:
            {
                var lawn = Part("Lawn", t, Mesh.Cube, new Color(0.38f, 0.64f, 0.3f), new Vector3(0, 0.1f, 0), new Vector3(6.8f, 0.1f, 6.8f));
                lawn.material.stripes = new Stripes(new Color(0.42f, 0.69f, 0.33f), 0.8f, 2);
                Part("Path", t, Mesh.Cube, new Color(0.86f, 0.8f, 0.68f), new Vector3(0, 0.16f, 0), new Vector3(0.9f, 0.04f, 6.8f));
                foreach (var (x, z, s) in new[] { (-2.2f, -2f, 1f), (2.3f, 1.6f, 1.2f), (-2.4f, 2.2f, 0.8f), (2f, -2.4f, 0.9f) })
                    Tree(t, new Vector3(x, 0.1f, z), s);
                var flowers = new[] { new Color(0.95f, 0.35f, 0.45f), new Color(0.98f, 0.85f, 0.25f), new Color(0.7f, 0.45f, 0.9f) };
                // Colour follows the column, so each group of three has one flower of each colour.
                // The groups are shifted diagonally: flower 5 is column 2 of group 1, at x -1.2 +
                // 0.8 + 1.1 = 0.7 and z -0.1.
                for (int i = 0; i < 9; i++)
                    Part("Flower" + i, t, Mesh.Sphere, flowers[i % 3], new Vector3(-1.2f + (i % 3) * 0.4f + (i / 3) * 1.1f, 0.25f, -0.6f + (i / 3) * 0.5f), new Vector3(0.28f));
                break;
            }
        }
        HomeSceneLabels.BuildHere(world, t);
        return root;
    }

    /// <summary>The build effect: a dust burst, golden sparks and a few seconds of rising dust.</summary>
    public static Template BuildEffect() => new("BuildEffect", world =>
    {
        var root = new GameObject("BuildEffect", world);
        Emitter("Burst", root.transform, "BuildBurst");
        var s = Emitter("Sparks", root.transform, "BuildSparks", new Vector3(0, 0.5f, 0));
        // Only the sparks get a timed stop; removing the effect's root is left to the code that
        // created it.
        s.gameObject.AddComponent<StopAfter>().seconds = 3f;
        return root;
    });

    /// <summary>Stops a looping effect after a while so it fades out before it is removed.</summary>
    public sealed class StopAfter : Behaviour
    {
        public float seconds = 3f;
        /// <summary>
        /// The delay is read once, when Start runs, so changing seconds later does not move the
        /// stop. The particle system is looked up when the timer fires, and without one nothing
        /// happens.
        /// </summary>
        public override void Start() => Invoke(() => GetComponent<ParticleSystem>()?.Stop(), seconds);
    }

    /// <summary>
    /// The given point is the foot of the tree. Heights and crowns scale with size, but the trunk
    /// keeps its thickness of 0.22, so larger trees look slimmer.
    /// </summary>
    public static void Tree(Transform parent, Vector3 at, float size)
    {
        var tree = Child("Tree", parent, at);
        Part("Trunk", tree.transform, Mesh.Cylinder, new Color(0.45f, 0.3f, 0.18f), new Vector3(0, 0.5f * size, 0), new Vector3(0.22f, 0.5f * size, 0.22f) * 1f);
        Part("Crown", tree.transform, Mesh.Sphere, new Color(0.2f, 0.5f, 0.22f), new Vector3(0, 1.35f * size, 0), new Vector3(1.2f, 1.3f, 1.2f) * size);
        Part("Crown2", tree.transform, Mesh.Sphere, new Color(0.26f, 0.58f, 0.25f), new Vector3(0.2f * size, 1.7f * size, -0.15f * size), new Vector3(0.8f, 0.8f, 0.8f) * size);
    }

    /// <summary>
    /// The given point is the middle of the floor, and yaw turns the whole house about it. Walls
    /// and roof follow size, while the door and windows keep their dimensions and only change
    /// position.
    /// </summary>
    public static void House(Transform parent, Vector3 at, Vector3 size, Color wall, Color roof, float yaw)
    {
        var house = Child("House", parent, at);
        house.transform.localRotation = Mathf.Euler(0, yaw, 0);
        var t = house.transform;
        // The roof below is centred on the wall top. Its section is a square of 0.72 × depth,
        // whose diagonal is about 1.02 × depth, so turned by 45° it just covers the walls. The
        // lower half is hidden inside them, and for a depth of 3 the ridge rises about 1.5.
        Part("Walls", t, Mesh.Cube, wall, new Vector3(0, size.Y / 2f, 0), size);
        // A gabled roof: a box turned 45° about the ridge, squashed to a low prism.
        Part("Roof", t, Mesh.Cube, roof, new Vector3(0, size.Y, 0), new Vector3(size.X * 1.08f, size.Z * 0.72f, size.Z * 0.72f), new Vector3(45, 0, 0));
        var glass = new Color(0.55f, 0.78f, 0.92f);
        // Door and windows are on the -Z face. The extra 0.01 moves them outwards so that they do
        // not share a surface with the wall.
        Part("Door", t, Mesh.Cube, new Color(0.4f, 0.26f, 0.16f), new Vector3(0, 0.45f, -size.Z / 2f - 0.01f), new Vector3(0.5f, 0.9f, 0.04f));
        Part("WindowL", t, Mesh.Cube, glass, new Vector3(-size.X * 0.3f, size.Y * 0.6f, -size.Z / 2f - 0.01f), new Vector3(0.45f, 0.45f, 0.04f));
        Part("WindowR", t, Mesh.Cube, glass, new Vector3(size.X * 0.3f, size.Y * 0.6f, -size.Z / 2f - 0.01f), new Vector3(0.45f, 0.45f, 0.04f));
    }

    /// <summary>A spectator: a body and a head, seated; its animator plays the gestures of <see cref="StadiumViewerHandler"/>.</summary>
    public static GameObject Spectator(Transform parent, Vector3 at, Color shirt, System.Random rng)
    {
        var fan = Child("Spectator", parent, at);
        // The clips below find this child by the name Body, so the two must match. Animating it
        // instead of the fan keeps the seat position and the rotation given by the caller intact.
        var body = Child("Body", fan.transform);
        Part("Torso", body.transform, Mesh.Capsule, shirt, new Vector3(0, 0.35f, 0), new Vector3(0.32f, 0.3f, 0.24f));
        // Takes one number from the caller's generator, so it is part of that sequence. The 3 must
        // match the number of skin colours.
        var skin = new[] { new Color(0.96f, 0.8f, 0.66f), new Color(0.78f, 0.58f, 0.42f), new Color(0.55f, 0.38f, 0.26f) }[rng.Next(3)];
        Part("Head", body.transform, Mesh.Sphere, skin, new Vector3(0, 0.78f, 0), new Vector3(0.24f));
        var animator = fan.AddComponent<Animator>();
        // A fan jumps when either Act or Goal is above 0, which is why there are two transitions,
        // but sits down again on a single one that lists both as 0. Jump and Sad are not linked:
        // the way from one to the other leads through Sit. The Sit clip eases from the pose the
        // body is in, so leaving a jump in mid-air or a 25° slump does not snap. The jump's two
        // halves of 0.25 seconds end where they began.
        animator.controller = new AnimatorController()
            .AddInt("MainSitting").AddInt("Act").AddInt("Lose").AddInt("Goal")
            .AddState("Sit", new AnimationClip("sit", false,
                Tween.Custom("Body", (tr, k) =>
                {
                    tr.localRotation = Quaternion.Slerp(tr.localRotation, Quaternion.Identity, k);
                    tr.localPosition = Vector3.Lerp(tr.localPosition, Vector3.Zero, k);
                }, 0f, 0.25f)))
            .AddState("Jump", new AnimationClip("jump", true,
                Tween.Move("Body", new Vector3(0, 0.35f, 0), 0f, 0.25f, from: Vector3.Zero, ease: Ease.OutQuad),
                Tween.Move("Body", Vector3.Zero, 0.25f, 0.25f, from: new Vector3(0, 0.35f, 0), ease: Ease.InQuad)))
            .AddState("Sad", new AnimationClip("sad", false,
                Tween.Rotate("Body", new Vector3(25, 0, 0), 0f, 0.3f, fromEuler: Vector3.Zero)))
            .AddTransition("Sit", "Jump", new AnimatorCondition("Act", ConditionMode.Greater, 0))
            .AddTransition("Sit", "Jump", new AnimatorCondition("Goal", ConditionMode.Greater, 0))
            .AddTransition("Sit", "Sad", new AnimatorCondition("Lose", ConditionMode.Greater, 0))
            .AddTransition("Jump", "Sit", new AnimatorCondition("Act", ConditionMode.Equals, 0), new AnimatorCondition("Goal", ConditionMode.Equals, 0))
            .AddTransition("Sad", "Sit", new AnimatorCondition("Lose", ConditionMode.Equals, 0));
        var viewer = fan.AddComponent<StadiumViewerHandler>();
        // The handler works through this reference, so it has to be set before the handler is
        // asked for a gesture.
        viewer.Anim = animator;
        return fan;
    }
}
