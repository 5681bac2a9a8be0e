using Kickvar.Engine;

namespace Kickvar.Game;

// The current news item.
public sealed partial class NetHandler
{
    /// <summary>
    /// Asks for the current news item and keeps it on the game manager's <see cref="News"/>; a failure is ignored.
    /// <paramref name="then"/> runs once an item has been stored.
    /// </summary>
    public void GetNews(Action? then = null) =>
        Get("api/news/current", reply =>
        {
            if (!reply.IsSuccess) return;
            var item = reply.Json;
            var news = GetComponent<News>() ?? gameObject.AddComponent<News>();
            // Read into locals first: a reply missing a required member leaves the item held before untouched.
            var id = JsonRead.Text(item, "id");
            var title = JsonRead.Text(item, "title");
            var body = JsonRead.Text(item, "body");
            news.ImageUrl = JsonRead.Has(item, "image") ? JsonRead.Text(item, "image") : "";
            news.Link = JsonRead.Has(item, "link") ? JsonRead.Text(item, "link") : "";
            news.Title = title;
            news.Body = body;
            news.id = id;
            then?.Invoke();
        });
}
