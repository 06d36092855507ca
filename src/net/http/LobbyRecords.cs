// Request and reply records of the lobby protocol. Public fields in declared order are the packed
// little-endian layout; texts are UTF-8 cut or zero-filled to their [My] size.
namespace GameBase.JwHttpMsg;

/// <summary>Version check request (type 2), 128 bytes.</summary>
public class CheckVersionMsg
{
    public int iMsgType;
    [My(12)] public string? szOsName;
    public int iAgentID;
    public int iVersionNum;
    public int iIfWifi;
    public int iResVer;
    [My(48)] public string? szPkgName;
    [My(48)] public string? szReserve;
}

/// <summary>Version check reply when an update is offered or required, 408 bytes.</summary>
public class CheckVersionRes
{
    public int iResult;
    public int iServerVersionNum;
    public int iServerTime;
    [My(12)] public string? strSpe;
    [My(256)] public string? szMsgText;
    [My(128)] public string? szUpdateURL;
}

/// <summary>Version check reply when the version is accepted, 28 bytes.</summary>
public class CheckVersionResOk
{
    public int iResult;
    public int iServerVersionNum;
    public int iServerTime;
    [My(12)] public string? strSpe;
    public int iResGlobalRid;
}

/// <summary>Account login request (type 3), 440 bytes.</summary>
public class AgentUserLoginMsg
{
    public int iMsgType;
    [My(64)] public string? strAgentName;
    [My(64)] public string? strAgentToken;
    [My(40)] public string? strAgentPasswd;
    [My(40)] public string? szMac;
    [My(12)] public string? szOSName;
    public int iLoginType;
    public int iAgentID;
    public int iVersionNum;
    public int iTimeFlag;
    [My(36)] public string? strInfoMD5;
    public int iAgentChild;
    [My(40)] public string? strGPSInfo;
    [My(120)] public string? strGPSLocation;
}

/// <summary>Account login reply when the result is 0, 192 bytes.</summary>
public class AgentUserLoginRes
{
    public int iResult;
    [My(20)] public string? strUserName;
    public int iUserID;
    [My(20)] public string? strUserToken;
    [My(32)] public string? strNickName;
    [My(40)] public string? strPasswd;
    public int iMoney;
    public int iDiamond;
    public int iServerTime;
    public int iTotalInfullNum;
    public int iNobleLeftDay;
    public int iFreeMoneyCount;
    public int iExp;
    public int iMaxWeaponLevel;
    public int iFirstInfullState;
    public int iContinueLoginAwardFlag;
    public int iTmpChargeMoney;
    public int iTmpChargeDiamond;
    public int iResFlag;
    public int iResFlag2;
    public int iImageHour;
    public int iPiggyBankMoney;
    public int iPiggyBankClearTimestamp;
    public int iBankMoney;
}

/// <summary>Failure reply, 132 bytes.</summary>
public class CommonRes
{
    public int iResult;
    [My(128)] public string? szMsgText;
}

/// <summary>Token login request (type 18), 84 bytes.</summary>
public class AgentTokenLoginMsg
{
    public int iMsgType;
    [My(40)] public string? szMac;
    [My(12)] public string? szOSName;
    public int iLoginType;
    public int iAgentID;
    public int iVersionNum;
    [My(8)] public string? strFirstName;
    public int iTokenLen;
    public int iExtendLen;
}

/// <summary>Head of a tracking request of type 6706, 196 bytes.</summary>
public class V3NewPlayerTrackMsg
{
    public int iMsgType;
    public int iSelfLen;
    public int iTailLen;
    [My(80)] public string? szOAID;
    public int iUserID;
    [My(40)] public string? szMac;
    [My(12)] public string? szNetInfo;
    [My(32)] public string? szPhoneInfo;
    public int iVersionNum;
    public int iAgentID;
    public int iType;
    public int iLogLen;
}

/// <summary>Tracking request of type 6706 with its fixed 128-byte log, 324 bytes.</summary>
public class NewPlayerTrackMsg
{
    public int iMsgType;
    public int iSelfLen;
    public int iTailLen;
    [My(80)] public string? szOAID;
    public int iUserID;
    [My(40)] public string? szMac;
    [My(12)] public string? szNetInfo;
    [My(32)] public string? szPhoneInfo;
    public int iVersionNum;
    public int iAgentID;
    public int iType;
    public int iLogLen;
    [My(128)] public string? strLogInfo;
}

/// <summary>Head of a tracking request of type 12292, 112 bytes; a log tail of iLogLen bytes may follow.</summary>
public class BY3DV3NewPlayerTrackMsg
{
    public int iMsgType;
    public int iUserID;
    [My(40)] public string? szMac;
    [My(12)] public string? szNetInfo;
    [My(32)] public string? szPhoneInfo;
    public int iVersionNum;
    public int iAgentID;
    public int iType;
    public int iValue;
    public int iLogLen;
}
