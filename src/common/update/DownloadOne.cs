using System.Globalization;
using Engine;
using QuendaCommon;

namespace Common.Util;

/// <summary>
/// Downloads one URL to one file, resumable. The host is resolved through <see cref="HTTPDPlus"/> first
/// (when <see cref="m_bUseDeplus"/>), a HEAD request gives the length, and a ranged GET on a thread-pool
/// worker fills final path + ".tmp"; final path + ".tmp.info" records the expected length so that an
/// interrupted download continues where it stopped. The worker only writes the public fields; progress
/// and the result are reported from the per-frame step on the main thread.
/// </summary>
/// <remarks>
/// An engine behaviour: add it to a scene object; destroying it stops a running download.
/// </remarks>
public class DownloadOne : Behaviour
{
    public enum ST
    {
        ST_NO = 0,
        ST_DPLUS = 1,
        ST_GET_FILE_LEN = 2,
        ST_DOWN = 3,
    }

    public const string TMP_SUFFIX = ".tmp";
    public const string INFO_SUFFIX = ".info";
    public const string FORCE_STOPED = "force stoped";
    public const int ERR_STOPED = 1;
    public const int ERR_READ_TIME_OUT = 408;
    /// <summary>The HEAD answer carried no content length: there is nothing to resume against.</summary>
    public const int ERR_NO_LENGTH = 411;
    /// <summary>The bytes received do not have the CRC-32 the caller expected (<see cref="m_strCheckCrc"/>).</summary>
    public const int ERR_CRC_MISMATCH = 20;
    /// <summary>The target path lies outside the app's storage roots.</summary>
    public const int ERR_PATH_REFUSED = 21;
    /// <summary>The bytes received do not have the SHA-256 the caller expected (<see cref="m_strCheckSha256"/>).</summary>
    public const int ERR_SHA_MISMATCH = 22;
    /// <summary>The server announces more bytes than the download may grow to (<see cref="m_lMaxBytes"/>).</summary>
    public const int ERR_TOO_LARGE = 413;

    private const int BUFFER_SIZE = 32 * 1024;

    public Action<DownloadOne, string>? onSuccess;
    public Action<DownloadOne, int>? onFailed;
    public Action<DownloadOne, long, long>? onProgress;
    public Action<DownloadOne, int>? onProgressStep;
    public string m_downloadUrl = "";
    public string m_strFilePath = "";
    public string m_strFileTmpPath = "";
    public string m_strFileTmpInfoPath = "";
    public long progress;
    public long progressTotal;
    public long lastProgress;
    public bool m_bUseDeplus = true;
    public bool m_bBreakResume = true;
    public int m_iData1;
    public int m_iData2;
    public volatile ST m_iState = ST.ST_NO;
    public volatile bool m_bStopReq;
    public volatile int m_iErrorCode;
    public volatile string m_strErroInfo = "";
    public volatile bool m_bDownTreadEnd;

    /// <summary>Time-out of the HEAD request and of the GET until its headers arrive, in milliseconds.</summary>
    public int m_iTimeOut = 5000;
    /// <summary>Time-out of each read of the body, in milliseconds.</summary>
    public int m_iReadWriteTimeOut = 5000;

    /// <summary>
    /// CRC-32 in hexadecimal (as file lists write it) the finished file must have; empty for no check.
    /// A mismatch discards the bytes and ends the attempt with <see cref="ERR_CRC_MISMATCH"/>.
    /// </summary>
    public string m_strCheckCrc = "";

    /// <summary>
    /// SHA-256 in lower-case hexadecimal the finished file must have before it is moved into place; empty
    /// for no check. A mismatch discards the bytes and ends the attempt with <see cref="ERR_SHA_MISMATCH"/>.
    /// </summary>
    public string m_strCheckSha256 = "";

    /// <summary>
    /// Most bytes the file may have: the size its list gives. 0 or less: no size is known, and
    /// <see cref="InputLimits.MaxDownloadBytes"/> holds. A longer announced length fails at the HEAD answer.
    /// </summary>
    public long m_lMaxBytes;

    /// <summary>The built-in bound of a download whose size no list gives (the default of <see cref="InputLimits.MaxDownloadBytes"/>).</summary>
    public const long DEFAULT_MAX = InputLimits.DefaultMaxDownloadBytes;

    private CancellationTokenSource? m_ctsRun;

    // Kept from one download to the next (one worker at a time): the copy buffer and the digests taken
    // of the bytes as they are written, so that a check needs no second read of the file.
    private byte[]? m_buffer;
    private readonly Crc32 m_crc = new();
    private System.Security.Cryptography.IncrementalHash? m_sha;
    private bool m_bDigestsWhole;

    public void StartDown(string url, string filepath)
    {
        if (m_iState != ST.ST_NO)
        {
            Log.Error("DownloadOne:StartDown error m_iState = " + m_iState);
            return;
        }
        m_downloadUrl = url;
        // Paths may come from scripts: only the app's own storage is written.
        string? confined = StorageRoots.ConfineWrite(filepath, "DownloadOne");
        if (confined != null && !Path.IsPathRooted(filepath))
        {
            filepath = confined;
        }
        m_strFilePath = filepath ?? "";
        m_strFileTmpPath = m_strFilePath + TMP_SUFFIX;
        m_strFileTmpInfoPath = m_strFilePath + TMP_SUFFIX + INFO_SUFFIX;
        m_bStopReq = false;
        Interlocked.Exchange(ref progress, 0);
        Interlocked.Exchange(ref progressTotal, 0);
        lastProgress = 0;
        m_iErrorCode = 0;
        m_strErroInfo = "";
        m_bDownTreadEnd = false;
        m_ctsRun?.Dispose();
        m_ctsRun = new CancellationTokenSource();
        m_iState = ST.ST_DPLUS;
        if (confined == null)
        {
            // Reported as a failure on the next frame step, like any other.
            SetError(ERR_PATH_REFUSED, "path outside the app's writable storage: " + filepath);
            m_bDownTreadEnd = true;
            return;
        }
        if (m_bUseDeplus)
        {
            HTTPDPlus.GetInstance().GetDPlusIPArr(url, StartDownTread);
        }
        else
        {
            StartDownTread("", url, "");
        }
    }

    protected void StartDownTread(string ip, string strUrlNew, string strHostName)
    {
        CancellationToken stop = m_ctsRun?.Token ?? CancellationToken.None;
        if (m_bStopReq)
        {
            // A stop that came while the name was being resolved: the worker ends at once.
            m_ctsRun?.Cancel();
        }
        ThreadPool.QueueUserWorkItem(_ => RunWorker(strUrlNew, strHostName, stop));
    }

    private void RunWorker(string strUrl, string strHostName, CancellationToken stop)
    {
        m_bDownTreadEnd = false;
        try
        {
            m_bDigestsWhole = false;
            RunDownLoad(strUrl, strHostName, stop).GetAwaiter().GetResult();
            if (m_iErrorCode == 0 && m_strCheckCrc.Length > 0)
            {
                CheckCrc(m_strCheckCrc);
            }
            if (m_iErrorCode == 0 && m_strCheckSha256.Length > 0)
            {
                CheckSha256(m_strCheckSha256);
            }
        }
        catch (Exception ex)
        {
            // Anything the steps did not expect (a file that cannot be opened, a bad URL) ends the attempt.
            SetError(UpdateHttp.ERR_UNKNOWN, ex.Message);
        }
        finally
        {
            m_bDownTreadEnd = true;
        }
    }

    public bool IsDownLoading() => m_iState != ST.ST_NO;

    public void Stop()
    {
        m_bStopReq = true;
        try
        {
            m_ctsRun?.Cancel();
        }
        catch (ObjectDisposedException)
        {
        }
    }

    /// <summary>A running download is stopped when the behaviour goes away.</summary>
    protected override void OnDestroy()
    {
        if (m_iState != ST.ST_NO)
        {
            Stop();
        }
    }

    /// <summary>Per-frame step: reports progress, then the end of the worker.</summary>
    protected override void Update()
    {
        if (m_iState == ST.ST_NO)
        {
            return;
        }
        // Read the end flag first so that the last bytes are reported before the result.
        bool ended = m_bDownTreadEnd;
        if (m_iState == ST.ST_DOWN || ended)
        {
            long cur = Interlocked.Read(ref progress);
            if (cur != lastProgress)
            {
                long step = cur - lastProgress;
                lastProgress = cur;
                onProgress?.Invoke(this, cur, Interlocked.Read(ref progressTotal));
                onProgressStep?.Invoke(this, (int)Math.Clamp(step, int.MinValue, int.MaxValue));
            }
        }
        if (!ended)
        {
            return;
        }
        if (m_iErrorCode != 0)
        {
            OnDownloadFailed();
        }
        else
        {
            OnDownloadSuccess();
        }
    }

    private void OnDownloadSuccess()
    {
        m_iState = ST.ST_NO;
        try
        {
            // The paths were confined to the writable storage when the download started.
            if (File.Exists(m_strFileTmpPath))
            {
                File.Move(m_strFileTmpPath, m_strFilePath, overwrite: true);
            }
            else
            {
                DeleteIfThere(m_strFilePath);
            }
            DeleteIfThere(m_strFileTmpInfoPath);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            m_iErrorCode = UpdateHttp.ERR_UNKNOWN;
            m_strErroInfo = ex.Message;
            OnDownloadFailed();
            return;
        }
        onSuccess?.Invoke(this, m_strFilePath);
    }

    private void OnDownloadFailed()
    {
        m_iState = ST.ST_NO;
        int code = m_iErrorCode;
        if (code != 0)
        {
            Log.Error("OnDownloadFailed error = " + m_strErroInfo + "  m_downloadUrl = " + m_downloadUrl);
        }
        onFailed?.Invoke(this, code);
    }

    /// <summary>Compares the finished temporary file with the expected CRC; a mismatch removes it and its record.</summary>
    private void CheckCrc(string expected)
    {
        string actual = m_bDigestsWhole ? Crc32.ToHex(m_crc.Value)
            : File.Exists(m_strFileTmpPath) ? ResChecker.GetFileCrc(m_crc, m_strFileTmpPath) : "";
        // By value: a list that writes the CRC in capitals or with leading zeros still names these bytes.
        if (actual.Length > 0 && uint.TryParse(expected, NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out uint want)
            && uint.Parse(actual, NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture) == want)
        {
            return;
        }
        DeleteIfThere(m_strFileTmpPath);
        DeleteIfThere(m_strFileTmpInfoPath);
        SetError(ERR_CRC_MISMATCH, "crc mismatch " + actual + " != " + expected);
    }

    /// <summary>Compares the finished temporary file with the expected SHA-256; a mismatch removes it and its record.</summary>
    private void CheckSha256(string expected)
    {
        string actual = m_bDigestsWhole && m_sha != null ? Convert.ToHexStringLower(m_sha.GetHashAndReset())
            : File.Exists(m_strFileTmpPath) ? ModuleSignature.FileSha256(m_strFileTmpPath) : "";
        if (actual.Length > 0 && string.Equals(actual, expected, StringComparison.OrdinalIgnoreCase))
        {
            return;
        }
        DeleteIfThere(m_strFileTmpPath);
        DeleteIfThere(m_strFileTmpInfoPath);
        SetError(ERR_SHA_MISMATCH, "sha-256 mismatch: the bytes are not the ones the signed list names");
    }

    private void SetError(int code, string text)
    {
        m_strErroInfo = text;
        m_iErrorCode = code;
    }

    /// <summary>The worker: HEAD for the length, then the body from where the temporary file ends.</summary>
    private async Task RunDownLoad(string strUrlReal, string strHostName, CancellationToken stop)
    {
        m_iState = ST.ST_GET_FILE_LEN;
        SetError(0, "");

        long length;
        using (var head = UpdateHttp.NewRequest(HttpMethod.Head, strUrlReal, strHostName))
        {
            using var resp = await SendAsync(head, stop).ConfigureAwait(false);
            if (resp == null)
            {
                return;
            }
            if ((int)resp.StatusCode != 200)
            {
                SetError((int)resp.StatusCode, resp.ReasonPhrase ?? "");
                return;
            }
            long? len = resp.Content.Headers.ContentLength;
            if (len == null || len < 0)
            {
                SetError(ERR_NO_LENGTH, "no content length");
                return;
            }
            length = len.Value;
        }
        long limit = m_lMaxBytes > 0 ? m_lMaxBytes : InputLimits.MaxDownloadBytes;
        if (length > limit)
        {
            SetError(ERR_TOO_LARGE, "the server announces " + length.ToString(CultureInfo.InvariantCulture) + " bytes, more than the limit of "
                + limit.ToString(CultureInfo.InvariantCulture) + " bytes (" + (m_lMaxBytes > 0 ? "the size its list gives" : "InputLimits.MaxDownloadBytes, no size known") + ")");
            return;
        }
        if (m_bStopReq)
        {
            SetError(ERR_STOPED, FORCE_STOPED);
            return;
        }

        string? dir = Path.GetDirectoryName(m_strFileTmpPath);
        if (!string.IsNullOrEmpty(dir))
        {
            Directory.CreateDirectory(dir);
        }
        long recorded = m_bBreakResume ? ReadRecord(m_strFileTmpInfoPath) : -1;
        if (length != recorded)
        {
            WriteRecord(m_strFileTmpInfoPath, length);
            DeleteIfThere(m_strFileTmpPath);
        }

        m_iState = ST.ST_DOWN;
        // Unbuffered: the body comes in blocks of the copy buffer.
        using var fs = new FileStream(m_strFileTmpPath, FileMode.OpenOrCreate, FileAccess.Write, FileShare.Read, 0);
        long cur = fs.Length;
        if (cur == length)
        {
            return;
        }
        if (cur > length)
        {
            fs.SetLength(0);
            cur = 0;
        }
        while (true)
        {
            using var get = UpdateHttp.NewRequest(HttpMethod.Get, strUrlReal, strHostName);
            UpdateHttp.SetRange(get, cur, length);
            using var resp = await SendAsync(get, stop).ConfigureAwait(false);
            if (resp == null)
            {
                return;
            }
            int status = (int)resp.StatusCode;
            if (cur != 0 && status == 416)
            {
                // The server refuses the part we have: start the file over, once.
                fs.SetLength(0);
                cur = 0;
                continue;
            }
            if (status == 200 && cur != 0)
            {
                // The whole body came despite the range: it replaces the partial data, never follows it.
                fs.SetLength(0);
                cur = 0;
            }
            else if (status == 206 && resp.Content.Headers.ContentRange?.From is long from && from != cur)
            {
                fs.SetLength(0);
                SetError(UpdateHttp.ERR_PROTOCOL_VIOLATION, "content range mismatch");
                return;
            }
            Interlocked.Exchange(ref progressTotal, length - cur);
            Interlocked.Exchange(ref progress, 0);
            if (status != 200 && status != 206)
            {
                SetError(status, resp.ReasonPhrase ?? "");
                return;
            }
            fs.Position = cur;
            await CopyBody(resp, fs, length - cur, cur == 0, stop).ConfigureAwait(false);
            return;
        }
    }

    private async Task CopyBody(HttpResponseMessage resp, FileStream fs, long total, bool whole, CancellationToken stop)
    {
        var buffer = m_buffer ??= new byte[BUFFER_SIZE];
        // From the first byte, the checks are taken of the bytes on their way to the file.
        bool crc = whole && m_strCheckCrc.Length > 0;
        bool sha = whole && m_strCheckSha256.Length > 0;
        if (crc)
        {
            m_crc.Reset();
        }
        if (sha)
        {
            m_sha ??= System.Security.Cryptography.IncrementalHash.CreateHash(System.Security.Cryptography.HashAlgorithmName.SHA256);
            m_sha.GetHashAndReset();
        }
        long done = 0;
        using var readCts = CancellationTokenSource.CreateLinkedTokenSource(stop);
        try
        {
            await using var body = await resp.Content.ReadAsStreamAsync(stop).ConfigureAwait(false);
            while (true)
            {
                readCts.CancelAfter(m_iReadWriteTimeOut);
                int n = await body.ReadAsync(buffer, readCts.Token).ConfigureAwait(false);
                if (n == 0)
                {
                    if (done < total)
                    {
                        SetError(ERR_READ_TIME_OUT, "read time out 1");
                    }
                    m_bDigestsWhole = whole;
                    return;
                }
                if (done + n > total)
                {
                    // More bytes than the length the server gave: the data cannot be trusted.
                    fs.SetLength(0);
                    SetError(ERR_READ_TIME_OUT, "body longer than expected");
                    return;
                }
                fs.Write(buffer, 0, n);
                if (crc)
                {
                    m_crc.Append(buffer.AsSpan(0, n));
                }
                if (sha)
                {
                    m_sha!.AppendData(buffer, 0, n);
                }
                done += n;
                Interlocked.Add(ref progress, n);
                if (m_bStopReq)
                {
                    SetError(ERR_STOPED, FORCE_STOPED);
                    return;
                }
            }
        }
        catch (OperationCanceledException) when (stop.IsCancellationRequested)
        {
            SetError(ERR_STOPED, FORCE_STOPED);
        }
        catch (Exception ex) when (ex is IOException or HttpRequestException or OperationCanceledException or ObjectDisposedException)
        {
            SetError(ERR_READ_TIME_OUT, "read time out 2");
        }
    }

    /// <summary>Sends with the request time-out; on failure sets the error kind and text and gives null.</summary>
    private async Task<HttpResponseMessage?> SendAsync(HttpRequestMessage req, CancellationToken stop)
    {
        using var cts = CancellationTokenSource.CreateLinkedTokenSource(stop);
        cts.CancelAfter(m_iTimeOut);
        try
        {
            return await UpdateHttp.SendAsync(req, HttpCompletionOption.ResponseHeadersRead, cts.Token).ConfigureAwait(false);
        }
        catch (OperationCanceledException) when (stop.IsCancellationRequested)
        {
            SetError(ERR_STOPED, FORCE_STOPED);
        }
        catch (OperationCanceledException)
        {
            SetError(UpdateHttp.ERR_TIMEOUT, "The operation has timed out.");
        }
        catch (HttpRequestException ex)
        {
            SetError(UpdateHttp.ErrorKind(ex), ex.Message);
        }
        return null;
    }

    private static void DeleteIfThere(string path)
    {
        if (File.Exists(path))
        {
            File.Delete(path);
        }
    }

    private static readonly byte[] s_recordMark = { 0xEF, 0xBB, 0xBF };

    /// <summary>The resume record as <see cref="IOHelper.WriteFile"/> writes it: UTF-8 with its mark, the length and a line feed.</summary>
    private static void WriteRecord(string path, long length)
    {
        Span<byte> text = stackalloc byte[24];
        s_recordMark.CopyTo(text);
        length.TryFormat(text[3..], out int n, default, CultureInfo.InvariantCulture);
        text[3 + n] = (byte)'\n';
        using var fs = new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.None, 0);
        fs.Write(text[..(4 + n)]);
    }

    /// <summary>The expected length in the resume record, or -1 when there is no usable record.</summary>
    internal static long ReadRecord(string path)
    {
        string? text;
        try
        {
            text = IOHelper.ReadFile(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return -1;
        }
        return long.TryParse(text?.Trim(), NumberStyles.Integer, CultureInfo.InvariantCulture, out long v) && v >= 0 ? v : -1;
    }
}
