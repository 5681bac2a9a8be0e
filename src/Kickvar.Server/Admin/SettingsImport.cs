using Kickvar.Server.Data;

namespace Kickvar.Server.Admin;

/// <summary>The announcement and the gift codes a settings file names are taken into the database once: the
/// announcement by its id (one withdrawn in the console does not come back at the next start), each gift code
/// unless a code of that name exists (its uses and a disabling made in the console stay).</summary>
internal static class SettingsImport
{
    public static void Run(Database db, ServerSettings settings, long now)
        => db.WriteAsync(s =>
        {
            if (settings.News is { Id.Length: > 0 } news && NewsStore.MarkImported(s, "news:" + news.Id, now)
                && s.Long("SELECT COUNT(*) FROM news WHERE id = $id", ("$id", news.Id)) == 0)
                NewsStore.Publish(s, news.Id, news.Title, news.Body, Blank(news.Image), Blank(news.Link), "settings", now);
            foreach (var gift in settings.GiftCodes ?? [])
                if (gift.Code.Trim().Length > 0)
                    GiftCodeStore.Create(s, gift.Code.Trim(), gift.Ball, gift.Gold, gift.Shoe,
                        gift.Expires is DateTime at ? new DateTimeOffset(at.ToUniversalTime()).ToUnixTimeMilliseconds() : null, gift.MaxUses, "settings", now);
            return true;
        }).GetAwaiter().GetResult();

    private static string? Blank(string? text) => string.IsNullOrWhiteSpace(text) ? null : text;
}
