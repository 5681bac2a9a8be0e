/*
 * Builds the scenery of the home map from primitive meshes placed by literal coordinates. Ground
 * creates the light and a Town root, lays the roads, slabs and lamps, then hands the Town
 * transform to Houses, Trees, PracticePitch and Lake, which hang their pieces under it. Arena and
 * Nowrouz are separate entry points: both create a root of their own and return the result to the
 * caller. SlotPositions ties the slabs to the slot order, and the methods write no shared state.
 * Random placement uses fixed seeds, so the town keeps its layout from run to run on a given
 * runtime.
 */
using System.Numerics;
using Kickvar.Engine;
using Kickvar.Engine.UI;
using static Kickvar.Game.Props;

namespace Kickvar.Game;

/// <summary>
/// The home map: a small pitch-side town. A boulevard runs north to the competitive arena, the six stadium plots
/// line it in two rows of three, houses and trees stand behind them, and a practice pitch with its fans lies south.
/// </summary>
public static class HomeSceneMap
{
    /// <summary>Centres of the stadium plots, in slot order.</summary>
    public static readonly Vector3[] SlotPositions =
    {
        new(-5f, 0f, -8f), new(5f, 0f, -8f),
        new(-5f, 0f, 0f), new(5f, 0f, 0f),
        new(-5f, 0f, 8f), new(5f, 0f, 8f),
    };

    public static readonly Vector3 ArenaPosition = new(0f, 0f, 22f);

    /// <summary>
    /// Flat layers are kept apart by small height steps, and the higher one shows where they cross:
    /// grass top at 0, cross streets at 0.03, boulevard at 0.04, slabs at 0.06, kerbs at 0.1. Two
    /// tops at one height would flicker, so check these values before moving a road or slab.
    /// </summary>
    public static void Ground(World world)
    {
        var sun = new GameObject("Sun", world);
        sun.AddComponent<Light>();
        sun.transform.rotation = Mathf.Euler(55f, -35f, 0f);

        var town = new GameObject("Town", world).transform;
        var grass = Part("Ground", town, Mesh.Cube, new Color(0.33f, 0.6f, 0.3f), new Vector3(0, -0.1f, -2f), new Vector3(90f, 0.2f, 110f));
        grass.material.stripes = new Stripes(new Color(0.36f, 0.64f, 0.32f), 3f, 2);

        var asphalt = new Color(0.3f, 0.31f, 0.34f);
        var kerb = new Color(0.86f, 0.84f, 0.78f);
        Part("Boulevard", town, Mesh.Cube, asphalt, new Vector3(0, 0.02f, -2f), new Vector3(3f, 0.04f, 64f));
        Part("KerbW", town, Mesh.Cube, kerb, new Vector3(-1.65f, 0.05f, -2f), new Vector3(0.3f, 0.1f, 64f));
        Part("KerbE", town, Mesh.Cube, kerb, new Vector3(1.65f, 0.05f, -2f), new Vector3(0.3f, 0.1f, 64f));
        // Sixteen dashes four units apart run from z -32 to 28, inside the boulevard's span of -34
        // to 30. They fill heights 0.04 to 0.05, so they rest on the asphalt.
        for (int i = 0; i < 16; i++)
            Part("Dash" + i, town, Mesh.Cube, new Color(0.95f, 0.95f, 0.9f), new Vector3(0, 0.045f, -32f + i * 4f), new Vector3(0.15f, 0.01f, 1.6f));
        // Cross streets between the rows of plots, and the ring road in front of the arena.
        foreach (float z in new[] { -12.5f, -4f, 4f, 12.5f })
            Part("Street", town, Mesh.Cube, asphalt, new Vector3(0, 0.015f, z), new Vector3(22f, 0.03f, 1.4f));
        Part("Square", town, Mesh.Cylinder, new Color(0.84f, 0.78f, 0.66f), new Vector3(0, 0.02f, 17f), new Vector3(9f, 0.02f, 5f));
        Part("Fountain", town, Mesh.Cylinder, new Color(0.82f, 0.82f, 0.86f), new Vector3(0, 0.25f, 16.5f), new Vector3(1.6f, 0.25f, 1.6f));
        Part("Water", town, Mesh.Cylinder, new Color(0.35f, 0.65f, 0.9f), new Vector3(0, 0.5f, 16.5f), new Vector3(1.35f, 0.02f, 1.35f));
        Emitter("FountainJet", town, "FountainJet", new Vector3(0, 0.5f, 16.5f));

        // Plots: a concrete slab with a kerb under every slot, separate from the slot's block.
        for (int i = 0; i < SlotPositions.Length; i++)
        {
            // A slab takes X and Z from its slot and ignores Y. At 7.6 deep on centres 8 apart,
            // neighbours in a row keep a gap of 0.4, which sets the limit for a larger slab.
            var p = SlotPositions[i];
            Part("Plot" + i, town, Mesh.Cube, new Color(0.7f, 0.69f, 0.66f), new Vector3(p.X, 0.02f, p.Z), new Vector3(7.6f, 0.08f, 7.6f));
        }

        // Street lamps along the boulevard.
        for (int i = 0; i < 7; i++)
            foreach (int side in new[] { -1, 1 })
            {
                // Seven pairs stand from z -26 to 16, and X of ±2 puts the posts just outside the
                // kerbs, whose outer edge is at 1.8.
                float z = -26f + i * 7f;
                Part("LampPost", town, Mesh.Cylinder, new Color(0.2f, 0.22f, 0.25f), new Vector3(side * 2f, 1.2f, z), new Vector3(0.08f, 1.2f, 0.08f));
                Part("Lamp", town, Mesh.Sphere, new Color(1f, 0.95f, 0.75f), new Vector3(side * 2f, 2.5f, z), new Vector3(0.3f));
            }

        Houses(town);
        Trees(town);
        PracticePitch(town);
        Lake(town);
    }

    private static void Houses(Transform town)
    {
        // The seed fixes the number sequence, so the order of draws is part of the layout: X,
        // width, height, wall, roof, then the test for a back house, whose own two draws happen
        // only if it is built. One draw more or less changes the houses that follow.
        var rng = new System.Random(7);
        var walls = new[] { new Color(0.95f, 0.88f, 0.72f), new Color(0.9f, 0.62f, 0.45f), new Color(0.6f, 0.82f, 0.8f), new Color(0.97f, 0.95f, 0.9f), new Color(0.85f, 0.74f, 0.58f) };
        var roofs = new[] { new Color(0.7f, 0.28f, 0.2f), new Color(0.2f, 0.5f, 0.58f), new Color(0.45f, 0.3f, 0.22f) };
        foreach (int side in new[] { -1, 1 })
            for (int k = 0; k < 7; k++)
            {
                float z = -24f + k * 6.5f;
                float x = side * (12.5f + (float)rng.NextDouble() * 2f);
                var size = new Vector3(3f + (float)rng.NextDouble() * 1.4f, 2.2f + (float)rng.NextDouble() * 1.6f, 3f);
                HomeSceneModels.House(town, new Vector3(x, 0, z), size, walls[rng.Next(walls.Length)], roofs[rng.Next(roofs.Length)], side > 0 ? -90f : 90f);
                // Next(3) gives 0, 1 or 2, so about two front houses in three get a second one at
                // 0.9 of the size, five units further out and two along Z.
                if (rng.Next(3) > 0)
                    HomeSceneModels.House(town, new Vector3(x + side * 5f, 0, z + 2f), size * 0.9f, walls[rng.Next(walls.Length)], roofs[rng.Next(roofs.Length)], side > 0 ? -90f : 90f);
            }
    }

    private static void Trees(Transform town)
    {
        // The two avenue rows and the scattered trees draw from one generator, so a different row
        // count also moves the scattered trees.
        var rng = new System.Random(11);
        foreach (int side in new[] { -1, 1 })
            for (int k = 0; k < 9; k++)
                HomeSceneModels.Tree(town, new Vector3(side * (9.6f + (float)rng.NextDouble() * 0.6f), 0, -26f + k * 5.4f), 0.8f + (float)rng.NextDouble() * 0.4f);
        for (int k = 0; k < 24; k++)
        {
            float x = ((float)rng.NextDouble() - 0.5f) * 70f;
            // X starts between -35 and 35, and values nearer than 22 are pushed outwards by 22, so
            // 5 becomes 27 and -10 becomes -32. The result lies between 22 and 44 from the middle:
            // beyond the back houses, centred at 19.5 at most, and within the ground's half width
            // of 45. Sign(0) is 0 and would leave a tree on the boulevard, hence the replacement
            // by 1.
            if (Math.Abs(x) < 22f) x += Math.Sign(x == 0 ? 1 : x) * 22f;
            HomeSceneModels.Tree(town, new Vector3(x, 0, -40f + (float)rng.NextDouble() * 80f), 1f + (float)rng.NextDouble() * 0.6f);
        }
    }

    private static void PracticePitch(Transform town)
    {
        // Everything below is relative to this root, so the pitch, goals, stand and fans move
        // together when its position changes.
        var root = Child("PracticePitch", town, new Vector3(0, 0, -22f)).transform;
        var pitch = Part("Pitch", root, Mesh.Cube, new Color(0.28f, 0.6f, 0.26f), new Vector3(0, 0.05f, 0), new Vector3(12f, 0.06f, 8f));
        pitch.material.stripes = new Stripes(new Color(0.34f, 0.68f, 0.3f), 1f, 0);
        var white = new Color(0.97f, 0.97f, 0.97f);
        Part("Line", root, Mesh.Cube, white, new Vector3(0, 0.09f, 0), new Vector3(0.08f, 0.01f, 8f));
        foreach (int end in new[] { -1, 1 })
        {
            Part("GoalBar", root, Mesh.Cube, white, new Vector3(end * 5.8f, 1f, 0), new Vector3(0.1f, 0.1f, 2.4f));
            Part("PostA", root, Mesh.Cube, white, new Vector3(end * 5.8f, 0.5f, 1.2f), new Vector3(0.1f, 1f, 0.1f));
            Part("PostB", root, Mesh.Cube, white, new Vector3(end * 5.8f, 0.5f, -1.2f), new Vector3(0.1f, 1f, 0.1f));
        }
        // A bleacher along the near side with its fans.
        var stand = new Color(0.75f, 0.3f, 0.28f);
        // Centre and height grow together so that each step stands on the ground: tops come out at
        // 0.4, 1.1 and 1.8. The fans below use the same 0.4 + step × 0.7 and the same Z, so change
        // both formulas together.
        for (int step = 0; step < 3; step++)
            Part("Bleacher" + step, root, Mesh.Cube, step % 2 == 0 ? stand : new Color(0.85f, 0.4f, 0.35f), new Vector3(0, 0.2f + step * 0.35f, 5f + step * 0.7f), new Vector3(11f, 0.4f + step * 0.7f, 0.7f));
        var fans = Child("Spectators", root).transform;
        var rng = new System.Random(3);
        var shirts = new[] { new Color(0.9f, 0.2f, 0.2f), new Color(0.2f, 0.4f, 0.9f), new Color(1f, 0.85f, 0.2f), new Color(0.2f, 0.7f, 0.35f), Color.white };
        for (int step = 0; step < 3; step++)
            for (int i = 0; i < 8; i++)
            {
                // Leaves about one seat in five empty. The skip comes before the other draws, so
                // an empty seat uses up one number only.
                if (rng.Next(5) == 0) continue;
                var at = new Vector3(-4.9f + i * 1.4f + (float)rng.NextDouble() * 0.3f, 0.4f + step * 0.7f, 5f + step * 0.7f);
                var fan = HomeSceneModels.Spectator(fans, at, shirts[rng.Next(shirts.Length)], rng);
                // The stand lies on the +Z side of the pitch, so a half turn points the fan's +Z
                // back towards the play.
                fan.transform.localRotation = Mathf.Euler(0, 180, 0);
            }
        Part("Ball", root, Mesh.Sphere, Color.white, new Vector3(1.5f, 0.3f, -1f), new Vector3(0.4f));
    }

    private static void Lake(Transform town)
    {
        // The lake's surface is slightly higher than the shore's, so the wider shore disc shows
        // only as a rim around the water.
        Part("Lake", town, Mesh.Cylinder, new Color(0.3f, 0.58f, 0.85f), new Vector3(-15f, 0.01f, -36f), new Vector3(12f, 0.02f, 6f));
        Part("Shore", town, Mesh.Cylinder, new Color(0.86f, 0.8f, 0.62f), new Vector3(-15f, 0.005f, -36f), new Vector3(13.2f, 0.01f, 7f));
    }

    /// <summary>The competitive arena: a round bowl with a roof ring, its sign and its two countdowns.</summary>
    public static CompetitiveStadium Arena(World world)
    {
        var arena = new GameObject("CompetitiveStadium", world);
        arena.transform.position = ArenaPosition;
        var t = arena.transform;
        var shell = new Color(0.22f, 0.24f, 0.32f);
        Part("Bowl", t, Mesh.Cylinder, shell, new Vector3(0, 1.6f, 0), new Vector3(10f, 1.6f, 7f));
        Part("Rim", t, Mesh.Cylinder, new Color(0.85f, 0.87f, 0.92f), new Vector3(0, 3.3f, 0), new Vector3(10.4f, 0.15f, 7.4f));
        var pitch = Part("Pitch", t, Mesh.Cylinder, new Color(0.3f, 0.66f, 0.3f), new Vector3(0, 3.25f, 0), new Vector3(7.4f, 0.06f, 4.6f));
        pitch.material.stripes = new Stripes(new Color(0.36f, 0.72f, 0.34f), 0.8f, 0);
        foreach (var (x, z) in new[] { (-5.5f, -3.5f), (5.5f, -3.5f), (-5.5f, 3.5f), (5.5f, 3.5f) })
        {
            Part("Mast", t, Mesh.Cylinder, new Color(0.7f, 0.72f, 0.78f), new Vector3(x, 3.5f, z), new Vector3(0.2f, 3.5f, 0.2f));
            // Corners diagonally opposite have the same sign of x × z and share a yaw: (-5.5,
            // -3.5) and (5.5, 3.5) get 45, the other two -45.
            Part("Lamp", t, Mesh.Cube, new Color(1f, 0.97f, 0.8f), new Vector3(x, 7.1f, z), new Vector3(1f, 0.5f, 0.2f), new Vector3(0, x * z > 0 ? 45 : -45, 0));
        }
        // One box from the ground to height 4 covers the bowl's footprint; it sits on the arena
        // root, so it does not depend on the Active child.
        var collider = arena.AddComponent<BoxCollider>();
        collider.center = new Vector3(0, 2f, 0);
        collider.size = new Vector3(10f, 4f, 7f);

        // Glow and confetti hang under one child so that a single switch shows or hides both. It
        // is handed over below through cs.Active, without being switched off here.
        var active = Child("Active", t);
        var glow = Part("Glow", active.transform, Mesh.Cylinder, new Color(0.35f, 0.9f, 1f, 0.45f), new Vector3(0, 3.5f, 0), new Vector3(10.6f, 0.06f, 7.6f));
        glow.material.unlit = true;
        Emitter("Confetti", active.transform, "ArenaConfetti", new Vector3(0, 3.6f, 0));

        // The component must exist and have its Active object before the label is built, because
        // ArenaLabel receives it.
        var cs = arena.AddComponent<CompetitiveStadium>();
        cs.Active = active;
        HomeSceneLabels.ArenaLabel(world, t, cs);
        return cs;
    }

    /// <summary>The holiday-gift box by the boulevard; the gift shows once the gift's own behaviour allows it.</summary>
    public static GameObject Nowrouz(World world)
    {
        var go = new GameObject(Names.Objects.Nowrouz, world);
        go.transform.position = new Vector3(2.6f, 0f, -14.5f);
        // The visible gift has its own child, so it can be scaled and hidden while the root stays
        // active.
        var gif = Child("Gif", go.transform);
        Part("Box", gif.transform, Mesh.Cube, new Color(0.85f, 0.2f, 0.3f), new Vector3(0, 0.4f, 0), new Vector3(0.8f, 0.8f, 0.8f));
        Part("RibbonA", gif.transform, Mesh.Cube, new Color(1f, 0.85f, 0.25f), new Vector3(0, 0.4f, 0), new Vector3(0.84f, 0.84f, 0.15f));
        Part("RibbonB", gif.transform, Mesh.Cube, new Color(1f, 0.85f, 0.25f), new Vector3(0, 0.4f, 0), new Vector3(0.15f, 0.84f, 0.84f));
        Part("Bow", gif.transform, Mesh.Sphere, new Color(1f, 0.85f, 0.25f), new Vector3(0, 0.88f, 0), new Vector3(0.3f, 0.18f, 0.3f));
        // Large enough to stand out above the stands next to it and to be an easy tap.
        gif.transform.localScale = new Vector3(1.7f, 1.7f, 1.7f);
        gif.SetActive(false);
        // The burst is a sibling of the gift, not its child, so it can play after the gift has
        // been hidden.
        var collect = Child("CollectBallsCoins", go.transform);
        Emitter("Burst", collect.transform, "HolidayGiftBurst", new Vector3(0, 0.8f, 0));
        collect.SetActive(false);
        // The collider is on the unscaled root, so its size is in final units. The scaled box is
        // 0.8 × 1.7 = 1.36 wide, which leaves a margin of 0.17 on each side; adjust it by hand if
        // the gift's scale changes.
        var collider = go.AddComponent<BoxCollider>();
        collider.center = new Vector3(0, 0.85f, 0);
        collider.size = new Vector3(1.7f, 1.7f, 1.7f);
        return go;
    }
}
