using System.Numerics;
using Kickvar.Engine;
using static Kickvar.Game.Props;

namespace Kickvar.Game;

/// <summary>
/// The build scene: the slot's pitch with the four markers of the placement area, the goalkeeper's post, the goal
/// area, the still ball and the test-play ball, the builder camera and the play camera, and the builder's interface.
/// </summary>
public static class BuildScene
{
    public const string Name = Names.Scenes.Build;

    /// <summary>The placement area: obstacles stand strictly inside x ∈ (MarkerL, MarkerR), z ∈ (MarkerD, MarkerU).</summary>
    public const float MarkerL = Kickvar.Rules.Pitch.AreaMinX, MarkerR = Kickvar.Rules.Pitch.AreaMaxX, MarkerD = Kickvar.Rules.Pitch.AreaMinZ, MarkerU = Kickvar.Rules.Pitch.AreaMaxZ;
    /// <summary>Where the goalkeeper stands, in front of the goal.</summary>
    public static readonly Vector3 KeeperPost = new(0f, 0f, 17.5f);
    /// <summary>Where the builder camera starts: high above the start end, looking up the pitch.</summary>
    public static readonly Vector3 BuilderCameraStart = new(0f, 30f, -19.5f);
    public const float BuilderCameraPitch = 57f;

    public static void Register(World world) => world.Scenes.Register(Name, w => Build(w));

    /// <summary>Builds the scene's content; the review tool's scenes build the same pitch and builder.</summary>
    internal static BuildSceneMenuManager Build(World world)
    {
        // The pitch: the season's stadium at the origin, so the obstacle holder's space is the scene's.
        var stadium = GameSceneStadium.Template.Instantiate(world, Vector3.Zero, Quaternion.Identity);
        var info = stadium.GetComponent<StadiumInfo>()!;
        var holder = stadium.transform.GetChild(0).gameObject;
        var ballStart = stadium.transform.GetChild(1);
        foreach (var g in info.Ground) g.gameObject.layer = object_controller.PitchLayer;
        // The lid over the pitch would stand between the builder's camera and every obstacle it picks.
        if (stadium.transform.Find(GameSceneStadium.LidName) is { } lid) GameObject.Destroy(lid.gameObject);
        // The board at the start end carries a season's stadium number; here it says the run is a test (the
        // stadium's name goes under it when test play starts).
        info.SetLevel(Texts.Get("build.Play.text"));

        // Both arms of the box trigger under one object, switched on and off with test play.
        var box = Child("BoxTriggers", stadium.transform);
        foreach (var arm in Children(stadium.transform).Where(t => t.gameObject.tag == "Box").ToList()) arm.SetParent(box.transform, true);

        var manager = new GameObject(MBMapBuildingManager.ObjectName, world);
        var gm = manager.AddComponent<MBMapBuildingManager>();
        var parent = holder.AddComponent<MBParentController>();
        parent.mBMapBuilding = gm;
        gm.Parent = parent;
        gm.Ground = info.Ground.ToList();
        gm.Stadium = info.stand.ToList();

        Child(world, Names.Objects.WallL, new Vector3(MarkerL, 0, 0));
        Child(world, Names.Objects.WallR, new Vector3(MarkerR, 0, 0));
        Child(world, Names.Objects.WallU, new Vector3(0, 0, MarkerU));
        Child(world, Names.Objects.WallD, new Vector3(0, 0, MarkerD));
        Child(world, Names.Objects.GoalkeeperPosition, KeeperPost);
        gm.GoalArea = PlacementArea(world);

        GameSceneContent.CreateSun(world);

        // The builder camera and the play camera.
        var builderCam = new GameObject("BuildCamera", world);
        builderCam.transform.position = BuilderCameraStart;
        builderCam.transform.rotation = Mathf.Euler(BuilderCameraPitch, 0f, 0f);
        var bc = builderCam.AddComponent<Camera>();
        bc.clearFlags = CameraClearFlags.SolidColor;
        bc.backgroundColor = new Color(0.52f, 0.74f, 0.93f);
        bc.fieldOfView = 60f;
        bc.farClipPlane = 400f;
        bc.depth = 1f;
        builderCam.AddComponent<AudioListener>();
        gm.Cam = builderCam.AddComponent<MBCameraHandler>();

        var playCam = GameSceneContent.CreateCamera(world, ballStart.position);
        playCam.GetComponent<AudioListener>()!.enabled = false;
        gm.Cam.playCamera = playCam;
        gm.PlayCamera = playCam;
        playCam.SetActive(false);

        // The still ball while building, and the real one for test play.
        var fake = Child(world, "FakeBall", ballStart.position);
        fake.transform.localScale = new Vector3(2f * GameSceneContent.BallRadius);
        fake.AddComponent<MeshRenderer>().Set(Mesh.Sphere, Color.white).material.stripes = new Stripes(new Color(0.12f, 0.12f, 0.14f), 0.22f, 0);
        gm.FakeBall = fake;
        var reach = Part(world, "AiLimitFakeball", Mesh.Cylinder, new Color(1f, 0.3f, 0.2f, 0.25f), ballStart.position - new Vector3(0, ballStart.position.Y - 0.02f, 0), new Vector3(3f, 0.01f, 3f));
        reach.gameObject.SetActive(false);
        gm.AiLimitFakeball = reach.gameObject;

        var ball = GameSceneContent.CreateBall(world, ballStart.position);
        var play = AddController(ball, gm, ballStart, box);
        playCam.GetComponent<GameSecneCameraHandler>()!.Player = ball;
        play.GSCH = playCam.GetComponent<GameSecneCameraHandler>();
        gm.Ball = ball;
        gm.gamePlayBuildScene = play;
        ball.SetActive(false);

        var menu = BuildSceneUi.Build(world, gm, play);
        menu.Camera = builderCam;
        menu.GamePlayCamera = playCam;
        play.BSMM = menu;
        gm.BSMM = menu;
        gm.IM = menu.InventoryPanel!.GetComponent<InventoryManager>();
        gm.IM!.MBM = gm;
        gm.IM.bsmm = menu;
        return menu;
    }

    private static IEnumerable<Transform> Children(Transform t)
    {
        for (int i = 0; i < t.childCount; i++) yield return t.GetChild(i);
    }

    private static GamePlayBuildScene AddController(GameObject ball, MBMapBuildingManager gm, Transform start, GameObject box)
    {
        var gp = ball.AddComponent<GamePlayBuildScene>();
        gp.MBM = gm;
        gp.StartPosition = start;
        gp.Box = box;
        gp.Trail = GameSceneContent.Trail;
        gp.TapParticle = GameSceneContent.TapEffect;
        gp.CrashParticle = GameSceneContent.CrashEffect;
        gp.GoalParticle = GameSceneContent.GoalEffect;
        gp.TapSounds = new List<AudioClip> { GameSceneSounds.Tap(0), GameSceneSounds.Tap(1), GameSceneSounds.Tap(2) };
        gp.GoalSounds = new List<AudioClip> { GameSceneSounds.Goal(0), GameSceneSounds.Goal(1) };
        gp.CrashSound = GameSceneSounds.Crash();
        gp.BarSound = GameSceneSounds.Bar();
        return gp;
    }

    // The placement area's outline and the goal area beyond it, drawn on the grass while building.
    private static GameObject PlacementArea(World world)
    {
        var area = Child(world, "GoalArea");
        var edge = new Color(1f, 0.85f, 0.2f, 0.9f);
        const float y = 0.02f, w = 0.12f;
        float cx = (MarkerL + MarkerR) / 2f, cz = (MarkerD + MarkerU) / 2f;
        Part("EdgeL", area.transform, Mesh.Cube, edge, new Vector3(MarkerL, y, cz), new Vector3(w, 0.01f, MarkerU - MarkerD));
        Part("EdgeR", area.transform, Mesh.Cube, edge, new Vector3(MarkerR, y, cz), new Vector3(w, 0.01f, MarkerU - MarkerD));
        Part("EdgeU", area.transform, Mesh.Cube, edge, new Vector3(cx, y, MarkerU), new Vector3(MarkerR - MarkerL, 0.01f, w));
        Part("EdgeD", area.transform, Mesh.Cube, edge, new Vector3(cx, y, MarkerD), new Vector3(MarkerR - MarkerL, 0.01f, w));
        // Beyond the top edge the goalkeeper's area, where nothing else may stand.
        Part("KeeperArea", area.transform, Mesh.Cube, new Color(1f, 1f, 1f, 0.18f), new Vector3(0, y, (MarkerU + GameSceneStadium.GoalLineZ) / 2f),
            new Vector3(MarkerR - MarkerL, 0.01f, GameSceneStadium.GoalLineZ - MarkerU));
        return area;
    }
}
