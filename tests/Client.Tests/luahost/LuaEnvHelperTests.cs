/*
 * Checks how LuaEnvHelper makes its Lua environment, finds script files, and caches the tables
 * they return. The environment is made on first use, through Env or DoLuaFile, and at that moment
 * the loader is chosen: the signed folder if it exists, otherwise asset bundles or the development
 * folders. Tests therefore set flags, keys and folders first and call DoLuaFile afterwards, or
 * reset the environment to have the choice made again. Timers, Assets and AssetLoads from the base
 * class stand in for the engine, and Eval reads Lua globals back to show whether a script ran. All
 * of this is static state, which the base class resets around each test.
 */
using System.Text;
using Engine;
using Engine.Lua;
using LuvoTool;

namespace Client.Tests.luahost;

public sealed class LuaEnvHelperTests : LuaHostTestBase
{
    /// <summary>
    /// The base class does not create this folder. A test that does create it switches the next
    /// environment to the signed loader.
    /// </summary>
    private string SignedFolder => Path.Combine(Application.PersistentDataPath, "LuaScript");

    [Fact]
    public void Creation_schedules_a_game_time_tick_every_second_and_reset_cancels_it()
    {
        // Reading Env makes the environment, which is what schedules the timer checked below. The
        // base constructor has just reset the host, so exactly one timer can be present.
        var env = Env;
        Assert.Same(env, LuaEnvHelper.LuvoEnv);
        var timer = Assert.Single(Timers);
        Assert.Equal((1.0f, -1, false), (timer.Interval, timer.Loops, timer.RealTime));
        Assert.Equal(timer.Id, LuaEnvHelper.g_iLuaTickEventID);
        timer.Func(); // a tick of a live environment
        Assert.Equal("table table table", Eval("type(require('rapidjson')) .. ' ' .. type(require('sproto.core')) .. ' ' .. type(require('lpeg'))"));

        // The reset has to cancel the timer as well as drop the environment. The local tuple still
        // holds the callback afterwards, which lets the test fire it late, as a timer already
        // under way could.
        LuaEnvHelper.ResetLuaEvn();
        Assert.Empty(Timers);
        Assert.Null(LuaEnvHelper.g_luaEnv);
        Assert.False(env.IsAlive);
        timer.Func(); // a late tick does nothing
        LuaEnvHelper.ResetLuaEvn(); // nothing to reset
        Assert.NotSame(env, Env);
    }

    [Fact]
    public void DoLuaFile_cuts_the_name_at_lua_and_runs_a_module_once()
    {
        // The global counter shows how often the file body ran, since a cached answer leaves it at
        // 1.
        WriteDevScript("AppMain.lua", "runs = (runs or 0) + 1; return { name = 'main' }");
        var a = LuaEnvHelper.DoLuaFile("AppMain.lua");
        var b = LuaEnvHelper.DoLuaFile("AppMain");
        // The text from ".lua" on is dropped, so "AppMain.lua.txt" also becomes "AppMain" and all
        // three calls share one cache entry.
        var c = LuaEnvHelper.DoLuaFile("AppMain.lua.txt");
        Assert.Equal("1", Eval("runs"));
        Assert.Equal(a, b);
        Assert.Equal(a, c);
        Assert.True(LuaEnvHelper.m_dictLuaTable.ContainsKey("AppMain"));
        // Each caller owns its handle: releasing one leaves the cache working.
        a!.Release();
        Assert.Equal("main", LuaEnvHelper.DoLuaFile("AppMain")!.GetString("name"));
    }

    [Fact]
    public void A_module_that_returns_no_table_answers_null_and_is_not_cached()
    {
        // The body returns nothing, so DoLuaFile has no table to hand out. Both calls must answer
        // null without throwing, and no entry may be stored for the name.
        WriteDevScript("plain.lua", "runs = (runs or 0) + 1");
        Assert.Null(LuaEnvHelper.DoLuaFile("plain"));
        Assert.Null(LuaEnvHelper.DoLuaFile("plain"));
        Assert.Empty(LuaEnvHelper.m_dictLuaTable);
    }

    [Fact]
    public void A_failing_module_throws_and_caches_nothing()
    {
        string path = WriteDevScript("broken.lua", "error('boom')");
        var ex = Assert.Throws<LuaScriptException>(() => LuaEnvHelper.DoLuaFile("broken"));
        Assert.Contains("boom", ex.Message);
        // The same name is loaded again after its file is repaired. That only succeeds if the
        // failed attempt left nothing behind, neither in the C# cache nor in Lua's own record of
        // loaded modules.
        File.WriteAllText(path, "return { ok = true }");
        Assert.True(LuaEnvHelper.DoLuaFile("broken")!.GetBool("ok"));
    }

    [Fact]
    public void Development_folders_take_names_as_they_are_and_fall_back_to_the_boss_folder()
    {
        // The development loader does not turn dots into folders: "ui/main" and "ui.main" are two
        // different files. The signed loader behaves differently, as its own test shows.
        WriteDevScript("ui/main.lua", "return { from = 'slash' }");
        WriteDevScript("ui.main.lua", "return { from = 'dot' }");
        WriteDevScript("boss.lua", "return { from = 'boss' }", "LuaScriptBossGame");
        Assert.Equal("slash", LuaEnvHelper.DoLuaFile("ui/main")!.GetString("from"));
        Assert.Equal("dot", LuaEnvHelper.DoLuaFile("ui.main")!.GetString("from"));
        Assert.Equal("boss", LuaEnvHelper.DoLuaFile("boss")!.GetString("from"));

        // A name found in neither folder ends in an exception from DoLuaFile, and the loader also
        // logs a warning with the file name it looked for.
        Assert.Throws<LuaScriptException>(() => LuaEnvHelper.DoLuaFile("nowhere"));
        Assert.True(Logs.Contains(LogType.Warning, "LuaLoader error Warning:nowhere.lua"));
    }

    [Theory]
    [InlineData("../secret")]
    [InlineData("ui/../../secret")]
    [InlineData("..\\secret")]
    [InlineData("/tmp/secret")]
    public void Development_names_that_leave_the_folder_are_refused(string name)
    {
        // A script just outside the development folder that such a name would reach.
        File.WriteAllText(Path.Combine(DataRoot, "secret.lua"), "leaked = true; return {}");
        // A name that is merely not found would throw too, so the exception alone proves little.
        // The logged reason shows the name was refused, and the unset global shows that the
        // planted script did not run.
        Assert.Throws<LuaScriptException>(() => LuaEnvHelper.DoLuaFile(name));
        Assert.True(Logs.Contains(LogType.Error, "the module name leaves the script folder"));
        Assert.Equal("nil", Eval("leaked"));
    }

    [Fact]
    public void Bundle_scripts_are_descrambled_from_a_fresh_copy_on_every_load_also_across_a_reset()
    {
        LuaEnvHelper.SetUseBundleLua(true);
        // The cast wraps at 256, so entry 55 is 388 - 256 = 132. Multiplying by 7 keeps all 56
        // entries distinct and none is zero, so every script byte is changed and a wrong index
        // gives a wrong byte.
        var table = Enumerable.Range(0, 56).Select(i => (byte)(i * 7 + 3)).ToArray();
        LuaEnvHelper.g_bEncrySriptKey = table;
        // Longer than the table, so entries wrap around.
        string code = "loads = (loads or 0) + 1; return { text = '" + new string('x', 80) + "' }";
        var stored = Scramble(code, table);
        // A copy to compare with, because the fake asset loader hands out the very array in stored
        // each time. Descrambling in place would leave plain text there, and the load after the
        // reset would scramble it again.
        var original = stored.ToArray();
        Assets["MainGame/LuaScript/Fish.bytes"] = stored;

        Assert.Equal(80, LuaEnvHelper.DoLuaFile("Fish")!.GetString("text")!.Length);
        LuaEnvHelper.ResetLuaEvn();
        Assert.Equal(80, LuaEnvHelper.DoLuaFile("Fish")!.GetString("text")!.Length);
        Assert.Equal(original, stored); // the cached asset is never changed
        // One asset load per environment: the reset empties the table cache, so the second call
        // has to go back to the asset. Paths are passed without ".bytes".
        Assert.Equal(new[] { "MainGame/LuaScript/Fish", "MainGame/LuaScript/Fish" }, AssetLoads);
        // The base constructor cleared this list, so these two roots were filled in by the first
        // load.
        Assert.Equal(new[] { "MainGame/LuaScript/", "BossGame/LuaScriptBossGame/" }, LuaEnvHelper.m_listLuaScriptRoot);
    }

    [Fact]
    public void The_scramble_uses_entry_i_mod_56()
    {
        LuaEnvHelper.SetUseBundleLua(true);
        // With 56 entries, byte 56 wraps to entry 0 while byte 55 uses entry 55. A modulus of 55
        // or 57 would leave byte 56 altered and the script would not compile.
        var table = new byte[56];
        table[0] = 0x01; // only entries 0 (bytes 0 and 56) change anything
        LuaEnvHelper.g_bEncrySriptKey = table;
        // 57 bytes: byte 0 and byte 56 (the closing brace) are XORed with entry 0.
        string code = "return { v = '" + new string('y', 40) + "' }";
        // The text is 14 characters up to the opening quote, 40 of filler and 3 to close, which
        // puts the brace at index 56. Changing the filler length would move it off the wrap point.
        Assert.Equal(57, code.Length);
        var bytes = Encoding.ASCII.GetBytes(code);
        bytes[0] ^= 1;
        bytes[56] ^= 1;
        Assets["MainGame/LuaScript/m57.bytes"] = bytes;
        Assert.Equal(40, LuaEnvHelper.DoLuaFile("m57")!.GetString("v")!.Length);
    }

    [Fact]
    public void Unscrambled_bundles_and_root_order()
    {
        LuaEnvHelper.SetUseBundleLua(true);
        LuaEnvHelper.m_bScripEncry = false;
        Assets["MainGame/LuaScript/Both.bytes"] = Encoding.UTF8.GetBytes("return { from = 'main' }");
        Assets["BossGame/LuaScriptBossGame/Both.bytes"] = Encoding.UTF8.GetBytes("return { from = 'boss' }");
        Assets["BossGame/LuaScriptBossGame/Empty.bytes"] = Array.Empty<byte>();
        Assets["Extra/Empty.bytes"] = Encoding.UTF8.GetBytes("return { from = 'extra' }");
        // This load also puts the two default roots in the list. It must come before the next
        // AddLuaScriptRootDir, because a root added to an empty list keeps the defaults out.
        Assert.Equal("main", LuaEnvHelper.DoLuaFile("Both")!.GetString("from"));

        // Listed but empty: warned, and later roots are not searched.
        LuaEnvHelper.AddLuaScriptRootDir("Extra/");
        // The boss root lists Empty with zero bytes, while Extra/ holds a good script of that
        // name. The exception shows that the search ends at the first root that lists the name,
        // even if its content is unusable.
        Assert.Throws<LuaScriptException>(() => LuaEnvHelper.DoLuaFile("Empty"));
        Assert.True(Logs.Contains(LogType.Warning, "LuaLoader error :Empty"));

        // Adding an existing root moves it to the end.
        LuaEnvHelper.AddLuaScriptRootDir("MainGame/LuaScript/");
        Assert.Equal(new[] { "BossGame/LuaScriptBossGame/", "Extra/", "MainGame/LuaScript/" }, LuaEnvHelper.m_listLuaScriptRoot);
        LuaEnvHelper.RemoveLuaScriptRootDir("Extra/");
        Assert.Equal(new[] { "BossGame/LuaScriptBossGame/", "MainGame/LuaScript/" }, LuaEnvHelper.m_listLuaScriptRoot);
    }

    [Fact]
    public void A_root_added_before_the_first_load_keeps_the_defaults_out()
    {
        LuaEnvHelper.SetUseBundleLua(true);
        LuaEnvHelper.m_bScripEncry = false;
        // The defaults are filled in only while the list is empty, so this single entry is enough
        // to stop them. The script under MainGame/ then exists but is not reachable.
        LuaEnvHelper.AddLuaScriptRootDir("Mine/");
        Assets["MainGame/LuaScript/Only.bytes"] = Encoding.UTF8.GetBytes("return {}");
        Assert.Throws<LuaScriptException>(() => LuaEnvHelper.DoLuaFile("Only"));
        Assert.Equal(new[] { "Mine/" }, LuaEnvHelper.m_listLuaScriptRoot);
    }

    /// <summary>
    /// Names holding quotes, a backslash, a line break, or text that would close a Lua string or
    /// long bracket and continue as code. Each must be handled as plain data on its way to the
    /// loader.
    /// </summary>
    public static TheoryData<string> OddNames => new()
    {
        "it's",
        "back\\slash",
        "quote\"d",
        "x') os.exit() --",
        "x' .. (function() injected = true end)() .. '",
        "]] injected = true --[[",
        "line\nbreak",
    };

    [Theory]
    [MemberData(nameof(OddNames))]
    public void Any_legal_name_reaches_the_loader_unchanged_and_never_runs_as_code(string name)
    {
        LuaEnvHelper.SetUseBundleLua(true);
        LuaEnvHelper.m_bScripEncry = false;
        // Were the name pasted into source, "x" is the module its text would require.
        Assets["MainGame/LuaScript/x.bytes"] = Encoding.UTF8.GetBytes("return { name = 'x' }");
        // Lua's require passes the module name to the chunk as its first argument, so returning
        // "..." reports the name exactly as it arrived.
        Assets["MainGame/LuaScript/" + name + ".bytes"] = Encoding.UTF8.GetBytes("return { name = ... }");
        Assert.Equal(name, LuaEnvHelper.DoLuaFile(name)!.GetString("name"));
        Assert.Equal(name, LuaEnvHelper.DoLuaFile(name + ".lua")!.GetString("name"));

        Assets.Remove("MainGame/LuaScript/" + name + ".bytes");
        // Without the reset the cached table would still answer. With the asset gone a correct
        // lookup must fail, whereas a name pasted into source could still load "x" and not throw.
        LuaEnvHelper.ResetLuaEvn();
        Assert.Throws<LuaScriptException>(() => LuaEnvHelper.DoLuaFile(name));
        Assert.Equal("nil", Eval("injected"));
    }

    [Fact]
    public void With_a_signed_folder_only_verified_signed_files_run()
    {
        var (publicKey, signer) = NewKeyPair();
        using var _ = signer;
        LuaEnvHelper.signature_public_key = publicKey;
        // The folder must exist before the first DoLuaFile, since that call makes the environment
        // and with it the choice of loader.
        Directory.CreateDirectory(Path.Combine(SignedFolder, "ui"));
        File.WriteAllBytes(Path.Combine(SignedFolder, "ui", "main.lua"), Sign(signer, "return { ok = 'signed' }"));
        // A decoy: the development loader would find this file for "ui.main". The signed loader
        // reads the dot as a folder separator and opens ui/main.lua, so the answer tells which
        // loader ran.
        WriteDevScript("ui.main.lua", "return { ok = 'dev' }");
        WriteDevScript("devonly.lua", "return { ok = 'dev' }");
        LuaEnvHelper.SetUseBundleLua(true);
        Assets["MainGame/LuaScript/devonly.bytes"] = Scramble("return { ok = 'bundle' }", LuaEnvHelper.g_bEncrySriptKey);

        Assert.Equal("signed", LuaEnvHelper.DoLuaFile("ui.main")!.GetString("ok"));
        // Neither the bundles nor the development folders are asked.
        Assert.Throws<LuaScriptException>(() => LuaEnvHelper.DoLuaFile("devonly"));
        // AssetLoads records each path asked of the asset facade, so an empty list shows the
        // bundle was not even tried, although bundle loading is switched on.
        Assert.Empty(AssetLoads);
    }

    [Fact]
    public void Scripts_signed_by_openssl_verify_and_a_flipped_byte_is_refused()
    {
        string work = Path.Combine(DataRoot, "openssl");
        Directory.CreateDirectory(work);
        string script = Path.Combine(work, "script.lua");
        File.WriteAllText(script, "return { ok = 'openssl' }");
        // Keys and signature come from the openssl command here, not from the test helpers, so the
        // check does not depend on .NET both signing and verifying. The tool must be on the path
        // or the test fails.
        OpenSsl(work, "genrsa", "-out", "key.pem", "1024");
        OpenSsl(work, "rsa", "-in", "key.pem", "-pubout", "-out", "pub.pem");
        OpenSsl(work, "dgst", "-sha1", "-sign", "key.pem", "-out", "script.sig", "script.lua");
        using var rsa = System.Security.Cryptography.RSA.Create();
        rsa.ImportFromPem(File.ReadAllText(Path.Combine(work, "pub.pem")));
        LuaEnvHelper.signature_public_key = Convert.ToBase64String(LuaSignedLoader.ToPublicKeyBlob(rsa.ExportParameters(false)));

        // A signed file is the raw signature followed directly by the script text. With a 1024-bit
        // key the signature takes the first 128 bytes.
        var signed = File.ReadAllBytes(Path.Combine(work, "script.sig")).Concat(File.ReadAllBytes(script)).ToArray();
        Directory.CreateDirectory(SignedFolder);
        string target = Path.Combine(SignedFolder, "Ssl.lua");
        // The third byte from the end is the closing quote of the script, so the signature no
        // longer matches the text. XOR with the same bit further down restores it, and the same
        // name must then load.
        signed[^3] ^= 0x01;
        File.WriteAllBytes(target, signed);
        Assert.Throws<LuaScriptException>(() => LuaEnvHelper.DoLuaFile("Ssl"));
        Assert.Empty(LuaEnvHelper.m_dictLuaTable);
        signed[^3] ^= 0x01;
        File.WriteAllBytes(target, signed);
        Assert.Equal("openssl", LuaEnvHelper.DoLuaFile("Ssl")!.GetString("ok"));
    }

    /// <summary>
    /// Runs one openssl command in the given folder and waits for it. A non-zero exit code fails
    /// the test with the command's error output in the message.
    /// </summary>
    private static void OpenSsl(string folder, params string[] args)
    {
        var info = new System.Diagnostics.ProcessStartInfo("openssl") { WorkingDirectory = folder, RedirectStandardError = true, RedirectStandardOutput = true };
        foreach (var a in args) info.ArgumentList.Add(a);
        using var p = System.Diagnostics.Process.Start(info)!;
        p.StandardOutput.ReadToEnd();
        string err = p.StandardError.ReadToEnd();
        p.WaitForExit();
        Assert.True(p.ExitCode == 0, "openssl " + string.Join(' ', args) + " failed: " + err);
    }

    /// <summary>
    /// Each entry returns a new array and leaves its input alone, because the test later writes the
    /// unspoiled bytes. 100 bytes are fewer than the 128 of the signature, index 5 lies inside the
    /// signature, and the last byte belongs to the script.
    /// </summary>
    public static TheoryData<string, Func<byte[], byte[]>> BadSignedFiles => new()
    {
        { "too short", b => b.Take(100).ToArray() },
        { "flipped script byte", b => { var c = b.ToArray(); c[^1] ^= 0x20; return c; } },
        { "flipped signature byte", b => { var c = b.ToArray(); c[5] ^= 0x01; return c; } },
    };

    [Theory]
    [MemberData(nameof(BadSignedFiles))]
    public void A_bad_signed_file_is_refused_with_its_name_and_nothing_is_cached(string why, Func<byte[], byte[]> spoil)
    {
        var (publicKey, signer) = NewKeyPair();
        using var _ = signer;
        LuaEnvHelper.signature_public_key = publicKey;
        Directory.CreateDirectory(SignedFolder);
        string file = Path.Combine(SignedFolder, "Game.lua");
        var good = Sign(signer, "ran = true; return { ok = true }");
        File.WriteAllBytes(file, spoil(good));

        var ex = Assert.Throws<LuaScriptException>(() => LuaEnvHelper.DoLuaFile("Game"));
        // The message gives the full path with forward slashes on every platform, hence the
        // replacement.
        Assert.Contains(SignedFolder.Replace('\\', '/') + "/Game.lua", ex.Message);
        Assert.True(why.Length > 0);
        Assert.Equal("nil", Eval("ran"));
        Assert.Empty(LuaEnvHelper.m_dictLuaTable);

        // The good file under the same name must load in the same environment, so a refusal may
        // not be remembered.
        File.WriteAllBytes(file, good);
        Assert.True(LuaEnvHelper.DoLuaFile("Game")!.GetBool("ok"));
    }

    [Fact]
    public void The_loader_is_chosen_when_the_environment_is_made()
    {
        WriteDevScript("Dev.lua", "return { ok = true }");
        Assert.True(LuaEnvHelper.DoLuaFile("Dev")!.GetBool("ok"));
        // The signed folder appearing later changes nothing until a reset.
        Directory.CreateDirectory(SignedFolder);
        // Two caches would answer before the loader is asked: this dictionary and Lua's
        // package.loaded. Both are emptied so that the next call really searches for the file.
        LuaEnvHelper.m_dictLuaTable.Clear();
        Env.DoString("package.loaded['Dev'] = nil");
        Assert.True(LuaEnvHelper.DoLuaFile("Dev")!.GetBool("ok"));

        LuaEnvHelper.ResetLuaEvn();
        // The new environment sees the signed folder and searches only there. Dev.lua exists just
        // as a development script, so the call now fails.
        Assert.Throws<LuaScriptException>(() => LuaEnvHelper.DoLuaFile("Dev"));
    }

    [Fact]
    public void Reset_kills_the_cache_and_the_old_handles()
    {
        WriteDevScript("M.lua", "runs = (runs or 0) + 1; return { n = runs }");
        var old = LuaEnvHelper.DoLuaFile("M")!;
        LuaEnvHelper.ResetLuaEvn();
        Assert.Empty(LuaEnvHelper.m_dictLuaTable);
        Assert.False(old.IsAlive);
        Assert.Null(old.GetString("n")); // a dead handle answers as missing
        Assert.Equal(1, LuaEnvHelper.DoLuaFile("M")!.GetLong("n")); // ran again in the new environment
    }

    [Fact]
    public void Table_ids_start_at_1_stay_with_their_table_and_survive_a_reset()
    {
        var a = Env.NewTable();
        var b = Env.NewTable();
        Assert.Equal(1, LuaTableEx.GetGID(a));
        Assert.Equal(1, LuaTableEx.GetGID(a));
        // LuaAPI and LuaTableEx draw from one counter, so b gets 2 after a got 1. The id is kept
        // in the table's own field m_iLuaTableGID, which is why asking again returns the same
        // number.
        Assert.Equal(2, LuaAPI.GetLuaTableGID(b));
        Assert.Equal(1L, a.GetLong("m_iLuaTableGID"));

        // An instance does not borrow the id of the class it reaches through its metatable.
        Env.Globals.Set("cls", a);
        var instance = Env.DoString("return setmetatable({}, { __index = cls })")!;
        // A normal lookup on the instance would find the 1 of cls through __index. The result 3
        // shows that only a field on the table itself counts.
        Assert.Equal(3, LuaTableEx.GetGID(instance));

        LuaEnvHelper.ResetLuaEvn();
        Assert.Equal(0, LuaTableEx.GetGID(a)); // dead handle
        // The counter is not part of the environment and goes on after a reset. The dead handle
        // answered 0 without using up a number, so the next table gets 4.
        Assert.Equal(4, LuaTableEx.GetGID(Env.NewTable()));
    }

    [Fact]
    public void Scripts_reach_the_client_and_engine_types()
    {
        // Scripts name C# types by their full namespace. The id is 1 because the base constructor
        // set the counter to 0.
        Env.DoString("LuvoTool.LuaAPI.TestDIN(); gid = LuvoTool.LuaTableEx.GetGID({}); v = System.Numerics.Vector3(1, 2, 3)");
        Assert.True(Logs.Contains(LogType.Error, "TestDIN ==== slslsl"));
        Assert.Equal("1", Eval("gid"));
        Assert.Equal("2.0", Eval("v.Y"));
    }

    [Fact]
    public void Secrets_come_from_settings_with_defaults()
    {
        // The argument looks up a setting by name, and null means it is not set. Passing a
        // function lets the test supply values without touching the process environment.
        Assert.Equal(LuaScriptSettings.DefaultPublicKey, LuaScriptSettings.PublicKey(_ => null));
        Assert.Equal(200, LuaScriptSettings.DefaultPublicKey.Length);
        Assert.Equal(148, Convert.FromBase64String(LuaScriptSettings.DefaultPublicKey).Length);
        Assert.NotNull(LuaSignedLoader.ParsePublicKeyBlob(Convert.FromBase64String(LuaScriptSettings.DefaultPublicKey)).Modulus);
        Assert.Equal("KEY", LuaScriptSettings.PublicKey(n => n == LuaScriptSettings.PublicKeyVariable ? "KEY" : null));

        var table = LuaScriptSettings.ScrambleTable(_ => null);
        Assert.Equal(56, table.Length);
        // The table is written as hex, two digits a byte: 112 times "a" gives 56 bytes of 0xAA.
        var custom = LuaScriptSettings.ScrambleTable(n => n == LuaScriptSettings.ScrambleTableVariable ? new string('a', 112) : null);
        Assert.All(custom, b => Assert.Equal(0xAA, b));
        // "zz" is not hex, so the default table is used and the warning names the variable at
        // fault.
        Assert.Equal(table, LuaScriptSettings.ScrambleTable(n => n == LuaScriptSettings.ScrambleTableVariable ? "zz" : null));
        Assert.True(Logs.Contains(LogType.Warning, LuaScriptSettings.ScrambleTableVariable));
    }

    [Fact]
    public void An_invalid_signature_key_refuses_every_script()
    {
        LuaEnvHelper.signature_public_key = Convert.ToBase64String(new byte[148]);
        Directory.CreateDirectory(SignedFolder);
        // At 200 bytes the file is longer than a 128-byte signature, so its length is not what
        // gets it refused.
        File.WriteAllText(Path.Combine(SignedFolder, "A.lua"), new string('-', 200));
        Assert.Throws<LuaScriptException>(() => LuaEnvHelper.DoLuaFile("A"));
        Assert.True(Logs.Contains(LogType.Error, "signature public key is not a valid"));
    }
}
