using System.Globalization;
using Kickvar.Engine;
using Kickvar.Engine.UI;

namespace Kickvar.Game;

/// <summary>
/// The home scene's gift panel (`UI_GiftsPanel`): shows what a gift code or a social reward granted in one of four
/// layouts, and adds it to the local counters when the player accepts it. The server has already paid.
/// </summary>
public sealed class GiftsPanel : Behaviour
{
    public GameObject? Ball, Coin, Ball_Coin, Ball_Coin_shoe;
    public Text? Ball_TextBallNumber, Coin_TextCoinNumber, Ball_Coin_TextBallNumber, Ball_Coin_TextCoinNumber,
        Ball_Coin_shoe_TextBallNumber, Ball_Coin_shoe_TextCoinNumber, ShoeText;
    /// <summary>The amounts shown and not yet added to the local counters.</summary>
    public int BallNum, coinNum, ShoeNum;

    private bool _pending;

    public void SetInfo(int ball, int coin, int shoe)
    {
        Menu()?.Loading?.SetActive(false);
        (BallNum, coinNum, ShoeNum) = (ball, coin, shoe);
        _pending = true;
        foreach (var t in new[] { Ball_TextBallNumber, Ball_Coin_TextBallNumber, Ball_Coin_shoe_TextBallNumber }) Write(t, ball);
        foreach (var t in new[] { Coin_TextCoinNumber, Ball_Coin_TextCoinNumber, Ball_Coin_shoe_TextCoinNumber }) Write(t, coin);
        Write(ShoeText, shoe);
        var layout = Layout(ball, coin, shoe);
        Ball?.SetActive(layout == nameof(Ball));
        Coin?.SetActive(layout == nameof(Coin));
        Ball_Coin?.SetActive(layout == nameof(Ball_Coin));
        Ball_Coin_shoe?.SetActive(layout == nameof(Ball_Coin_shoe));
    }

    /// <summary>The layout for the amounts: balls only, gold only, both, or the full one with golden boots.</summary>
    public static string Layout(int ball, int coin, int shoe) =>
        ball > 0 && coin == 0 ? nameof(Ball)
        : ball == 0 && coin > 0 ? nameof(Coin)
        : ball > 0 && coin > 0 && shoe == 0 ? nameof(Ball_Coin)
        : nameof(Ball_Coin_shoe);

    /// <summary>Adds the amounts to the player's counters and closes the panel.</summary>
    public void Okbtn()
    {
        Credit();
        Menu()?.Backbtn();
    }

    // Closed another way (the back key): the counters still show what the server paid.
    public override void OnDisable() => Credit();

    private void Credit()
    {
        if (!_pending) return;
        _pending = false;
        var user = Gamemanager.Get<userInfo>(World);
        if (user is null) return;
        if (BallNum != 0) user.AddBall(BallNum);
        if (coinNum != 0) user.addGold(coinNum);
        if (ShoeNum != 0) user.AddGoldenShoes(ShoeNum);
    }

    private static void Write(Text? label, int value)
    {
        if (label is not null) label.text = value.ToString("N0", CultureInfo.InvariantCulture);
    }

    private HomeSecneMenuManager? Menu() => World.Find(Names.Canvases.Home)?.GetComponent<HomeSecneMenuManager>();
}
