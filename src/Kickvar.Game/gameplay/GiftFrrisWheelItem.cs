namespace Kickvar.Game;

/// <summary>One gift the Ferris wheel can deal to a gondola: nothing, an amount added, or a factor applied.</summary>
public sealed class GiftFrrisWheelItem
{
    /// <summary>The gift's name, shown on the gondola and on the result panel.</summary>
    public string GiftText = "";
    /// <summary>The amount added, or the factor applied.</summary>
    public int Value;
    public bool empty;
    public bool sum;
    public bool multiplication;

    public static GiftFrrisWheelItem Empty(string text) => new() { GiftText = text, empty = true };
    public static GiftFrrisWheelItem Add(string text, int value) => new() { GiftText = text, Value = value, sum = true };
    public static GiftFrrisWheelItem Multiply(string text, int factor) => new() { GiftText = text, Value = factor, multiplication = true };

    /// <summary>
    /// What a gift makes of the collected totals: an addition or a factor on each counter that is not zero (a counter
    /// that is zero stays zero); an empty gift leaves both as they are.
    /// </summary>
    public static (int coin, int ball) Apply(bool empty, bool sum, bool multiplication, int value, int coin, int ball)
    {
        if (empty) return (coin, ball);
        if (sum) return (coin != 0 ? coin + value : 0, ball != 0 ? ball + value : 0);
        if (multiplication) return (coin * value, ball * value);
        return (coin, ball);
    }
}
