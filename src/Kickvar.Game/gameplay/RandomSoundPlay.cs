using Kickvar.Engine;

namespace Kickvar.Game;

/// <summary>Ambient sound: of several sound objects exactly one, drawn at random, plays.</summary>
public sealed class RandomSoundPlay : Behaviour
{
    public List<GameObject> Sounds = new();

    public override void Awake()
    {
        foreach (var s in Sounds) s.SetActive(false);
    }

    public override void Start()
    {
        if (Sounds.Count > 0) Sounds[World.Random.Next(Sounds.Count)].SetActive(true);
    }
}
