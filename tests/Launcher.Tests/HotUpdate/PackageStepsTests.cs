using System.Diagnostics;
using Launcher.HotUpdate;
using Launcher.Tests.Launch;
using Merovane;
using Ploxets;

namespace Launcher.Tests.HotUpdate;

public sealed class PackageStepsTests
{
    private static PloxetHotUpdate Hot => PloxetHotUpdate.Instance;

    /// <summary>Calls back on every log line, under the log's lock, before the logging call returns.</summary>
    private sealed class LineHook(Action<string> onLine) : ILogSink
    {
        /// <summary>
        /// Level and stack trace are dropped, so hooks have to recognise a line by its text.
        /// </summary>
        public void Write(LogType type, string message, string stackTrace) => onLine(message);
    }

    private static LaunchRig StartOffline(string version = "1.0.0", Action<EngineOptions>? configure = null)
    {
        var rig = LaunchRig.Start(configure, window: true);
        TestPackage.BuildBuiltIn(rig.Engine, version);
        TestPackage.InitSystem();
        Hot.Init(AssetPlayMode.Offline);
        return rig;
    }

    /// <summary>
    /// Leaves the built version in newPackageVersion. Tests that want another version must write it
    /// after this call, because the version step would overwrite an earlier value.
    /// </summary>
    private static void RunSteps(LaunchRig rig)
    {
        rig.RunToEnd(Hot.InitPackage());
        rig.RunToEnd(Hot.GetStaticVersion());
    }

    [Fact]
    public void OfflineRoad_InitialisesFindsTheVersionAndUpdatesTheManifest()
    {
        using LaunchRig rig = StartOffline("2.3.4");
        // Drops the lines written during set-up, because the list of lines is compared exactly
        // below.
        rig.Engine.Captured.Clear();

        Task init = Hot.InitPackage();
        rig.RunToEnd(init);
        Task version = Hot.GetStaticVersion();
        rig.RunToEnd(version);
        Task manifest = Hot.UpdateManifest();
        rig.RunToEnd(manifest);

        Assert.True(init.IsCompletedSuccessfully && version.IsCompletedSuccessfully && manifest.IsCompletedSuccessfully);
        Assert.Equal(new[] { "InitPackage Success!", "远端最新版本号为: 2.3.4", "UpdateManifest Success !" }, rig.Lines);
        Assert.All(rig.Engine.Captured.Entries, e => Assert.Equal(LogType.Info, e.Type));
        // The version step hands its result to the manifest step through this static field, not
        // through its task.
        Assert.Equal("2.3.4", PloxetHotUpdate.newPackageVersion);
        Assert.True(PloxetsSystem.FindPackage(TestPackage.Name)!.IsInitialized);
    }

    [Fact]
    public void InitPackage_CreatesThePackageWhenNoneExists_AndInitialisesIt()
    {
        using var rig = LaunchRig.Start(window: false);
        TestPackage.BuildBuiltIn(rig.Engine, "3.1.4");
        PloxetsSystem.Initialize();
        Hot.Init(AssetPlayMode.Offline);

        rig.RunToEnd(Hot.InitPackage());
        rig.RunToEnd(Hot.GetStaticVersion());

        Assert.Equal(new[] { "InitPackage Success!", "远端最新版本号为: 3.1.4" }, rig.Lines);
        AssetPackage package = PloxetsSystem.FindPackage(TestPackage.Name)!;
        Assert.True(package.IsInitialized);
        Assert.NotNull(package.Load<Merovane.BytesAsset>("HotGroup_Assembly-Quilso.dll")!.Asset);
    }

    [Theory]
    [InlineData(4)]
    [InlineData(-1)]
    [InlineData(1000)]
    public void PlayModeOutsideTheEnumeration_IsStoredByInit_ButFaultsInitPackageWithoutALine(int value)
    {
        using LaunchRig rig = StartOffline();
        // Replaces the Offline mode set by StartOffline. C# does not check the cast, so the
        // undefined number reaches Init unchanged.
        Hot.Init((AssetPlayMode)value);
        Assert.Equal((AssetPlayMode)value, PloxetHotUpdate.PlayMode);
        rig.Engine.Captured.Clear();

        // No frame is run here: the task must already be faulted when the call returns.
        Task init = Hot.InitPackage();

        Assert.True(init.IsFaulted);
        Assert.Empty(rig.Lines);
        Assert.False(PloxetsSystem.FindPackage(TestPackage.Name)!.IsInitialized);
    }

    [Theory]
    [InlineData(AssetPlayMode.EditorSimulate)]
    [InlineData(AssetPlayMode.Web)]
    public void ModeThePackageRefusesOnThisPlatform_FaultsInitPackage(AssetPlayMode mode)
    {
        using LaunchRig rig = StartOffline();
        Hot.Init(mode);

        Task init = Hot.InitPackage();
        rig.RunToEnd(init);

        Assert.True(init.IsFaulted);
        // The refusal must reach the caller through the task alone, with neither the success line
        // nor the "InitPackage error:" line. Other lines are allowed.
        Assert.DoesNotContain(rig.Lines, l => l.StartsWith("InitPackage", StringComparison.Ordinal));
    }

    [Fact]
    public void InitPackage_FaultsAfterASuccess()
    {
        using LaunchRig rig = StartOffline();
        rig.RunToEnd(Hot.InitPackage());

        // The package is already initialised by now. A repeat counts as an error, unlike the
        // repeat after a failure, which the next test allows.
        Task again = Hot.InitPackage();
        rig.RunToEnd(again);

        Assert.True(again.IsFaulted);
    }

    [Fact]
    public void FailedInitialisation_IsLoggedOnce_AndMayRunAgain()
    {
        // No built-in package is built yet, which is what makes the first initialisation fail.
        using var rig = LaunchRig.Start(window: false);
        TestPackage.InitSystem();
        Hot.Init(AssetPlayMode.Offline);

        Task first = Hot.InitPackage();
        rig.RunToEnd(first);

        // The failure is reported in the log and not thrown, so a caller that merely awaits the
        // task cannot tell it from a success.
        Assert.True(first.IsCompletedSuccessfully);
        string line = Assert.Single(rig.Lines, l => l.StartsWith("InitPackage", StringComparison.Ordinal));
        Assert.StartsWith("InitPackage error:", line);
        // Some error text must follow the prefix.
        Assert.True(line.Length > "InitPackage error:".Length);
        Assert.Equal(LogType.Error, rig.LevelOf(line));

        // Supplies the missing package and its key, then repeats the step on the same package
        // object without initialising the system again.
        TestPackage.BuildBuiltIn(rig.Engine);
        Task second = Hot.InitPackage();
        rig.RunToEnd(second);
        Assert.Equal("InitPackage Success!", rig.Lines[^1]);
    }

    [Fact]
    public void FailedVersionRequest_IsLogged_AndKeepsThePreviousVersion()
    {
        using var rig = LaunchRig.Start(window: false);
        TestPackage.InitSystem();
        // A marker that no package here carries, so any write by the failing step would show.
        PloxetHotUpdate.newPackageVersion = "0.9";

        // The package is not initialised, so its version request fails.
        Task version = Hot.GetStaticVersion();
        rig.RunToEnd(version);

        Assert.True(version.IsCompletedSuccessfully);
        Assert.StartsWith("GetStaticVersion:", rig.Lines[^1]);
        Assert.Equal(LogType.Error, rig.LevelOf(rig.Lines[^1]));
        Assert.Equal("0.9", PloxetHotUpdate.newPackageVersion);
    }

    /// <summary>
    /// These strings are method names called by reflection, so renaming a step means changing them
    /// here too.
    /// </summary>
    public static TheoryData<string> PackageSteps() => new() { "GetStaticVersion", "UpdateManifest" };

    [Theory]
    [MemberData(nameof(PackageSteps))]
    public void StepWithoutThePackage_LeavesThePackageSystemsLine_AndFaults(string step)
    {
        using var rig = LaunchRig.Start(window: false);
        // Initialises the system without TestPackage.InitSystem, which would also create
        // DefaultPackage.
        PloxetsSystem.Initialize();

        var task = (Task)Private.Call(Hot, step)!;
        rig.RunToEnd(task);

        Assert.True(task.IsFaulted);
        Assert.Equal("Ploxets: no package named DefaultPackage", rig.Lines[^1]);
    }

    [Theory]
    [InlineData("InitPackage")]
    [InlineData("GetStaticVersion")]
    [InlineData("UpdateManifest")]
    public void StepBeforeThePackageSystemIsInitialised_Faults(string step)
    {
        // PloxetsSystem.Initialize is left out on purpose: Init alone stores the mode but does not
        // make the steps usable.
        using var rig = LaunchRig.Start(window: false);
        Hot.Init(AssetPlayMode.Offline);

        var task = (Task)Private.Call(Hot, step)!;

        Assert.True(task.IsFaulted);
        // Task.Exception is an AggregateException, so the step's own error is the inner one.
        Assert.IsType<InvalidOperationException>(task.Exception!.InnerException);
    }

    [Fact]
    public void FailedManifestAttempts_AreRetriedAtOnce_UntilOneSucceeds_AndTheCallerResumesOnce()
    {
        using LaunchRig rig = StartOffline();
        RunSteps(rig);
        // No such version was built, so manifest attempts fail until the hook puts the real one
        // back.
        PloxetHotUpdate.newPackageVersion = "9.9.9";
        int errors = 0;
        // The first error line sets errors to 1, the second sets it to 2 and restores version
        // 1.0.0, so the third attempt succeeds. This works because the sink runs before the
        // logging call returns, so the new version is in place before the next attempt reads it.
        var hook = new LineHook(line =>
        {
            if (line.StartsWith("UpdateManifest error:", StringComparison.Ordinal) && ++errors == 2)
            {
                PloxetHotUpdate.newPackageVersion = "1.0.0";
            }
        });
        Log.AddSink(hook);
        int resumed = 0;
        try
        {
            // Counts how often the code after the await runs, which the task's final state would
            // not reveal.
            async Task Caller()
            {
                await Hot.UpdateManifest();
                resumed++;
            }

            Task caller = Caller();
            rig.RunToEnd(caller);
            // Extra frames after completion give a second resumption or a stray further attempt
            // time to show.
            Engine.RunFrames(10);
        }
        finally
        {
            // Done in finally so that a failed or timed-out run does not leave the hook listening
            // during later tests.
            Log.RemoveSink(hook);
        }

        Assert.Equal(1, resumed);
        Assert.Equal(2, rig.Lines.Count(l => l.StartsWith("UpdateManifest error:", StringComparison.Ordinal)));
        Assert.Single(rig.Lines, "UpdateManifest Success !");
        Assert.Null(LaunchRig.DialogText);
    }

    private static int ManifestErrors(LaunchRig rig) => rig.Lines.Count(l => l.StartsWith("UpdateManifest error:", StringComparison.Ordinal));

    [Fact]
    public void KnownVersionThatFails_IsTriedFourTimesAtOnce_ThenAfterPausesThatGrowTo30Seconds_WithoutADialog()
    {
        // The frame clock stands still unless the test moves it.
        using LaunchRig rig = StartOffline(configure: o => o.FixedStep = 0);
        ManualClock clock = rig.Engine.Clock!;
        RunSteps(rig);
        PloxetHotUpdate.newPackageVersion = "9.9.9";

        Task manifest = Hot.UpdateManifest();
        rig.RunUntil(() => ManifestErrors(rig) >= 4);
        Engine.RunFrames(300);
        Assert.Equal(4, ManifestErrors(rig));

        // The pause before each further attempt, in seconds of the frame clock.
        float[] pauses = { 1, 2, 4, 8, 16, 30, 30 };
        for (int i = 0; i < pauses.Length; i++)
        {
            clock.Advance(pauses[i] - 0.05);
            Engine.RunFrames(20);
            Assert.True(ManifestErrors(rig) == 4 + i, $"attempt {5 + i} came before its pause of {pauses[i]} s");
            clock.Advance(0.1);
            rig.RunUntil(() => ManifestErrors(rig) == 5 + i);
        }

        Assert.False(manifest.IsCompleted);
        Assert.Null(LaunchRig.DialogText);

        // The version becomes available: the next attempt, one pause later, succeeds.
        PloxetHotUpdate.newPackageVersion = "1.0.0";
        clock.Advance(29.9);
        Engine.RunFrames(20);
        Assert.False(manifest.IsCompleted);
        clock.Advance(0.2);
        rig.RunToEnd(manifest);
        Assert.True(manifest.IsCompletedSuccessfully);
        Assert.Equal("UpdateManifest Success !", rig.Lines[^1]);
        Assert.Equal(4 + pauses.Length, ManifestErrors(rig));
    }

    [Fact]
    public void NoVersionKnown_ShowsTheVersionDialogOnce_PacesAttemptsToOneASecond_AndStillSucceedsLater()
    {
        using LaunchRig rig = StartOffline();
        rig.RunToEnd(Hot.InitPackage());
        // GetStaticVersion is skipped and the field cleared, so the manifest step finds no
        // version. That selects the paced road with a dialog, not the retry in every frame used
        // for a known version.
        PloxetHotUpdate.newPackageVersion = null;

        Task manifest = Hot.UpdateManifest();
        Engine.RunFrames(2);
        Assert.Equal("版本号请求失败", LaunchRig.DialogText);
        // Hidden so that the check for null further down catches a second showing.
        LaunchRig.HideDialog();
        // The headless clock moves 1/60 s a frame: 300 frames are five seconds.
        Engine.RunFrames(300);

        int attempts = rig.Lines.Count(l => l.StartsWith("UpdateManifest error:", StringComparison.Ordinal));
        // One attempt at the start and one after each of about five seconds make six. The range
        // allows one either way for rounding at the edges.
        Assert.InRange(attempts, 5, 7);
        Assert.Null(LaunchRig.DialogText);
        Assert.False(manifest.IsCompleted);

        PloxetHotUpdate.newPackageVersion = "1.0.0";
        // Success may take up to about a second more, since the new version is read at the next
        // paced attempt.
        rig.RunUntil(() => manifest.IsCompleted);
        Assert.True(manifest.IsCompletedSuccessfully);
        Assert.Equal("UpdateManifest Success !", rig.Lines[^1]);
    }

    private static (long Memory, int Depth) ResumeAfter(int failures)
    {
        // Each frame moves the clock by the longest pause, so the paced attempts follow each other frame by frame.
        using LaunchRig rig = StartOffline(configure: o => o.FixedStep = 30);
        RunSteps(rig);
        PloxetHotUpdate.newPackageVersion = failures == 0 ? "1.0.0" : "9.9.9";
        int errors = 0;
        var hook = new LineHook(line =>
        {
            if (!line.StartsWith("UpdateManifest error:", StringComparison.Ordinal))
            {
                return;
            }

            if (++errors == failures)
            {
                PloxetHotUpdate.newPackageVersion = "1.0.0";
            }

            // The captured log is the test's, not the launcher's: keep it from growing with the attempts.
            rig.Engine.Captured.Clear();
        });
        long memory = -1;
        int depth = -1;
        Log.AddSink(hook);
        try
        {
            async Task Caller()
            {
                await Hot.UpdateManifest();
                depth = new StackTrace().FrameCount;
                memory = GC.GetTotalMemory(forceFullCollection: true);
            }

            rig.RunToEnd(Caller(), seconds: 120);
        }
        finally
        {
            Log.RemoveSink(hook);
        }

        Assert.Equal(failures, errors);
        return (memory, depth);
    }

    /// <summary>
    /// Compares a run of 1000 failures with a run of none. The memory limit of 64 KiB comes to
    /// about 65 bytes a failure, which leaves room for noise but not for objects kept per attempt.
    /// </summary>
    [Fact]
    public void AThousandFailedManifestAttempts_LeaveTheCallerNoDeeperAndHoldingNoMoreThanOne()
    {
        // A warm-up whose result is discarded, so that JIT compilation and other one-time
        // allocations do not fall into the baseline run.
        ResumeAfter(20);
        (long memoryAfterNone, int depthAfterNone) = ResumeAfter(0);
        (long memoryAfterThousand, int depthAfterThousand) = ResumeAfter(1000);

        Assert.True(depthAfterThousand <= depthAfterNone, $"stack depth {depthAfterThousand} after 1000 failures, {depthAfterNone} after none");
        // A chain of pending attempts would hold at least a task, an operation and a state machine per failure.
        Assert.True(memoryAfterThousand - memoryAfterNone < 64 * 1024, $"{memoryAfterThousand - memoryAfterNone} more bytes held after 1000 failures");
    }

    /// <summary>
    /// The address is the root, a slash and the file name, joined without any clean-up: a root
    /// ending in a slash gives two, an empty root gives a leading one, and a line break in the root
    /// is kept.
    /// </summary>
    public static TheoryData<string, string, string> Addresses() => new()
    {
        { "http://127.0.0.1:8000/remote/v3", "DefaultPackage.version", "http://127.0.0.1:8000/remote/v3/DefaultPackage.version" },
        { "", "a.bundle", "/a.bundle" },
        { "http://host/", "a.bundle", "http://host//a.bundle" },
        { "http://host/F\n", "a.bundle", "http://host/F\n/a.bundle" },
    };

    [Theory]
    [MemberData(nameof(Addresses))]
    public void RemoteServices_GivesTheRootASlashAndTheFileName_ForMainAndFallbackAlike(string root, string file, string expected)
    {
        // The type is nested in PloxetHotUpdate and created by reflection, so its name and its two
        // string arguments are part of what this test depends on.
        var remote = (IRemoteServices)Private.New(typeof(PloxetHotUpdate), "RemoteServices", root, root);

        Assert.Equal(expected, remote.MainUrl(file));
        Assert.Equal(expected, remote.FallbackUrl(file));
    }

    [Fact]
    public void RemoteServices_KeepsMainAndFallbackRootsApart()
    {
        // Different roots expose a swap of the two, which the test above cannot see because it
        // passes the same root twice.
        var remote = (IRemoteServices)Private.New(typeof(PloxetHotUpdate), "RemoteServices", "http://main", "http://fallback");

        Assert.Equal(("http://main/x", "http://fallback/x"), (remote.MainUrl("x"), remote.FallbackUrl("x")));
    }

    [Theory]
    [InlineData(null, "")]
    [InlineData("", "")]
    [InlineData("http://a/b", "http://a/b")]
    public void HostServerUrl_IsTheAssetRoot_OrEmptyForNone(string? root, string expected)
    {
        using var rig = LaunchRig.Start(window: false);
        // Set after the rig has started, so that the start cannot replace it. A null root must
        // come back as an empty string.
        PloxetHotUpdate.hostServerIP = root;

        Assert.Equal(expected, Private.Call(Hot, "GetHostServerURL"));
    }

    [Fact]
    public void FreshProcessState_IsTheDevelopmentRootAndEditorSimulation()
    {
        // Init is not called, so the values below are the defaults and not something a test chose.
        using var rig = LaunchRig.Start(window: false);

        Assert.Equal("http://127.0.0.1:8000/remote/tovani/android/1", PloxetHotUpdate.hostServerIP);
        Assert.Equal(AssetPlayMode.EditorSimulate, PloxetHotUpdate.PlayMode);
        Assert.Null(PloxetHotUpdate.newPackageVersion);
        Assert.Null(PloxetHotUpdate.remoteVersion);
        Assert.Empty((Dictionary<string, string>)Private.Get(Hot, "keyValues")!);
    }
}
