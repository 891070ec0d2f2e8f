/*
 * Plain data carriers for requests to the game server and the ad-offer server, and for their
 * answers. The classes hold public fields only and check nothing, so a reader of an answer must
 * test its code before using the rest. Strings, arrays and lists start empty, while the nested
 * data and user objects start null. A record that was never filled has code 0, which is neither
 * success nor the offer server's failure value 400.
 */
namespace Zindlepop;

/// <summary>Kinds of request to the game server and the ad-offer server; the name is what the logs print.</summary>
public enum EPostType
{
    FetchAD = 0,
    Impression = 1,
    Click = 2,
    Upload = 3,
    FBLogin = 4,
    UpdateGiveNumber = 5,
    ClearGiveState = 6,
    RefreshHotest = 7,
    RefreshLatest = 8,
    RefreshUser = 9,
    LikeModel = 10,
    DeleteModel = 11,
    RefreshModleDetail = 12,
    RefreshModelRank = 13,
    RefreshModelIcon = 14,
}

// Request records. Keys on the wire are the field names exactly.

public class CC_Info
{
    public int id;
}

/// <summary>
/// Preview and textures are raw bytes in this upload, whereas the answer records hold modelPreview
/// and texture as strings, so the two sides cannot share a type.
/// </summary>
public class WS_Info
{
    public string userId = "";
    public string bgName = "";
    public string modelName = "";
    public byte[] modelPreview = Array.Empty<byte>();
    /// <summary>
    /// The leading underscore is part of the wire key, so renaming the field changes the request.
    /// </summary>
    public List<WS_TextureInfo> _textureList = new();
}

public class WS_TextureInfo
{
    public byte[] texture = Array.Empty<byte>();
    public List<string> submodelList = new();
}

public class WA_Impression
{
    public string package_name = "";
    public string platform = "";
    public int offer_id;
    public string impression_time = "";
    public string idfa = "";
    public string aid = "";
    public string gaid = "";
}

/// <summary>
/// Same keys as WA_Impression except that click_time replaces impression_time; a change to the
/// shared keys has to be made in both classes.
/// </summary>
public class WA_Click
{
    public string package_name = "";
    public string platform = "";
    public int offer_id;
    public string click_time = "";
    public string idfa = "";
    public string aid = "";
    public string gaid = "";
}

/// <summary>Sent only as the two query values of an offer request.</summary>
public class WA_Offer
{
    public string package_name = "";
    public string platform = "";
}

// Response records: the envelope "code" (200 = success), "msg" and "data".

public class CC_CB_Meg
{
    public int code;
    public string msg = "";
    public string data = "";
}

/// <summary>
/// Here data is a number, where CC_CB_Meg has text under the same key, so the two envelopes are not
/// interchangeable.
/// </summary>
public class WS_CB_Msg
{
    public int code;
    public string msg = "";
    public int data;
}

public class WS_CB_UpdateGiveNumber
{
    public int code;
    public string msg = "";
    public WS_CB_Data data;
}

public class WS_CB_Data
{
    public string userId = "";
    public int likeCount;
}

/// <summary>
/// The count arrives with an int id, unlike WS_CB_UpdateGiveNumber, whose count belongs to a string
/// userId.
/// </summary>
public class CC_CB_LikeInfo
{
    public int code;
    public string msg = "";
    public CC_CB_LikeData data;
}

public class CC_CB_LikeData
{
    public int id;
    public int likeCount;
}

public class CC_CB_HomePageInfo
{
    public int code;
    public string msg = "";
    public CC_CB_HP_Data data;
}

public class CC_CB_HP_Data
{
    public int total_records;
    public int page_index;
    public int page_size;
    public List<CC_CB_HP_Zindles> zindles = new();
}

public class CC_CB_UserInfo
{
    public int code;
    public string msg = "";
    public CC_CB_User_Data data;
}

/// <summary>
/// Repeats the paging keys of CC_CB_HP_Data and adds the user; nothing is inherited, so a new
/// paging key must be added to both.
/// </summary>
public class CC_CB_User_Data
{
    public int total_records;
    public int page_index;
    public int page_size;
    public List<CC_CB_HP_Zindles> zindles = new();
    public CC_CB_User user;
}

public class CC_CB_User
{
    public string id = "";
    public string username = "";
}

public class CC_CB_ModelInfo
{
    public int code;
    public string msg = "";
    public CC_CB_Model_Data data;
}

/// <summary>
/// Its data is a list entry, not the detail record, so it has a listRank but no submodel textures.
/// </summary>
public class CC_CB_ModelIconInfo
{
    public int code;
    public string msg = "";
    public CC_CB_HP_Zindles data;
}

/// <summary>One shared model in a list.</summary>
public class CC_CB_HP_Zindles
{
    public int id;
    public string modelName = "";
    public string bgName = "";
    public string modelPreview = "";
    public string createdBy = "";
    public string createdByName = "";
    public string createdAt = "";
    public int listRank;
    public int likeCount;
    public bool liked;
}

/// <summary>One shared model in detail, with the URLs of its painted textures.</summary>
public class CC_CB_Model_Data
{
    public int id;
    public string modelName = "";
    public string bgName = "";
    public string modelPreview = "";
    public string createdBy = "";
    public string createdByName = "";
    public string createdAt = "";
    public int likeCount;
    public bool liked;
    public List<CC_CB_Submodel> _submodelList = new();
}

public class CC_CB_Submodel
{
    public string texture = "";
    public List<string> submodelList = new();
}

/// <summary>Ad-offer answer: "code" 400 means the pull failed.</summary>
public class WA_CB_OfferInfo
{
    public int code;
    public string msg = "";
    /// <summary>
    /// The offers sit beside code instead of inside a data object; the list starts empty, so
    /// looping over an unfilled answer does nothing.
    /// </summary>
    public List<WA_CB_Offer> offers = new();
}

/// <summary>
/// offer_id has the same name and type as in WA_Impression and WA_Click, so it can be copied
/// straight into those reports.
/// </summary>
public class WA_CB_Offer
{
    public int offer_id;
    public string offer_name = "";
    public string click_url = "";
    public string creative_url = "";
}
