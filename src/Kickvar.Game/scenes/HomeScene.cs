using System.Numerics;
using Kickvar.Engine;

namespace Kickvar.Game;

/// <summary>The home scene: the town map with the stadium slots, the arena, the cameras and the home interface.</summary>
public static class HomeScene
{
    public const string Name = Names.Scenes.Home;

    /// <summary>Height and distance of the home camera behind the pivot it follows.</summary>
    public static readonly Vector3 CameraOffset = new(0f, 34f, -27f);

    public static void Register(World world) => world.Scenes.Register(Name, Build);

    private static void Build(World world)
    {
        HomeSceneMap.Ground(world);

        var pivot = new GameObject("CameraPivot", world) { tag = Names.Tags.Player };
        pivot.transform.position = new Vector3(0f, 0f, -4f);
        var lookAt = pivot.AddComponent<LookAt>();

        var camGo = new GameObject("Main Camera", world);
        var cam = camGo.AddComponent<Camera>();
        cam.backgroundColor = new Color(0.56f, 0.78f, 0.95f);
        cam.clearFlags = CameraClearFlags.SolidColor;
        cam.fieldOfView = 46f;
        cam.farClipPlane = 400f;
        camGo.transform.position = pivot.transform.position + CameraOffset;
        camGo.transform.LookAt(pivot.transform.position + new Vector3(0, 0, 2f));
        var follow = camGo.AddComponent<CameraHandler>();
        follow.Player = pivot;
        // The height is the pinch's; the pivot moves the camera over the map.
        follow.FollowMode = FollowMode.XZPosition;
        follow.Lerp = true;
        follow.LerpSpeed = 0.12f;
        follow.SelectedStadium = go => lookAt.ChangePosWhenSelectObject(go.transform.position);
        var zoom = camGo.AddComponent<CameraZooming>();
        zoom._speed = 2f;
        zoom._radius = 9f;
        camGo.AddComponent<AudioListener>();
        IntroAnimation(camGo, camGo.transform.position);

        var hhGo = new GameObject(Names.Objects.HomeHandler, world);
        var hh = hhGo.AddComponent<HomeHandler>();
        hh.StadiumPrefab = HomeSceneModels.Stadiums();
        hh.BuildAreaPrefabs = HomeSceneModels.BuildAreas();
        hh.BuildEffect = HomeSceneModels.BuildEffect();

        var menu = HomeSceneUi.Build(world, hh, follow);
        lookAt.canvasManager = menu.gameObject;

        // The selected stadium: a marker above its block while it is selected, and the label of its name beside it.
        var selected = new GameObject(HomeHandler.SelectedMapName, world);
        selected.SetActive(false);
        hh.SelectedMap = selected;
        hh.SelectedMapLabel = HomeSceneUi.SelectedMapLabel(menu.transform);

        for (int i = 0; i < HomeSceneMap.SlotPositions.Length && i < StadiumsInfo.SlotCount; i++)
        {
            var block = new GameObject("StadiumBlock" + i, world);
            block.transform.position = HomeSceneMap.SlotPositions[i];
            var collider = block.AddComponent<BoxCollider>();
            collider.center = new Vector3(0, 0.6f, 0);
            collider.size = new Vector3(7.4f, 1.2f, 7.4f);
            var handler = block.AddComponent<StadiumBlockHandler>();
            handler.index = i;
            handler.HH = hh;
            handler.msmm = menu;
            handler.Camera = follow;
            hh.Stadiums.Add(new Stadiums { StadiumBlock = block });
        }

        var arena = HomeSceneMap.Arena(world);
        arena.msmm = menu;
        arena.HH = hh;
        arena.Camera = follow;
        var nowrouz = HomeSceneMap.Nowrouz(world);
        var gift = nowrouz.AddComponent<norozgift>();
        gift.msmm = menu;
        gift.Gif = nowrouz.transform.Find("Gif")?.gameObject;
        gift.CollectBallsCoins = nowrouz.transform.Find("CollectBallsCoins")?.gameObject;
    }

    /// <summary>The first visit's fly-in: from high above the town down to the home view.</summary>
    private static void IntroAnimation(GameObject camera, Vector3 end)
    {
        // For an end of (0, 34, -31) the flight starts at (0, 64, -61).
        var start = end + new Vector3(0f, 30f, -30f);
        var animator = camera.AddComponent<Animator>();
        animator.controller = new AnimatorController().AddState("Intro", new AnimationClip("intro", false,
            Tween.Move("", end, 0f, 6f, from: start, ease: Ease.InOutQuad)));
        // Left disabled, so building the scene does not itself start the fly-in.
        animator.enabled = false;
    }
}
