using Zindlepop.App;
using Zindlepop.Engine;
using Zindlepop.TestFlows;
using Zindlepop.Tests.Core;

namespace Zindlepop.Tests.Screens;

/// <summary>
/// A new player's whole play through the UI from a script of clicks, drags, taps and frames: the guide,
/// a model opened from the gallery, tools picked, both parts painted to 100 %, its big view and picture
/// card, the card shared as a PNG, back.
/// </summary>
public class PlayFlowScriptTests : GameTestBase
{
    [Fact]
    public void FromTheHomeScreenToASharedPictureRunsFromClicksDragsAndTapsAlone()
    {
        var pictures = NewDir();
        var old = Environment.GetEnvironmentVariable("XDG_PICTURES_DIR");
        Environment.SetEnvironmentVariable("XDG_PICTURES_DIR", pictures);
        try
        {
            var (code, text, error) = RunGameScript(PlayFlow.Script());
            Assert.True(code == 0, error + text);
            var saved = PlayFlow.AssertScreens(text);

            var png = Assert.Single(Directory.GetFiles(Path.Combine(pictures, PictureCapture.FolderName), $"Zindlepop-{PlayFlow.Model}-*.png"));
            Assert.Equal(Path.GetFullPath(png), Path.GetFullPath(saved));
            Assert.NotNull(Texture2D.FromPng(File.ReadAllBytes(png)));
            var model = PX_SceneModelManager._instance.FindBySceneName(PlayFlow.Model);
            Assert.True(model.UnlockPer >= 1f, "the stored progress is " + model.UnlockPer);
        }
        finally { Environment.SetEnvironmentVariable("XDG_PICTURES_DIR", old); }
    }
}
