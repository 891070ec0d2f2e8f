using Xunit;
using SUIFW;
using Zindlepop.Engine;
using Zindlepop.Engine.UI;

namespace Zindlepop.Tests.Screens;

public class SelectionMarkTests : ScreenTestBase
{
    // A tick drawn on its own (on a background card's corner, beside a language's name) must be the solid
    // badge: the item-framing selection mark shrunk to that size is a thin ring with a dot of a tick.
    [Theory]
    [InlineData(SysDefine.UI_PATH_SELECTBG, "ImageSelected/Tick")]
    [InlineData(SysDefine.UI_PATH_SELECTLANGUAGE, "Check/Tick")]
    public void ATickShownOnItsOwnIsASolidBadge(string form, string tick)
    {
        BootToGameMain();
        M.ShowUIForms(form);
        Host.RunFrames(20);
        var image = Node(tick).GetComponent<Image>();
        Assert.NotNull(image.sprite);
        var tex = image.sprite.texture;
        var centre = tex.GetPixel(tex.width / 2, tex.height / 2);
        var offCentre = tex.GetPixel(tex.width / 3, tex.height / 2);
        Assert.True(centre.a > 0.9f && offCentre.a > 0.9f, $"{form}: the tick's middle is clear (a={centre.a}, {offCentre.a})");
    }
}
