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
            // Read whole first: a reply missing a required member leaves the item held before untouched.
            var item = NewsReply.From(reply.Json);
            var news = GetComponent<News>() ?? gameObject.AddComponent<News>();
            news.ImageUrl = item.Image;
            news.Link = item.Link;
            news.Title = item.Title;
            news.Body = item.Body;
            news.id = item.Id;
            then?.Invoke();
        });
}
