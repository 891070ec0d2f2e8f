using System.Numerics;
using Zindlepop;
using Zindlepop.Engine;
using Zindlepop.Engine.UI;
using static SUIFW.UiBuild;

namespace SUIFW;

/// <summary>
/// The framework's templates: the UI root "SUIFW/Canvas" and the forms made here (the loading
/// form and the widget showcase). Registered at boot, built on first use.
/// </summary>
public static class UiFormsContent
{
    /// <summary>Reference resolution of every canvas (portrait).</summary>
    public static readonly Vector2 ReferenceResolution = new(1080, 1920);
    /// <summary>The shortest the canvas gets (wide windows): the default window's pixel scale on a 720-pixel-high one.</summary>
    public const float MinCanvasHeight = 1440;
    /// <summary>Drawing depth of the UI camera: after the 3D cameras.</summary>
    public const float UiCameraDepth = 10f;
    /// <summary>Where the form templates live (the form path file points here).</summary>
    public const string FormFolder = "UIPrefabs/";

    static bool s_scriptsHooked;

    /// <summary>Registers the builder of a form's template where the form path file looks for it.</summary>
    public static void RegisterForm(string formName, Func<GameObject> build) => Resources.RegisterTemplate(FormFolder + formName, build);

    public static void Register()
    {
        Resources.RegisterTemplate(SysDefine.SYS_PATH_CANVAS, BuildCanvas);
        RegisterForm(SysDefine.UI_PATH_TEST, ui_test.BuildTemplate);
        ShowcaseForms.Register();
        if (!s_scriptsHooked)
        {
            s_scriptsHooked = true;
            Zindlepop.App.ScriptRunner.Extend += UiScriptCommands.Register;
        }
    }

    static GameObject BuildCanvas() =>
        Node("Canvas", Tag(SysDefine.SYS_TAG_CANVAS), Layer(Zindlepop.PX_ConstData.Layer_UI),
            With<Canvas>(c => c.renderMode = RenderMode.ScreenSpaceCamera),
            With<CanvasScaler>(s =>
            {
                s.uiScaleMode = CanvasScaler.ScaleMode.ScaleWithScreenSize;
                s.referenceResolution = ReferenceResolution;
                s.screenMatchMode = CanvasScaler.ScreenMatchMode.Expand;
                s.expandMinHeight = MinCanvasHeight;
            }),
            With<GraphicRaycaster>(),
            Node("UICamera", Tag(SysDefine.SYS_TAG_UICAMERA),
                With<Camera>(cam =>
                {
                    cam.clearFlags = CameraClearFlags.Depth;
                    cam.orthographic = true;
                    cam.depth = UiCameraDepth;
                    cam.cullingMask = LayerMask.GetMask(Zindlepop.PX_ConstData.Layer_UI, Zindlepop.PX_ConstData.Layer_UILight,
                        Zindlepop.PX_ConstData.Layer_UIDark, Zindlepop.PX_ConstData.Layer_UI3);
                })),
            // Drawing order = child order: pages, then fixed overlays, pop-ups over both, ads on top.
            Node(SysDefine.SYS_NORMAL_NODE, Stretch),
            Node(SysDefine.SYS_FIXED_NODE, Stretch),
            Node(SysDefine.SYS_POPUP_NODE, Stretch,
                // The veil shares its parent with the pop-ups: the mask manager slides it between them.
                Node(SysDefine.SYS_UIMASK_NODE, Stretch, Flat(new Color(0, 0, 0, 0), raycast: true), Inactive)),
            Node(SysDefine.SYS_AD_NODE, Stretch),
            Node(SysDefine.SYS_SCRIPTMANAGER_NODE, Stretch),
            Then(go => go.GetComponent<Canvas>().worldCamera = go.transform.Find("UICamera").gameObject.GetComponent<Camera>())
        ).Build();
}
