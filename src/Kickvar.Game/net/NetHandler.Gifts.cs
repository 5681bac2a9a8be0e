using System.Text.Json.Nodes;
using Kickvar.Engine;

namespace Kickvar.Game;

// Gift codes, the social-follow rewards, the server's clock and the holiday gift.
public sealed partial class NetHandler
{
    private HomeSecneMenuManager? HomeMenu => World.Find(HomeCanvas)?.GetComponent<HomeSecneMenuManager>();

    /// <summary>
    /// Redeems a gift code as the player typed it. The server has credited the amounts when it answers; the gift
    /// panel shows them and adds them to the local counters. Every failure, and an answer that cannot be read, is a
    /// wrong code for the player.
    /// </summary>
    public void GetGif(string GiftCode) =>
        Get("api/gifts/claim/" + Escape(GiftCode), reply =>
        {
            var menu = HomeMenu;
            if (!reply.IsSuccess || !TryGift(reply, out int ball, out int gold, out int shoe))
            {
                HideHomeLoading();
                menu?.OpenUI_GiftsWrongCode();
                return;
            }
            menu?.UI_GiftsPanel?.GetComponent<GiftsPanel>()?.SetInfo(ball, gold, shoe);
            menu?.OpenUI_GiftsPanel();
        });

    private bool TryGift(NetReply reply, out int ball, out int gold, out int shoe)
    {
        ball = gold = shoe = 0;
        try
        {
            (ball, gold, shoe) = GiftReply.From(reply.Json);
            return ball >= 0 && gold >= 0 && shoe >= 0;
        }
        catch (Exception e) when (e is FormatException or KeyNotFoundException or InvalidCastException or OverflowException)
        {
            World.Log.Write("Error! gift answer: " + e.Message);
            return false;
        }
    }

    /// <summary>
    /// Which social rewards can still be claimed: a missing key marks that reward as taken on this device, then the
    /// social panel opens with the amounts still on offer (0 for a reward taken). A failure is ignored.
    /// </summary>
    public void GetStatusSocialGifReward() =>
        Get("api/social-reward/status", reply =>
        {
            if (!reply.IsSuccess) return;
            var status = SocialRewardStatusReply.From(reply.Json);
            bool insta = status.InstagramGold is not null, telegram = status.TelegramBall is not null;
            int instaGold = status.InstagramGold ?? 0;
            int telegramBall = status.TelegramBall ?? 0;
            var prefs = World.Preferences;
            if (!telegram) prefs.SetInt(PrefKeys.Slot(PrefKeys.Scoial, Giftpanelsetting.Telegram), 1);
            if (!insta) prefs.SetInt(PrefKeys.Slot(PrefKeys.Scoial, Giftpanelsetting.Instagram), 1);
            HomeMenu?.OpenGiftPanel(instaGold, telegramBall);
        });

    /// <summary>
    /// Claims the reward of social network <paramref name="type"/> (1 the messenger channel, 2 the photo page). On
    /// success it is marked taken and the social panel shows what the server paid.
    /// </summary>
    public void socialGif(int type) =>
        Get("api/social-reward/claim?appId=" + type.ToString(System.Globalization.CultureInfo.InvariantCulture), reply =>
        {
            if (!reply.IsSuccess) { OpenErrorconnection(); return; }
            World.Preferences.SetInt(PrefKeys.Slot(PrefKeys.Scoial, type), 1);
            var panel = HomeMenu?.GiftPanel?.GetComponent<Giftpanelsetting>();
            if (panel is null) return;
            // The server's answer says what was paid; the amounts of the status call stand in if it says nothing.
            if (TryGift(reply, out int ball, out int gold, out _))
            {
                if (type == Giftpanelsetting.Telegram) panel.ball = ball;
                else panel.gold = gold;
            }
            panel.Reward();
        });

    /// <summary>Asks for the server's clock; the holiday gift on the home map decides by it. A failure is ignored.</summary>
    public void GetSeverTime() =>
        Get("api/time", reply =>
        {
            if (!reply.IsSuccess) return;
            var time = TimeReply.From(reply.Json).Time;
            World.Find(norozgift.ObjectName)?.GetComponent<norozgift>()?.Check(time);
        });

    /// <summary>
    /// Collects the holiday gift: the server pays its balls and gold once per period by its own clock. A refusal
    /// (the period has not passed on the server) pays nothing and leaves the gift hidden.
    /// </summary>
    public void SetHolidayGift(int ball, int gold) =>
        Post("api/account/currency", RequestBody.Json(new JsonObject { ["ball"] = ball, ["gold"] = gold, ["reason"] = norozgift.CurrencyReason }), reply =>
        {
            var gift = World.Find(norozgift.ObjectName)?.GetComponent<norozgift>();
            if (reply.IsSuccess)
            {
                User?.AddBall(ball);
                User?.addGold(gold);
                // The server counts its period from the moment it paid, which is later than the visit's time: the
                // collection is recorded at the server's time after the payment, so the box never shows early.
                Get("api/time", time =>
                {
                    if (time.IsSuccess) World.Find(norozgift.ObjectName)?.GetComponent<norozgift>()?.Collected(TimeReply.From(time.Json).Time);
                });
                return;
            }
            if (reply.Status is >= 400 and < 500)
            {
                World.Log.Write("holiday gift refused by the server");
                gift?.Refused();
                return;
            }
            OpenErrorconnection();
        });
}
