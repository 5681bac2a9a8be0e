using System.Globalization;
using System.Text.Json.Nodes;
using Kickvar.Engine;

namespace Kickvar.Game;

// Finding another player's stadiums by that player's code, for the home screen's code search.
public sealed partial class NetHandler
{
    /// <summary>
    /// Looks a player up by code and lists that player's registered stadiums into <paramref name="search"/>; an
    /// unknown or malformed code says so there, any other failure opens the connection-error panel.
    /// </summary>
    public void FindPlayerStadiums(string code, StadiumCodeSearch search)
    {
        if (!Base36.TryDecode(code, out var tag))
        {
            search.ShowNotFound();
            return;
        }
        Get("api/users/search?tag=" + tag.ToString(CultureInfo.InvariantCulture), reply =>
        {
            if (reply.Status == 404) { search.ShowNotFound(); return; }
            if (!reply.IsSuccess) { OpenErrorconnection(); return; }
            var user = reply.Json;
            var id = JsonRead.Text(user, "id");
            var name = JsonRead.Text(user, "name");
            Get("api/stadiums/search?userId=" + Escape(id), list =>
            {
                if (!list.IsSuccess) { OpenErrorconnection(); return; }
                var rows = new List<StadiumsList>();
                foreach (var e in Array(list.Json))
                {
                    bool has = JsonRead.Has(e, "approve");
                    bool approved = has && JsonRead.Bool(e, "approve");
                    // A record without a review state or a name is not a stadium that can be shown.
                    if (!has && !JsonRead.Has(e, "name")) continue;
                    var s = new StadiumsList
                    {
                        Id = JsonRead.Text(e, "id"),
                        StadiumName = approved ? JsonRead.Text(e, "name") : "درحال بررسی",
                        Level = JsonRead.Int(e, "level"),
                        like = JsonRead.Int(e, "like"),
                        PlayerId = JsonRead.Text(e, "userId"),
                        review = approved ? 1 : 0,
                        approve = approved,
                    };
                    s.SetPlays(JsonRead.Int(e, "win"), JsonRead.Int(e, "loss"));
                    rows.Add(s);
                }
                search.ShowPlayer(name, rows);
            });
        });
    }
}
