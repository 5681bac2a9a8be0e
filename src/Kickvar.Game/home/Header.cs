using System.Globalization;
using Kickvar.Engine;
using Kickvar.Engine.UI;

namespace Kickvar.Game;

/// <summary>The home header bar "UI-Header": avatar, gold, balls and level of the player.</summary>
public sealed class Header : Behaviour
{
    public Text? TextCoinNumber;
    public Text? TextBallNumber;
    public Text? Level;
    /// <summary>The avatar view; its text child shows the avatar's face.</summary>
    public GameObject? avatar;
    public userInfo? userInfo;

    private userInfo? _heard;

    public override void Start() => setTextsValue();

    // An enabled header redraws whenever the record says it changed; the record outlives every scene.
    public override void OnEnable()
    {
        _heard = userInfo ?? Gamemanager.Get<userInfo>(World);
        if (_heard is not null) _heard.Changed += setTextsValue;
    }

    public override void OnDisable()
    {
        if (_heard is not null) _heard.Changed -= setTextsValue;
        _heard = null;
    }

    /// <summary>Redraws the header from the player record.</summary>
    public void setTextsValue()
    {
        userInfo ??= Gamemanager.Get<userInfo>(World);
        if (userInfo is null) return;
        if (TextCoinNumber is not null) TextCoinNumber.text = userInfo.Gold.ToString("N0", CultureInfo.InvariantCulture);
        if (TextBallNumber is not null) TextBallNumber.text = userInfo.Ball.ToString("N0", CultureInfo.InvariantCulture);
        if (Level is not null) Level.text = userInfo.level.ToString(CultureInfo.InvariantCulture);
        if (avatar?.GetComponent<Image>() is { } img) img.color = AvatarColour(userInfo.Avatar);
        avatar?.GetComponentInChildren<Avatar>()?.setactiveAvatar(userInfo.Avatar);
    }

    /// <summary>The default avatar ("-1") is the house blue; any other avatar value gets its own colour.</summary>
    public static Color AvatarColour(string avatarValue)
    {
        if (avatarValue == "-1" || avatarValue.Length == 0) return new Color(0.2f, 0.5f, 0.9f);
        int h = 17;
        foreach (char c in avatarValue) h = h * 31 + c;
        float hue = (h & 0xFFFF) / 65535f;
        return FromHue(hue);
    }

    private static Color FromHue(float h)
    {
        float r = Math.Clamp(Math.Abs(h * 6 - 3) - 1, 0, 1), g = Math.Clamp(2 - Math.Abs(h * 6 - 2), 0, 1), b = Math.Clamp(2 - Math.Abs(h * 6 - 4), 0, 1);
        return new Color(0.25f + 0.6f * r, 0.25f + 0.6f * g, 0.25f + 0.6f * b);
    }
}
