using SUIFW;
using Zindlepop.Engine;

namespace Zindlepop;

/// <summary>The forms the services bring: the sponsored break's card and the debug console.</summary>
public static class ServiceForms
{
    public static void Register()
    {
        Resources.RegisterTemplate(UiFormsContent.FormFolder + SponsoredBreak.FormName, UI_IF_SponsoredBreak.BuildTemplate);
        // The console is there only for a game started with --debug.
        if (!DebugCommands.Enabled) return;
        Resources.RegisterTemplate(UiFormsContent.FormFolder + UI_IF_DebugConsole.FormName, UI_IF_DebugConsole.BuildTemplate);
        UI_IF_DebugConsole.Hook();
    }
}
