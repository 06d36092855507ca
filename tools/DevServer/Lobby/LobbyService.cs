/*
 * Registers the lobby's HTTP routes and answers them: a POST endpoint for signed binary messages
 * sent as hexadecimal, and GET routes returning texts held in the options. A POST goes through
 * HandleMessage, which checks and strips the signature, records the message and passes it to
 * Answer, which picks a reply record by message type. HandleMessage then packs that record and
 * sends it back as hexadecimal. Settings, accounts and received records live in the LobbyOptions
 * object that the handlers capture, so a changed setting shows in later answers, while the route
 * paths are read just once, when Map runs.
 */
using System.Buffers.Binary;
using System.Text;
using Common.Util;
using GameBase.JwHttpMsg;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;
using QuendaCommon;

namespace DevServer.Lobby;

/// <summary>
/// The lobby protocol on a local web host: signed hexadecimal messages in the form field "v"
/// (version check, account login, tracking) answered with packed records in hexadecimal, the
/// resource base address and the version-info texts.
/// </summary>
public static class LobbyService
{
    /// <summary>Result of an account login refused for a wrong name, password or digest.</summary>
    public const int LOGIN_REFUSED = 1;

    /// <summary>Result of a message type this service does not know.</summary>
    public const int UNKNOWN_MESSAGE = -1;

    public static void Map(IEndpointRouteBuilder endpoints, LobbyOptions options)
    {
        ArgumentNullException.ThrowIfNull(endpoints);
        ArgumentNullException.ThrowIfNull(options);
        // The cast selects the overload that writes out the returned IResult. A bare lambda would
        // also fit RequestDelegate, which ignores the result and would send an empty answer.
        endpoints.MapPost(options.LobbyPath, (Func<HttpContext, Task<IResult>>)(context => HandleMessage(context, options)));
        // The address is read at each request, so one that ResourceRelease.ApplyTo sets after this
        // mapping is still served.
        endpoints.MapGet(options.ResAddressPath, (HttpContext context) =>
        {
            var query = context.Request.Query;
            // The value of "v" is not compared with anything, it just has to be present. An empty
            // address counts as not configured and gives 404.
            if (string.IsNullOrEmpty(query["v"]) || options.ResourceBaseUrl.Length == 0)
            {
                return Results.NotFound();
            }
            return Results.Text(options.ResourceBaseUrl, "text/plain", Encoding.UTF8);
        });
        // Both "/res" and "/res/" lead to "/res/versioninfo.txt". Under the default folder these
        // literal routes win over the resource service's catch-all "/res/{**path}", because
        // routing prefers the more specific pattern.
        string folder = options.VersionInfoPath.TrimEnd('/');
        endpoints.MapGet(folder + "/versioninfo.txt", () => Results.Text(options.VersionInfoText, "text/plain", Encoding.UTF8));
        endpoints.MapGet(folder + "/versioninfo_by.txt", () => Results.Text(options.VersionInfoText, "text/plain", Encoding.UTF8));
        // A freshly started server answers its first version check as fast as a running one.
        _ = Task.Run(() => WarmUp(options));
    }

    /// <summary>Builds one version-check answer (packed, in hexadecimal) and throws it away.</summary>
    private static void WarmUp(LobbyOptions options)
    {
        try
        {
            // The message carries no signature, so the result of the check is ignored; the call is
            // made for its code path alone. Answer is called directly, which keeps this message
            // out of options.Received.
            byte[] msg = XConvert.ToByte(new CheckVersionMsg { iMsgType = HttpMsgType.CHECK_VERSION_MSG, iVersionNum = options.CurrentVersion })!;
            HttpAesDecDefault.CheckSignature(msg, HttpAesDecDefault.SaltBytes(options.SignSalt));
            _ = Convert.ToHexString(XConvert.ToByte(Answer(HttpMsgType.CHECK_VERSION_MSG, msg, options))!);
        }
        catch (Exception ex) when (ex is InvalidDataException or ArgumentException)
        {
            // Only a warm-up: the first real answer is built the same way and reports its own trouble.
        }
    }

    private static async Task<IResult> HandleMessage(HttpContext context, LobbyOptions options)
    {
        // ReadFormAsync throws on a body that is not a form, so the content type is tested first.
        if (!context.Request.HasFormContentType)
        {
            return Results.BadRequest();
        }
        var form = await context.Request.ReadFormAsync(context.RequestAborted).ConfigureAwait(false);
        string? hex = form["v"];
        // Two digits make one byte, so an odd count such as "abc" cannot be a whole message.
        if (string.IsNullOrEmpty(hex) || hex.Length % 2 != 0)
        {
            return Results.BadRequest();
        }
        byte[] signed;
        try
        {
            signed = Convert.FromHexString(hex);
        }
        catch (FormatException)
        {
            return Results.BadRequest();
        }
        // The signature is checked before a field is read or a record kept, so a message with a
        // wrong one leaves no trace in Received. It gets 403, while malformed input gets 400.
        if (!HttpAesDecDefault.CheckSignature(signed, HttpAesDecDefault.SaltBytes(options.SignSalt)))
        {
            return Results.StatusCode(StatusCodes.Status403Forbidden);
        }
        // The signature is the last SignLength bytes; what remains starts with two little-endian
        // 16-bit numbers, the type and then the game id. Bytes 01 02 at the front give type
        // 0x0201, which is 513.
        byte[] msg = signed[..^HttpAesDecDefault.SignLength];
        int msgType = BinaryPrimitives.ReadUInt16LittleEndian(msg);
        int gameId = BinaryPrimitives.ReadUInt16LittleEndian(msg.AsSpan(2));
        // Recorded before the type is looked at, so unknown types and messages that Answer then
        // refuses are listed too.
        options.Received.Enqueue((msgType, gameId, msg));
        object? reply;
        try
        {
            reply = Answer(msgType, msg, options);
        }
        catch (InvalidDataException)
        {
            return Results.BadRequest();
        }
        byte[] bytes = XConvert.ToByte(reply)!;
        return Results.Text(Convert.ToHexString(bytes), "text/plain", Encoding.ASCII);
    }

    /// <summary>
    /// Returns object because the cases answer with unrelated record types. An InvalidDataException
    /// raised here becomes a 400 in HandleMessage.
    /// </summary>
    private static object Answer(int msgType, byte[] msg, LobbyOptions options)
    {
        int now = CTools.GetTimeStamp();
        switch (msgType)
        {
            case HttpMsgType.CHECK_VERSION_MSG:
            {
                var req = XConvert.ToObject<CheckVersionMsg>(msg);
                // With CurrentVersion 120 and MinVersion 100, version 120 gets result 0, 110 gets
                // 1 (update offered) and 99 gets 2 (update required). With the defaults, both 10,
                // result 1 cannot occur: 9 already gets 2.
                if (req.iVersionNum >= options.CurrentVersion)
                {
                    return new CheckVersionResOk
                    {
                        iResult = 0,
                        iServerVersionNum = options.CurrentVersion,
                        iServerTime = now,
                        iResGlobalRid = options.ResGlobalRid,
                    };
                }
                bool optional = req.iVersionNum >= options.MinVersion;
                return new CheckVersionRes
                {
                    iResult = optional ? 1 : 2,
                    iServerVersionNum = options.CurrentVersion,
                    iServerTime = now,
                    szMsgText = optional ? options.OptionalUpdateText : options.RequiredUpdateText,
                    szUpdateURL = options.UpdateUrl,
                };
            }
            case HttpMsgType.AGENT_USER_LOGIN_MSG:
            {
                var req = XConvert.ToObject<AgentUserLoginMsg>(msg);
                // The digest is recomputed from the request's own fields plus the login salt, so
                // both sides must hold the same salt. The comparison below is exact, letter case
                // included.
                string digest = CTools.Md5Hash(JwHttpLogicLayer.LoginInfoSource(req.szMac, req.iAgentID, req.iTimeFlag) +
                                               options.LoginSalt);
                // The order matters: the dictionary throws on a null name, so null is ruled out
                // before the lookup, and account is set only once the lookup succeeds. The
                // different failures share one reply.
                if (req.strInfoMD5 != digest || req.strAgentName == null ||
                    !options.Accounts.TryGetValue(req.strAgentName, out var account) || account.Password != req.strAgentPasswd)
                {
                    return new CommonRes { iResult = LOGIN_REFUSED, szMsgText = "账号或密码错误" };
                }
                return new AgentUserLoginRes
                {
                    iResult = 0,
                    strUserName = account.Name,
                    iUserID = account.UserId,
                    strNickName = account.NickName,
                    iServerTime = now,
                };
            }
            case HttpMsgType.V3_NEW_PLAYER_TRACK_MSG:
            {
                var req = XConvert.ToObject<V3NewPlayerTrackMsg>(msg);
                // Value is stored as 0 for this type; the next case takes it from the message.
                // Bytes holds the message without its signature.
                options.Tracks.Enqueue(new LobbyTrack(msgType, req.iType, 0, req.iUserID, msg));
                return new CommonRes { iResult = 0 };
            }
            case HttpMsgType.BY3D_V3_NEW_PLAYER_TRACK_MSG:
            {
                var req = XConvert.ToObject<BY3DV3NewPlayerTrackMsg>(msg);
                options.Tracks.Enqueue(new LobbyTrack(msgType, req.iType, req.iValue, req.iUserID, msg));
                return new CommonRes { iResult = 0 };
            }
            default:
                // An unknown type is still answered with HTTP 200; the refusal is in the packed
                // record, for example "unknown message 513".
                return new CommonRes { iResult = UNKNOWN_MESSAGE, szMsgText = "unknown message " + msgType };
        }
    }
}
