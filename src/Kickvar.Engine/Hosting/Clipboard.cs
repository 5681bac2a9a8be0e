namespace Kickvar.Engine;

/// <summary>The system clipboard's text.</summary>
public interface IClipboard
{
    void SetText(string text);
    string GetText();
}

/// <summary>A clipboard that lives in the program only (no window, tests).</summary>
public sealed class MemoryClipboard : IClipboard
{
    private string _text = "";
    public void SetText(string text) => _text = text;
    public string GetText() => _text;
}

/// <summary>The clipboard of a world: the window's when one is open, else one in memory.</summary>
public static class Clipboard
{
    public static IClipboard Of(World world)
    {
        var c = world.GetService<IClipboard>();
        if (c is null) world.SetService(c = new MemoryClipboard());
        return c;
    }
}
