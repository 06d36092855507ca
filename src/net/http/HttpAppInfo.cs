namespace GameBase.JwHttpMsg;

/// <summary>
/// The app's identity and settings, filled when the HTTP logic layer is made and initialised from the
/// packaged configuration ("/agent.txt", "net.txt", "copyright.txt"). Every field is open to scripts.
/// </summary>
public class HttpAppInfo
{
    /// <summary>
    /// Static but not const: the numbers are read at run time, are shared by all instances and
    /// cannot serve as case labels.
    /// </summary>
    public static int GAME_ORV = 0;
    public static int GAME_BY3D = 1;

    /// <summary>
    /// Copied from GAME_ORV when the instance is made, so it starts at 0; a later change of
    /// GAME_ORV does not reach existing instances.
    /// </summary>
    public int iGameType = GAME_ORV;
    public bool bIsBySubGame;
    public int iGameID;
    public int iAgentID;
    public int iActivityAgentID;
    public int iVersionNum;
    public int iResVersionNum;
    /// <summary>
    /// Starts at 1, unlike the two version numbers above, so 0 appears here only if something
    /// assigns it.
    /// </summary>
    public int iCShapVersion = 1;
    public string strResName = "";
    /// <summary>
    /// Null until assigned, as with the other nullable texts, so a reader must tell null from an
    /// empty text.
    /// </summary>
    public string? szSDResPath;
    public string? szSelfPackageName;
    public string? szEnterGameName;
    public int iEnterBackRestartTime = 1800;
    public string? szIosAppId;
    public int iIfIosJailBreak;
    public int iRechargeLimit = 4;
    public int iSmsInfullType;
    public string? szUrl;
    public string? szNetUrl;
    public string? szOrderCheckUrl;
    public string? szTaskUrl;
    public string? szTokenLoginUrl;
    public string? szSectionName;
    public string? szAgentFirstName;
    public bool bAgentUser;
    public string? szBaseHttpError;
    public string? szLastHttpError;
    public string? strBullInfo;
    public string? strBullUrl;
    public int iActivityFlag;
    public string? strActivityUrl;
    public string? strUserActivityUrl;
    public int iIfPopBull;
    public int iAppOpenServerTime;
    public int iAppOpenLocalTime;
    public string? strPopBullInfo;
    /// <summary>
    /// Stored apart from strBullUrl; assigning one leaves the other unchanged.
    /// </summary>
    public string? strBullUrlPlaced;
    public string? strActivityUrlPlaced;
    public string? strOfficialPage;
    public string? strAgreementUrl;
    public string? strRankUrl;
    public string? strSuggestionUrl;
    public string? strPhoneUrl;
    public string? strWxShareUrl;
    public string? strFaceboolShareUrl;
    public string? strCompeteTaskUrl;
    public string? strCompeteRuleUrl;
    public string? strCompeteFamekUrl;
    public string? strCompeteDayRankUrl;
    public string? strCompeteHonourUrl;
    public string? strVipShowUrl;
    public string? strVipLowShowUrl;
    /// <summary>
    /// A number, not a bool: it starts at 0, and C# conditions must compare it explicitly.
    /// </summary>
    public int iIfNoMoreGame;
    public int iIfNo6Gold;
    public int iIfNo6Diamond;
    public int iIfNo4SMSPay;
    public int iFirstAwardDiamond;
    public int iMaxSpreadUserCount;
    public int iInfullType;
    public int iSdkMoreGame;
    public int tMMCoutionOverDate;
    public int iGuestEnabled;
    public int iWxGuideHideTag;
    public int iUseTranditionalRes;
    public int iHideCompeteRoom;
    public bool bMoreGameShowTag;
    public string? strAgentServer;
    public string? iRRGameOrder;
    public string? strCacheRegNickName;
    public string? strCacheRegPassword;
    public int iCacheRegTag;
    public int iDelMoreGameRes;
    public int iWarnNoWifiWhenLaunch;
    public int iWarnInternetWhenLaunch;
    public string? strUser;
    public string? strVornGuildRankUrl;
    public string? strVornTeamRankUrl;
    public string? strVornAwardLogUrl;
    public string? strVornRuleUrl;
    public string? strVornGetHonorUrl;
    public int iIfShowDragonProtocol;
    public int iCloseNobelContinueBuy;
    public int iHideMallDonate;
    public int iLoginAccountSaftyStatus;
    public string? strAccountSecurityUrl;
    public string? strForgotPwdUrl;
    public int iShowSDKAccountFlag;
    public string? strAgentActivityURL;
    public int iAgentAccountBindFlag;
    /// <summary>
    /// An ordinary writable field despite its name, and not updated when iAgentAccountBindFlag
    /// changes.
    /// </summary>
    public int iConstAgentAccountBindFlag;
    public int iLuaActFlag;
    public int iIfShowQvOrvEntrance;
    public string? szQvOrvPkgName;
    public int tZarnOverDate;
    public int iAgentChild;
    public int iGPSEnabled;
    public int iX5BrowserEnabled;
    public int iAgentUserInReview;
    public string strOrvResUrl = "";
    public string strKeltoResUrl = "";
    public string strKeltoMainResUrl = "";
    public string strAppleReceiptCheckHost = "";
    public int iOpenLogView;
    public string strUpdateResUrl = "";
    public string strWxAppId = "";
    /// <summary>
    /// Starts empty, never null, and GetCopyRight relies on that because it reads Count directly.
    /// With two lines stored, indexes 0 and 1 return them, while -1 and 2 give the empty text, as
    /// does a null entry.
    /// </summary>
    public List<string> lisCopyright = new();
    public string strGameName = "";
    public int iResGlobalRid;
    public bool m_bUseTestAgentSdk;

    /// <summary>Copyright line <paramref name="index"/>; the empty text outside the list.</summary>
    public string GetCopyRight(int index) =>
        index >= 0 && index < lisCopyright.Count ? lisCopyright[index] ?? "" : "";
}
