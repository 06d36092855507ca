/*
 * Exercises the callback-based loading of ABResources, its facade and the decode thread against
 * bundles that are really packed and read from disk. The tests of bundles pack the fixture and
 * then call LoadModule, which must come after packing because asset names resolve through the
 * packed map. A load is started with a callback, and StepUntil drives the engine loop until the
 * callback has stored its result in a captured local. The registry, the asset cache and the decode
 * flag are static, so the base class resets them around each test.
 */
using Common.Util;
using Engine;

namespace Client.Tests.common.res;

public sealed class AsyncLoadTests : ResTestBase
{
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void SharedDependencyIsCreatedOnceUnderConcurrentLoads(bool onDecodeThread)
    {
        // Set before any load starts, so both requests below take the same decode path; the base
        // class puts the flag back to true afterwards.
        ABResources.UseAsyncDecodeAssetBundle = onDecodeThread;
        PackContent();
        var reg = ABResources.GetInstance();
        reg.LoadModule("MainGame");
        object? btn = null, fish = null;
        int calls = 0;
        reg.StartLoadAsync("MainGame/UI/btn.mat", o => { btn = o; calls++; });
        reg.StartLoadAsync("MainGame/Fish/fish.mat", o => { fish = o; calls++; });
        // No frame has run yet, so neither load has finished when the other is queued and the two
        // really overlap.
        Assert.Equal(0, calls);
        StepUntil(() => calls == 2);

        var a = Assert.IsType<Material>(btn);
        var b = Assert.IsType<Material>(fish);
        Assert.NotNull(a.MainTexture);
        // btn.mat names the texture by a relative path and fish.mat by its path from the content
        // root. One shared instance shows that both paths lead to the same asset and that the
        // second load joined the first one's work on common.ab.
        Assert.Same(a.MainTexture, b.MainTexture);
        Assert.Equal(1, LoadedCount("maingame/common.ab"));
        Assert.Empty(reg.asyncLoadedAbQueue);
        Assert.DoesNotContain(Logs.Lines, l => l.Type is LogType.Error or LogType.Exception);

        // A later load of a registered bundle needs no bundle work.
        object? again = null;
        reg.StartLoadAsync("MainGame/Common/tex.png", o => again = o);
        StepUntil(() => again is not null);
        Assert.Same(a.MainTexture, again);
    }

    [Fact]
    public void FailedLoadIsRememberedAndSynchronousLoadTriesAgain()
    {
        PackContent();
        var conf = PackagedRoot + "maingame/conf.ab";
        // The bytes are kept so that the bundle can be put back later. The map still lists
        // conf.ab, so the name resolves and only opening the file fails.
        var good = File.ReadAllBytes(conf);
        File.Delete(conf);
        var reg = ABResources.GetInstance();
        reg.LoadModule("MainGame");
        var results = new List<object?>();
        reg.StartLoadAsync("MainGame/Conf/depth.txt", results.Add);
        StepUntil(() => results.Count == 1);
        Assert.Null(results[0]);
        // The failed bundle still counts as existing in the registry; that entry is what lets the
        // next request be answered without touching the disk.
        Assert.True(reg.IsExistAssetBundle("maingame/conf.ab"));
        Assert.True(Logs.Contains(LogType.Exception, "FileNotFoundException"));
        Assert.True(Logs.Contains(LogType.Error, "ABResources LoadAssetBundles Fail! LoadFromFile dependent assetBundle fail. path: maingame/conf.ab"));
        Assert.True(Logs.Contains(LogType.Error, "ABResources.LoadAsync load ab failed abname = MainGame/Conf/depth.txt"));

        // The remembered failure answers at once.
        reg.StartLoadAsync("MainGame/Conf/monster.txt", results.Add);
        // There is no Step between the request and this check, so the callback has run inside
        // StartLoadAsync itself.
        Assert.Equal(2, results.Count);
        Assert.Null(results[1]);

        File.WriteAllBytes(conf, good);
        // The synchronous path ignores the remembered failure and reads the file again, so
        // restoring the file is enough to recover.
        Assert.IsType<TextAsset>(reg.Load("MainGame/Conf/depth.txt", null, null));
    }

    /// <summary>
    /// A caller must not count on a callback for a name that does not resolve: unmapped and empty
    /// names are dropped, directly and through the facade. The five steps leave room for a late
    /// callback to show up.
    /// </summary>
    [Fact]
    public void NameMissingFromTheMapNeverCallsBack()
    {
        PackContent();
        var reg = ABResources.GetInstance();
        reg.LoadModule("MainGame");
        int calls = 0;
        reg.StartLoadAsync("MainGame/Conf/none.txt", _ => calls++);
        reg.StartLoadAsync("", _ => calls++);
        AssetUtilU5.AddBundleDirKey("MainGame");
        AssetUtilU5.LoadAssetAsync("MainGame/Conf/none", ".txt", _ => calls++);
        Step(5);
        Assert.Equal(0, calls);
        Assert.True(Logs.Contains(LogType.Error, "ABResources Load Fail! The name cannot be null."));
    }

    [Fact]
    public void FacadeLoadsBundleAssetsAsynchronouslyWithoutTheCache()
    {
        PackContent();
        ABResources.GetInstance().LoadModule("MainGame");
        AssetUtilU5.AddBundleDirKey("MainGame");
        object? got = null;
        AssetUtilU5.LoadAssetAsync("MainGame/UI/Panel", ".prefab", o => got = o);
        Assert.Null(got);
        StepUntil(() => got is not null);
        Assert.IsType<Template>(got);
        // The asynchronous facade path hands the asset to the callback only; nothing is stored
        // under its name in the cache.
        Assert.Empty(AssetUtilU5.m_dicAssetCache);
    }

    [Fact]
    public void WaiterOnABundleUnloadedMeanwhileStopsWaiting()
    {
        PackContent();
        var reg = ABResources.GetInstance();
        reg.LoadModule("MainGame");
        var set = new HashSet<string> { "maingame/conf.ab" };
        // Another load claims the bundle and then goes away without registering it.
        reg.asyncLoadedAbQueue.Add("maingame/conf.ab");
        // With the name in asyncLoadedAbQueue the routine takes the bundle as being loaded
        // elsewhere and waits for it instead of loading it.
        var waiter = reg.StartRoutine(reg.LoadAssetBundlesAsync(set));
        Step(3);
        Assert.True(waiter.IsRunning);
        reg.asyncLoadedAbQueue.Remove("maingame/conf.ab");
        // Removing the name without registering a bundle must also end the wait, and within five
        // frames; otherwise a load that was given up would leave its waiters running for good.
        StepUntil(() => !waiter.IsRunning, 5);
    }

    [Fact]
    public void DecodeThreadServesEarlyRequestsAndRestartsAfterDestroy()
    {
        // The decode thread reads only below the storage roots.
        Directory.CreateDirectory(StorageRoots.TemporaryCache);
        var path = Path.Combine(StorageRoots.TemporaryCache, "scrambled.bin");
        var plain = Enumerable.Range(0, 45).Select(i => (byte)i).ToArray();
        var stored = (byte[])plain.Clone();
        // Scrambling is an XOR, so the decode routine also produces the scrambled form. Of 45
        // bytes it changes those at 0, 20 and 40.
        ABAssetInfo.DecodeBundle(stored);
        File.WriteAllBytes(path, stored);

        // Queued before the behaviour has started its worker.
        var fromFile = new AsyncDecodeRequest(path);
        var fromBytes = new AsyncDecodeRequest(stored);
        Assert.True(fromFile.keepWaiting);
        StepUntil(() => fromFile.isDone && fromBytes.isDone);
        Assert.Equal(plain, fromFile.buffer);
        Assert.Equal(plain, fromBytes.buffer);
        Assert.NotSame(stored, fromBytes.buffer);
        Assert.Equal(0x67, stored[0]); // the caller's array stays scrambled

        var first = DecodeThread.Inst;
        EngineObject.DestroyImmediate(first.SceneObject);
        // The old worker must have ended before the next request, so that only a newly created
        // instance can serve it.
        StepUntil(() => !first.WorkerAlive, 100);
        var again = new AsyncDecodeRequest(stored);
        Assert.NotSame(first, DecodeThread.Inst);
        StepUntil(() => again.isDone);
        Assert.Equal(plain, again.buffer);

        var missing = new AsyncDecodeRequest(Path.Combine(StorageRoots.TemporaryCache, "none.bin"));
        // A missing file still completes the request, with isFailed set and no buffer, so code
        // that waits on isDone does not hang.
        StepUntil(() => missing.isDone);
        Assert.True(missing.isFailed);
        Assert.Null(missing.buffer);
    }
}
