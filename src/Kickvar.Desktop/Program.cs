using Kickvar.Desktop;
using Kickvar.Engine;

// The desktop program: options, host and first scene come from the engine's launcher; the game adds its scenes
// and services through the launcher's hooks (RegisterScenes, OnHostStarting).
using var game = new GameStartup(args);
if (game.EstimateStadium is { } file) return StadiumEstimateCommand.Run(file);
return GameLauncher.Main(game.LauncherArgs, game.Configure);
