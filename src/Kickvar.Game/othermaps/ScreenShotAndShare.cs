using System.Collections;
using Kickvar.Engine;
using Kickvar.Engine.UI;

namespace Kickvar.Game;

/// <summary>
/// The share buttons: a picture of the finished screen and a prepared text carrying the creator's code and the
/// game's store link, handed to the device's share service ("Kickvar 2" as the subject). On the desktop the
/// picture is saved and the text copied, and a small panel says where the picture went.
/// </summary>
public sealed class ScreenShotAndShare : Behaviour
{
    public const string Subject = "Kickvar 2";

    public Scene? m_Scene;
    public string sceneName = "";
    /// <summary>A panel of this scene that shows the outcome, when its interface has no panel of its own for it.</summary>
    public GameObject? UI_Shared;
    public Text? SharedText, SharedPath;

    /// <summary>Shares the player's own stadium (the slot in "ActiveStadium").</summary>
    public void ShareBtn() => StartCoroutine(TakeAndShare(own: true));

    /// <summary>Shares the stadium being played.</summary>
    public void ShareOtherMap() => StartCoroutine(TakeAndShare(own: false));

    private IEnumerator TakeAndShare(bool own)
    {
        // The capture shows the finished picture of this frame.
        yield return new WaitForEndOfFrame();
        m_Scene = World.Scenes.ActiveScene;
        sceneName = m_Scene.name;
        byte[] png;
        using (var picture = ScreenCapture.Capture(World)) png = picture.EncodeToPNG();
        var link = Settings.Of(World).StorePageLink;
        string text;
        if (own)
        {
            var code = Gamemanager.Get<userInfo>(World)?.FriendCode ?? "";
            int slot = World.Preferences.GetInt(PrefKeys.ActiveStadium);
            var name = Gamemanager.Get<StadiumsInfo>(World)?.StadiumList.ElementAtOrDefault(slot)?.StadiumName ?? "";
            text = ShareTexts.Own(code, name, link);
        }
        else
        {
            var (code, name) = StadiumInPlay();
            text = ShareTexts.Other(code, name, link);
        }
        var outcome = Platform.Of(World).Share.Share(World, png, Subject, text);
        // The last goal goes beside the picture as an animation: replayed now if the player has not watched it.
        if (outcome.PicturePath is { } picturePath && World.FindObjectOfType<GoalReplay>() is { Last: not null } replay)
        {
            if (replay.LastAnimation is null)
            {
                // Played as the banner's button plays it (the banner steps aside).
                if (World.FindObjectOfType<ShootingSceneMenu>() is { } menu) menu.WatchReplay(); else replay.Play();
                while (replay.Playing) yield return null;
            }
            SaveAnimationBeside(picturePath, replay);
        }
        ShowOutcome(ShareTexts.Outcome(outcome), outcome.PicturePath ?? "");
    }

    private void SaveAnimationBeside(string picturePath, GoalReplay replay)
    {
        if (replay.LastAnimation?.EncodeGif() is not { } gif) return;
        try { File.WriteAllBytes(Path.ChangeExtension(picturePath, ".gif"), gif); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { World.Log.Write("Share: the goal's animation could not be saved (" + e.GetType().Name + ")."); }
    }

    /// <summary>The creator's code and the stadium's name, when the scene's header shows the code; empty otherwise.</summary>
    private (string code, string name) StadiumInPlay()
    {
        switch (sceneName)
        {
            case Names.Scenes.Game:
                var game = World.Find(Names.Canvases.Game)?.GetComponent<GameSceneMenuHandler>();
                if (game?.CreatorTag is { } tag && tag.gameObject.activeSelf && game.GSH is { } gsh)
                    return (gsh.Current.userTag, gsh.Current.StadiumName);
                break;
            case Names.Scenes.OtherPlayers:
                var menu = World.Find(PlayOnPlayersMapMenuHandler.CanvasName)?.GetComponent<PlayOnPlayersMapMenuHandler>();
                if (menu is { ShowsCreatorCode: true, PPS: { } pps }) return (pps.Stadium.userTag, pps.Stadium.StadiumName);
                break;
        }
        return ("", "");
    }

    private void ShowOutcome(string message, string path)
    {
        World.Log.Write(path.Length > 0 ? "Share: picture saved to " + path : "Share: no picture was saved");
        if (sceneName == Names.Scenes.OtherPlayers
            && World.Find(PlayOnPlayersMapMenuHandler.CanvasName)?.GetComponent<PlayOnPlayersMapMenuHandler>() is { } menu)
        {
            menu.OpenUI_Shared(message, path);
            return;
        }
        if (SharedText is not null) SharedText.text = message;
        if (SharedPath is not null) SharedPath.text = path;
        UI_Shared?.SetActive(true);
    }
}

/// <summary>The prepared share texts, exactly as players receive them.</summary>
public static class ShareTexts
{
    public static string OwnOpening => Texts.Get("other.OwnOpening");
    public static string OtherOpening => Texts.Get("other.OtherOpening");
    public static string NameCaption => Texts.Get("other.NameCaption");
    public static string LinkCaption => Texts.Get("other.LinkCaption");
    public static string WithoutCode => Texts.Get("other.WithoutCode");

    /// <summary>The text for sharing one's own stadium.</summary>
    public static string Own(string code, string name, string link) => OwnOpening + code + NameCaption + name + LinkCaption + link;

    /// <summary>The text for sharing another player's stadium; without the creator's code, the short text.</summary>
    public static string Other(string code, string name, string link) =>
        string.IsNullOrEmpty(code) ? WithoutCode + link : OtherOpening + code + NameCaption + name + LinkCaption + link;

    /// <summary>What the player is told after sharing on the desktop (the picture's path is shown beside it, as written).</summary>
    public static string Outcome(ShareOutcome o)
    {
        var picture = o.PicturePath is not null ? Texts.Get("other.Share.pictureSaved") : Texts.Get("other.Share.pictureNotSaved");
        var text = o.TextCopied ? Texts.Get("other.Share.inviteCopied") : Texts.Get("other.Share.inviteNotCopied");
        return picture + "\n\n\n\n" + text;
    }
}
