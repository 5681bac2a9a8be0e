using Kickvar.Engine;

namespace Kickvar.Engine.Tests.Core;

/// <summary>A behaviour that writes every hook it receives into a shared list.</summary>
public sealed class Recorder : Behaviour
{
    public List<string>? Sink;
    public string Label = "";

    private void Note(string hook) => Sink?.Add($"{Label}.{hook}");

    public override void Awake() => Note("Awake");
    public override void OnEnable() => Note("OnEnable");
    public override void Start() => Note("Start");
    public override void Update() => Note("Update");
    public override void LateUpdate() => Note("LateUpdate");
    public override void OnDisable() => Note("OnDisable");
    public override void OnDestroy() => Note("OnDestroy");
    public override void OnApplicationFocus(bool focus) => Note("Focus(" + focus + ")");
    public override void OnApplicationPause(bool paused) => Note("Pause(" + paused + ")");
    public override void OnApplicationQuit() => Note("Quit");
}
