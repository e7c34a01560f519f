using Tavrin.Engine;
using Tavrin.Engine.Raylib;
using Tavrin.Engine.UI;

namespace Tavrin.Hall;

/// <summary>
/// The hall executable: reads the command line, opens the window (or runs headless), shows
/// the first scene and runs frames until the window closes or the asked number of frames ran.
/// Exit codes: 0 done, 1 failed at run time, 2 bad command line.
/// </summary>
public static class Program
{
    public static int Main(string[] args) => Run(args, Console.Out, Console.Error);

    public static int Run(IReadOnlyList<string> args, TextWriter stdout, TextWriter stderr)
    {
        HallOptions options;
        try
        {
            options = HallOptions.Parse(args);
        }
        catch (HallOptionsException e)
        {
            stderr.WriteLine($"hall: {e.Message}");
            stderr.WriteLine(HallOptions.Usage);
            return 2;
        }
        if (options.Help)
        {
            stdout.WriteLine(HallOptions.Usage);
            return 0;
        }

        try
        {
            Directory.CreateDirectory(options.DataDir);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            stderr.WriteLine($"hall: cannot make the data folder '{options.DataDir}': {e.Message}");
            return 1;
        }

        RaylibBackend? backend = null;
        if (!options.Headless)
        {
            try
            {
                backend = new RaylibBackend();
                InputField.ClipboardReader = backend.GetClipboardText;
            }
            catch (InvalidOperationException e)
            {
                stderr.WriteLine($"hall: cannot open the window: {e.Message}");
                return 1;
            }
        }

        // One line per error on the console; the whole text and the stack traces are in the log file.
        void OnLog(string message, string stackTrace, LogKind kind)
        {
            if (kind is LogKind.Error or LogKind.Exception or LogKind.Assert)
                stderr.WriteLine($"hall: {kind.ToString().ToLowerInvariant()}: {FirstLine(message)}");
        }
        Debug.MessageLogged += OnLog;
        try
        {
            using var host = new EngineHost(new EngineHostOptions
            {
                Backend = backend,
                DataPath = options.ContentDir ?? AppContext.BaseDirectory,
                StreamingAssetsPath = options.ContentDir,
                PersistentDataPath = options.DataDir,
            });
            // With an install folder the client starts on it (splash, main objects, scripts) and
            // its scenes are all that shows; without one the engine's own demo scene is drawn.
            if (options.ContentDir is not null)
            {
                if (backend is not null)
                    Clipboard.WindowSystemWriter = backend.SetClipboardText;
                if (options.PushFile is not null)
                    FirebaseManager.DeliverOnStart(options.PushFile);
                HallClient.CreateFirstScene(host);
            }
            else if (options.UiDemo)
            {
                UiDemoScene.Build();
            }
            else
            {
                DemoScene.Build();
            }
            int code = RunFrames(host, options, stderr);
            if (StartFailure.Message is { } why)
            {
                stderr.WriteLine($"hall: the hall cannot start. {why}");
                return 1;
            }
            return code;
        }
        catch (Exception e)
        {
            // The log file (when the client opened one) keeps the stack trace; the console one line.
            Debug.MessageLogged -= OnLog;
            Debug.LogException(e);
            stderr.WriteLine($"hall: stopped by an unhandled error: {FirstLine(e.Message)} ({e.GetType().Name})");
            return 1;
        }
        finally
        {
            Debug.MessageLogged -= OnLog;
            backend?.Shutdown();
        }
    }

    private static string FirstLine(string text)
    {
        int end = text.IndexOfAny(['\r', '\n']);
        return end < 0 ? text : text[..end];
    }

    private static int RunFrames(EngineHost host, HallOptions options, TextWriter stderr)
    {
        string? shotError = null;
        bool shotWritten = false;
        void RequestShot()
        {
            ScreenCapture.RequestCapture(texture =>
            {
                try
                {
                    ScreenCapture.WritePng(texture, options.ScreenshotFile!);
                    shotWritten = true;
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    shotError = e.Message;
                }
                finally
                {
                    EngineObject.DestroyImmediate(texture);
                }
            });
        }

        int frame = 0;
        var pacer = new FramePacer();
        while (options.Frames is not { } n || frame < n)
        {
            bool last = options.Frames is { } total && frame == total - 1;
            if (options.ScreenshotFile is not null && last) RequestShot();
            bool running = host.Step();
            frame++;
            if (!running) break;
            if (options.Headless && options.Frames is null)
            {
                // Headless without a frame count: keep a sane pace instead of spinning.
                pacer.Wait(Math.Max(1, host.Timing.TargetFrameRate));
            }
        }

        if (options.ScreenshotFile is not null)
        {
            if (!shotWritten && shotError is null)
            {
                // The run ended early (window closed): take the picture of the scene as it is.
                RequestShot();
                ScreenCapture.Serve(host);
            }
            if (!shotWritten)
            {
                stderr.WriteLine($"hall: the screenshot '{options.ScreenshotFile}' could not be written: {shotError ?? "no frame was drawn"}");
                return 1;
            }
        }
        return 0;
    }
}
