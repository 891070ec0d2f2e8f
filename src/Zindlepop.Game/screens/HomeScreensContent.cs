using SUIFW;
using Zindlepop.Engine;
using Zindlepop.Engine.UI;
using static SUIFW.UiBuild;

namespace Zindlepop;

/// <summary>
/// The templates of the home screen, its language pop-up, the new-models notice and the guide
/// screen; registered at boot, built on first use.
/// </summary>
public static class HomeScreensContent
{
    /// <summary>
    /// Builds the community tab's page (the second page of "MainPage1"). Its root node carries the
    /// page component (a <see cref="BaseNormalPage"/>; the community page also implements
    /// <see cref="ISharePageRelays"/>). Set it at boot, before the home form is first shown; while
    /// it is null the tab shows a friendly empty page.
    /// </summary>
    public static Func<UiNode> CommunityPage;

    /// <summary>Builds the tools tab's page (the third page of "MainPage1"); while null it is <see cref="UI_NP_ToolsPage"/>.</summary>
    public static Func<UiNode> ToolsPage;

    /// <summary>Builds the window-ad panel laid over the home form's pages; while null the home form has none.</summary>
    public static Func<UiNode> WindowAdPanel;

    public static void Register()
    {
        Form(SysDefine.UI_PATH_MAINPAGE1, MainPageTemplate.Build);
        Form(SysDefine.UI_PATH_SELECTLANGUAGE, UI_IF_Select_Language.BuildTemplate);
        Form(SysDefine.UI_PATH_NEWSCENE, UI_IF_NewScene.BuildTemplate);
        Form(SysDefine.UI_Path_Guide, UI_IF_Guide.BuildTemplate);
    }

    static void Form(string name, Func<GameObject> build) =>
        Resources.RegisterTemplate(UiFormsContent.FormFolder + name, () => PlayScreensContent.OnUiLayer(build()));
}

/// <summary>
/// Texts of the home screens in the player's language: the text table's Chinese column while the
/// language is Chinese (the glyphs come from the build-fetched Chinese face), else the lookup's text.
/// </summary>
public static class HomeText
{
    public static string Get(int id)
    {
        if (PX_CoreData.HasInstance && PX_CoreData._instance._language == ELanguage.CN)
        {
            var row = GameDataTable.GetTableTextData(id);
            if (row != null && !string.IsNullOrEmpty(row.CN)) return row.CN.Replace("\\n", "\n");
        }
        return LanguageMgr.GetInstance().ShowText(id) ?? "";
    }

    public static void Set(Text text, int id)
    {
        if (text != null) text.text = Get(id);
    }

    /// <summary>A model's display name in the player's language.</summary>
    public static string ModelName(PX_TotalSceneModel model)
    {
        if (model == null) return "";
        if (model._smData != null && GameDataTable.GetTableTextData(model._smData.NameNumber) != null) return Get(model._smData.NameNumber);
        return model.GetModelName();
    }
}
