using Raylib_cs;
using Dugout.Platform;
using Dugout.Platform.UI;

namespace Dugout.Desktop;

/// <summary>
/// The portrait window: opened at 360 x 760 times the scale setting, resizable, the canvas scaled
/// to fit and centred. Owns the fonts and the renderer; draws a shell's frame and saves screenshots.
/// </summary>
public sealed class AppWindow : IDisposable
{
    public const string Title = "더그아웃";

    readonly Renderer _renderer;
    public WindowInput Input { get; } = new();
    public CanvasView View { get; private set; }
    public float Dpi { get; private set; } = 1f;
    public Renderer Renderer => _renderer;
    /// <summary>The collections started between frames; every frame loop starts with it.</summary>
    public CollectorPacing Pacing { get; } = new();

    AppWindow(Renderer renderer) => _renderer = renderer;

    public static AppWindow Open(Settings settings, bool vsync = true)
    {
        // find the font first: a missing font should not flash a window
        var faces = FontLocator.Locate(settings.FontPath);
        if (OperatingSystem.IsLinux() && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))
            && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")))
            throw new StartupException("There is no display ($DISPLAY and $WAYLAND_DISPLAY are empty).\n" +
                "  Start it with ./run.sh, which uses a virtual screen (xvfb-run) when there is no display,\n" +
                "  or run it yourself under: xvfb-run -a dotnet run --project src/Dugout.Desktop");
        float scale = settings.Scale;
        if (!(scale > 0.2f && scale <= 6f))
            throw new StartupException($"the scale setting must be between 0.2 and 6 (it is {settings.Scale})");

        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        var flags = ConfigFlags.ResizableWindow | ConfigFlags.HighDpiWindow | ConfigFlags.Msaa4xHint;
        if (vsync) flags |= ConfigFlags.VSyncHint;
        Raylib.SetConfigFlags(flags);
        int w = (int)MathF.Round(Screen.CanvasWidth * scale), h = (int)MathF.Round(Screen.CanvasHeight * scale);
        Raylib.InitWindow(w, h, Title);
        if (!Raylib.IsWindowReady())
            throw new StartupException("The window could not be created (no OpenGL 3.3 context?).\n" +
                "  Check that libgl1 and libgl1-mesa-dri are installed; ./run.sh installs what is missing.");
        Raylib.SetExitKey(KeyboardKey.Null); // Escape is the app's back key
        Raylib.SetWindowMinSize(180, 380);
        Raylib.SetTargetFPS(vsync ? 60 : 0);
        var window = new AppWindow(new Renderer(new Fonts(faces)));
        window.UpdateView();
        return window;
    }

    /// <summary>Reads the window size and sets the canvas view and the screen size behaviours read.</summary>
    public void UpdateView()
    {
        var dpi = Raylib.GetWindowScaleDPI();
        Dpi = dpi.X > 0 ? dpi.X : 1f;
        View = CanvasView.Fit(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        Screen.Width = Math.Max(1, (int)MathF.Round(View.Width * Dpi));
        Screen.Height = Math.Max(1, (int)MathF.Round(View.Height * Dpi));
    }

    public bool CloseRequested => Raylib.WindowShouldClose();

    /// <summary>Draws the shell's current tree; <paramref name="beforePresent"/> runs with the frame drawn, before it is shown.</summary>
    public void Draw(Shell shell, Action? beforePresent = null)
    {
        _renderer.Prepare(shell, View, Dpi);
        Raylib.BeginDrawing();
        Raylib.ClearBackground(ToColor(Theme.Background));
        _renderer.Draw(shell, Raylib.GetTime());
        if (beforePresent != null)
        {
            Rlgl.DrawRenderBatchActive();
            beforePresent();
        }
        Raylib.EndDrawing();
    }

    static Color ToColor(Colour c)
    {
        var (r, g, b) = c.ToRgb255();
        return new Color((byte)r, (byte)g, (byte)b, (byte)255);
    }

    /// <summary>Draws the current tree again and saves the canvas part of the window as a PNG.</summary>
    public void Screenshot(Shell shell, string path)
    {
        var dir = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        bool ok = false;
        Draw(shell, () =>
        {
            var img = Raylib.LoadImageFromScreen();
            var crop = new Rectangle(MathF.Round(View.OffsetX * Dpi), MathF.Round(View.OffsetY * Dpi),
                Math.Min(img.Width, MathF.Round(View.Width * Dpi)), Math.Min(img.Height, MathF.Round(View.Height * Dpi)));
            Raylib.ImageCrop(ref img, crop);
            ok = Raylib.ExportImage(img, path);
            Raylib.UnloadImage(img);
        });
        if (!ok) throw new StartupException($"the screenshot could not be saved to \"{path}\"");
    }

    public void Dispose()
    {
        _renderer.Fonts.Dispose();
        _renderer.Dispose();
        if (Raylib.IsWindowReady()) Raylib.CloseWindow();
    }
}
