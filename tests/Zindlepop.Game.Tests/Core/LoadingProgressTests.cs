/*
 * Checks how loading progress is worked out and shown. PX_SceneLoading keeps a target, progress,
 * and a displayed value, uiProgress, that climbs towards it frame by frame. The first class calls
 * Step by hand with a chosen scene progress; the second opens the real form and lets the host run
 * its frames.
 */
using Zindlepop.Engine;

namespace Zindlepop.Tests.Core;

public class LoadingProgressTests : GameTestBase
{
    PX_SceneLoading NewLoader(Func<float> catalogue, Action onComplete)
    {
        var l = new GameObject("Root").AddComponent<PX_SceneLoading>();
        l.enabled = false; // driven by hand, frame by frame
        l.CatalogueLoading = catalogue;
        l.OnComplete = onComplete;
        return l;
    }

    [Fact]
    public void FromZeroTheDisplayNeedsTwentyFramesToEightyThenOnePerPercent()
    {
        var l = NewLoader(() => 1f, () => { });
        var shown = new List<int>();
        // The display climbs by 4 a step up to 80, so step 20 (index 19) shows 80; then by 1, so
        // step 40 shows 100.
        for (int i = 0; i < 40; i++) { l.Step(1f); shown.Add(l.uiProgress); }
        Assert.Equal(80, shown[19]);
        Assert.Equal(76, shown[18]);
        Assert.Equal(81, shown[20]);
        Assert.Equal(100, shown[39]);
    }

    [Fact]
    public void ASlowCatalogueHoldsTheDisplayBelowAHundredThenInitRunsOnce()
    {
        float catalogue = 0.5f;
        int inits = 0;
        var l = NewLoader(() => catalogue, () => inits++);
        for (int i = 0; i < 200; i++) l.Step(1f);
        // 0.5 * 11 + 89 = 94: the display may pass the target by up to 3, never reaching 100.
        Assert.Equal(94, l.progress);
        Assert.InRange(l.uiProgress, 94, 99);
        Assert.Equal(0, inits);
        // 0.999 * 11 + 89 is 99.989, cut to 99: an almost finished catalogue must not round up to
        // 100 and start Init.
        catalogue = 0.999f;
        for (int i = 0; i < 50; i++) l.Step(1f);
        Assert.InRange(l.uiProgress, 99, 99);
        Assert.Equal(0, inits);
        catalogue = 1f;
        l.Step(1f);
        Assert.Equal(100, l.uiProgress);
        Assert.Equal(1, inits);
        // Further steps at 100 must not call OnComplete again.
        for (int i = 0; i < 10; i++) l.Step(1f);
        Assert.Equal(1, inits);
    }

    [Fact]
    public void BelowNinetyOnlyTheSceneLoadCounts()
    {
        var l = NewLoader(() => 0f, () => { });
        l.Step(0.5f);
        Assert.Equal(50, l.progress);
        // 0.899 gives 89.9, cut to 89.
        l.Step(0.899f);
        Assert.Equal(89, l.progress);
        // From 0.9 the catalogue formula takes over; with the catalogue at 0 it gives 0 * 11 + 89,
        // so the value does not jump at the switch.
        l.Step(0.9f);
        Assert.Equal(89, l.progress);
    }
}

/// <summary>
/// Opens the loading form through the UI manager and compares its widgets with the displayed
/// progress.
/// </summary>
public class LoadingFormTests : GameTestBase
{
    [Fact]
    public void TheFormIsOpenedByNameShowsTheEnglishLogoAndFollowsTheDisplayedProgress()
    {
        // Main gets a builder that does nothing, so loading it brings in no game objects.
        SceneManager.Register(GameScenes.Main, _ => { });
        SUIFW.UiFormsContent.Register();
        SUIFW.UIManager.GetInstance().ShowUIForms("Test", null);
        var form = (ui_test)SUIFW.UIManager.GetInstance().GetUI("Test");
        Assert.True(form.IsShow());
        Assert.Equal("Normal", form.transform.parent.name);
        Assert.False(form._imgLogoCN.activeSelf);
        Assert.False(form._antiAddiction.activeSelf);
        Assert.True(form._imgLogoEN.activeSelf);
        // Set before any frame runs: the catalogue stays at 0, which keeps progress under 100.
        form.sceneLoading.CatalogueLoading = () => 0f;
        form.sceneLoading.OnComplete = () => { };
        Host.RunFrames(5);
        int shown = form.sceneLoading.uiProgress;
        Assert.True(shown > 0);
        Assert.Equal(shown / 100f, form.imgLogo.fillAmount, 4);
        Assert.Equal(shown + "%", form._textProgress.text);
        // The bar is 470 wide when full, so a display of 20 gives 94.
        Assert.Equal(470f * shown / 100f, form._rectProgressLong.rect.width, 3);
    }
}
