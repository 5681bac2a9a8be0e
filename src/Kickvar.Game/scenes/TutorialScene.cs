using System.Numerics;
using Kickvar.Engine;

namespace Kickvar.Game;

/// <summary>
/// The tutorial: five short practice pitches in a row along +z, each a season stadium with a start point near its
/// goal, a keeper by the post, a few obstacles and the guide triggers that pause the game with an instruction.
/// Pitch by pitch it teaches: tap to kick, change the ball's path, avoid obstacles, the shot zone, the correct shot.
/// </summary>
public static class TutorialScene
{
    public const string Name = Names.Scenes.Tutorial;
    /// <summary>Distance along z between two pitches.</summary>
    public const float Spacing = 60f;

    public static void Register(World world) => world.Scenes.Register(Name, Build);

    private static void Build(World world)
    {
        GameSceneContent.CreateSun(world);
        var pitches = new List<Transform>();
        for (int i = 0; i < TutorialScenePitches.Count; i++) pitches.Add(TutorialScenePitches.Build(world, i, new Vector3(0, 0, i * Spacing)));

        var starts = pitches.Select(p => p.Find("MapStartpos")!).ToList();
        var camera = GameSceneContent.CreateCamera(world, starts[0].position);
        var ball = GameSceneContent.CreateBall(world, starts[0].position);
        var handler = ball.AddComponent<TutorialFootBallHandler>();
        handler.MapStartpos = starts;
        handler.CameraFollow = camera.GetComponent<GameSecneCameraHandler>();
        handler.Trail = GameSceneContent.Trail;
        handler.NormalShootParticle = GameSceneContent.TapEffect;
        handler.CrashParticle = GameSceneContent.CrashEffect;
        handler.GoalParticle = GameSceneContent.GoalEffect;
        handler.LoseBall = GameSceneContent.CrashEffect;
        handler.TapSound = Sound("TapSound", GameSceneSounds.Tap(0));
        handler.GoalSound = Sound("GoalSound", GameSceneSounds.Goal(0));
        handler.BarSound = Sound("BarSound", GameSceneSounds.Bar());
        handler.GoalKeeperSound = Sound("GoalKeeperSound", GameSceneSounds.Save());
        handler.LoseSound = Sound("LoseSound", GameSceneSounds.Crash());
        handler.VaskelSound = Sound("VaskelSound", GameSceneSounds.TopCornerSting());
        handler.DrummetSound = Sound("DrummetSound", GameSceneSounds.LongShotSting());
        handler.VaskelKick = GameSceneContent.TopCornerText;
        handler.DrummetKick = GameSceneContent.LongShotText;
        handler.UpRightsKick = GameSceneContent.BarText;
        handler.GKKick = GameSceneContent.GoalKeeperText;

        var menu = TutorialSceneUi.Build(world, handler);
        handler.MainMenu = menu.gameObject;
        menu.Ball = handler;
    }

    /// <summary>A one-shot sound object: plays its clip when made and is removed by the ball controller.</summary>
    private static Template Sound(string name, AudioClip clip) => new(name, world =>
    {
        var go = new GameObject(name, world);
        var source = go.AddComponent<AudioSource>();
        source.clip = clip;
        source.playOnAwake = true;
        return go;
    });
}
