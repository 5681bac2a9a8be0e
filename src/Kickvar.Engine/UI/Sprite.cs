namespace Kickvar.Engine.UI;

/// <summary>A texture, or a rectangle of one (pixels, origin top left), drawn by an <see cref="Image"/>.</summary>
public sealed class Sprite
{
    public Sprite(Texture2D texture, Rect? source = null)
    {
        this.texture = texture ?? throw new ArgumentNullException(nameof(texture));
        rect = source ?? new Rect(0, 0, texture.width, texture.height);
    }

    public Texture2D texture { get; }
    /// <summary>The part of the texture shown, in pixels with the origin at the top left.</summary>
    public Rect rect { get; }
    public string name { get; set; } = "";

    public static Sprite Create(Texture2D texture, Rect? source = null) => new(texture, source);
}
