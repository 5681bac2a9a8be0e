using System.Numerics;
using Kickvar.Engine;

namespace Kickvar.Game;

/// <summary>
/// The Ferris wheel at the end of the reward pitch: turns slowly about its axle and deals its gift list to the
/// gondolas at start, each gift at most once.
/// </summary>
public sealed class FerrisWheelManager : Behaviour
{
    /// <summary>The gifts to deal; at least as many as there are gondolas.</summary>
    public List<GiftFrrisWheelItem> giftFrrisWheelItems = new();
    /// <summary>The gondolas, in dealing order.</summary>
    public List<WheelItemManager> ItemsObject = new();
    /// <summary>The turning part (rim, spokes and gondolas).</summary>
    public Transform? Wheel;
    /// <summary>Turning speed, degrees per second.</summary>
    public float Speed = 18f;
    private float _angle;

    public override void Start() => ChoosGift();

    /// <summary>Deals a random remaining gift to each gondola in turn, so no gift is dealt twice.</summary>
    public void ChoosGift()
    {
        if (giftFrrisWheelItems.Count < ItemsObject.Count)
            throw new InvalidOperationException($"the wheel has {ItemsObject.Count} gondolas but only {giftFrrisWheelItems.Count} gifts");
        var remaining = new List<GiftFrrisWheelItem>(giftFrrisWheelItems);
        foreach (var item in ItemsObject)
        {
            int i = World.Random.Next(remaining.Count);
            var g = remaining[i];
            remaining.RemoveAt(i);
            item.SetInfo(g.GiftText, g.Value, g.empty, g.sum, g.multiplication);
        }
    }

    public override void FixedUpdate()
    {
        if (Wheel is null) return;
        _angle = (_angle + Speed * Time.fixedDeltaTime) % 360f;
        Wheel.localRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, _angle * Mathf.Deg2Rad);
    }
}
