using Dugout.Desktop.Drawing;
using Dugout.Desktop.Input;
using Dugout.Platform;
using Dugout.Platform.UI;
using SDL;
using SkiaSharp;
using static SDL.SDL3;

namespace Dugout.Desktop.Window;

/// <summary>
/// The portrait window: opened at 360 x 760 times the scale setting, resizable, the canvas scaled
/// to fit and centred. Each frame is drawn on the CPU into the window's own pixels and shown; the
/// window's events are read by <see cref="Input"/>.
/// </summary>
public sealed unsafe class AppWindow : IDisposable
{
    public const string Title = "더그아웃";

    readonly SDL_Window* _window;
    readonly Renderer _renderer;
    readonly Cursors _cursors = new();
    // where frames are drawn when the window's pixels are of a layout the canvas cannot take
    SKBitmap? _own;

    public WindowInput Input { get; }
    public CanvasView View { get; private set; }
    /// <summary>Window pixels per logical pixel (2 on a doubled display).</summary>
    public float Dpi { get; private set; } = 1f;
    public Renderer Renderer => _renderer;
    /// <summary>The collections started between frames; every frame loop starts with it.</summary>
    public CollectorPacing Pacing { get; } = new();
    public bool CloseRequested => Input.CloseRequested;

    AppWindow(SDL_Window* window, Renderer renderer)
    {
        _window = window;
        _renderer = renderer;
        Input = new WindowInput(window);
    }

    public static AppWindow Open(Settings settings)
    {
        // find the font first: a missing font should not flash a window
        var faces = FontLocator.Locate(settings.FontPath);
        var fonts = new Fonts(faces);
        if (OperatingSystem.IsLinux() && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))
            && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")))
            throw new StartupException("There is no display ($DISPLAY and $WAYLAND_DISPLAY are empty).\n" +
                "  Start it with ./run.sh, which uses a virtual screen (xvfb-run) when there is no display,\n" +
                "  or run it yourself under: xvfb-run -a dotnet run --project src/Dugout.Desktop");
        float scale = settings.Scale;
        if (!(scale > 0.2f && scale <= 6f))
            throw new StartupException($"the scale setting must be between 0.2 and 6 (it is {settings.Scale})");

        // without a Wayland compositor, straight to X11 (a Wayland probe only prints errors there)
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")) && !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
            SDL_SetHint(SDL_HINT_VIDEO_DRIVER, "x11");
        // frames are drawn on the CPU: the window shows them through shared memory, no GL driver is needed
        SDL_SetHint(SDL_HINT_FRAMEBUFFER_ACCELERATION, "0");
        // the app draws the input method's composition itself, in the field, at the caret
        SDL_SetHint(SDL_HINT_IME_IMPLEMENTED_UI, "composition");
        SDL_SetHint(SDL_HINT_APP_NAME, "Dugout");
        // the window's class, which desktop entries and window lists match
        SDL_SetHint(SDL_HINT_APP_ID, "dugout");
        // a click that focuses the window also acts, as on any other window
        SDL_SetHint(SDL_HINT_MOUSE_FOCUS_CLICKTHROUGH, "1");
        if (!SDL_Init(SDL_InitFlags.SDL_INIT_VIDEO))
            throw new StartupException($"The window system could not be started: {SDL_GetError()}\n" +
                "  Check that the X11 libraries are installed (libx11-6, libxext6, libxcursor1, libxi6, libxfixes3, libxrandr2); ./run.sh installs what is missing.");
        int w = (int)MathF.Round(Screen.CanvasWidth * scale), h = (int)MathF.Round(Screen.CanvasHeight * scale);
        var window = SDL_CreateWindow(Title, w, h, SDL_WindowFlags.SDL_WINDOW_RESIZABLE | SDL_WindowFlags.SDL_WINDOW_HIGH_PIXEL_DENSITY);
        if (window == null)
            throw new StartupException($"The window could not be created: {SDL_GetError()}");
        // a display scaled up (X11 reports it as a content scale, its pixels stay the window's units) gets a window as much bigger
        int pw, ph;
        SDL_GetWindowSizeInPixels(window, &pw, &ph);
        float content = SDL_GetWindowDisplayScale(window);
        if (content > 1.01f && pw <= w) SDL_SetWindowSize(window, (int)MathF.Round(w * content), (int)MathF.Round(h * content));
        SDL_SetWindowMinimumSize(window, 180, 380);
        X11Title.Set(window, Title);
        SetIcon(window);
        // text input runs only while a field has the focus
        SDL_StopTextInput(window);
        var app = new AppWindow(window, new Renderer(fonts));
        app.UpdateView();
        return app;
    }

    static void SetIcon(SDL_Window* window)
    {
        var icon = AppIcon.Render(64);
        fixed (byte* px = icon.Rgba)
        {
            var surface = SDL_CreateSurfaceFrom(icon.Width, icon.Height, SDL_PixelFormat.SDL_PIXELFORMAT_ABGR8888, (nint)px, icon.Width * 4);
            if (surface == null) return;
            SDL_SetWindowIcon(window, surface);
            SDL_DestroySurface(surface);
        }
    }

    /// <summary>Reads the window size and sets the canvas view and the screen size behaviours read.</summary>
    public void UpdateView()
    {
        int w, h, pw, ph;
        SDL_GetWindowSize(_window, &w, &h);
        SDL_GetWindowSizeInPixels(_window, &pw, &ph);
        Dpi = w > 0 && pw > 0 ? (float)pw / w : 1f;
        View = CanvasView.Fit(w, h);
        Screen.Width = Math.Max(1, (int)MathF.Round(View.Width * Dpi));
        Screen.Height = Math.Max(1, (int)MathF.Round(View.Height * Dpi));
    }

    /// <summary>Where the window stands on the screen (its client area's top-left corner).</summary>
    public (int X, int Y) Position
    {
        get { int x, y; SDL_GetWindowPosition(_window, &x, &y); return (x, y); }
    }

    /// <summary>Draws the shell's current tree and shows it; <paramref name="beforePresent"/> sees the drawn frame first.</summary>
    public void Draw(Shell shell, Action<SKSurface>? beforePresent = null)
    {
        _renderer.Prepare(shell, View, Dpi);
        var target = SDL_GetWindowSurface(_window);
        if (target == null) throw new StartupException($"the window's pixels cannot be reached: {SDL_GetError()}");
        bool direct = target->format is SDL_PixelFormat.SDL_PIXELFORMAT_XRGB8888 or SDL_PixelFormat.SDL_PIXELFORMAT_ARGB8888;
        bool locked = (target->flags & SDL_SurfaceFlags.SDL_SURFACE_LOCK_NEEDED) != 0 && SDL_LockSurface(target);
        try
        {
            SKSurface? surface;
            if (direct)
            {
                var info = new SKImageInfo(target->w, target->h, SKColorType.Bgra8888, SKAlphaType.Premul);
                surface = SKSurface.Create(info, target->pixels, target->pitch);
            }
            else
            {
                if (_own == null || _own.Width != target->w || _own.Height != target->h)
                {
                    _own?.Dispose();
                    _own = new SKBitmap(new SKImageInfo(target->w, target->h, SKColorType.Bgra8888, SKAlphaType.Premul));
                }
                surface = SKSurface.Create(_own.Info, _own.GetPixels(), _own.RowBytes);
            }
            if (surface == null) throw new StartupException("the window's pixels cannot be drawn on");
            using (surface)
            {
                var canvas = surface.Canvas;
                canvas.Clear(ToColor(Theme.Background));
                _renderer.Draw(canvas, shell, shell.Time);
                canvas.Flush();
                beforePresent?.Invoke(surface);
            }
            if (!direct && _own != null)
                SDL_ConvertPixels(_own.Width, _own.Height, SDL_PixelFormat.SDL_PIXELFORMAT_ARGB8888, _own.GetPixels(), _own.RowBytes, target->format, target->pixels, target->pitch);
        }
        finally
        {
            if (locked) SDL_UnlockSurface(target);
        }
        SDL_UpdateWindowSurface(_window);
        X11Title.Set(_window, Title);
        _cursors.Follow(shell);
        Input.FollowFocus(shell, _renderer.CaretRect);
    }

    static SKColor ToColor(Colour c)
    {
        var (r, g, b) = c.ToRgb255();
        return new SKColor((byte)r, (byte)g, (byte)b);
    }

    /// <summary>Draws the current tree again and saves the canvas part of the window as a PNG.</summary>
    public void Screenshot(Shell shell, string path)
    {
        var dir = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        bool ok = false;
        Draw(shell, surface =>
        {
            var crop = SKRectI.Create((int)MathF.Round(View.OffsetX * Dpi), (int)MathF.Round(View.OffsetY * Dpi),
                (int)MathF.Round(View.Width * Dpi), (int)MathF.Round(View.Height * Dpi));
            crop.Intersect(SKRectI.Create(0, 0, surface.Canvas.DeviceClipBounds.Width, surface.Canvas.DeviceClipBounds.Height));
            using var image = surface.Snapshot(crop);
            using var data = image?.Encode(SKEncodedImageFormat.Png, 100);
            if (data == null) return;
            try
            {
                using var file = File.Create(path);
                data.SaveTo(file);
                ok = true;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Log.Error($"screenshot {path}: {e.Message}"); }
        });
        if (!ok) throw new StartupException($"the screenshot could not be saved to \"{path}\"");
    }

    public void Dispose()
    {
        _renderer.Fonts.Dispose();
        _renderer.Dispose();
        _own?.Dispose();
        _cursors.Dispose();
        SDL_DestroyWindow(_window);
        SDL_Quit();
    }
}
