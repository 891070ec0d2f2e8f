/*
 * Gathers the fixed names used across the game and the few values an operator can change. The
 * constants are compiled in, while the properties read GameSettings.Current at each access, so a
 * replaced settings object shows at the next read. ShareURL1 chooses the web base and the other
 * two share links append their paths to it.
 */
namespace Zindlepop;

/// <summary>Fixed constants shared by the whole game; the last few come from the operator settings.</summary>
public static class PX_ConstData
{
    public const string SceneImage = "Image/Home/";
    public const string ShopImage = "Image/Shop/";
    public const string ScenePrefab = "ScenePrefab/";
    public const string DecalImage = "Image/Sticker/";
    public const string ColorDecalImage = "Image/ColorDecal/";
    public const string BGImage = "Image/BG/";
    public const string ModelTexturePath = "ModelTexture/";
    public const string AD_Banner = "Banner";
    public const string AD_UnlockColor = "UnlockColor";
    public const string AD_UnlockPrinting = "UnlockDecal";
    public const string AD_UnlockBG = "UnlockBg";
    public const string AD_AddUndoNumer = "AddUndoNumer";
    public const int AddUndoNumber = 100;
    public const float _cameraTransitionTime = 0.3f;
    public const string Outline = "_Outline";
    public const string Layer_UILight = "UI1";
    public const string Layer_UIDark = "UI2";
    public const string Layer_UI = "UI";
    public const string Layer_UI3 = "UI3";
    public const string AppVersion = "EN";

    public static string app_id => GameSettings.Current.AppId;
    public static string gameUrL => GameSettings.Current.StoreUrl;
    public static string gdpr => GameSettings.Current.PrivacyUrl;
    public static string PackageName => GameSettings.Current.PackageName;
    /// <summary>
    /// A configured site loses its trailing slashes, because the paths appended below begin with
    /// one and would otherwise double it. With no site set, the server's _baseURL2 is used just as
    /// it stands.
    /// </summary>
    public static string ShareURL1 =>
        string.IsNullOrEmpty(GameSettings.Current.CommunityWebUrl) ? PX_ServerCommunication._instance._baseURL2 : GameSettings.Current.CommunityWebUrl.TrimEnd('/');
    public static string ShareURL2 => ShareURL1 + "/api/v1/app_login?input_token=xxx&page=/";
    /// <summary>
    /// The string is not interpolated, so "{userid}" reaches the caller as literal text.
    /// </summary>
    public static string ShareIDURL => ShareURL1 + "/api/v1/app_login?input_token=xxx&page=/homepage.html#user_id={userid}";
}

public enum EGameState
{
    None = 0,
    GameMain = 1,
    ScenesPage = 2,
    UploadPage = 3,
    Playing = 4,
    Pause = 5,
    Settlement = 6,
    SelectLevel = 7,
    Loading = 8,
}

public enum EGameVersions { Foreign = 0, Chinese = 1 }
