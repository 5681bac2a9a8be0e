using Kickvar.Engine;
using Kickvar.Engine.UI;

namespace Kickvar.Game.Tests.Scenes;

/// <summary>The English texts fit the layouts drawn for the Persian ones.</summary>
[Collection(LanguageSwitchTests.Alone)]
public sealed class LanguageLayoutFitTests
{
    public static TheoryData<string> Scenes() => SceneWiringTests.Scenes();

    [Theory]
    [MemberData(nameof(Scenes))]
    public void InEnglish_NoLabelOfTheScene_RunsOutOfItsBox(string scene)
    {
        try
        {
            using var rig = new SceneRig();
            GameLanguage.Apply(rig.World, "en");
            rig.Open(scene);
            var over = new List<string>();
            foreach (var root in rig.World.Scenes.ActiveScene.GetRootGameObjects())
                foreach (var t in root.GetComponentsInChildren<Text>(includeInactive: true))
                {
                    if (!t.overflowsRect) continue;
                    var path = t.gameObject.name;
                    for (var p = t.transform.parent; p is not null; p = p.parent) path = p.gameObject.name + "/" + path;
                    var r = t.rectTransform.rect;
                    over.Add($"{path} ({r.width:0}x{r.height:0}, size {t.fontSize}): \"{t.text}\"");
                }
            Assert.True(over.Count == 0, "English labels that do not fit even shrunk (shorten the text in texts.en.json):\n" + string.Join("\n", over));
        }
        finally { Texts.Language = "fa"; }
    }
}
