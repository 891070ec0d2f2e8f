using SUIFW;
using Zindlepop.Engine;

namespace Zindlepop;

/// <summary>The forms the services bring: the sponsored break's card.</summary>
public static class ServiceForms
{
    public static void Register()
    {
        Resources.RegisterTemplate(UiFormsContent.FormFolder + SponsoredBreak.FormName, UI_IF_SponsoredBreak.BuildTemplate);
    }
}
