using System.Numerics;
using Kickvar.Engine;

namespace Kickvar.Game;

/// <summary>
/// One gondola of the Ferris wheel: carries the gift it was dealt, keeps upright while the wheel turns, and when the
/// ball reaches it applies the gift to the scene's totals, bursts, comes loose from the wheel and, 5 s later, opens
/// the result panel with its gift's name.
/// </summary>
public sealed class WheelItemManager : Behaviour
{
    /// <summary>The gift's name on the gondola (shown once the gondola is hit).</summary>
    public TextMesh? ItemName;
    public int Value;
    public bool empty, sum, multiplication;
    public ParticleSystem? Particle_System_Hit, Particle_System_Coin, Particle_System_Ball;
    /// <summary>What holds the gondola on the wheel; switched off, the gondola falls.</summary>
    public GameObject? Joint;
    public SeasonRewardMainMenu? srmm;
    public AudioClip? HitSound;
    public string GiftText = "";
    public bool Taken;
    /// <summary>The cabin's size and centre, for the shape it lands with once loose.</summary>
    public Vector3 CabinSize = new(1.2f, 0.9f, 1f), CabinCentre = new(0f, -1.05f, 0f);

    /// <summary>Copies the dealt gift.</summary>
    public void SetInfo(string Name, int val, bool em, bool Sum, bool Multi)
    {
        GiftText = Name;
        Value = val;
        empty = em;
        sum = Sum;
        multiplication = Multi;
        if (ItemName is not null) ItemName.text = Name;
    }

    public override void LateUpdate()
    {
        // Gondolas hang level whatever the wheel's angle, until they come loose.
        if (!Taken) transform.rotation = Quaternion.Identity;
    }

    /// <summary>The ball reached this gondola: the gift is applied to the totals, the gondola drops, the panel follows.</summary>
    public void TakeGift()
    {
        if (Taken) return;
        Taken = true;
        var menu = srmm;
        if (menu is not null && !empty)
        {
            var (coin, ball) = GiftFrrisWheelItem.Apply(empty, sum, multiplication, Value, menu.Coin, menu.Ball);
            if (menu.Coin != 0) Particle_System_Coin?.Play();
            if (menu.Ball != 0) Particle_System_Ball?.Play();
            menu.Coin = coin;
            menu.Ball = ball;
        }
        Particle_System_Hit?.Play();
        if (HitSound is not null) GetComponent<AudioSource>()?.PlayOneShot(HitSound);
        if (ItemName is not null) ItemName.visible = true;
        if (Joint is not null) Joint.SetActive(false);
        // Off the wheel, the gondola falls under its own weight and lands on the grass: its trigger goes, and the
        // cabin gets a solid shape of its own.
        foreach (var c in GetComponentsInChildren<Collider>()) if (c.isTrigger) c.enabled = false;
        var at = transform.position;
        transform.SetParent(null, true);
        transform.position = at;
        var shell = gameObject.AddComponent<BoxCollider>();
        shell.size = CabinSize;
        shell.center = CabinCentre;
        var body = gameObject.GetComponent<Rigidbody>() ?? gameObject.AddComponent<Rigidbody>();
        body.isKinematic = false;
        body.useGravity = true;
        body.mass = 2f;
        Invoke(CallOpenGiftPanel, 5f);
    }

    public void CallOpenGiftPanel() => srmm?.OpenUI_GiftsPanel_RewardScene(false, GiftText);
}
