using Kickvar.Engine;

namespace Kickvar.Game;

/// <summary>
/// The current news item, on the game manager: filled by the start-up's news call and shown by the home scene's
/// news panel once per new <see cref="id"/>. <see cref="ImageUrl"/> and <see cref="Link"/> stay empty when the
/// server sends none.
/// </summary>
public sealed class News : Behaviour
{
    public string id = "";
    public string Title = "";
    public string Body = "";
    public string ImageUrl = "";
    public string Link = "";
    /// <summary>The picture fetched for <see cref="PictureUrl"/> during this run, if any.</summary>
    public Texture2D? Picture { get; set; }
    public string PictureUrl { get; set; } = "";

    /// <summary>True once an item has been received.</summary>
    public bool HasItem => id.Length > 0;
}
