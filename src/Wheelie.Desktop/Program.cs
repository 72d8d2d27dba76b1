using Wheelie.Desktop;
using Wheelie.Platform;
using Wheelie.Platform.Audio;
using Wheelie.Platform.Rendering;
using Wheelie.Platform.Settings;

return Launcher.Run(args);

namespace Wheelie.Desktop
{
    internal static class Launcher
    {
        public static int Run(string[] args)
        {
            StartupTrace.Mark("main");
            if (args.Contains("--help") || args.Contains("-h"))
            {
                Console.WriteLine(LaunchOptions.Usage);
                return 0;
            }

            LaunchOptions options;
            try
            {
                options = LaunchOptions.Parse(args);
            }
            catch (ArgumentException e)
            {
                Console.Error.WriteLine(e.Message);
                Console.Error.WriteLine(LaunchOptions.Usage);
                return 2;
            }

            if (options.Notice is { } notice) Console.Error.WriteLine(notice);
            if (!options.Headless) JitProfile.Start();

            // Work that needs no window starts at once on worker threads, so it overlaps opening the settings, loading
            // the content and the first scene, and opening the window: rasterising the typefaces and synthesising the
            // sound clips each take longer than any of those.
            var fonts = options.Headless ? null : Drawing.Fonts.StartRasterising();
            var clips = options.Headless ? null : Task.Run(() => ClipSynth.CreateAll(Devices.RaylibAudio.OutputRate));

            Wheelie.Game.GameStatics.Reset();
            using var host = new Host(options.Seed ?? RandomSource.ClockSeed());
            string dataFolder;
            try
            {
                dataFolder = SettingsStore.ResolveFolder(args);
            }
            catch (Exception e) when (e is ArgumentException or InvalidOperationException)
            {
                Console.Error.WriteLine(e.Message);
                return 1;
            }
            var (settings, folderInUse) = OpenSettings(host, dataFolder);
            using var _ = settings;
            host.Settings = settings;
            host.AddSystem(new SettingsNotices(host));
            Wheelie.Game._settings.ApplyOptions(host);
            using var logFile = ConnectLog(host, dataFolder, folderInUse || !settings.Saving);
            StartupTrace.Mark("settings");
            host.Log($"Random seed {host.Random.Seed} (--seed {host.Random.Seed} plays it again).");
            QualitySettings.Of(host).SetQualityLevel(options.Quality ?? Wheelie.Game.SaveKeys.GraphicsQuality.Read(settings));
            // The online side starts with the launch: it looks for its server in the background while the game loads.
            Wheelie.Game.OnlineSystem.LaunchServer = options.Server;
            Wheelie.Game.OnlineSystem.Of(host).Begin();

            ContentLibrary library;
            try
            {
                library = ContentLibrary.FromDefaultFolder();
            }
            catch (DirectoryNotFoundException e)
            {
                Console.Error.WriteLine(e.Message);
                return 1;
            }

            // With a window, the content and the first scene load on a worker thread while the window opens: neither
            // needs the other, and each takes a good part of the start.
            int? LoadFirstScene()
            {
                try
                {
                    library.Install(host);
                }
                catch (ContentException e)
                {
                    Console.Error.WriteLine(e.Message);
                    return 1;
                }
                StartupTrace.Mark("content");
                if (ApplyCommandLineChoices(host, library, options) is { } broken)
                {
                    Console.Error.WriteLine(broken);
                    return 1;
                }
                if (OpenFirstScene(host, options) is { } failed) return failed;
                StartupTrace.Mark("scene");
                return null;
            }

            if (options.Headless) return LoadFirstScene() ?? RunHeadless(host, options);
            return RunWindow(host, options, library.Root, dataFolder, fonts, clips, folderInUse, LoadFirstScene);
        }

        /// <summary>
        /// The log file keeps the last few launches in the data folder: notices and errors go there and to the
        /// terminal, debug lines only there. A copy of the game that does not save (a second copy on a folder in use,
        /// a folder whose lock cannot be taken) leaves the file alone.
        /// </summary>
        private static Platform.App.LogFile? ConnectLog(Host host, string dataFolder, bool folderInUse)
        {
            var logFile = folderInUse ? null : Platform.App.LogFile.Open(dataFolder, DateTime.UtcNow);
            if (logFile?.Problem != null) Console.Error.WriteLine(logFile.Problem);
            if (logFile == null)
            {
                host.DebugLogger = static _ => { };
                return null;
            }
            host.Logger = line =>
            {
                Console.Error.WriteLine(line);
                logFile.Write(line);
            };
            host.DebugLogger = logFile.Write;
            return logFile;
        }

        /// <summary>What the command line chose for the first scene: the scene, level, bike and seed, or a player's
        /// own level file. Returns what is wrong with that level file, or null.</summary>
        private static string? ApplyCommandLineChoices(Host host, ContentLibrary library, LaunchOptions options)
        {
            // A scene outside the build list (the demo, a test scene) is reachable by name all the same.
            if (host.Scenes.IndexOf(options.Scene) < 0)
                host.Scenes.SetBuildList([.. host.Scenes.BuildList, options.Scene]);
            if (options.StartLevel > 0 && Wheelie.Game.LevelList.CheckChoice(library, options.StartLevel, options.Ride?.Bike) is { } missing)
                return options.Ride != null ? $"--ride {options.Ride.Value.Level},{options.Ride.Value.Bike},{options.Ride.Value.Seed}: {missing}." : $"--start-level {options.StartLevel}: {missing}.";
            if (options.StartLevel > 0) Wheelie.Game.MainMenuNew.CurrentLevel = options.StartLevel;
            if (options.Ride is { } ride)
            {
                Wheelie.Game.MainMenuNew.CurrentBike = ride.Bike;
                Wheelie.Game.GameManager.SeedForNextRun = ride.Seed;
            }
            if (options.EditFile != null) Wheelie.Game.EditorSession.FileToOpen = Path.GetFullPath(options.EditFile);
            if (options.Level != null && Wheelie.Game.PlayerLevel.Load(library, options.Level) is { } broken)
                return $"The level could not be opened:{Environment.NewLine}{broken}";
            return null;
        }

        /// <summary>
        /// Loads the first scene. A scene that fails ends a headless run with exit code 1 and shows its message in the
        /// window; returns the exit code when the game must end now, else null.
        /// </summary>
        private static int? OpenFirstScene(Host host, LaunchOptions options)
        {
            string? failure = null;
            host.Scenes.LoadFailed += (scene, message) => failure ??= message;
            host.Scenes.Load(options.Scene);
            var app = Platform.App.ApplicationSystem.Of(host);
            if (failure != null)
            {
                string message = $"Scene '{options.Scene}' could not be opened: {failure}";
                if (options.Headless) { Console.Error.WriteLine(message); return 1; }
                app.Fail(message);
            }
            Wheelie.Game.ContentFailures.Watch(host);
            if (options.Ride is { } replay) host.CreateObject("Random rider").AddComponent<Wheelie.Game.RandomRider>().seed = replay.Seed;
            if (options.AutoRide) host.CreateObject("Auto rider").AddComponent<Wheelie.Game.AutoRider>();
            if (options.Headless && app.FatalError != null) { Console.Error.WriteLine(app.FatalError); return 1; }
            return null;
        }

        /// <summary>
        /// Opens the saved settings; the game starts whatever the folder holds. When another copy holds the folder the
        /// store reads but does not save (and the window asks the player to quit or play on); when the folder cannot
        /// be made at all the game plays with the defaults and tells the player why.
        /// </summary>
        private static (SettingsStore Store, bool FolderInUse) OpenSettings(Host host, string folder)
        {
            try
            {
                return (SettingsStore.Open(folder, host.Log), false);
            }
            catch (SettingsFolderInUseException e)
            {
                host.Log($"{e.Message} Playing without saving.");
                return (SettingsStore.OpenWithoutSaving(folder, host.Log), true);
            }
            catch (IOException e)
            {
                host.Log($"{e.Message} Playing without saving.");
                var store = SettingsStore.OpenWithoutSaving(folder, host.Log);
                store.Notify($"Your progress cannot be saved: {e.Message}");
                return (store, false);
            }
        }

        private static int RunWindow(Host host, LaunchOptions options, string? contentRoot, string dataFolder,
            Task<(Drawing.FontRaster? Regular, Drawing.FontRaster? Bold)>? fonts, Task<List<Platform.Audio.AudioClip>>? clips,
            bool folderInUse, Func<int?> loadFirstScene)
        {
            var window = new GameWindow(host, options, contentRoot)
            {
                FontsRasterised = fonts,
                FolderInUse = folderInUse ? dataFolder : null,
                LoadFirstScene = loadFirstScene,
            };
            Devices.DesktopDevices? devices = null;
            window.Started = presenter =>
            {
                devices = new Devices.DesktopDevices(host, dataFolder, presenter.Fonts, clips: clips);
                StartupTrace.Mark("devices");
                presenter.UiDrawers.Add(devices.Ui);
                presenter.UiDrawers.Add(new Drawing.FeedbackDrawer(presenter.Fonts));
            };
            window.ShouldQuit = () => devices?.QuitRequested ?? false;
            try
            {
                return window.Run();
            }
            finally
            {
                devices?.Dispose();
            }
        }

        // A headless run that met content it cannot go on without prints why and fails.
        private static int Ended(Platform.App.ApplicationSystem app)
        {
            if (app.FatalError == null) return 0;
            Console.Error.WriteLine(app.FatalError);
            return 1;
        }

        /// <summary>Runs frames with no window: as many as asked, else in real time until Ctrl+C; the game's quit ends it either way.</summary>
        internal static int RunHeadless(Host host, LaunchOptions options)
        {
            const float frameTime = 1f / 60f;
            var app = Platform.App.ApplicationSystem.Of(host);
            if (options.Frames > 0)
            {
                for (int i = 0; i < options.Frames && !app.QuitRequested && app.FatalError == null; i++) host.Frame(frameTime);
                return Ended(app);
            }
            using var stop = new CancellationTokenSource();
            Console.CancelKeyPress += (_, e) => { e.Cancel = true; stop.Cancel(); };
            var clock = System.Diagnostics.Stopwatch.StartNew();
            long frame = 0;
            while (!stop.IsCancellationRequested && !app.QuitRequested && app.FatalError == null)
            {
                host.Frame(frameTime);
                frame++;
                var due = TimeSpan.FromSeconds(frame * frameTime) - clock.Elapsed;
                if (due > TimeSpan.Zero) Thread.Sleep(due);
            }
            return Ended(app);
        }
    }
}
