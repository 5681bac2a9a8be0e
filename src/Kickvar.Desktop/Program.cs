using Kickvar.Engine;

// The desktop program: options, host and first scene come from the engine's launcher; the game adds its scenes
// and services through the launcher's hooks (RegisterScenes, OnHostStarting).
return GameLauncher.Main(args, launcher =>
{
});
