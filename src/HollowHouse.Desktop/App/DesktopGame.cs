using System.Diagnostics;
using System.Runtime.InteropServices;
using HollowHouse.Desktop.Input;
using HollowHouse.Desktop.Rendering;
using HollowHouse.Engine;
using HollowHouse.Engine.Ads;
using Raylib_cs;

namespace HollowHouse.Desktop.App;

/// <summary>The process exit codes of the executable.</summary>
public static class ExitCodes
{
    public const int Ok = 0;
    /// <summary>The game could not run: no display, no OpenGL 3.3, missing or broken assets, an unexpected error.</summary>
    public const int Failed = 1;
    public const int BadOptions = 2;
    public const int BadScript = 3;
}

/// <summary>What the game adds to a world and tells the shell about itself; the executable supplies it.</summary>
public interface IGameHooks
{
    /// <summary>The game's level numbers, for <c>--level</c>.</summary>
    LevelRange Levels { get; }

    /// <summary>The scene <see cref="StartLevel"/> loads (checked for a file before it starts).</summary>
    string LevelScene { get; }

    /// <summary>Sets up the game's services on a fresh world: scene files under <paramref name="assetsRoot"/>
    /// with the game's build list and components, the sound bank, the clip and sprite names the scene files use.</summary>
    void Install(World world, string assetsRoot);

    /// <summary>Development shortcut: the level scene with <paramref name="level"/> (one of <see cref="Levels"/>) selected.</summary>
    void StartLevel(World world, int level);

    /// <summary>Writes every sound of the game into <paramref name="directory"/> as a WAV file and reports
    /// what each measures to <paramref name="report"/>. Input and output errors are thrown as they come.</summary>
    void ExportSounds(string directory, TextWriter report);
}

/// <summary>A plain, player-facing reason the game cannot go on (no stack trace is shown for it).</summary>
public sealed class GameStartException(string message) : Exception(message);

/// <summary>
/// The desktop game: reads the command line, sets up the world (preferences, input, sound, the game's
/// services), boots the first scene of the build list (or a level) and runs the frame loop, in a raylib
/// window or headless. Every failure a player can meet ends as one sentence on standard error and in
/// the development log, and an exit code (<see cref="ExitCodes"/>).
/// </summary>
public sealed class DesktopGame
{
    public const string DefaultLogName = "dev.log";
    public const double HeadlessStep = 1.0 / 60;

    private readonly AppOptions _o;
    private readonly IGameHooks _hooks;
    private readonly TextWriter _out;
    private readonly TextWriter _err;
    private DevLogFile? _logFile;
    private World? _world;
    private volatile bool _interrupted;
    private Task<DerivedCache.PruneResult>? _pruning;
    private int _prunedReported;

    private DesktopGame(AppOptions options, IGameHooks hooks, TextWriter stdout, TextWriter stderr)
    {
        _o = options;
        _hooks = hooks;
        _out = stdout;
        _err = stderr;
    }

    /// <summary>Runs the game for the command line <paramref name="args"/> and returns the exit code.</summary>
    public static int Run(IReadOnlyList<string> args, IGameHooks hooks, TextWriter? stdout = null, TextWriter? stderr = null)
    {
        stdout ??= Console.Out;
        stderr ??= Console.Error;
        if (args.Count == 1 && args[0] == GraphicsProbe.ProbeArgument) return GraphicsProbe.RunChild(stdout, stderr);
        var parsed = CommandLine.Parse(args, hooks.Levels);
        if (!parsed.Ok)
        {
            stderr.WriteLine($"HollowHouse: {parsed.Error}");
            return ExitCodes.BadOptions;
        }
        if (parsed.Options!.Help)
        {
            stdout.Write(CommandLine.Usage(hooks.Levels));
            return ExitCodes.Ok;
        }
        if (parsed.Options.ExportSoundsDir is { } soundsDir) return ExportSounds(hooks, soundsDir, stdout, stderr);
        // the first scene's read is the longest step before the first frame, and most of it is the reader's code getting ready
        SceneFiles.WarmUp();
        var game = new DesktopGame(parsed.Options, hooks, stdout, stderr);
        try
        {
            return game.RunGuarded();
        }
        finally
        {
            game._logFile?.Dispose();
        }
    }

    private static int ExportSounds(IGameHooks hooks, string directory, TextWriter stdout, TextWriter stderr)
    {
        try
        {
            hooks.ExportSounds(directory, stdout);
            return ExitCodes.Ok;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            stderr.WriteLine($"HollowHouse: the sounds could not be written to {directory}: {e.Message}");
            return ExitCodes.Failed;
        }
    }

    /// <summary>Where the data (preferences, default log) lives for these options.</summary>
    public static string DataDirectory(AppOptions o) => PreferenceStore.ResolveDirectory(o.DataDir);

    /// <summary>The default log's folder when the data folder cannot be written: one per user in the temp folder.</summary>
    public static string FallbackLogFolder()
    {
        var user = Environment.UserName;
        if (string.IsNullOrEmpty(user) || user.IndexOfAny(Path.GetInvalidFileNameChars()) >= 0) user = "player";
        return Path.Combine(Path.GetTempPath(), "hollowhouse-" + user);
    }

    private int RunGuarded()
    {
        var dataDir = DataDirectory(_o);
        if (_o.DevLogPath != null)
        {
            if (!DevLogFile.TryOpen(_o.DevLogPath, out _logFile, out var error))
            {
                _err.WriteLine($"HollowHouse: {error}");
                return ExitCodes.BadOptions;
            }
        }
        else if (!DevLogFile.TryOpen(Path.Combine(dataDir, DefaultLogName), out _logFile, out _))
        {
            // the default log sits with the saved data; when that folder cannot be written the warning
            // about it must still survive somewhere
            DevLogFile.TryOpen(Path.Combine(FallbackLogFolder(), DefaultLogName), out _logFile, out _);
        }

        // every part of the game that resolves the data folder on its own finds the same one
        Environment.SetEnvironmentVariable(PreferenceStore.EnvironmentVariable, dataDir);

        ConsoleCancelEventHandler onCancel = (_, e) =>
        {
            e.Cancel = true;
            _interrupted = true;
        };
        Console.CancelKeyPress += onCancel;
        // a terminal closed or a system shutdown ends the game the same clean way as the window's close button
        var signals = new List<PosixSignalRegistration>();
        foreach (var signal in new[] { PosixSignal.SIGTERM, PosixSignal.SIGHUP, PosixSignal.SIGQUIT })
        {
            try
            {
                signals.Add(PosixSignalRegistration.Create(signal, c =>
                {
                    c.Cancel = true;
                    _interrupted = true;
                }));
            }
            catch (PlatformNotSupportedException)
            {
                // not every platform has every signal
            }
        }
        try
        {
            return RunWorld(dataDir);
        }
        catch (AutomationScriptException e)
        {
            return Fail(ExitCodes.BadScript, e.Message);
        }
        catch (GameStartException e)
        {
            return Fail(ExitCodes.Failed, e.Message);
        }
        catch (SceneFileException e)
        {
            return Fail(ExitCodes.Failed, $"A scene file is broken: {e.Message}");
        }
        catch (Exception e)
        {
            LogLine(LogLevel.Error, $"Unexpected error: {e}");
            var where = _logFile != null ? $"the details are in {_logFile.Path}" : "no log file could be written";
            _err.WriteLine($"HollowHouse stopped because of an unexpected error ({e.GetType().Name}); {where}.");
            return ExitCodes.Failed;
        }
        finally
        {
            Console.CancelKeyPress -= onCancel;
            foreach (var r in signals) r.Dispose();
            LogLine(LogLevel.Info, "HollowHouse stopped.");
        }
    }

    private int Fail(int code, string sentence)
    {
        LogLine(LogLevel.Error, sentence);
        _err.WriteLine(sentence.StartsWith("HollowHouse ", StringComparison.Ordinal) ? sentence : $"HollowHouse: {sentence}");
        return code;
    }

    /// <summary>A line in the world's log when there is a world, else straight into the file.</summary>
    private void LogLine(LogLevel level, string text)
    {
        if (_world != null) _world.Log.Write(level, text);
        else _logFile?.Write(level, text);
    }

    private int RunWorld(string dataDir)
    {
        var script = _o.ScriptPath != null ? AutomationScript.Load(_o.ScriptPath) : null;
        var assetsRoot = AssetsLocator.Find(_o.AssetsDir);
        // the graphics check runs in a copy of this executable while this one reads its files; the hold
        // keeps a bare X server from starting again when the copy, its only other client, leaves
        using var hold = _o.Headless ? null : XServerHold.Open();
        using var probe = _o.Headless ? null : GraphicsProbe.Start();

        using var world = new World { RethrowExceptions = false };
        var timeline = StartupTimeline.Of(world);
        timeline.BeforeStart = StartupClock.SinceProcessStart() - timeline.SinceProcessStart;
        _world = world;
        if (_logFile != null) _logFile.Attach(world.Log);
        world.Log.Info($"HollowHouse starting: {(_o.Headless ? "headless" : "window")}, assets {assetsRoot}, data {dataDir}.");

        var prefs = world.InstallPreferences(dataDir, flushAtProcessExit: true);
        ReportSaveProblems(prefs);
        // what start-up makes from code alone (textures, the sound bank) is kept for the next start
        var derived = new DerivedCache(Path.Combine(dataDir, "cache"), world.Log.Warning);
        derived.DeclareVersion(NavGrid.CacheKind, NavGrid.CacheVersion);
        world.Services.Set(derived);
        if (!_o.Headless)
        {
            // the UI font and the surface textures are made ready meanwhile too; only their upload waits for the window
            FontSet.StartEarly();
            GpuCache.StartEarly(derived, new RendererOptions().TextureSize);
        }
        var app = AppServices.Of(world);
        // a scripted run never starts other programs: addresses are recorded and logged instead
        if (!_o.Headless && script == null)
            app.Launcher = new DesktopUrlLauncher
            {
                LaterFailure = reason => world.Dispatcher.Post(() =>
                {
                    world.Log.Warning($"The link handler could not open the address: {reason}.");
                    app.ShowNotice(AppServices.LinkFailedNotice);
                }),
            };
        EngineSystems.Boot(world);
        if (_o.PlaceholderAds)
        {
            AdStandIns.UsePlaceholders(world);
            world.Log.Info("Advertising: placeholder stand-ins that fill every request.");
        }
        var input = InputSystem.Of(world);
        input.UseBindingStorage(k => prefs.HasKey(k) ? prefs.GetString(k) : null, prefs.SetString, prefs.DeleteKey);

        ScriptedInput? scripted = script != null ? new ScriptedInput() : null;
        try
        {
            return _o.Headless
                ? RunHeadless(world, input, script, scripted, assetsRoot)
                : RunWindow(world, input, script, scripted, assetsRoot, probe!);
        }
        finally
        {
            if (world.Services.TryGet<PreferenceStore>(out var store)) store.Flush();
            FinishPruning(world);
            _world = null;
        }
    }

    /// <summary>Progress that cannot be kept is said once on standard error (the screen and the log say it too).</summary>
    private void ReportSaveProblems(PreferenceStore prefs)
    {
        int said = 0;
        void Say(string problem)
        {
            if (Interlocked.Exchange(ref said, 1) != 0) return;
            try
            {
                _err.WriteLine($"HollowHouse: {problem}.");
            }
            catch (IOException)
            {
            }
            catch (ObjectDisposedException)
            {
            }
            if (_logFile != null && !_logFile.Path.StartsWith(dataDirOf(prefs), StringComparison.Ordinal))
                _world?.Log.Info($"The development log is {_logFile.Path}, as the data folder cannot be written.");
        }
        static string dataDirOf(PreferenceStore p) => p.Directory + Path.DirectorySeparatorChar;
        if (prefs.SaveProblem is { } now) Say(now);
        prefs.SaveProblemRaised += Say;
    }

    // ---- booting ----

    private const string FirstFrame = "first frame";

    /// <summary>Logs where the start-up time went, once the first frame is done.</summary>
    private void ReportStartup(World world)
    {
        var timeline = StartupTimeline.Of(world);
        timeline.Mark(FirstFrame);
        world.Log.Info("Start-up: " + timeline.Report() + ".");
        PruneCache(world);
    }

    /// <summary>
    /// Removes what no part of this build can use from the data folder's cache (bakes of houses as they
    /// no longer stand, what older builds made), on a worker thread once the first frame is out of the
    /// way: every house or build change would otherwise leave its files there for good. What it removed
    /// is logged at the next frame, or when the game stops (which waits a moment for it).
    /// </summary>
    private void PruneCache(World world)
    {
        if (_pruning != null || !world.Services.TryGet<DerivedCache>(out var cache) || cache == null) return;
        var pruning = Task.Run(cache.Prune);
        _pruning = pruning;
        pruning.ContinueWith(_ => world.Dispatcher.Post(() => ReportPruned(world)), TaskScheduler.Default);
    }

    private void FinishPruning(World world)
    {
        if (_pruning is { } pruning && pruning.Wait(PruneWaitAtExit)) ReportPruned(world);
    }

    private static readonly TimeSpan PruneWaitAtExit = TimeSpan.FromSeconds(2);

    private void ReportPruned(World world)
    {
        if (_pruning is not { IsCompletedSuccessfully: true } pruning || Interlocked.Exchange(ref _prunedReported, 1) != 0) return;
        var pruned = pruning.Result;
        if (pruned.Files > 0)
            world.Log.Info($"Cache: {pruned.Files} file{(pruned.Files == 1 ? "" : "s")} that nothing can use any more removed ({pruned.Bytes / 1024.0 / 1024.0:0.0} MB).");
    }

    private void Boot(World world, string assetsRoot) => FinishBoot(world, PrepareBoot(world, assetsRoot));

    /// <summary>
    /// The first half of the boot, which needs no window: the game's services, the scene files of the
    /// build list checked (the first scene on this thread, kept for its load; the others on worker
    /// threads, joined by <see cref="FinishBoot"/>). Throws <see cref="GameStartException"/> and
    /// <see cref="SceneFileException"/> for what is missing or broken.
    /// </summary>
    private BuildListCheck PrepareBoot(World world, string assetsRoot)
    {
        using var _ = StartupTimeline.Of(world).Measure("boot");
        // the memory figures let a soak run see what each load keeps (bench/soak-scene-changes.sh)
        world.SceneLoaded += scene => world.Log.Info(
            $"Scene \"{scene.Name}\" loaded ({scene.LoadSeconds:0.00} s; {MemoryFigures.Read()}).");
        _hooks.Install(world, assetsRoot);
        if (world.SceneProvider == null) SceneFiles.Install(world, assetsRoot);
        var check = StartBuildListCheck(world, assetsRoot);
        world.SceneLoadFailed = (scene, failure) => ShowSceneError(world, scene, failure);
        if (_o.Level != null) RequireScene(world, _hooks.LevelScene, assetsRoot);
        else
        {
            var list = world.BuildList;
            if (list.Count == 0) throw new GameStartException("The game has no scenes in its build list.");
            RequireScene(world, list[0], assetsRoot);
        }
        return check;
    }

    /// <summary>The second half: the build list's check finished (its first broken file thrown), then the first scene or the level asked for.</summary>
    private void FinishBoot(World world, BuildListCheck check)
    {
        using var _ = StartupTimeline.Of(world).Measure("boot");
        check.Join(world);
        if (_o.Level is { } level)
        {
            world.Log.Info($"Starting level {level} directly (development shortcut).");
            _hooks.StartLevel(world, level);
            // StartLevel asks for the scene; load it now so a broken file stops us before the first frame
            world.Step(0);
            return;
        }
        world.ReplaceScene(world.BuildList[0]);
    }

    /// <summary>
    /// Every scene the game can reach must be there and sound before the first frame: a file found
    /// missing or broken half way through an evening's play is a worse way to learn it. The scene shown
    /// first is parsed here with its assets and kept for its load; the others are checked on worker
    /// threads meanwhile, while the window opens (or found unchanged since an earlier start's check,
    /// <see cref="SceneCheckRecord"/>).
    /// </summary>
    private BuildListCheck StartBuildListCheck(World world, string assetsRoot)
    {
        var sw = Stopwatch.StartNew();
        var list = world.BuildList;
        foreach (var name in list) RequireScene(world, name, assetsRoot);
        if (!world.Services.TryGet<SceneFiles>(out var files) || files == null) return new BuildListCheck([], sw, list.Count);
        var first = _o.Level != null ? _hooks.LevelScene : list.Count > 0 ? list[0] : null;
        // a scene found sound at an earlier start and not changed since is not read again
        var cache = world.Services.TryGet<DerivedCache>(out var c) ? c : null;
        var identity = SceneFiles.CheckIdentity();
        if (cache != null) SceneCheckRecord.Declare(cache, list, identity);
        // threads of their own: the sound bank and the textures keep the pool's threads busy meanwhile
        var others = list.Where(n => n != first).Select(n => Task.Factory.StartNew(() => SceneCheckRecord.Check(files, n, cache, identity),
            CancellationToken.None, TaskCreationOptions.LongRunning, TaskScheduler.Default)).ToArray();
        var check = new BuildListCheck(others, sw, list.Count);
        if (first != null)
            using (StartupTimeline.Of(world).Measure("scene files of the build list checked"))
                files.Preload(world, first);
        return check;
    }

    /// <summary>The build list's scenes checked on worker threads.</summary>
    private sealed class BuildListCheck(Task[] others, Stopwatch clock, int count)
    {
        /// <summary>Waits for the checks; the first broken scene in build-list order is thrown.</summary>
        public void Join(World world)
        {
            using (StartupTimeline.Of(world).Measure("waiting for the scene check"))
            {
                try
                {
                    Task.WaitAll(others);
                }
                catch (AggregateException)
                {
                    // reported below, in build-list order
                }
            }
            foreach (var t in others)
                if (t.Exception?.InnerException is { } e) System.Runtime.ExceptionServices.ExceptionDispatchInfo.Throw(e);
            world.Log.Info($"Scene files of the build list checked ({count} scenes, {clock.Elapsed.TotalMilliseconds:0} ms from the start of the check).");
        }
    }

    /// <summary>A scene change that fails in play: the error screen in its place, and the sentence on standard error and in the log.</summary>
    private void ShowSceneError(World world, Scene scene, SceneFileException failure)
    {
        var sentence = $"The scene \"{scene.Name}\" cannot be loaded: {failure.Message}";
        try
        {
            _err.WriteLine($"HollowHouse: {sentence}");
        }
        catch (IOException)
        {
        }
        SceneErrorScreen.Build(world, sentence);
    }

    private static void RequireScene(World world, string name, string assetsRoot)
    {
        if (world.SceneProvider != null && world.SceneProvider.HasScene(name)) return;
        var path = Path.Combine(assetsRoot, "scenes", name + ".yaml");
        throw new GameStartException($"The scene file {path} is missing, so the game cannot start.");
    }

    // ---- headless ----

    private int RunHeadless(World world, InputSystem input, AutomationScript? script, ScriptedInput? scripted, string assetsRoot)
    {
        if (scripted != null) input.Source = scripted;
        Boot(world, assetsRoot);
        var host = new HeadlessScriptHost(world);
        var runner = script != null ? new ScriptRunner(script, scripted!, host) : null;
        if (_o.Bench) return new FrameBench(world, null, _out, _o.BenchFrames, _o.BenchWarmup, _o.BenchAllocations).RunHeadless();

        var app = AppServices.Of(world);
        var costs = RunCosts.Now();
        var sw = Stopwatch.StartNew();
        long frames = 0;
        int code = ExitCodes.Ok;
        TimeSpan afterFirst = default;
        double simulatedAfterFirst = 0;
        while (!app.QuitRequested)
        {
            if (_interrupted)
            {
                world.Log.Info("Stopped by a signal.");
                break;
            }
            if (runner != null && runner.Advance() != ScriptStatus.Running) break;
            bool first = frames == 0;
            using (first ? StartupTimeline.Of(world).Measure("first frame") : default) world.Step(HeadlessStep);
            if (first)
            {
                ReportStartup(world);
                afterFirst = sw.Elapsed;
                simulatedAfterFirst = world.Clock.WallTimeAsDouble;
            }
            frames++;
        }
        sw.Stop();
        var simulated = world.Clock.WallTimeAsDouble;
        var speed = sw.Elapsed.TotalSeconds > 0 ? simulated / sw.Elapsed.TotalSeconds : double.PositiveInfinity;
        var summary = $"Headless run: {simulated:0.00} s simulated in {sw.Elapsed.TotalSeconds:0.000} s of real time " +
                      $"({speed:0.0} simulated seconds per second), {frames} frames.";
        if (frames > 1)
        {
            // the first frame loads the scene (the start-up's), so the play alone is worth its own figure
            var play = (sw.Elapsed - afterFirst).TotalSeconds;
            var played = simulated - simulatedAfterFirst;
            summary += $" After the first frame: {played:0.00} s in {play:0.000} s " +
                       $"({(play > 0 ? played / play : double.PositiveInfinity):0.0} simulated seconds per second).";
        }
        // what a slow run spent its time on besides the game: collections and the JIT compiling again
        summary += " " + RunCosts.Now().Since(costs);
        world.Log.Info(summary);
        _out.WriteLine(summary);
        return code;
    }

    /// <summary>The game thread's processor time and the runtime's own work so far: collections, their
    /// pauses, and the JIT's compilations.</summary>
    private readonly record struct RunCosts(TimeSpan? Busy, int Gen0, int Gen1, int Gen2, TimeSpan Paused, long Compiled, TimeSpan Compiling)
    {
        public static RunCosts Now() => new(ProcessorClock.Thread(), GC.CollectionCount(0), GC.CollectionCount(1), GC.CollectionCount(2),
            GC.GetTotalPauseDuration(), System.Runtime.JitInfo.GetCompiledMethodCount(), System.Runtime.JitInfo.GetCompilationTime());

        /// <summary>The work done since <paramref name="start"/>, as a sentence.</summary>
        public string Since(RunCosts start)
        {
            var busy = Busy - start.Busy is { } b ? $"The game's thread ran {b.TotalSeconds:0.000} s of it. " : "";
            return busy +
                   $"Collections (gen0/gen1/gen2): {Gen0 - start.Gen0}/{Gen1 - start.Gen1}/{Gen2 - start.Gen2}, " +
                   $"{(Paused - start.Paused).TotalMilliseconds:0.0} ms paused; {Compiled - start.Compiled} methods compiled " +
                   $"({(Compiling - start.Compiling).TotalMilliseconds:0} ms of the JIT's time, on all threads).";
        }
    }

    // ---- window ----

    private int RunWindow(World world, InputSystem input, AutomationScript? script, ScriptedInput? scripted, string assetsRoot, GraphicsProbe.Running probe)
    {
        var prefs = world.Services.Find<PreferenceStore>();
        var timeline = StartupTimeline.Of(world);
        bool vsync = !_o.Bench && WindowControl.StartVsync(prefs);
        // what needs no window is done while the graphics check runs; a display or driver that fails
        // is still what the player hears of first, as when the check came before everything else
        BuildListCheck? check = null;
        System.Runtime.ExceptionServices.ExceptionDispatchInfo? bootFailure = null;
        if (!probe.IsDone || probe.Wait(out _))
        {
            try
            {
                check = PrepareBoot(world, assetsRoot);
            }
            catch (Exception e) when (e is GameStartException or SceneFileException)
            {
                bootFailure = System.Runtime.ExceptionServices.ExceptionDispatchInfo.Capture(e);
            }
        }
        using (timeline.Measure("waiting for the graphics check"))
        {
            bool drawable = probe.Wait(out var probeError);
            if (probe.FirstAttempt != null)
                world.Log.Warning($"The graphics check's first copy ended without an answer ({probe.FirstAttempt}); it was made again.");
            if (!drawable) throw new GameStartException(probeError!);
        }
        timeline.Add("graphics check (other process)", probe.Elapsed);
        bootFailure?.Throw();
        using (timeline.Measure("window"))
        {
            if (!GraphicsStartup.TryOpenWindow(_o.Width, _o.Height, "HollowHouse", hidden: false, resizable: true, vsync: vsync, out var error))
                throw new GameStartException(error ?? "The window could not be opened.");
        }
        RaylibRenderer? renderer = null;
        SceneLoad? load = null;
        HeldLog? rendererLog = null;
        try
        {
            Raylib.SetWindowMinSize(CommandLine.MinSize, CommandLine.MinSize * 9 / 16);
            if (!vsync) Raylib.SetTargetFPS(0);
            var window = new WindowControl(world, vsync);
            if (!_o.Bench && WindowControl.StartFullscreen(_o.Fullscreen, prefs)) window.ToggleFullscreen();
            var cache = world.Services.TryGet<DerivedCache>(out var c) ? c : null;
            Engine.Screen.SetSize(world, Math.Max(1, Raylib.GetRenderWidth()), Math.Max(1, Raylib.GetRenderHeight()));
            // the sound device and the first scene are made ready on a worker thread while this one makes
            // the renderer (shaders, textures, fonts), which does not touch the world; the world is this
            // thread's again once the load is joined, and what the renderer logs meanwhile waits for it
            rendererLog = new HeldLog(world.Log.Warning);
            load = SceneLoad.Start(world, () =>
            {
                using (timeline.Measure("sound device")) DesktopAudio.Start(world, _o.Mute || _o.Bench, _err);
                FinishBoot(world, check!);
            });
            try
            {
                renderer = new RaylibRenderer(new RendererOptions { Cache = cache }, rendererLog.Write, timeline);
            }
            catch (InvalidOperationException e)
            {
                throw new GameStartException(e.Message);
            }
            using (timeline.Measure("waiting for the scene load")) load.Join();
            load = null;
            rendererLog.Release();

            using var devices = new RaylibInputSource();
            var source = new OverridableInputSource(devices) { Override = scripted };
            input.Source = source;

            var overlays = new AdOverlaySource(world);
            // Only a script takes screenshots; without them the frame goes straight to the window.
            renderer.KeepFrames = script?.Commands.Any(c => c.Op == ScriptOp.Screenshot) == true;
            if (_o.Bench) return new FrameBench(world, renderer, _out, _o.BenchFrames, _o.BenchWarmup, _o.BenchAllocations).RunWindow(overlays);

            var shotDir = _o.ScreenshotDir ?? Directory.GetCurrentDirectory();
            var host = new WindowScriptHost(world, renderer, shotDir);
            var runner = script != null ? new ScriptRunner(script, scripted!, host) : null;
            var app = AppServices.Of(world);
            var cleanup = new SceneChangeCleanup(world);
            // the first scene was loaded by the boot, before the cleanup listened
            cleanup.Restart();
            while (true)
            {
                if (Raylib.WindowShouldClose())
                {
                    world.Log.Info("The window was closed.");
                    break;
                }
                if (_interrupted)
                {
                    world.Log.Info("Stopped by a signal.");
                    break;
                }
                if (app.QuitRequested) break;
                if (runner != null && runner.Advance() != ScriptStatus.Running) break;
                app.SetFocused(Raylib.IsWindowFocused());
                bool first = timeline.MarkOf(FirstFrame) == null;
                using (first ? timeline.Measure("first frame") : default)
                {
                    world.Step(Raylib.GetFrameTime());
                    window.AfterStep(input, devices);
                    renderer.RenderFrame(world, overlays);
                    devices.WindowEventsRead();
                }
                if (first) ReportStartup(world);
                cleanup.AfterFrame();
                // a minimised window presents nothing, so nothing paces the loop: rest a little
                if (runner == null && Raylib.IsWindowMinimized()) Thread.Sleep(15);
            }
            return ExitCodes.Ok;
        }
        finally
        {
            // a window or renderer that failed leaves the load to finish before the world goes
            load?.Wait();
            rendererLog?.Release();
            renderer?.Dispose();
            if (world.GetSystem<AudioSystem>() is { } audio) audio.SetOutput(new NullAudioOutput());
            Raylib.CloseWindow();
        }
    }
}

/// <summary>
/// Work on the world done on a thread of its own while the main thread does what does not touch the
/// world (the first scene's load while the renderer is made). The world is the worker's until
/// <see cref="Join"/> returns; what it threw is thrown there, as if the work had run on the caller's thread.
/// </summary>
internal sealed class SceneLoad
{
    private readonly Thread _thread;
    private System.Runtime.ExceptionServices.ExceptionDispatchInfo? _failure;

    private SceneLoad(World world, Action work)
    {
        // the main thread's stack size: a scene load runs what the main thread would have
        _thread = new Thread(() =>
        {
            world.MakeCurrent();
            try
            {
                work();
            }
            catch (Exception e)
            {
                _failure = System.Runtime.ExceptionServices.ExceptionDispatchInfo.Capture(e);
            }
        }, 8 * 1024 * 1024) { Name = "scene load", IsBackground = true };
    }

    public static SceneLoad Start(World world, Action work)
    {
        var load = new SceneLoad(world, work);
        load._thread.Start();
        return load;
    }

    /// <summary>Waits for the work; rethrows what it threw.</summary>
    public void Join()
    {
        Wait();
        var failure = _failure;
        _failure = null;
        failure?.Throw();
    }

    /// <summary>Waits for the work, leaving what it threw unsaid (a failure on this side is already on its way).</summary>
    public void Wait() => _thread.Join();
}

/// <summary>Log lines held back while another thread owns the log, written in order when it is handed back.</summary>
internal sealed class HeldLog(Action<string> write)
{
    private readonly object _gate = new();
    private List<string>? _held = new();

    public void Write(string line)
    {
        lock (_gate)
        {
            if (_held != null)
            {
                _held.Add(line);
                return;
            }
        }
        write(line);
    }

    /// <summary>Writes what was held; later lines go straight through.</summary>
    public void Release()
    {
        List<string>? held;
        lock (_gate)
        {
            held = _held;
            _held = null;
        }
        if (held == null) return;
        foreach (var line in held) write(line);
    }
}

/// <summary>Finds the game's assets folder: the one given, the one next to the executable, or the repository's.</summary>
public static class AssetsLocator
{
    public static string Find(string? given)
    {
        if (given != null)
        {
            var full = Path.GetFullPath(given);
            if (!Directory.Exists(full)) throw new GameStartException($"The assets folder {full} does not exist.");
            return full;
        }
        var beside = Path.Combine(AppContext.BaseDirectory, "assets");
        if (Directory.Exists(Path.Combine(beside, "scenes"))) return Path.GetFullPath(beside);
        foreach (var start in new[] { AppContext.BaseDirectory, Directory.GetCurrentDirectory() })
        {
            for (var dir = new DirectoryInfo(start); dir != null; dir = dir.Parent)
            {
                var candidate = Path.Combine(dir.FullName, "assets");
                if (File.Exists(Path.Combine(dir.FullName, "HollowHouse.slnx")) && Directory.Exists(candidate))
                    return candidate;
            }
        }
        throw new GameStartException($"The game's assets folder was not found (looked in {beside} and in the folders above).");
    }
}
