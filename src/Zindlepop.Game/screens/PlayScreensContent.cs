using SUIFW;
using Zindlepop.Engine;

namespace Zindlepop;

/// <summary>The templates of the play screen, its pickers and the notice dialogs; registered at boot, built on first use.</summary>
public static class PlayScreensContent
{
    public static void Register()
    {
        Form(SysDefine.UI_PATH_GAME, UI_IF_Game.BuildTemplate);
        Form(SysDefine.UI_PATH_SELECTCOLOR, ToolPickerTemplates.BuildSelectColor);
        Form(SysDefine.UI_PATH_SELECTDECAL, ToolPickerTemplates.BuildSelectDecal);
        Form(SysDefine.UI_PATH_SELECTBG, ToolPickerTemplates.BuildSelectBG);
        Form(SysDefine.UI_PATH_SELECTPAINTSCALE, ToolPickerTemplates.BuildSelectPaintScale);
        Form(SysDefine.UI_PATH_ADLOCK, UI_IF_ADLock.BuildTemplate);
        Form(SysDefine.UI_PATH_TIPS, NoticeTemplates.BuildTips);
        Form(SysDefine.UI_PATH_LOADINGAD, NoticeTemplates.BuildLoadingAD);
        Form(SysDefine.UI_PATH_NOAD, NoticeTemplates.BuildNoAD);
        Form(SysDefine.UI_PATH_RATEUS, NoticeTemplates.BuildRateUs);
        Form(SysDefine.UI_PATH_VIPBONUS, NoticeTemplates.BuildVIPBonus);
    }

    static void Form(string name, Func<GameObject> build) => Resources.RegisterTemplate(UiFormsContent.FormFolder + name, () => OnUiLayer(build()));

    /// <summary>Every node of a form on the "UI" layer: the painting input treats a finger there as a finger on the UI.</summary>
    public static GameObject OnUiLayer(GameObject form)
    {
        PX_DrawingBoardData.SetLayerRecursively(form, LayerMask.NameToLayer(PX_ConstData.Layer_UI));
        return form;
    }
}
