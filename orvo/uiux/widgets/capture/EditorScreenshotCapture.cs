/*
 * Takes screenshots of the main camera and writes them as JPEG files. Start prepares the folder
 * and notes the screen size; the two Take methods check the size and start Capture, whose task is
 * kept in Running. Capture hides the canvases if asked, waits for the end of the frame, picks a
 * free file name, has the frame drawn, encodes and writes it, and then raises OnScreenshotTaken.
 * Failures in those later steps are logged rather than passed to the caller, so a finished Running
 * does not prove that a file was written.
 */
using System.Globalization;
using Engine;
using Engine.UI;

namespace Orvo.SDK.UIUX.Widget;

/// <summary>
/// A developer tool: draws the main camera off screen at a chosen size (through the host, see
/// <see cref="FrameCapture"/>), optionally with the listed canvases hidden, and saves it as a JPEG under the
/// persistent data folder. A name that exists already gets "_1", "_2", … before the extension, so no
/// screenshot is replaced. The canvases come back whatever happens. Main thread only.
/// </summary>
public sealed class EditorScreenshotCapture : Behaviour
{
    [Stored] public string screenshotFolderName = "Screenshots";
    [Stored] public string fileNamePrefix = "Screenshot_";
    [Stored] public int jpgQuality = 90;
    [Stored] public bool hideUIWhenCapturing = true;
    [Stored] public Canvas?[] uiCanvases = [];
    private string lastScreenshotPath = "";
    /// <summary>
    /// Both are 0 until Start or UpdateGameViewResolution has run, which TakeGameViewScreenshot
    /// takes as not yet known.
    /// </summary>
    private int gameViewWidth, gameViewHeight;

    public event Action<string>? OnScreenshotTaken;

    /// <summary>The local time the file names carry.</summary>
    internal Func<DateTime> Clock { get; set; } = () => DateTime.Now;

    public string LastScreenshotPath => lastScreenshotPath;

    /// <summary>The capture running now, if any (tests and hosts await it).</summary>
    public Task? Running { get; private set; }

    protected override void Start()
    {
        var folder = GetScreenshotFolderPath();
        if (!Directory.Exists(folder))
        {
            Directory.CreateDirectory(folder);
            LogConsole.Info("创建截图目录: " + folder);
        }
        UpdateGameViewResolution();
    }

    public string GetScreenshotFolderPath() => Path.Combine(Application.persistentDataPath, screenshotFolderName);

    public void UpdateGameViewResolution()
    {
        gameViewWidth = Screen.width;
        gameViewHeight = Screen.height;
    }

    public (int Width, int Height) GetGameViewResolution() => (gameViewWidth, gameViewHeight);

    /// <summary>
    /// Uses the remembered size and reads the screen again just when that size is not positive.
    /// After a window resize, call UpdateGameViewResolution first to capture at the new size.
    /// </summary>
    public void TakeGameViewScreenshot()
    {
        if (gameViewWidth <= 0 || gameViewHeight <= 0) UpdateGameViewResolution();
        if (gameViewWidth <= 0 || gameViewHeight <= 0)
        {
            LogConsole.Error("无法检测到有效的Game视图分辨率!");
            return;
        }
        Running = Capture(gameViewWidth, gameViewHeight);
    }

    public void TakeScreenshotWithResolution(int width, int height)
    {
        if (width <= 0 || height <= 0)
        {
            LogConsole.Error("无效的分辨率设置!");
            return;
        }
        Running = Capture(width, height);
    }

    /// <summary>
    /// Entries that are null or no longer alive are skipped, so the list may outlast its canvases.
    /// </summary>
    public void SetUIVisible(bool visible)
    {
        foreach (var c in uiCanvases)
            if (c.IsAlive()) c!.Enabled = visible;
    }

    /// <summary>
    /// Creates a missing folder before opening it. If that fails with an IO or access error,
    /// nothing is opened.
    /// </summary>
    public void OpenScreenshotFolder()
    {
        var folder = GetScreenshotFolderPath();
        if (!Directory.Exists(folder))
        {
            LogConsole.Error("截图文件夹不存在: " + folder);
            try
            {
                Directory.CreateDirectory(folder);
                LogConsole.Info("已创建截图文件夹: " + folder);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                LogConsole.Error("无法创建截图文件夹: " + e.Message);
                return;
            }
        }
        Application.OpenURL("file://" + folder);
    }

    /// <summary>The next free file name for this size and second.</summary>
    internal string BuildFilePath(int width, int height)
    {
        var folder = GetScreenshotFolderPath();
        // Does nothing when the folder exists, and lets a capture succeed if the folder was
        // removed after Start.
        Directory.CreateDirectory(folder);
        // The stamp has a resolution of one second, so two captures of equal size within a second
        // share this stem. The invariant culture keeps the digits and calendar the same on every
        // machine.
        var stem = string.Format(CultureInfo.InvariantCulture, "{0}{1}x{2}_{3}", fileNamePrefix, width, height, Clock().ToString("yyyyMMdd_HHmmss", CultureInfo.InvariantCulture));
        var path = Path.Combine(folder, stem + ".jpg");
        // Counts up until a name is free: when stem.jpg and stem_1.jpg exist, the result is
        // stem_2.jpg.
        for (var n = 1; File.Exists(path); n++) path = Path.Combine(folder, stem + "_" + n.ToString(CultureInfo.InvariantCulture) + ".jpg");
        return path;
    }

    private async Task Capture(int width, int height)
    {
        // Copied once because the field may change during the awaits; the finally block must undo
        // exactly what was done here.
        var hide = hideUIWhenCapturing;
        if (hide) SetUIVisible(false);
        try
        {
            // Lets the current frame finish with the canvases already switched off before the
            // camera is drawn.
            await FrameTask.EndOfFrame();
            var camera = Camera.main;
            if (camera == null)
            {
                LogConsole.Error("找不到主摄像机!");
                return;
            }
            try
            {
                var path = BuildFilePath(width, height);
                var frame = await FrameCapture.Request(camera, width, height);
                var bytes = JpegFile.Encode(frame, jpgQuality);
                await File.WriteAllBytesAsync(path, bytes);
                // Set after the write has succeeded and before the event, so subscribers can read
                // LastScreenshotPath and a failed save keeps the previous path.
                lastScreenshotPath = path;
                LogConsole.Info("截图已保存: " + path);
                OnScreenshotTaken?.Invoke(path);
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                LogConsole.Error("截图保存失败: " + e.Message);
            }
        }
        finally
        {
            // Also reached by the early return for a missing camera and by an exception that the
            // inner catch lets through.
            if (hide) SetUIVisible(true);
        }
    }
}
