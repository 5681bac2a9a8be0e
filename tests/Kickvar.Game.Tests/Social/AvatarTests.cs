/*
 * Checks how an avatar value is drawn, changed and unlocked, and how the player's own profile
 * shows his record. The drawing tests build one avatar view on a bare headless host, while the
 * picker and profile tests run the home scene through HomeRig with a fake server. An avatar value
 * is either a plain picture number or dot-separated parts, with the picture in the second part and
 * the medal code in the fourth.
 */
using Kickvar.Engine;
using Kickvar.Game.Tests.Home;
using Kickvar.Game.Tests.Startup;

namespace Kickvar.Game.Tests.Social;

public class AvatarTests
{
    /// <summary>
    /// The caller owns the host and must keep it alive while it uses the view.
    /// </summary>
    private static Avatar View(HeadlessHost host)
    {
        host.World.MakeCurrent();
        var canvas = Kickvar.Engine.UI.UIObject.CreateCanvas("Canvas");
        return SocialUi.AvatarView(canvas.transform, System.Numerics.Vector2.Zero, 100);
    }

    /// <summary>
    /// Codes 12, 11 and 10 in the fourth part choose Image1st, Image2st and Image3st; another code,
    /// such as 9, or a missing part gives no frame. Picture and frame are read independently, so
    /// "x.y.z.12" falls back to the default picture and still gets its frame.
    /// </summary>
    [Theory]
    // value, picture shown (-1 default), frame shown (null none)
    [InlineData("-1", -1, null)]
    [InlineData("5", 5, null)]
    [InlineData("a.7.b.11", 7, "Image2st")]
    [InlineData("a.-1.b.12", -1, "Image1st")]
    [InlineData("a.3.b.10", 3, "Image3st")]
    [InlineData("a.3.b.9", 3, null)]
    [InlineData("a.3", 3, null)]
    [InlineData("a.3.b", 3, null)]
    // Values no picture answers to draw the default.
    [InlineData("99", -1, null)]
    [InlineData("x.y.z.12", -1, "Image1st")]
    public void AvatarValue_DrawsItsPicture_AndAFrameOnlyForAMedalCode(string value, int picture, string? frame)
    {
        using var host = new HeadlessHost();
        var a = View(host);
        // Draws picture 2 with the frame Image1st first, so the value under test also has to clear
        // what was there. After "5", for example, a leftover frame would show up in the list
        // below.
        a.setactiveAvatar("a.2.b.12");
        a.setactiveAvatar(value);
        Assert.Equal(picture < 0, a.ImageDefault!.activeSelf);
        Assert.Equal(picture >= 0, a.ImageAvatar!.gameObject.activeSelf);
        if (picture >= 0) Assert.Same(a.avatarsprite[picture], a.ImageAvatar.sprite);
        var frames = new[] { a.Image1st!, a.Image2st!, a.Image3st! }.Where(f => f.activeSelf).Select(f => f.name);
        // Comparing the whole list of active frames catches a second frame left on as well as a
        // wrong one.
        Assert.Equal(frame is null ? [] : [frame], frames);
    }

    [Fact]
    public void Pictures_AreDistinct()
    {
        // Hashing the pixels compares the pictures by content, so two indexes that draw the same
        // image are caught.
        var hashes = Enumerable.Range(0, AvatarPictures.Count).Select(i => Convert.ToHexString(System.Security.Cryptography.SHA256.HashData(AvatarPictures.Player(i).Pixels))).ToList();
        Assert.Equal(AvatarPictures.Count, hashes.Distinct().Count());
        // A picture is round: its corner is transparent, its middle is not.
        var p = AvatarPictures.Player(0);
        Assert.Equal(0f, p.GetPixel(0, 0).a);
        Assert.Equal(1f, p.GetPixel(p.width / 2, p.height / 2).a, 2);
    }

    /// <summary>
    /// A plain value is replaced whole, while in a value with parts the second one changes and the
    /// medal code stays: "a.2.b.12" with picture 6 becomes "a.6.b.12".
    /// </summary>
    [Theory]
    [InlineData("-1", 6, "6")]
    [InlineData("2", 6, "6")]
    [InlineData("a.2.b.12", 6, "a.6.b.12")]
    public void Picking_KeepsTheOtherParts(string current, int index, string sent) => Assert.Equal(sent, Avatar.NewValue(current, index));

    [Fact]
    public void PickingALockedAvatar_UnlocksItThroughTheVideo_ThenSendsIt()
    {
        using var rig = new HomeRig(r => r.Server.On("POST api/account", 200, "{}"));
        var picker = rig.World.FindIncludingInactive("Picker")!.GetComponent<Avatar>()!;
        rig.Menu.OpenUI_Avatars();
        rig.Host.Step();
        // An active VideoCapture entry marks a picture as still locked: 0 is free from the start,
        // 9 is not.
        Assert.False(picker.VideoCapture[0]!.activeSelf);
        Assert.True(picker.VideoCapture[9]!.activeSelf);
        picker.SelectAvatar(9);
        rig.Run(1f);
        // Nothing changes until the video has been watched to the end.
        Assert.Equal(0, rig.Prefs.GetInt(PrefKeys.Avatar + 9));
        Assert.True(picker.VideoCapture[9]!.activeSelf);
        Assert.DoesNotContain(rig.Server.Seen, r => r.Method == "POST");
        // Together with the second already run, this takes the video past its end; the unlock, the
        // request and the changed user value are expected only now.
        rig.Run(6f);
        rig.Settle();
        Assert.Equal(1, rig.Prefs.GetInt(PrefKeys.Avatar + 9));
        Assert.False(picker.VideoCapture[9]!.activeSelf);
        Assert.Equal("""{"avatar":"9"}""", rig.Server.Seen.Single(r => r.Method == "POST").Body);
        Assert.Equal("9", rig.User.Avatar);
    }

    /// <summary>
    /// Wins are divided by all matches: 2 / (2 + 1) gives 66.67 and 1 / 2 gives 50 without trailing
    /// zeros. With no matches the answer is 0 rather than a division by zero.
    /// </summary>
    [Theory]
    [InlineData(2, 1, "66.67")]
    [InlineData(1, 1, "50")]
    [InlineData(0, 0, "0")]
    public void WinRate_HasAtMostTwoDecimals(int win, int loss, string shown) => Assert.Equal(shown, Profile.Rate(win, loss));

    [Fact]
    public void OwnProfile_ShowsTheRecord_WithoutAFriendshipButton()
    {
        using var rig = new HomeRig(r =>
        {
            (r.User.level, r.User.win, r.User.loss, r.User.Medal3, r.User.MedalBronz, r.User.Avatar) = (4, 2, 1, 5, 1, "x.3.y.10");
            r.Named(0, name: "Azadi");
        });
        rig.User.Displayname = "Ali";
        rig.Menu.OpenStatePanel();
        var p = rig.Menu.StatePanel!.GetComponent<Profile>()!;
        // The rate comes from 2 wins and 1 loss, and the bronze count is shown in
        // TextMedalNumber13.
        Assert.Equal(("Ali", "4", "66.67", "5", "1"), (p.Name!.text, p.TextLevelNumber!.text, p.TextwinNumber!.text, p.TextMedalNumber3!.text, p.TextMedalNumber13!.text));
        Assert.False(p.ButtonFriendRequest!.activeSelf);
        Assert.True(p.Avatar!.Image3st!.activeSelf);
        Assert.Equal(1, p.statStadiumParent!.childCount);
        // His own stadiums carry no play button.
        Assert.False(p.statStadiumParent.GetChild(0).GetComponent<StadiumsProfilInfo>()!.playBtn!.activeSelf);
    }
}
