namespace SUIFW;

/// <summary>Layer node a form is placed under.</summary>
public enum UIFormType { Normal = 0, Fixed = 1, PopUp = 2, Ad = 3 }

/// <summary>How showing and closing a form treats the other forms.</summary>
public enum UIFormShowMode { Normal = 0, ReverseChange = 1, HideOther = 2 }

/// <summary>Mask kind of a pop-up: invisible, light veil, dark veil, or no mask at all.</summary>
public enum UIFormLucenyType { Lucency = 0, Translucence = 1, ImPenetrable = 2, Pentrate = 3 }

/// <summary>Per-form settings, filled in the form's Init.</summary>
public class UIType
{
    public bool IsClearStack = false;
    public UIFormType UIForms_Type = UIFormType.Normal;
    public UIFormShowMode UIForms_ShowMode = UIFormShowMode.Normal;
    public UIFormLucenyType UIForm_LucencyType = UIFormLucenyType.Lucency;
}

/// <summary>Paths, tags, node names and form names of the form framework.</summary>
public static class SysDefine
{
    public const string SYS_PATH_CANVAS = "SUIFW/Canvas";
    public const string SYS_PATH_UIFORMS_CONFIG_INFO = "SUIFW/Json/UIFormsConfigInfo";
    public const string SYS_PATH_CONFIG_INFO = "SUIFW/Json/SysConfigInfo";
    public const string SYS_PATH_LANGUAGE = "SUIFW/Json/LauguageJSONConfig";

    public const string SYS_TAG_CANVAS = "_TagCanvas";
    public const string SYS_TAG_UICAMERA = "_TagUICamera";
    public const string SYS_NORMAL_NODE = "Normal";
    public const string SYS_FIXED_NODE = "Fixed";
    public const string SYS_POPUP_NODE = "PopUp";
    public const string SYS_AD_NODE = "Ad";
    public const string SYS_SCRIPTMANAGER_NODE = "_ScriptMgr";
    public const string SYS_UIMASK_NODE = "_UIMaskPanel";

    // Kept for reference; the mask manager holds its own colours.
    public const float SYS_UIMASK_LUCENCY_COLOR_RGB = 1.0f;
    public const float SYS_UIMASK_LUCENCY_COLOR_RGB_A = 0.0f;
    public const float SYS_UIMASK_TRANS_LUCENCY_COLOR_RGB = 220f / 255f;
    public const float SYS_UIMASK_TRANS_LUCENCY_COLOR_RGB_A = 50f / 255f;
    public const float SYS_UIMASK_IMPENETRABLE_COLOR_RGB = 0.0f;
    public const float SYS_UIMASK_IMPENETRABLE_COLOR_RGB_A = 0.8f;

    public const string UI_PATH_TEST = "Test";
    public const string UI_PATH_RATEUS = "RateUs";
    public const string UI_PATH_SELECTBALL = "SelectBall";
    public const string UI_PATH_SELECTLANGUAGE = "SelectLanguage";
    public const string UI_PATH_GAME = "Game";
    public const string UI_PATH_MAINPAGE1 = "MainPage1";
    public const string UI_PATH_ADGETCOLOR = "ADGetColor";
    public const string UI_PATH_NEWSCENE = "NewScene";
    public const string UI_PATH_ADLOCK = "ADLock";
    public const string UI_PATH_TIPS = "Tips";
    public const string UI_PATH_SHOWMODEL = "ShowModel";
    public const string UI_PATH_UPLOADMODEL = "UploadModel";
    public const string UI_PATH_GIFT = "Gift";
    public const string UI_PATH_SELECTBG = "SelectBG";
    public const string UI_PATH_SELECTCOLOR = "SelectColor";
    public const string UI_PATH_SELECTDECAL = "SelectDecal";
    public const string UI_PATH_SELECTPAINTSCALE = "SelectPaintScale";
    public const string UI_PATH_LOTTERY = "Lottery";
    public const string UI_PATH_LOADINGAD = "LoadingAD";
    public const string UI_PATH_WEB = "Web";
    public const string UI_PATH_UPLOADTIP = "UploadTip";
    public const string UI_Path_Guide = "Guide";
    public const string UI_PATH_VIPBONUS = "VIPBonus";
    public const string UI_PATH_OTHERPAGE = "OtherPage";
    public const string UI_PATH_MODELRANK = "ModelRank";
    public const string UI_PATH_ADBANNER = "AdBanner";
    public const string UI_PATH_NOAD = "NoAD";
    public const string UI_PATH_LOGIN_TIP = "LoginTip";
    /// <summary>The widget showcase; not part of the game's flow.</summary>
    public const string UI_PATH_SHOWCASE = "Showcase";
}
