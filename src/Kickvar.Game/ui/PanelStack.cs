using Kickvar.Engine;

namespace Kickvar.Game;

/// <summary>
/// The panel stack every scene's interface controller keeps in its <c>OpenPanelStack</c>: the top panel shows, the
/// panels under it hide, and a scene's main panel (its own buttons, when it has one) shows exactly while the stack
/// is empty. The back key pops the top.
/// </summary>
public static class PanelStack
{
    /// <summary>Pushes a panel: the main panel and the panels below hide; pushing the top again changes nothing. The caller shows it.</summary>
    public static void Push(List<GameObject> stack, GameObject panel, GameObject? main = null)
    {
        if (stack.Count > 0 && stack[^1] == panel) return;
        main?.SetActive(false);
        foreach (var p in stack) p.SetActive(false);
        stack.Add(panel);
    }

    /// <summary>Hides and removes the panel at <paramref name="index"/>; the new top (or the main panel) shows.</summary>
    public static void Pop(List<GameObject> stack, int index, GameObject? main = null)
    {
        if (index < 0 || index >= stack.Count) return;
        stack[index].SetActive(false);
        stack.RemoveAt(index);
        if (stack.Count == 0) main?.SetActive(true);
        else stack[^1].SetActive(true);
    }

    /// <summary>Pushes and shows a panel.</summary>
    public static void Open(List<GameObject> stack, GameObject panel, GameObject? main = null)
    {
        Push(stack, panel, main);
        panel.SetActive(true);
    }
}
