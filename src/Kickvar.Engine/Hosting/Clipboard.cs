namespace Kickvar.Engine;

/// <summary>The system clipboard as the game sees it: plain text in, plain text out.</summary>
public interface IClipboard
{
    string GetText();
    void SetText(string text);
}

/// <summary>A clipboard kept in memory: the headless host's, and the fallback where no window is open.</summary>
public sealed class MemoryClipboard : IClipboard
{
    private string _text = "";
    public string GetText() => _text;
    public void SetText(string text) => _text = text ?? "";
}

/// <summary>The window's clipboard, through raylib (valid only while the window is open).</summary>
internal sealed class RaylibClipboard : IClipboard
{
    public string GetText() => Raylib_cs.Raylib.GetClipboardText_() ?? "";
    public void SetText(string text) => Raylib_cs.Raylib.SetClipboardText(text ?? "");
}

public static class Clipboard
{
    /// <summary>The world's clipboard; a memory one when the host installed none.</summary>
    public static IClipboard Of(World world)
    {
        var c = world.GetService<IClipboard>();
        if (c is null) world.SetService<IClipboard>(c = new MemoryClipboard());
        return c;
    }
}
