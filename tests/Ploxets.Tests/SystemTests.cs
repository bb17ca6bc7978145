/*
 * Covers the package system from its initialisation through package creation, the play modes,
 * version and manifest updates and signature keys to the time slice for operations. PloxetsSystem
 * is static, so each test starts its own EngineRig, and a new engine run begins uninitialised and
 * without packages. The usual order is to build the files, call PloxetsSystem.Initialize, create
 * the package, initialise it and run frames until the operation is done. Misuse such as a repeated
 * initialisation throws at once, while trouble with the package data ends the operation as Failed
 * with an error text.
 */
using Merovane;
using Ploxets.Build;
using TestSupport;

namespace Ploxets.Tests;

public sealed class SystemTests
{
    /// <summary>
    /// Even the quiet FindPackage throws here; its null for an unknown name applies once the system
    /// is initialised.
    /// </summary>
    [Fact]
    public void Lookups_ThrowBeforeTheSystemIsInitialised()
    {
        using var engine = EngineRig.Start();
        Assert.Throws<InvalidOperationException>(() => PloxetsSystem.FindPackage("DefaultPackage"));
        Assert.Throws<InvalidOperationException>(() => PloxetsSystem.GetPackageOrLog("DefaultPackage"));
        Assert.Throws<InvalidOperationException>(() => PloxetsSystem.CreatePackage("DefaultPackage"));
    }

    [Fact]
    public void Packages_QuietLookupLogsNothing_LoggingLookupWritesItsOwnLine_CreateRefusesDuplicates()
    {
        using var engine = EngineRig.Start();
        PloxetsSystem.Initialize();

        Assert.Null(PloxetsSystem.FindPackage("DefaultPackage"));
        // Checked before the logging lookup runs, so that the single line expected below can come
        // from that lookup alone.
        Assert.Empty(engine.MessagesAt(LogType.Error));
        Assert.Null(PloxetsSystem.GetPackageOrLog("DefaultPackage"));
        Assert.Equal(new[] { "Ploxets: no package named DefaultPackage" }, engine.MessagesAt(LogType.Error));

        AssetPackage p = PloxetsSystem.CreatePackage("DefaultPackage");
        Assert.Same(p, PloxetsSystem.FindPackage("DefaultPackage"));
        Assert.Same(p, PloxetsSystem.GetPackageOrLog("DefaultPackage"));
        Assert.Throws<InvalidOperationException>(() => PloxetsSystem.CreatePackage("DefaultPackage"));
        // Creating a package does not make it the default, even when it is the first and bears
        // this name; SetDefaultPackage has to be called.
        Assert.Null(PloxetsSystem.DefaultPackage);
        PloxetsSystem.SetDefaultPackage(p);
        Assert.Same(p, PloxetsSystem.DefaultPackage);
    }

    [Fact]
    public void Initialize_TwiceInOneEngineRun_Throws_ButWorksAgainAfterARestart()
    {
        // The block disposes the engine before the next one starts; the restart is what makes a
        // second Initialize legal.
        using (var engine = EngineRig.Start())
        {
            PloxetsSystem.Initialize();
            Assert.Throws<InvalidOperationException>(PloxetsSystem.Initialize);
            PloxetsSystem.CreatePackage("DefaultPackage");
        }

        using (var engine = EngineRig.Start())
        {
            // Nothing carries over: the flag is back to false, and the package created in the
            // first run can no longer be found.
            Assert.False(PloxetsSystem.Initialized);
            PloxetsSystem.Initialize();
            Assert.Null(PloxetsSystem.FindPackage("DefaultPackage"));
        }
    }

    [Fact]
    public void Offline_InitialisationActivatesTheBuiltInManifest_SoLoadsWorkWithoutAnUpdate()
    {
        using var engine = EngineRig.Start();
        TestPackages.BuildBuiltIn(engine, "7.1");
        PloxetsSystem.Initialize();
        AssetPackage p = PloxetsSystem.CreatePackage("DefaultPackage");

        InitOperation op = p.Initialize(PlayModeParameters.Offline(FileSystemOptions.BuiltIn()));
        Assert.False(op.IsDone);
        engine.RunUntil(() => op.IsDone, 5);

        Assert.Equal(OperationStatus.Succeeded, op.Status);
        Assert.True(op.Task.IsCompletedSuccessfully);
        Assert.True(p.IsInitialized);
        Assert.Equal("7.1", p.ActiveVersion);
        // Loads straight after initialisation, with neither a version request nor a manifest
        // update in between.
        AssetHandle? h = p.Load<BytesAsset>("HotGroup_Assembly-Quilso.dll");
        Assert.Equal(TestPackages.AssemblyBytes, Assert.IsType<BytesAsset>(h!.Asset).Bytes);
    }

    [Fact]
    public void Offline_VersionRequestAnswersTheActiveVersion_UpdateToItSucceeds_DownloaderHasNothing()
    {
        using var engine = EngineRig.Start();
        TestPackages.BuildBuiltIn(engine, "3.0");
        AssetPackage p = TestPackages.OpenOffline(engine);

        // With no remote in play the version comes from the manifest that is already active, so
        // the update below goes from 3.0 to 3.0 and must count as a success, not as an error.
        VersionOperation v = p.FetchLatestVersion(true, 60);
        engine.RunUntil(() => v.IsDone, 5);
        Assert.Equal(OperationStatus.Succeeded, v.Status);
        Assert.Equal("3.0", v.Version);

        ManifestOperation m = p.UpdateManifest(v.Version, 3);
        engine.RunUntil(() => m.IsDone, 5);
        Assert.Equal(OperationStatus.Succeeded, m.Status);

        Downloader d = p.CreateDownloader(10, 3, 60);
        Assert.Equal(0, d.TotalDownloadCount);
        Assert.Equal(0, d.TotalDownloadBytes);
        d.Start();
        // With nothing to fetch the downloader is finished when Start returns, without a single
        // frame having run. Callers must therefore not expect completion to come in a later frame.
        Assert.True(d.IsDone);
        Assert.Equal(OperationStatus.Succeeded, d.Status);
        Assert.True(d.Task.IsCompleted);
    }

    [Fact]
    public void UpdateManifest_ToAVersionThePackageLacks_FailsAndKeepsTheActiveManifest()
    {
        using var engine = EngineRig.Start();
        AssetPackage p = TestPackages.Ready(engine);

        ManifestOperation m = p.UpdateManifest("9.9", 3);
        engine.RunUntil(() => m.IsDone, 5);

        Assert.Equal(OperationStatus.Failed, m.Status);
        Assert.Contains("9.9", m.Error);
        // Failure is told by Status and Error; the task itself completes normally, so awaiting it
        // does not throw.
        Assert.True(m.Task.IsCompletedSuccessfully);
        // The old manifest stays active after the failed switch, so the package remains usable.
        Assert.Equal("1.0.0", p.ActiveVersion);
    }

    [Fact]
    public void UpdateManifest_ToAnotherBuiltInVersion_ActivatesIt()
    {
        using var engine = EngineRig.Start();
        using var key = TestPackages.NewKey();
        string src = TestPackages.WriteSource(engine.Root);
        string builtIn = TestPackages.BuiltInFolder(engine);
        // Both versions go into the same folder under the same key, "2" first and "1" last. The
        // package then opens with the one built last, not the one with the higher number, which is
        // why the first load finds the text "version one".
        TestPackages.Build(src, builtIn, key, "2");
        File.WriteAllText(Path.Combine(src, "Art", "notes.txt"), "version one");
        TestPackages.Build(src, builtIn, key, "1");
        // Must be set before the package opens, because its manifests are checked against this
        // key.
        PloxetsSystem.ManifestPublicKey = SigningKeys.PublicKeyBase64(key);
        AssetPackage p = TestPackages.OpenOffline(engine);
        // The pattern gives null for any other asset type, so a wrong type fails the comparison
        // instead of raising a cast error.
        Assert.Equal("version one", p.Load<BytesAsset>("notes")!.Asset is BytesAsset b ? b.Text : null);

        ManifestOperation m = p.UpdateManifest("2", 3);
        engine.RunUntil(() => m.IsDone, 5);

        Assert.Equal(OperationStatus.Succeeded, m.Status);
        Assert.Equal("2", p.ActiveVersion);
        p.UnloadIfUnused("notes");
        AssetHandle h = p.Load<BytesAsset>("notes")!;
        Assert.Equal(OperationStatus.Succeeded, h.Status);
    }

    [Fact]
    public void Initialize_ThrowsWhileRunningAndAfterSuccess()
    {
        using var engine = EngineRig.Start();
        TestPackages.BuildBuiltIn(engine);
        PloxetsSystem.Initialize();
        AssetPackage p = PloxetsSystem.CreatePackage("DefaultPackage");
        PlayModeParameters offline = PlayModeParameters.Offline(FileSystemOptions.BuiltIn());

        InitOperation op = p.Initialize(offline);
        // No frame has run yet, so this second call meets an operation still under way. The call
        // after the wait covers the other state, a package already initialised.
        Assert.Throws<InvalidOperationException>(() => p.Initialize(offline));
        engine.RunUntil(() => op.IsDone, 5);
        Assert.Equal(OperationStatus.Succeeded, op.Status);
        Assert.Throws<InvalidOperationException>(() => p.Initialize(offline));
    }

    [Fact]
    public void Initialize_MayRunAgainAfterAFailedOne()
    {
        using var engine = EngineRig.Start();
        PloxetsSystem.Initialize();
        AssetPackage p = PloxetsSystem.CreatePackage("DefaultPackage");

        // Nothing has been built into the folder yet, so the operation fails for lack of files and
        // not because of a key or signature.
        InitOperation first = p.Initialize(PlayModeParameters.Offline(FileSystemOptions.BuiltIn()));
        engine.RunUntil(() => first.IsDone, 5);
        Assert.Equal(OperationStatus.Failed, first.Status);
        Assert.Contains("no package files", first.Error);
        Assert.False(p.IsInitialized);
        // On a package that is not initialised Load gives null, neither a failed handle nor an
        // exception.
        Assert.Null(p.Load<BytesAsset>("notes"));

        TestPackages.BuildBuiltIn(engine);
        // The same package object is initialised again; a failure does not require creating a new
        // one, which would be refused as a duplicate name.
        InitOperation second = p.Initialize(PlayModeParameters.Offline(FileSystemOptions.BuiltIn()));
        engine.RunUntil(() => second.IsDone, 5);
        Assert.Equal(OperationStatus.Succeeded, second.Status);
    }

    [Fact]
    public void Initialize_WithoutAConfiguredPublicKey_RefusesTheManifest()
    {
        using var engine = EngineRig.Start();
        TestPackages.BuildBuiltIn(engine);
        // Cleared after the build, since other tests load from the same build without setting a
        // key themselves. The files are thus in order and the missing key is the one reason to
        // refuse.
        PloxetsSystem.ManifestPublicKey = null;
        PloxetsSystem.Initialize();
        AssetPackage p = PloxetsSystem.CreatePackage("DefaultPackage");

        InitOperation op = p.Initialize(PlayModeParameters.Offline(FileSystemOptions.BuiltIn()));
        engine.RunUntil(() => op.IsDone, 5);

        Assert.Equal(OperationStatus.Failed, op.Status);
        Assert.Contains("No public key is configured", op.Error);
    }

    /// <summary>
    /// Web mode is refused on desktop and Android, and editor simulation on Android and web. The
    /// call itself throws, so there is no operation to wait for and the package stays
    /// uninitialised.
    /// </summary>
    [Theory]
    [InlineData(AppPlatform.DesktopPlayer, PackageMode.Web)]
    [InlineData(AppPlatform.Android, PackageMode.Web)]
    [InlineData(AppPlatform.Android, PackageMode.EditorSimulate)]
    [InlineData(AppPlatform.Web, PackageMode.EditorSimulate)]
    public void Initialize_RefusesModesThePlayerDoesNotAllow_ByThrowing(AppPlatform platform, PackageMode mode)
    {
        using var engine = EngineRig.Start(o => o.Platform = platform);
        PloxetsSystem.Initialize();
        AssetPackage p = PloxetsSystem.CreatePackage("DefaultPackage");
        // Anything other than Web becomes editor simulation here, so a case with a third mode
        // needs its own branch.
        PlayModeParameters parameters = mode == PackageMode.Web
            ? PlayModeParameters.Web(FileSystemOptions.WebServer())
            : PlayModeParameters.EditorSimulate(FileSystemOptions.Editor(engine.Root));

        Assert.Throws<InvalidOperationException>(() => p.Initialize(parameters));
        Assert.False(p.IsInitialized);
    }

    /// <summary>
    /// The builder is registered and the source folder set, so the platform is the one thing that
    /// can make the call throw.
    /// </summary>
    [Theory]
    [InlineData(AppPlatform.DesktopPlayer)]
    [InlineData(AppPlatform.Android)]
    [InlineData(AppPlatform.Web)]
    public void SimulatedBuild_OutsideTheEditor_Throws(AppPlatform platform)
    {
        using var engine = EngineRig.Start(o => o.Platform = platform);
        SimulatedPackages.Register();
        PloxetsSystem.SimulatedSourceFolders["DefaultPackage"] = TestPackages.WriteSource(engine.Root);

        Assert.Throws<InvalidOperationException>(() => SimulatedBuild.Make("DefaultPackage"));
    }

    [Fact]
    public void EditorSimulate_BuildsTheSourceOnRequest_AndLoadsWithoutAConfiguredKey()
    {
        using var engine = EngineRig.Start(o => o.Platform = AppPlatform.Editor);
        SimulatedPackages.Register();
        PloxetsSystem.SimulatedSourceFolders["DefaultPackage"] = TestPackages.WriteSource(engine.Root);
        PloxetsSystem.Initialize();
        AssetPackage p = PloxetsSystem.CreatePackage("DefaultPackage");

        SimulatedBuildResult build = SimulatedBuild.Make("DefaultPackage");
        // No ManifestPublicKey is set in this test, yet the manifest is accepted: the editor file
        // system does not depend on the configured key.
        InitOperation op = p.Initialize(PlayModeParameters.EditorSimulate(FileSystemOptions.Editor(build.PackageRoot)));
        engine.RunUntil(() => op.IsDone, 5);

        Assert.Equal(OperationStatus.Succeeded, op.Status);
        // The build is written below the persistent data path and not into the source folder.
        Assert.StartsWith(engine.PersistentDataPath, build.PackageRoot);
        Assert.IsType<Prefab>(p.Load<Prefab>("HotGroup_GameApp")!.Asset);
        VersionOperation v = p.FetchLatestVersion(true, 60);
        engine.RunUntil(() => v.IsDone, 5);
        Assert.Equal(build.Version, v.Version);
        // The files are already on disk, so the downloader has nothing to count.
        Assert.Equal(0, p.CreateDownloader(1, 1, 1).TotalDownloadCount);
    }

    [Fact]
    public void SimulatedBuildKey_IsNotTrustedByTheBuiltInFileSystem()
    {
        using var engine = EngineRig.Start(o => o.Platform = AppPlatform.Editor);
        SimulatedPackages.Register();
        PloxetsSystem.SimulatedSourceFolders["DefaultPackage"] = TestPackages.WriteSource(engine.Root);
        SimulatedBuildResult build = SimulatedBuild.Make("DefaultPackage");
        // Puts an editor build where the shipped files belong: complete and correctly signed, but
        // with the key of the simulated build.
        Repository.CopyFolder(build.PackageRoot, TestPackages.BuiltInFolder(engine));
        using var configured = TestPackages.NewKey();
        // A different key has to be configured; with none, the operation would fail earlier with
        // the missing-key error and the signature would not be put to the test.
        PloxetsSystem.ManifestPublicKey = SigningKeys.PublicKeyBase64(configured);
        PloxetsSystem.Initialize();
        AssetPackage p = PloxetsSystem.CreatePackage("DefaultPackage");

        InitOperation op = p.Initialize(PlayModeParameters.Offline(FileSystemOptions.BuiltIn()));
        engine.RunUntil(() => op.IsDone, 5);

        Assert.Equal(OperationStatus.Failed, op.Status);
        Assert.Contains("signature does not verify", op.Error);
    }

    [Fact]
    public void Host_InitialisesFromTheBuiltInFolderAlone()
    {
        using var engine = EngineRig.Start();
        TestPackages.BuildBuiltIn(engine, "4");
        PloxetsSystem.Initialize();
        AssetPackage p = PloxetsSystem.CreatePackage("DefaultPackage");

        // The remote points at an address where this test starts no server, so success shows that
        // initialisation gets by on the built-in files.
        InitOperation op = p.Initialize(PlayModeParameters.Host(FileSystemOptions.BuiltIn(), FileSystemOptions.Cache(new Remote())));
        engine.RunUntil(() => op.IsDone, 5);

        Assert.Equal(OperationStatus.Succeeded, op.Status);
        Assert.Equal("4", p.ActiveVersion);
        Assert.NotNull(p.Load<FontAsset>("STZHONGS SDF")!.Asset);
    }

    [Fact]
    public void Operations_RespectTheTimeSlice_SoAZeroSliceRunsOneStepPerFrame()
    {
        using var engine = EngineRig.Start();
        AssetPackage p = TestPackages.Ready(engine);
        // Set after the package is ready, so that the slice affects just the two loads below.
        PloxetsSystem.TimeSliceMilliseconds = 0;

        // The low priority load is queued first on purpose. With one step a frame, the first frame
        // must go to priority 100 and the second to priority 0; plain queue order would finish
        // them the other way round.
        AssetHandle low = p.LoadAsync<BytesAsset>("notes", 0)!;
        AssetHandle high = p.LoadAsync<Texture>("coin", 100)!;
        Engine.RunFrame();

        Assert.True(high.IsDone);
        Assert.False(low.IsDone);
        Engine.RunFrame();
        Assert.True(low.IsDone);
    }

    /// <summary>
    /// Gives main and fallback the same loopback address, so the fallback offers no way round a
    /// main address that does not answer.
    /// </summary>
    private sealed class Remote : IRemoteServices
    {
        public string MainUrl(string fileName) => "http://127.0.0.1:1/" + fileName;

        public string FallbackUrl(string fileName) => "http://127.0.0.1:1/" + fileName;
    }
}
