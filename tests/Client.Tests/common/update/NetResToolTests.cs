/*
 * Runs NetResTool against a local resource server and checks which addresses it requests, what
 * ends up on disk and what it reports. A test packs sample content into the server's folder, may
 * break or re-sign it, then builds a tool and steps the update loop until the end callback stores
 * a result. The module's version and release in the preferences, together with the local and
 * packaged folders, carry over from one run to the next, which is how the repeated-update tests
 * work. Those tests must clear the recorded result before the next run. A few tests call the
 * packer, the list reader or the address builder directly.
 */
using Common.Util;
using DevServer;
using Engine;
using Packer;

namespace Client.Tests.common.update;

/// <summary>The hot update of a module against DevServer over real HTTP, from packed sample modules.</summary>
public class NetResToolTests : UpdateLoopTest
{
    private const string M = "maingame";
    private const int V = 617;
    /// <summary>
    /// Goes into the query of each address: after the CRC and a literal 888 for files, on its own
    /// for the zip.
    /// </summary>
    private const int RID = 7;

    /// <summary>
    /// Source tree of the module. It lives as long as the test, so a test can change a file with
    /// WriteContent and pack again to publish a further release.
    /// </summary>
    private readonly TempDir _content = new();

    /// <summary>
    /// The public key must lie in the packaged assets before a tool runs, because the list's
    /// signature is verified with it. The folder names matter too: A, B and C are packed as a.ab,
    /// b.ab and c.ab, and the tests name those bundles directly.
    /// </summary>
    public NetResToolTests()
    {
        MyPlayerPrefs.Reset();
        TestShared.TestModuleKey.WritePublicKey(PlatformAPI.GetStreamAssetsPath());
        WriteContent("A/a.txt", "alpha");
        WriteContent("B/b.txt", "bravo");
        WriteContent("C/c.txt", "charlie");
        WriteContent("top.txt", "top level");
    }

    /// <summary>
    /// Preferences are reset here as well as in the constructor, because a version or release left
    /// behind would change what a later update deletes, fetches or refuses.
    /// </summary>
    public override void Dispose()
    {
        _content.Dispose();
        MyPlayerPrefs.Reset();
        base.Dispose();
    }

    private static string LocalModule => PlatformAPI.GetAssetDownPath() + M + "/";
    private static string PackagedModule => PlatformAPI.GetStreamAssetsPath() + M + "/";
    /// <summary>
    /// Tests preset this preference to choose the starting point: V keeps the local files in use,
    /// while 600 or V - 1 makes the run begin as a version change.
    /// </summary>
    private static string VersionKey => NetResTool.KEY_RES_MODULE_VERSION + M;

    /// <summary>
    /// Writes under MainGame, the source folder that is packed as module maingame. Writing an
    /// existing name replaces its text, so the next Pack yields a bundle with different bytes.
    /// </summary>
    private void WriteContent(string rel, string text)
    {
        string path = Path.Combine(_content.Path, "MainGame", rel);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
    }

    /// <summary>Packs the content into the server's folder; the module's file list as name -> (CRC, size).</summary>
    private Dictionary<string, (string crc, int size)> Pack(ResServer srv)
    {
        var result = ModulePacker.Pack(_content.Path, srv.Res.Path, new[] { "MainGame" }, null, TestShared.TestModuleKey.Private);
        // Stops with the packer's own messages, so that a bad pack is not mistaken for a failing
        // update later on.
        Assert.True(result.Ok, string.Join("; ", result.Errors));
        // The CRCs are read back from the packed list, not computed, so they are the exact text
        // the tool puts into its addresses.
        return ReadList(Path.Combine(srv.Res.Path, M, "files.dat"));
    }

    /// <summary>
    /// A line holds name, CRC and size separated by tabs, so `a.ab`, `1f`, `3` becomes a.ab -&gt;
    /// ("1f", 3). The CRC stays text because its written form matters in addresses and comparisons.
    /// A repeated name or a size that is no number throws.
    /// </summary>
    private static Dictionary<string, (string crc, int size)> ReadList(string path) =>
        File.ReadAllLines(path).Where(l => l.Length > 0).Select(l => l.Split('\t'))
            .ToDictionary(f => f[0], f => (f[1], int.Parse(f[2])));

    /// <summary>
    /// Stands for the module shipped inside the app. It takes the named files from the server's
    /// current pack and adds files.dat, so the packaged list describes the release packed at that
    /// moment; call it before packing the next one.
    /// </summary>
    private static void CopyPackaged(ResServer srv, params string[] names)
    {
        Directory.CreateDirectory(PackagedModule);
        foreach (var n in names.Append("files.dat"))
        {
            File.Copy(Path.Combine(srv.Res.Path, M, n), PackagedModule + n, true);
        }
    }

    /// <summary>
    /// Collects what the tool's callbacks report. Result is null until the end callback fires,
    /// which is what Update waits for; Ends counts those calls, so a run that reports its end twice
    /// is noticed.
    /// </summary>
    private sealed class Run
    {
        public int? Result;
        public int Ends;
        public readonly List<string> Steps = new();
        public readonly List<float> Fractions = new();
        public readonly List<(long, long)> UnzipProgress = new();
        public readonly List<(long, long)> ZipDownload = new();
    }

    /// <summary>
    /// The threshold selects the road. The sample module lists far fewer than 100 files, so the
    /// default keeps a run on single downloads, while 2 sends a first full update through the zip.
    /// </summary>
    private (NetResTool, Run) NewTool(int zipThreshold = 100)
    {
        var tool = Make<NetResTool>("netres");
        var run = new Run();
        // Steps are recorded as text with their count or result code inside, so one comparison can
        // check both the order and the numbers of a whole run.
        tool.m_OnStartDownFilesDat = () => run.Steps.Add("files.dat");
        tool.m_OnStartCheckRes = n => run.Steps.Add("check " + n);
        tool.m_OnStartDownFiles = (n, size) => run.Steps.Add("down " + n);
        tool.m_OnDownFileProgress = (n, f) => run.Fractions.Add(f);
        tool.m_OnStartDeleteRubbish = () => run.Steps.Add("rubbish");
        tool.m_OnUnzipProgress = (d, t) => run.UnzipProgress.Add((d, t));
        tool.m_OnDownLoadZipFile = (d, t) => run.ZipDownload.Add((d, t));
        tool.m_OnUnzipFinished = (r, e, p) => run.Steps.Add("unzipped " + r);
        tool.m_OnNetResEnd = r =>
        {
            run.Result = r;
            run.Ends++;
        };
        tool.m_iDownZipFileNum = zipThreshold;
        foreach (var one in new[] { tool.m_pDownloadOne! })
        {
            one.m_bUseDeplus = false;
        }
        // A short delay lets the stepped loop reach the unzip after few frames.
        tool.m_zipTool!.m_fStartDelay = 0.05f;
        return (tool, run);
    }

    /// <summary>
    /// Performs one whole update and returns when its end was reported. run.Result must be null on
    /// entry: with an old result still in place RunUntil would return at once, and the assertions
    /// would read the previous run.
    /// </summary>
    private void Update(NetResTool tool, Run run, ResServer srv)
    {
        tool.ResetResInfo(M, V, srv.Ep.ResourceBaseUrl + "/" + M);
        tool.m_iResGlobalRid = RID;
        tool.StartDown();
        RunUntil(() => run.Result != null);
        // A few more frames: nothing further may be reported.
        for (int i = 0; i < 5; i++)
        {
            Loop.Step(FRAME);
        }
    }

    /// <summary>
    /// Path and query of the GET requests in the order the server recorded them. Downloads can
    /// overlap, so callers sort both sides before comparing, unless the order itself is being
    /// checked.
    /// </summary>
    private static List<string> Gets(ResServer srv) =>
        srv.Requests("GET").Select(r => r.PathAndQuery).ToList();

    /// <summary>
    /// For a.ab with CRC 1f this gives `/res/maingame/a.ab.qd123?rid=1f8887`: the CRC, then 888,
    /// then RID. A file whose CRC changes is therefore requested under a different address.
    /// </summary>
    private static string FileGet(string name, string crc) => "/res/" + M + "/" + name + ".qd123?rid=" + crc + "888" + RID;

    // The list, its signature and its signed sidecar (fetched together).
    private static readonly string[] ListGets =
        new[] { "files.dat", "files.dat.sig", "files.dat.sha256" }.Select(f => "/res/" + M + "/" + f + ".qd123?rid=888" + RID).ToArray();

    /// <summary>Signs the server's list again after a test edited files.dat (the files' digests stay).</summary>
    private static void Resign(ResServer srv)
    {
        string dir = Path.Combine(srv.Res.Path, M);
        var lines = File.ReadAllLines(Path.Combine(dir, "files.dat.sha256")).ToList();
        // The sidecar has one digest line for the list next to those of the files. That line alone
        // is replaced, and it must exist, as an index of -1 would throw.
        int at = lines.FindIndex(l => l.StartsWith("files.dat\t", StringComparison.Ordinal));
        lines[at] = "files.dat\t" + ModuleSignature.Sha256Hex(File.ReadAllBytes(Path.Combine(dir, "files.dat")));
        // The signature covers the sidecar's exact bytes, so one array is both written and signed.
        // The order is fixed: list first, then its digest in the sidecar, then the signature.
        var bytes = System.Text.Encoding.UTF8.GetBytes(string.Join("\n", lines) + "\n");
        File.WriteAllBytes(Path.Combine(dir, "files.dat.sha256"), bytes);
        File.WriteAllBytes(Path.Combine(dir, "files.dat.sig"),
            TestShared.TestModuleKey.Private.SignData(bytes, System.Security.Cryptography.HashAlgorithmName.SHA256, System.Security.Cryptography.RSASignaturePadding.Pkcs1));
    }

    /// <summary>Every file of the local module folder with its bytes.</summary>
    private static Dictionary<string, byte[]> Installed() =>
        Directory.EnumerateFiles(LocalModule).ToDictionary(f => Path.GetFileName(f), File.ReadAllBytes);

    [Fact]
    public async Task A_full_update_fetches_every_file_by_its_address_then_an_up_to_date_module_fetches_none()
    {
        await using var srv = await ResServer.StartAsync();
        var list = Pack(srv);
        Directory.CreateDirectory(LocalModule);
        // No list names this file, so the update has to remove it.
        File.WriteAllText(LocalModule + "stale.ab", "from an older version");
        var (tool, run) = NewTool();

        Update(tool, run, srv);

        Assert.Equal(NetResTool.RT_OK, run.Result);
        Assert.Equal(1, run.Ends);
        Assert.False(File.Exists(LocalModule + "stale.ab"));
        foreach (var (name, (crc, _)) in list)
        {
            Assert.Equal(File.ReadAllBytes(Path.Combine(srv.Res.Path, M, name)), File.ReadAllBytes(LocalModule + name));
        }
        // One request for each listed file plus the three for the list, and nothing besides.
        var expected = list.Select(p => FileGet(p.Key, p.Value.crc)).Concat(ListGets).OrderBy(s => s, StringComparer.Ordinal);
        Assert.Equal(expected, Gets(srv).OrderBy(s => s, StringComparer.Ordinal));
        // Nothing usable is installed at the start, so the check and the download both report the
        // full number of listed files. The rubbish step comes only after the downloads.
        Assert.Equal(new[] { "files.dat", "check " + list.Count, "down " + list.Count, "rubbish" }, run.Steps);
        Assert.All(run.Fractions, f => Assert.InRange(f, 0f, 1f));
        Assert.Equal(1f, run.Fractions[^1]);
        Assert.Equal(V, Preferences.GetInt(VersionKey));

        // Second run with the same tool and unchanged server content: V is stored and the local
        // CRCs match, so only the list's three parts are requested.
        srv.Resources.Requests.Clear();
        run.Result = null;
        Update(tool, run, srv);

        Assert.Equal(NetResTool.RT_OK, run.Result);
        Assert.Equal(ListGets.Order(StringComparer.Ordinal), Gets(srv).Order(StringComparer.Ordinal));
        Assert.True(File.Exists(LocalModule + "files.dat.sig"));
    }

    [Fact]
    public async Task Only_changed_files_are_fetched_and_packaged_copies_that_are_current_are_not()
    {
        await using var srv = await ResServer.StartAsync();
        Pack(srv);
        var (tool, run) = NewTool();
        // A full update first brings the local folder to version V, so the next run compares file
        // by file and does not start from an empty folder.
        Update(tool, run, srv);
        Assert.Equal(NetResTool.RT_OK, run.Result);

        // The package holds the first release. Then a.ab changes on the server; b.ab goes missing locally
        // but its packaged copy is current; abmap.txt goes missing and is fetched although its packaged
        // copy is current too.
        CopyPackaged(srv, "a.ab", "b.ab", "abmap.txt");
        // Has to come after CopyPackaged. The packaged a.ab then stays at the first release and no
        // longer matches the new list, while the packaged b.ab still does.
        WriteContent("A/a.txt", "alpha, second release");
        var list = Pack(srv);
        File.Delete(LocalModule + "b.ab");
        File.Delete(LocalModule + "abmap.txt");
        srv.Resources.Requests.Clear();
        run.Result = null;

        Update(tool, run, srv);

        Assert.Equal(NetResTool.RT_OK, run.Result);
        Assert.Equal(new[] { FileGet("a.ab", list["a.ab"].crc), FileGet("abmap.txt", list["abmap.txt"].crc) }.Concat(ListGets).Order(StringComparer.Ordinal),
            Gets(srv).Order(StringComparer.Ordinal));
        Assert.Equal(File.ReadAllBytes(Path.Combine(srv.Res.Path, M, "a.ab")), File.ReadAllBytes(LocalModule + "a.ab"));
        // The packaged copy serves in place of the local one, so the file is neither downloaded
        // nor copied into the local folder.
        Assert.False(File.Exists(LocalModule + "b.ab"));
    }

    [Fact]
    public async Task After_the_first_run_copy_of_the_packaged_module_the_update_fetches_only_the_list()
    {
        await using var srv = await ResServer.StartAsync();
        var list = Pack(srv);
        CopyPackaged(srv, list.Keys.ToArray());
        var copy = Make<StreamingResTool>("streaming");
        int? copied = null;
        copy.m_OnStreamingResEnd = r => copied = r;
        // Runs to its end before the update starts, so that the update finds a complete local
        // folder whose CRCs match the list.
        copy.StartCheckRes(M, V);
        RunUntil(() => copied != null);
        Assert.Equal(StreamingResTool.RT_OK, copied);
        // The local folder holds this version (a changed version would empty it first).
        Preferences.SetInt(VersionKey, V);
        var (tool, run) = NewTool();

        Update(tool, run, srv);

        Assert.Equal(NetResTool.RT_OK, run.Result);
        Assert.Equal(ListGets.Order(StringComparer.Ordinal), Gets(srv).Order(StringComparer.Ordinal));
        Assert.All(list.Keys, name => Assert.True(File.Exists(LocalModule + name)));
    }

    /// <summary>
    /// The code depends on how far the run gets: faults met before the list is accepted give
    /// RT_DOWN_FILES_DAT_FAILED, faults of a listed file RT_DOWN_FILE_FAILED. The texts must equal
    /// the case labels in the test, whose switch has no default; a misspelt one would inject no
    /// fault at all.
    /// </summary>
    public static TheoryData<string, int> Failures => new()
    {
        { "list missing", NetResTool.RT_DOWN_FILES_DAT_FAILED },
        { "list answered 500", NetResTool.RT_DOWN_FILES_DAT_FAILED },
        { "list with a line of two fields", NetResTool.RT_DOWN_FILES_DAT_FAILED },
        { "list naming a file outside the module", NetResTool.RT_DOWN_FILES_DAT_FAILED },
        { "empty list", NetResTool.RT_DOWN_FILES_DAT_FAILED },
        { "file answered 500", NetResTool.RT_DOWN_FILE_FAILED },
        { "file missing on the server", NetResTool.RT_DOWN_FILE_FAILED },
        { "server gone", NetResTool.RT_DOWN_FILES_DAT_FAILED },
        { "file bytes differ from the list", NetResTool.RT_DOWN_FILE_FAILED },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public async Task A_failing_road_reports_failure_once_and_stores_the_version_only_once_the_list_is_accepted(string fault, int expected)
    {
        await using var srv = await ResServer.StartAsync();
        Pack(srv);
        string listPath = Path.Combine(srv.Res.Path, M, "files.dat");
        // The place `../evil.txt` would reach from the module folder, one level up. It must not
        // exist after any of the faults.
        string outside = Path.Combine(PlatformAPI.GetAssetDownPath(), "evil.txt");
        switch (fault)
        {
            case "list missing": File.Delete(listPath); break;
            case "list answered 500": srv.Resources.Faults[M + "/files.dat"] = new ResourceFault { Status = 500 }; break;
            case "list with a line of two fields": File.AppendAllText(listPath, "x.ab\t1f\n"); break;
            case "list naming a file outside the module": File.AppendAllText(listPath, "../evil.txt\t1f\t3\n"); break;
            case "empty list": File.WriteAllText(listPath, "\n"); break;
            case "file answered 500": srv.Resources.Faults[M + "/b.ab"] = new ResourceFault { Status = 500 }; break;
            case "file missing on the server": File.Delete(Path.Combine(srv.Res.Path, M, "c.ab")); break;
            case "server gone": await srv.Host.StopAsync(); break;
            case "file bytes differ from the list": File.WriteAllText(Path.Combine(srv.Res.Path, M, "b.ab"), "not the listed bytes"); break;
        }
        // These three faults edit the list itself. Without a new signature the run would already
        // stop at the digest, with the same result code, and the reading of the list's lines would
        // not be exercised.
        if (fault is "list with a line of two fields" or "list naming a file outside the module" or "empty list")
        {
            Resign(srv);
        }
        // Differs from V, so the value read afterwards tells the two outcomes apart: 600 means the
        // list was never accepted, V means it was.
        Preferences.SetInt(VersionKey, 600);
        var (tool, run) = NewTool();
        foreach (var one in new[] { tool.m_pDownloadOne! })
        {
            // Keeps the runs that get no answer, such as the one against the stopped server, from
            // waiting long.
            one.m_iTimeOut = 1000;
        }

        Update(tool, run, srv);

        Assert.Equal(expected, run.Result);
        Assert.Equal(1, run.Ends);
        // A list that was accepted has stored its version before any file was fetched.
        Assert.Equal(expected == NetResTool.RT_DOWN_FILE_FAILED ? V : 600, Preferences.GetInt(VersionKey));
        Assert.False(File.Exists(outside));
        // A failed run must bring the tool back to its idle state and not leave it in one of the
        // waiting ones.
        Assert.Equal(NetResTool.RES_ST.ST_NO, tool.m_state);
        if (fault == "file bytes differ from the list")
        {
            Assert.False(File.Exists(LocalModule + "b.ab"));
            // Bytes that do not match the list are asked for three times in all before the run
            // gives up, and no copy may remain under the file's name.
            Assert.Equal(3, srv.Requests("GET").Count(r => r.PathAndQuery.Contains("/b.ab", StringComparison.Ordinal)));
        }
    }

    /// <summary>
    /// The local check compares the CRC as text. If the list says `1F` or `01f` where the computed
    /// form is `1f`, the file counts as changed on each run, although its download is accepted and
    /// installed. The case with both flags false is the control: its second run must not fetch
    /// b.ab.
    /// </summary>
    [Theory]
    [InlineData(false, false)]
    [InlineData(true, false)]
    [InlineData(false, true)]
    public async Task A_crc_written_in_another_form_is_fetched_on_every_run(bool upper, bool leadingZero)
    {
        await using var srv = await ResServer.StartAsync();
        var list = Pack(srv);
        string listPath = Path.Combine(srv.Res.Path, M, "files.dat");
        string crc = list["b.ab"].crc;
        string written = (leadingZero ? "0" : "") + (upper ? crc.ToUpperInvariant() : crc);
        // Name and closing tab are part of the search text, so only b.ab's CRC field is rewritten,
        // even if the same digits occur elsewhere.
        File.WriteAllText(listPath, File.ReadAllText(listPath).Replace("b.ab\t" + crc + "\t", "b.ab\t" + written + "\t"));
        Resign(srv);
        var (tool, run) = NewTool();
        Update(tool, run, srv);
        Assert.Equal(NetResTool.RT_OK, run.Result);
        // Only the second run counts. The first one fetches b.ab in each case because it is not
        // installed yet.
        srv.Resources.Requests.Clear();
        run.Result = null;

        Update(tool, run, srv);

        Assert.Equal(NetResTool.RT_OK, run.Result);
        bool differs = upper || leadingZero;
        Assert.Equal(differs ? 1 : 0, Gets(srv).Count(g => g.Contains("/b.ab", StringComparison.Ordinal)));
        Assert.True(File.Exists(LocalModule + "b.ab"));
    }

    [Fact]
    public async Task Above_the_threshold_the_module_comes_as_a_zip_then_the_list_is_checked_again()
    {
        await using var srv = await ResServer.StartAsync();
        var list = Pack(srv);
        // With nothing installed, all listed files are missing, which is more than 2, so the run
        // takes the zip.
        var (tool, run) = NewTool(zipThreshold: 2);

        Update(tool, run, srv);

        Assert.Equal(NetResTool.RT_OK, run.Result);
        Assert.Equal(1, run.Ends);
        foreach (var name in list.Keys)
        {
            Assert.Equal(File.ReadAllBytes(Path.Combine(srv.Res.Path, M, name)), File.ReadAllBytes(LocalModule + name));
        }
        var gets = Gets(srv);
        // The list's three parts are fetched together, then the zip, then the list again.
        Assert.Equal(7, gets.Count);
        Assert.Equal(ListGets.Order(StringComparer.Ordinal), gets.Take(3).Order(StringComparer.Ordinal));
        // The zip lies beside the module folder, and its query carries the rid alone, without a
        // CRC or the 888.
        Assert.Equal("/res/" + M + ".zip.qd123?rid=" + RID, gets[3]);
        Assert.Equal(ListGets.Order(StringComparer.Ordinal), gets.Skip(4).Order(StringComparer.Ordinal));
        // The first progress report has a total of 0, so a receiver must not divide by it
        // unchecked.
        Assert.Equal((0L, 0L), run.ZipDownload[0]);
        // The archive holds the listed files and the list; the signed list that names the zip is not in it.
        Assert.Equal((list.Count + 1L, list.Count + 1L), run.UnzipProgress[^1]);
        Assert.Contains("unzipped 0", run.Steps);
        // The downloaded archive is removed once its files are in place.
        Assert.False(File.Exists(PlatformAPI.GetAssetDownPath() + M + ".zip"));
    }

    /// <summary>Replaces the server's zip with one holding <paramref name="edit"/>'s changes to the packed entries.</summary>
    private static void RewriteZip(ResServer srv, Action<System.IO.Compression.ZipArchive> edit)
    {
        // Only the zip changes here. The signed sidecar keeps the digest of the packed zip until
        // the module is signed again. The archive is written back when it is disposed on return,
        // so the caller finds the new file complete.
        string zip = Path.Combine(srv.Res.Path, M + ".zip");
        using var archive = System.IO.Compression.ZipFile.Open(zip, System.IO.Compression.ZipArchiveMode.Update);
        edit(archive);
    }

    [Fact]
    public async Task A_tampered_zip_is_never_unzipped_and_the_files_come_one_by_one()
    {
        await using var srv = await ResServer.StartAsync();
        var list = Pack(srv);
        RewriteZip(srv, a =>
        {
            // The entry is replaced under its own name, so comparing entry names would not notice
            // it. What gives it away is the zip's digest, which no longer equals the signed one.
            a.GetEntry(M + "/abmap.txt")!.Delete();
            using var w = new StreamWriter(a.CreateEntry(M + "/abmap.txt").Open());
            w.Write("MainGame/evil.txt\tmaingame/evil.ab\n");
        });
        var (tool, run) = NewTool(zipThreshold: 2);
        using var logs = new LogCapture();

        Update(tool, run, srv);

        Assert.Equal(NetResTool.RT_OK, run.Result);
        Assert.True(logs.Contains(LogType.Error, "sha-256 mismatch"), logs.ToString());
        Assert.DoesNotContain(run.Steps, s => s.StartsWith("unzipped", StringComparison.Ordinal));
        Assert.All(list.Keys, name => Assert.Equal(File.ReadAllBytes(Path.Combine(srv.Res.Path, M, name)), File.ReadAllBytes(LocalModule + name)));
    }

    [Fact]
    public async Task A_signed_zip_with_an_entry_the_list_does_not_name_is_refused_whole()
    {
        await using var srv = await ResServer.StartAsync();
        var list = Pack(srv);
        // The operator's zip holds an extra file and was signed so: the entry check still refuses it.
        RewriteZip(srv, a =>
        {
            using var w = new StreamWriter(a.CreateEntry(M + "/extra.lua.bytes").Open());
            w.Write("os.exit()");
        });
        string dir = Path.Combine(srv.Res.Path, M);
        // Brings the signed digest in line with the changed zip. Without this the digest check
        // would reject the archive first, and its entries would never be compared with the list.
        ModuleSigner.SignModule(dir, M, TestShared.TestModuleKey.Private, 1, Path.Combine(srv.Res.Path, M + ".zip"));
        var (tool, run) = NewTool(zipThreshold: 2);
        using var logs = new LogCapture();

        Update(tool, run, srv);

        Assert.Equal(NetResTool.RT_OK, run.Result);
        // The refusal is reported as the result of the unzip step only. The run itself goes on
        // with single files and still ends in RT_OK.
        Assert.Contains("unzipped " + Assets.Games_Logic.Common.Util.NetResTool.ZipTool.RT_ZIP_ERROR, run.Steps);
        Assert.True(logs.Contains(LogType.Error, "extra.lua.bytes is not in the module's signed list"), logs.ToString());
        Assert.False(File.Exists(LocalModule + "extra.lua.bytes"));
        Assert.All(list.Keys, name => Assert.True(File.Exists(LocalModule + name), name));
    }

    [Fact]
    public async Task A_replayed_older_release_is_refused_and_the_installed_one_kept()
    {
        await using var srv = await ResServer.StartAsync();
        // Release 5 is installed; the road then serves the validly signed release 4.
        var old = new TempDir();
        using (old)
        {
            // Release 4 is packed into a folder of its own, because the packer would not lower the
            // number of a folder that already holds release 5.
            var packed = ModulePacker.Pack(_content.Path, old.Path, new[] { "MainGame" }, null, TestShared.TestModuleKey.Private, release: 4);
            Assert.True(packed.Ok);
            WriteContent("A/a.txt", "alpha, release 5");
            packed = ModulePacker.Pack(_content.Path, srv.Res.Path, new[] { "MainGame" }, null, TestShared.TestModuleKey.Private, release: 5);
            Assert.True(packed.Ok);
            var (tool, run) = NewTool();
            Update(tool, run, srv);
            Assert.Equal(NetResTool.RT_OK, run.Result);
            // An accepted update stores the list's release under this key, and later lists are
            // measured against it.
            Assert.Equal(5, Preferences.GetInt(NetResTool.KEY_RES_MODULE_RELEASE + M));
            var installed = Installed();

            // The folder must be gone before CopyTree runs, since that does not overwrite existing
            // files. No file of release 5 can remain among those of release 4 either.
            Directory.Delete(Path.Combine(srv.Res.Path, M), true);
            CopyTree(Path.Combine(old.Path, M), Path.Combine(srv.Res.Path, M));
            using var logs = new LogCapture();
            run.Result = null;
            Update(tool, run, srv);

            Assert.Equal(NetResTool.RT_DOWN_FILES_DAT_FAILED, run.Result);
            Assert.Single(logs.Lines, l => l.Type == LogType.Error && l.Message.Contains("is release 4, older than release 5", StringComparison.Ordinal));
            var now = Installed();
            Assert.Equal(installed.Keys.Order(), now.Keys.Order());
            Assert.All(installed, f => Assert.Equal(f.Value, now[f.Key]));

            // The development setting lets it through with one warning; the highest release stays.
            ModuleSignature.AllowOlderOverride = true;
            try
            {
                run.Result = null;
                Update(tool, run, srv);
            }
            finally
            {
                // The override is static, so it would carry over into other tests if an assertion
                // or timeout left it set.
                ModuleSignature.AllowOlderOverride = null;
            }
            Assert.Equal(NetResTool.RT_OK, run.Result);
            Assert.Single(logs.Lines, l => l.Type == LogType.Warning && l.Message.Contains(ModuleSignature.AllowOlderVariable, StringComparison.Ordinal));
            // Installing release 4 by permission does not lower the stored number to 4.
            Assert.Equal(5, Preferences.GetInt(NetResTool.KEY_RES_MODULE_RELEASE + M));
        }
    }

    /// <summary>
    /// A requested release of 0 leaves the number to the packer: the first pack gives 1, an
    /// unchanged one stays at 1, a changed one gives 2. An explicit number takes effect only when
    /// it is higher than the one already packed, so 7 raises 2 to 7, and a later 3 leaves it at 7.
    /// </summary>
    [Fact]
    public void The_packer_never_lowers_a_release_and_raises_it_when_the_list_changed()
    {
        using var outDir = new TempDir();
        int Release() => ModuleSigner.ReadRelease(Path.Combine(outDir.Path, M));
        void PackAs(int release) => Assert.True(ModulePacker.Pack(_content.Path, outDir.Path, new[] { "MainGame" }, null, TestShared.TestModuleKey.Private, release).Ok);

        PackAs(0);
        Assert.Equal(1, Release());
        PackAs(0);
        Assert.Equal(1, Release());
        WriteContent("A/a.txt", "changed");
        PackAs(0);
        Assert.Equal(2, Release());
        PackAs(7);
        Assert.Equal(7, Release());
        PackAs(3);
        Assert.Equal(7, Release());
    }

    /// <summary>
    /// Copies a single level without subfolders. File.Copy throws when the name already exists, so
    /// the target must be absent or hold none of these names.
    /// </summary>
    private static void CopyTree(string from, string to)
    {
        Directory.CreateDirectory(to);
        foreach (var f in Directory.GetFiles(from))
        {
            File.Copy(f, Path.Combine(to, Path.GetFileName(f)));
        }
    }

    [Fact]
    public async Task A_failed_zip_download_falls_back_to_single_files()
    {
        await using var srv = await ResServer.StartAsync();
        var list = Pack(srv);
        File.Delete(Path.Combine(srv.Res.Path, M + ".zip"));
        var (tool, run) = NewTool(zipThreshold: 2);

        Update(tool, run, srv);

        Assert.Equal(NetResTool.RT_OK, run.Result);
        // Shows that the zip was attempted at all. Without this line, a run that went straight to
        // single files would leave the same files on disk.
        Assert.True(tool.m_bHasTryDownZip);
        Assert.Equal(list.Count + 2 * ListGets.Length, Gets(srv).Count);
        Assert.All(list.Keys, name => Assert.True(File.Exists(LocalModule + name)));
    }

    [Fact]
    public async Task A_stop_during_the_zip_download_ends_the_run_once()
    {
        await using var srv = await ResServer.StartAsync();
        Pack(srv);
        // The server sends ten bytes and then holds back for three seconds, which keeps the
        // download open long enough for the stop to fall into ST_WAIT_DOWN_ZIP.
        srv.Resources.Faults[M + ".zip"] = new ResourceFault { StallAfterBytes = 10, StallMs = 3000 };
        var (tool, run) = NewTool(zipThreshold: 2);
        tool.ResetResInfo(M, V, srv.Ep.ResourceBaseUrl + "/" + M);
        tool.StartDown();
        RunUntil(() => tool.m_state == NetResTool.RES_ST.ST_WAIT_DOWN_ZIP);

        tool.StopDown();
        // The transfer may outlast StopDown. Waiting for it and then stepping ten more frames
        // gives a late completion its chance to report a second end or to start the unzip, which
        // the assertions below would catch.
        RunUntil(() => !tool.m_pDownloadOne!.IsDownLoading());
        for (int i = 0; i < 10; i++)
        {
            Loop.Step(FRAME);
        }

        Assert.Equal(NetResTool.RT_DOWN_STOPED, run.Result);
        Assert.Equal(1, run.Ends);
        Assert.DoesNotContain(run.Steps, s => s.StartsWith("unzipped", StringComparison.Ordinal));
    }

    [Fact]
    public async Task A_stop_during_the_check_ends_the_run_once_and_a_new_run_completes()
    {
        await using var srv = await ResServer.StartAsync();
        var list = Pack(srv);
        // The installed copy of the first listed file is a pipe: the check's CRC pass waits on it until the
        // test lets it go, so the run is certainly inside its check when it is stopped.
        Preferences.SetInt(VersionKey, V);
        // The stored V matters here: on a version change the local folder would be emptied and the
        // pipe would be gone before the check reached it.
        string held = LocalModule + list.Keys.First();
        // The module folder does not exist yet, and mkfifo does not create parent folders.
        Directory.CreateDirectory(Path.GetDirectoryName(held)!);
        // Needs a system that has the mkfifo command. Opening a named pipe for reading blocks
        // until someone opens it for writing, which is what holds the check in place.
        using (var mk = System.Diagnostics.Process.Start("mkfifo", held))
        {
            mk.WaitForExit();
            Assert.Equal(0, mk.ExitCode);
        }
        var (tool, run) = NewTool();
        tool.ResetResInfo(M, V, srv.Ep.ResourceBaseUrl + "/" + M);
        tool.StartDown();
        RunUntil(() => tool.m_state == NetResTool.RES_ST.ST_WAIT_RES_CHECK);

        tool.StopDown();
        // Read right after the call, with no frame stepped in between: a stop during the check
        // reports its end before StopDown returns.
        Assert.Equal(NetResTool.RT_DOWN_STOPED, run.Result);
        // Opening the pipe for writing releases the waiting reader. It is then deleted so that the
        // new run finds the file missing and downloads it, and does not block on the pipe again.
        File.WriteAllText(held, "stale");
        File.Delete(held);
        run.Result = null;
        tool.StartDown();
        RunUntil(() => run.Result != null);

        Assert.Equal(NetResTool.RT_OK, run.Result);
        // One end for the stopped run and one for the completed run; the abandoned check must not
        // add a third.
        Assert.Equal(2, run.Ends);
        Assert.All(list.Keys, name => Assert.True(File.Exists(LocalModule + name)));
    }

    /// <summary>
    /// Faults of the list, its signature or its address end the run before any file is requested.
    /// The two faults of a.ab only show once that file is downloaded, hence the other code. As in
    /// Failures, the texts must match the case labels of the test.
    /// </summary>
    public static TheoryData<string, int> Refusals => new()
    {
        { "list tampered", NetResTool.RT_DOWN_FILES_DAT_FAILED },
        { "digest in the signed list tampered", NetResTool.RT_DOWN_FILES_DAT_FAILED },
        { "signature missing", NetResTool.RT_DOWN_FILES_DAT_FAILED },
        { "signed with another key", NetResTool.RT_DOWN_FILES_DAT_FAILED },
        { "signed list of another module", NetResTool.RT_DOWN_FILES_DAT_FAILED },
        { "list redirected to another host", NetResTool.RT_DOWN_FILES_DAT_FAILED },
        { "file tampered", NetResTool.RT_DOWN_FILE_FAILED },
        { "file redirected to another host", NetResTool.RT_DOWN_FILE_FAILED },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public async Task A_refused_update_says_why_and_leaves_the_installed_module_as_it_was(string fault, int expected)
    {
        await using var srv = await ResServer.StartAsync();
        Pack(srv);
        var (tool, run) = NewTool();
        // A good update comes first, so that there is an installed release which the refused one
        // must leave unchanged byte for byte.
        Update(tool, run, srv);
        Assert.Equal(NetResTool.RT_OK, run.Result);
        var installed = Installed();

        // The next release changes a.ab; then the fault.
        WriteContent("A/a.txt", "alpha, second release");
        Pack(srv);
        string dir = Path.Combine(srv.Res.Path, M);
        // The same server and port, but with the host written as localhost. The test relies on the
        // base address spelling its host differently, so the redirect counts as leaving the host
        // even though the target could answer.
        string other = "http://localhost:" + new Uri(srv.Ep.ResourceBaseUrl).Port + "/res/" + M;
        // Part of the message the error log must contain. Several faults share a result code, so
        // the text proves that the run was refused for the intended reason. The last arm serves
        // both redirect faults.
        string why = fault switch
        {
            "list tampered" => "files.dat does not have the SHA-256",
            "digest in the signed list tampered" => "does not verify",
            "signature missing" => "is not signed",
            "signed with another key" => "does not verify",
            "signed list of another module" => "another module",
            "file tampered" => "mismatch",
            _ => "redirect to another host refused",
        };
        switch (fault)
        {
            // Deliberately not signed again: the list's digest then differs from the one in the
            // signed sidecar.
            case "list tampered": File.AppendAllText(Path.Combine(dir, "files.dat"), "evil.ab\t1f\t3\n"); break;
            case "digest in the signed list tampered":
                var sidecar = File.ReadAllText(Path.Combine(dir, "files.dat.sha256"));
                // Puts a 0 in front of a.ab's digest. The sidecar's bytes change, so the signature
                // made over them no longer verifies.
                File.WriteAllText(Path.Combine(dir, "files.dat.sha256"), sidecar.Replace("a.ab\t", "a.ab\t0", StringComparison.Ordinal));
                break;
            case "signature missing": File.Delete(Path.Combine(dir, "files.dat.sig")); break;
            case "signed with another key":
            {
                using var rogue = System.Security.Cryptography.RSA.Create(2048);
                // The signature is consistent in itself, but made with a key that does not belong
                // to the public key in the packaged assets.
                ModuleSigner.SignModule(dir, M, rogue);
                break;
            }
            // The key is the right one and the signature verifies; only the module name inside the
            // signed list is wrong.
            case "signed list of another module": ModuleSigner.SignModule(dir, "bossgame", TestShared.TestModuleKey.Private); break;
            case "list redirected to another host": srv.Resources.Faults[M + "/files.dat"] = new ResourceFault { RedirectTo = other + "/files.dat.qd123" }; break;
            case "file tampered": File.WriteAllText(Path.Combine(dir, "a.ab"), "not the signed bytes"); break;
            case "file redirected to another host": srv.Resources.Faults[M + "/a.ab"] = new ResourceFault { RedirectTo = other + "/a.ab.qd123" }; break;
        }
        using var logs = new LogCapture();
        run.Result = null;
        // The good update above has already counted one end, so the counter starts again for the
        // refused run.
        run.Ends = 0;

        Update(tool, run, srv);

        Assert.Equal(expected, run.Result);
        Assert.Equal(1, run.Ends);
        Assert.True(logs.Contains(LogType.Error, why), logs.ToString());
        var now = Installed();
        Assert.Equal(installed.Keys.Order(), now.Keys.Order());
        Assert.All(installed, f => Assert.Equal(f.Value, now[f.Key]));
        Assert.False(File.Exists(LocalModule + "evil.ab"));
    }

    [Fact]
    public async Task An_unsigned_list_is_used_only_with_the_development_setting_and_says_so_in_one_line()
    {
        await using var srv = await ResServer.StartAsync();
        Pack(srv);
        File.Delete(Path.Combine(srv.Res.Path, M, "files.dat.sig"));
        var (tool, run) = NewTool();
        using var logs = new LogCapture();
        // With the signature deleted, this setting decides between the refusal seen in the
        // `signature missing` case and an update that goes through.
        ModuleSignature.AllowUnsignedOverride = true;
        try
        {
            Update(tool, run, srv);
        }
        finally
        {
            ModuleSignature.AllowUnsignedOverride = null;
        }

        Assert.Equal(NetResTool.RT_OK, run.Result);
        // Counts matching lines of all log types, so a repeated notice fails the test whatever its
        // level.
        Assert.Single(logs.Lines, l => l.Message.Contains("is not signed", StringComparison.Ordinal));
        // The update went through without a signature, so neither a signature nor a sidecar may
        // lie beside the installed files.
        Assert.False(File.Exists(LocalModule + "files.dat.sig"));
        Assert.False(File.Exists(LocalModule + "files.dat.sha256"));
    }

    [Fact]
    public async Task After_a_version_change_a_failed_run_is_completed_by_the_next_one_fetching_only_what_is_missing()
    {
        await using var srv = await ResServer.StartAsync();
        var list = Pack(srv);
        // One below V, so the first run starts as a version change and does not build on installed
        // files.
        Preferences.SetInt(VersionKey, V - 1);
        // The last file of the list: every other file has been handed to a slot before it fails for good.
        srv.Resources.Faults[M + "/root.ab"] = new ResourceFault { Status = 500 };
        var (tool, run) = NewTool();
        Update(tool, run, srv);
        Assert.Equal(NetResTool.RT_DOWN_FILE_FAILED, run.Result);
        Assert.Equal(V, Preferences.GetInt(VersionKey));
        // A file counts as current only if it exists locally with exactly the server's bytes; a
        // partial or outdated copy is treated as missing.
        bool Current(string name) => File.Exists(LocalModule + name)
            && File.ReadAllBytes(LocalModule + name).AsSpan().SequenceEqual(File.ReadAllBytes(Path.Combine(srv.Res.Path, M, name)));
        var missing = list.Keys.Where(n => !Current(n)).ToList();
        Assert.Contains("root.ab", missing);
        // Besides root.ab, one more file may be lost because it can still be in transfer when the
        // run fails. Files that had already arrived must be kept.
        Assert.True(missing.Count <= 2, "kept: " + string.Join(", ", list.Keys.Except(missing)));

        // The relaunch: a new tool, the same version, the server well again.
        srv.Resources.Faults.Clear();
        srv.Resources.Requests.Clear();
        // The new tool has nothing in memory from the failed run. It can skip the finished files
        // only because V was stored when the list was accepted, so the folder is not emptied
        // again, and because their CRCs match.
        var (again, run2) = NewTool();
        Update(again, run2, srv);

        Assert.Equal(NetResTool.RT_OK, run2.Result);
        Assert.Equal(ListGets.Concat(missing.Select(n => FileGet(n, list[n].crc))).Order(StringComparer.Ordinal), Gets(srv).Order(StringComparer.Ordinal));
        Assert.All(list.Keys, name => Assert.True(Current(name), name));
    }

    [Fact]
    public async Task Blank_and_whitespace_only_lines_of_the_list_are_skipped()
    {
        await using var srv = await ResServer.StartAsync();
        var list = Pack(srv);
        string listPath = Path.Combine(srv.Res.Path, M, "files.dat");
        var lines = File.ReadAllLines(listPath);
        // Places empty, space and tab lines before, between and after the entries, the last one
        // ending in a carriage return. A line with a single tab splits into two empty fields, so
        // unless it is skipped first it would be refused like a line of two fields.
        File.WriteAllText(listPath, "\n" + lines[0] + "\n \n\t\n" + string.Join("\n", lines.Skip(1)) + "\n \t \r\n");
        Resign(srv);
        var (tool, run) = NewTool();

        Update(tool, run, srv);

        Assert.Equal(NetResTool.RT_OK, run.Result);
        Assert.All(list.Keys, name => Assert.True(File.Exists(LocalModule + name)));
    }

    [Fact]
    public void A_local_list_larger_than_a_downloaded_list_may_be_is_refused_unread()
    {
        string dir = PlatformAPI.GetAssetDownPath() + M;
        Directory.CreateDirectory(dir);
        string path = dir + "/files.dat";
        using (var fs = new FileStream(path, FileMode.Create))
        {
            // Sparse: one line of 32 MiB and a byte, never written out.
            fs.SetLength(ModuleSignature.MAX_LIST_BYTES + 1L);
        }
        using var logs = new LogCapture();
        // The counter covers the calling thread, on which ReadList does its work. The assertion
        // allows 1 << 20 bytes, that is 1 MiB, whereas loading the file would take over 32 MiB, so
        // staying below it shows that the content was not read into memory.
        long before = GC.GetAllocatedBytesForCurrentThread();

        var list = ResChecker.ReadList(path, dir, null, out string error);

        // A refused list is returned as null, with the reason in the out parameter and in the log.
        Assert.Null(list);
        Assert.InRange(GC.GetAllocatedBytesForCurrentThread() - before, 0, 1 << 20);
        Assert.Contains("larger than " + ModuleSignature.MAX_LIST_BYTES, error);
        Assert.True(logs.Contains(LogType.Error, "ResChecker.ReadFiles error the list is"), logs.ToString());
    }

    [Fact]
    public void Addresses_carry_the_suffix_escaped_spaces_and_the_release_query()
    {
        var tool = Make<NetResTool>("netres");
        tool.ResetResInfo(M, V, "http://h/res/maingame");
        tool.m_iResGlobalRid = 7;

        // The CRC 1f, the literal 888 and the rid 7 join to 1f8887. The slash inside the name
        // stays a separator, while the space is escaped.
        Assert.Equal("http://h/res/maingame/abc/x%20y.ab.qd123?rid=1f8887", tool.GetUrlFull("abc/x y.ab", "1f"));
        // An empty CRC leaves just 888 and the rid, the form in which the list and its signature
        // files are requested.
        Assert.Equal("http://h/res/maingame/files.dat.qd123?rid=8887", tool.GetUrlFull("files.dat", ""));
        Assert.Equal("http://h/res/maingame.zip.qd123?rid=7", tool.GetZipUrlFull());
        Assert.Equal("android", NetResTool.GetPlatformName());
    }
}
