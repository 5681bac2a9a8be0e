using Kickvar.Desktop;
using Kickvar.Engine;

// The desktop program: options, host and first scene come from the engine's launcher; the game adds its scenes
// and services through the launcher's hooks (RegisterScenes, OnHostStarting).
using var game = new GameStartup(args);
if (game.EstimateStadium is { } file) return StadiumEstimateCommand.Run(file);
try
{
    return GameLauncher.Main(game.LauncherArgs, game.Configure);
}
catch (DataFolderInUseException e)
{
    // A second program on a data folder whose server is running: said plainly, and nothing of it starts.
    Console.Error.WriteLine(e.Message);
    return DataFolderLock.InUseExitCode;
}
